namespace HotUpdateScripts.Game;

/// <summary>
/// The ids of the messages the game's parts send each other through the shell's message bus
/// (Karst.MessageSend); their arguments are listed with each. Per-frame input does not go this way.
/// </summary>
public static class GameMessages
{
    /// <summary>(int score, int gold).</summary>
    public const ushort ScoreChanged = 1001;

    /// <summary>(float health from 0 to 1).</summary>
    public const ushort BallHealth = 1002;

    /// <summary>(string text): a short notice, queued on the notice strip under the display.</summary>
    public const ushort Toast = 1003;

    /// <summary>(bool paused): the game's time scale changed.</summary>
    public const ushort PauseChanged = 1004;

    /// <summary>(none): the level began to run.</summary>
    public const ushort LevelStarted = 1005;

    /// <summary>(int score, int gold): the ball ran out of health.</summary>
    public const ushort LevelOver = 1006;

    /// <summary>(none): the player asked for a new round.</summary>
    public const ushort RestartRequested = 1007;

    /// <summary>(string name): the store login told the player's name.</summary>
    public const ushort PlayerNamed = 1008;

    /// <summary>(none): the identity check asks for the player's name and card number.</summary>
    public const ushort IdentityRequested = 1009;

    /// <summary>(none): the identity check is over (answered, refused, skipped or unreachable).</summary>
    public const ushort IdentityFinished = 1010;

    /// <summary>(Monster monster, int damage, bool critical).</summary>
    public const ushort MonsterHit = 1011;

    /// <summary>(Monster monster, int gold).</summary>
    public const ushort MonsterKilled = 1012;

    /// <summary>(int damage, Vector3 where): a monster bit the ball.</summary>
    public const ushort BallHurt = 1014;

    /// <summary>(bool paused): a pause button asks to pause or resume.</summary>
    public const ushort PauseRequested = 1013;

    /// <summary>(bool loggedIn): the store login's outcome is known (false for a guest: cancelled or failed); the identity check may follow.</summary>
    public const ushort LoginSettled = 1015;

    /// <summary>(string tag, float progress from 0 to 1): a content tag's download goes on.</summary>
    public const ushort ContentProgress = 1101;

    /// <summary>(string tag, string error): a content tag's download ended; empty error: stored and in use.</summary>
    public const ushort ContentStored = 1102;
}
