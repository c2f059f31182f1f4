using Karst.Engine;
using Karst.Engine.Json;
using Karst.Engine.Threading;
using Karst.ScriptRuntime.Registration;
using Karst.StoreSdk;

namespace Karst;

/// <summary>
/// The process-wide wrapper over the store's login client: initialises it with the game's client
/// settings (from the player settings) and the region CN, logs the player in with the store account,
/// tells whether a user is logged in, fetches the profile and renews the session. Outcomes go to the
/// callbacks that script code sets beforehand (an unset one is skipped) or passes, always on the main
/// thread. Operations are started on the main thread.
/// </summary>
public static class TapSdkMgr
{
    /// <summary>The code a cancelled login reports.</summary>
    public const int CancelledCode = StoreErrorCodes.LoginCancelled;

    /// <summary>The message a cancelled login reports: "login cancelled".</summary>
    public const string CancelledMessage = "登录取消";

    /// <summary>Receives the outcome of <see cref="LoginSDKAsync"/>.</summary>
    public static Action<TapCallBackInfo>? LoginCallBackInfo;

    /// <summary>Receives the outcome of <see cref="GetCurrentLogin"/>.</summary>
    public static Action<bool>? GetCurrentLoginCallBack;

    /// <summary>Receives the outcome of <see cref="GetUserInfoAsync"/>.</summary>
    public static Action<TapCallBackInfo>? GetUserInfoCallBack;

    private static StoreClient? client;

    /// <summary>The game's client ID at the store (a player setting).</summary>
    public static string ClientID => PlayerSettings.Current.StoreClientId;

    /// <summary>The game's client token at the store (a player setting).</summary>
    public static string ClientToken => PlayerSettings.Current.StoreClientToken;

    /// <summary>The store's login service for the game (a player setting).</summary>
    public static string Serverurl => PlayerSettings.Current.StoreServerUrl;

    /// <summary>The file, under the persistent data path, where the store client keeps the player's session between starts.</summary>
    public static string SessionFile => Path.Combine(Application.PersistentDataPath, "Store", "session.json");

    /// <summary>
    /// The logged-in player's store session token, for the game's own servers to verify the player
    /// with (the realtime scoreboard's auth); empty before a login or without one. A secret: never
    /// show or log it.
    /// </summary>
    public static string SessionToken => client?.CurrentUser?.SessionToken ?? string.Empty;

    /// <summary>Asks the player for the store account; the login dialog in the window unless set otherwise (a headless run sets a fixed answer).</summary>
    public static ILoginPrompt? LoginPrompt { get; set; }

    /// <summary>The handler the store client's requests go through; none uses the platform's normal certificate validation and the player settings' pinned certificates.</summary>
    internal static HttpMessageHandler? Backchannel { get; set; }

    // The store client does not dispose a handler it is given, so the pinned one is made once per set of pins and kept.
    private static (IReadOnlyList<string> Pins, HttpMessageHandler Handler)? pinnedHandler;

    /// <summary>
    /// Registers the delegate shape of callbacks taking one <see cref="TapCallBackInfo"/> with the script
    /// domain (<see cref="MainScript.Appdomain"/>, once), so that script functions can be passed as such
    /// callbacks, then initialises the store client with the game's client settings and the region CN;
    /// the client keeps the player's session in <see cref="SessionFile"/>, so that a later start logs in
    /// without asking.
    /// </summary>
    public static void InitSDK()
    {
        if (MainScript.Appdomain is { } domain && !domain.DelegateShapes.Any(IsCallBackInfoShape))
        {
            domain.RegisterMethodDelegate<TapCallBackInfo>();
        }
        var previous = client;
        client = new StoreClient(new StoreClientOptions
        {
            ClientId = ClientID,
            ClientToken = ClientToken,
            ServerUrl = Serverurl,
            Region = StoreRegion.CN,
            SessionStore = new FileSessionStore(SessionFile),
            BackchannelHandler = Backchannel ?? PinnedHandler(PlayerSettings.Current.TrustedCertificates),
        });
        previous?.Dispose();
    }

    public static void SetLoginCallBack(Action<TapCallBackInfo> loginCallback) => LoginCallBackInfo = loginCallback;

    public static void SetGetCurrentLoginCallBack(Action<bool> action) => GetCurrentLoginCallBack = action;

    public static void SetGetUserInfoCallBack(Action<TapCallBackInfo> action) => GetUserInfoCallBack = action;

