namespace Karst;

/// <summary>Whether a level is entered or left (argument of <see cref="LogMgr.LogPvefight"/>).</summary>
public enum LogLevelType
{
    None = 0,
    Enter = 1,
    Leave = 2,
}

/// <summary>How a level ended; declared for script code.</summary>
public enum CurrLevelType
{
    None = -1,
    Fail = 0,
    Victory = 1,
}

/// <summary>What an advertisement rewarded; declared for script code.</summary>
public enum AdvertisementType
{
    None = 0,
    Gold = 1,
    Step = 2,
}

/// <summary>Whether an item was used or gained; declared for script code.</summary>
public enum LogItemType
{
    Use = -1,
    None = 0,
    Add = 1,
}

/// <summary>Why an item changed; declared for script code.</summary>
public enum ItemChnageType
{
    None = 0,
    StageSelect = 1,
    Reward = 2,
    Attack = 3,
}
