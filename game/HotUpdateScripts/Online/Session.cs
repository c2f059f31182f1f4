using HotUpdateScripts.Game;
using Karst;
using Karst.Engine.Json;
using Karst.Engine.Logging;

namespace HotUpdateScripts.Online;

/// <summary>
/// The player's session around the play: the store login (the shell's login dialog, which the player
/// may cancel), then, for a logged-in player, the identity check (the identity panel asks for the name
/// and card number), and the operation logs of the log-in and of each round entered and left, which
/// go to the log server once the player's ID is known (the shell's heartbeat follows it from then on).
/// A failed login is shown with the store's error and the game goes on for a guest. The login's
/// outcome goes out as <see cref="GameMessages.LoginSettled"/> (the scoreboard joins on it). A game
/// started offline (the update server could not be reached, and the player chose to play the content
/// the device holds) says that its online features are unavailable and plays as a guest. Main thread.
/// </summary>
public sealed class Session
{
    public const int Chapter = 1;
    public const int Stage = 1;

    private Action? ready;

    /// <summary>The player's name at the store; empty for a guest.</summary>
    public string PlayerName { get; private set; } = string.Empty;

    /// <summary>The player's ID (the store's open ID); empty for a guest. Operation logs are sent only with one.</summary>
    public string PlayerId => LogMgr.Instance.playerId;

    /// <summary>What the last store login reported: its code and message.</summary>
    public TapCallBackInfo? LoginResult { get; private set; }

    /// <summary>Starts the login; <paramref name="onReady"/> runs once the session is settled (logged in and checked, or a guest).</summary>
    public void Begin(Action onReady)
    {
        ready = onReady;
        if (Updater.Offline)
        {
            Bus.Send(GameMessages.Toast, Localization.GetString("offline.notice"));
            Finish();
            return;
        }
        Bus.Listen(GameMessages.IdentityFinished, _ => Finish());
        try
        {
            TapSdkMgr.InitSDK();
            TapSdkMgr.SetLoginCallBack(OnLogin);
            _ = TapSdkMgr.LoginSDKAsync();
        }
        catch (ArgumentException e)
        {
            // Store settings the client refuses (an address that is not https): play as a guest.
            OnLogin(new TapCallBackInfo { Code = -1, Msg = e.Message });
        }
    }

    /// <summary>A round began: logged as a level entered.</summary>
    public void RoundEntered()
    {
        if (PlayerId.Length > 0)
        {
            LogMgr.Instance.LogPvefight(Chapter, Stage, (int)CurrLevelType.None, LogLevelType.Enter);
        }
    }

    /// <summary>A round ended (the ball fell, or the game closed): logged as a level left.</summary>
    public void RoundLeft(bool won)
    {
        if (PlayerId.Length > 0)
        {
            LogMgr.Instance.LogPvefight(Chapter, Stage, (int)(won ? CurrLevelType.Victory : CurrLevelType.Fail), LogLevelType.Leave);
        }
    }

    private void OnLogin(TapCallBackInfo info)
    {
        LoginResult = info;
        if (info.Code == 0 && ReadUser(info.Msg) is { } user && user.openid.Length > 0)
        {
            PlayerName = user.name.Length > 0 ? user.name : user.openid[..Math.Min(8, user.openid.Length)];
            LogMgr.Instance.playerId = user.openid;
            LogMgr.Instance.LoginRequest(PlayerName, 0, 0);
            Bus.Send(GameMessages.PlayerNamed, PlayerName);
            Bus.Send(GameMessages.LoginSettled, true);
            Bus.Send(GameMessages.Toast, Localization.GetString("login.welcome") + PlayerName);
            Bus.Send(GameMessages.IdentityRequested);
            return;
        }
        var notice = info.Code == TapSdkMgr.CancelledCode
            ? Localization.GetString("login.guest")
            : Localization.GetString("login.failed") + info.Msg;
        EngineLog.Warning($"Store login: {info.Code} {info.Msg}");
        Bus.Send(GameMessages.LoginSettled, false);
        Bus.Send(GameMessages.Toast, notice);
        Finish();
    }

    private static TapUserInfo? ReadUser(string json)
    {
        try
        {
            var user = JsonMapper.ToObject(json);
            return new TapUserInfo
            {
                name = user.TryGetValue("name", out var name) ? (string?)name ?? string.Empty : string.Empty,
                avatar = string.Empty,
                openid = user.TryGetValue("openid", out var id) ? (string?)id ?? string.Empty : string.Empty,
                unionid = string.Empty,
            };
        }
        catch (Exception e) when (e is JsonReadException or InvalidOperationException or InvalidCastException)
        {
            EngineLog.Error("The store's user record is not the JSON expected: " + e.Message);
            return null;
        }
    }

    private void Finish()
    {
        var then = ready;
        ready = null;
        then?.Invoke();
    }
}