    /// <summary>
    /// Starts the store login and returns at once. Success reports 0 and the user as JSON
    /// {"name":…,"avatar":…,"openid":…,"unionid":""}; a cancelled login 80002 and "登录取消"; another
    /// SDK failure its code and message; any other failure is not reported.
    /// </summary>
    public static async Task LoginSDKAsync()
    {
        try
        {
            var user = await Client.LoginAsync(LoginPrompt ??= StoreLoginDialog.Create());
            var info = new TapUserInfo
            {
                name = user.GetProperty("nickname") ?? string.Empty,
                avatar = user.GetProperty("avatar") ?? string.Empty,
                openid = user.ObjectId,
                unionid = string.Empty,
            };
            LoginCallBack(0, JsonMapper.ToJson(info));
        }
        catch (StoreSdkException e) when (e.Code == CancelledCode)
        {
            LoginCallBack(CancelledCode, CancelledMessage);
        }
        catch (StoreSdkException e)
        {
            LoginCallBack(e.Code, e.Message);
        }
        catch (Exception)
        {
            // Failures without an SDK code end the login silently; the task still completes normally.
        }
    }

    /// <summary>Reports to <see cref="GetCurrentLoginCallBack"/> whether a user is logged in. A failure ends the task with it and reports nothing.</summary>
    public static async Task GetCurrentLogin()
    {
        var user = await Client.GetCurrentUserAsync();
        OnMainThread(() => GetCurrentLoginCallBack?.Invoke(user is not null));
    }

    /// <summary>Fetches the profile: reports 0 and the profile's JSON, or -1 and the failure's message.</summary>
    public static async Task GetUserInfoAsync()
    {
        TapCallBackInfo info;
        try
        {
            var profile = await Client.GetProfileAsync();
            info = new TapCallBackInfo { Code = 0, Msg = profile.ToJson() };
        }
        catch (Exception e)
        {
            info = new TapCallBackInfo { Code = -1, Msg = e.Message };
        }
        OnMainThread(() => GetUserInfoCallBack?.Invoke(info));
    }

    /// <summary>
    /// Renews the logged-in player's store session with its refresh token, for a server of the game
    /// that refused <see cref="SessionToken"/> (store sessions last an hour), and reports to
    /// <paramref name="onRenewed"/> on the main thread: 0 once <see cref="SessionToken"/> is the new
    /// session's; otherwise the SDK's code and message (80005 when there is no session to renew or the
    /// store refused it, which logs the player out; 80003 when the store cannot be reached).
    /// </summary>
    public static async Task RenewSessionAsync(Action<TapCallBackInfo> onRenewed)
    {
        ArgumentNullException.ThrowIfNull(onRenewed);
        TapCallBackInfo info;
        try
        {
            await Client.RenewSessionAsync();
            info = new TapCallBackInfo { Code = 0, Msg = string.Empty };
        }
        catch (StoreSdkException e)
        {
            info = new TapCallBackInfo { Code = e.Code, Msg = e.Message };
        }
        OnMainThread(() => onRenewed(info));
    }

    /// <summary>Calls <see cref="LoginCallBackInfo"/> with <paramref name="code"/> and <paramref name="msg"/> on the main thread.</summary>
    internal static void LoginCallBack(int code, string msg)
    {
        var info = new TapCallBackInfo { Code = code, Msg = msg };
        OnMainThread(() => LoginCallBackInfo?.Invoke(info));
    }

    private static HttpMessageHandler PinnedHandler(IReadOnlyList<string> pins)
    {
        if (pinnedHandler is not { } made || !made.Pins.SequenceEqual(pins))
        {
            pinnedHandler = made = (pins, CertificatePins.Handler(pins));
        }
        return made.Handler;
    }

    private static StoreClient Client => client
        ?? throw new StoreSdkException(StoreErrorCodes.NotInitialized, "The store SDK is not initialised: call InitSDK first.");

    private static bool IsCallBackInfoShape(DelegateShape shape) =>
        !shape.IsFunction && shape.ParameterTypes.Count == 1 && shape.ParameterTypes[0] == typeof(TapCallBackInfo);

    /// <summary>Runs <paramref name="callback"/> now when on the main thread (or when no host runs), else hands it to the main thread.</summary>
    private static void OnMainThread(Action callback)
    {
        if (!MainThread.IsInstalled || MainThread.IsCurrent)
        {
            callback();
        }
        else
        {
            MainThread.Post(callback);
        }
    }
}
