namespace Karst.StoreSdk;

/// <summary>The store region a game is registered in; sent with every login as its upper-case code.</summary>
public enum StoreRegion
{
    /// <summary>Mainland China.</summary>
    CN,

    /// <summary>Every other region.</summary>
    Global,
}
