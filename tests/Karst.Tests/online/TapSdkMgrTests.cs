using System.Text.Json;
using Karst.DevServer;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.Threading;
using Karst.ScriptRuntime.Domain;
using Karst.StoreSdk;
using Karst.Tests.Support;

namespace Karst.Tests.online;

// Hosts are made in the tests, not the constructor: their main-thread context would capture the awaits that start the server.
public sealed class TapSdkMgrTests : IAsyncLifetime
{
    private readonly StoreLoginService service = new(TestSettings.StoreClientId, TestSettings.StoreClientToken);
    private readonly TempFolder folder = new();
    private readonly AppPaths pathsBefore = new(Application.DataPath, Application.StreamingAssetsPath, Application.PersistentDataPath, Application.TemporaryCachePath);
    private DevServerHost server = null!;

    public async Task InitializeAsync()
    {
        // The store client keeps its session under the persistent data path: each test has its own.
        Application.SetPaths(AppPaths.Under(folder.Path));
        server = await DevServerHost.StartAsync(service, "https://127.0.0.1:0");
        PlayerSettings.Current = TestSettings.Make(storeServerUrl: server.Url);
        TapSdkMgr.Backchannel = DevCertificate.TrustingHandler(server.Certificate!);
    }

    public async Task DisposeAsync()
    {
        TapSdkMgr.LoginCallBackInfo = null;
        TapSdkMgr.GetCurrentLoginCallBack = null;
        TapSdkMgr.GetUserInfoCallBack = null;
        TapSdkMgr.LoginPrompt = null;
        TapSdkMgr.InitSDK();
        TapSdkMgr.Backchannel?.Dispose();
        TapSdkMgr.Backchannel = null;
        await server.DisposeAsync();
        Application.SetPaths(pathsBefore);
        folder.Dispose();
    }

    /// <summary>Collects what a callback receives and whether it ran on the main thread.</summary>
    private sealed class Received<T>
    {
        public List<T> Values { get; } = [];

        public bool AllOnMainThread { get; private set; } = true;

        public void Add(T value)
        {
            // One call off the main thread turns this false for good. It is also true when nothing
            // was received, so tests check the values as well.
            AllOnMainThread &= MainThread.IsCurrent;
            Values.Add(value);
        }
    }

    /// <summary>
    /// Callbacks for the main thread run only while the host is stepped, so a plain wait on the
    /// task would not do. Running out of steps fails the test with a message.
    /// </summary>
    private static void RunUntil(HeadlessHost host, Func<bool> condition) =>
        Assert.True(host.RunUntil(condition, 2000, TimeSpan.FromMilliseconds(20)), "the callback never came");

    [Fact]
    public void A_login_reports_the_user_as_json_then_the_current_login_and_the_profile_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        service.AddAccount("alice", "爱丽丝", "https://avatars.test/alice.png");
        TapSdkMgr.LoginPrompt = new FixedLoginPrompt("alice");
        TapSdkMgr.InitSDK();
        var login = new Received<TapCallBackInfo>();
        var current = new Received<bool>();
        var profile = new Received<TapCallBackInfo>();
        TapSdkMgr.SetLoginCallBack(login.Add);
        TapSdkMgr.SetGetCurrentLoginCallBack(current.Add);
        TapSdkMgr.SetGetUserInfoCallBack(profile.Add);

        var task = TapSdkMgr.LoginSDKAsync();
        // The login has to be complete before the next two calls, which report on the logged-in
        // user. Their tasks are discarded because the results come through the callbacks.
        RunUntil(host, () => task.IsCompleted);
        _ = TapSdkMgr.GetCurrentLogin();
        _ = TapSdkMgr.GetUserInfoAsync();
        RunUntil(host, () => current.Values.Count == 1 && profile.Values.Count == 1);

        var id = StoreLoginService.ObjectIdOf("alice");
        var info = Assert.Single(login.Values);
        // The two dollar signs make single braces literal, so this is the exact JSON text,
        // property order included. Code 0 marks success.
        Assert.Equal((0, $$"""{"name":"爱丽丝","avatar":"https://avatars.test/alice.png","openid":"{{id}}","unionid":""}"""), (info.Code, info.Msg));
        Assert.True(Assert.Single(current.Values));
        var user = Assert.Single(profile.Values);
        Assert.Equal(0, user.Code);
        // The profile is parsed instead of compared as text, so further properties or another
        // order do not break the test.
        using (var json = JsonDocument.Parse(user.Msg))
        {
            Assert.Equal((id, "爱丽丝"), (json.RootElement.GetProperty("objectId").GetString(), json.RootElement.GetProperty("name").GetString()));
        }
        Assert.True(login.AllOnMainThread && current.AllOnMainThread && profile.AllOnMainThread);
        // The login is the first request sent, so item 0 stays the right one even if the profile
        // call adds more.
        var sent = service.Requests.Items[0];
        Assert.Equal(TestSettings.StoreClientToken, sent.ClientToken);
        Assert.Equal($$"""{"clientId":"{{TestSettings.StoreClientId}}","region":"CN","account":"alice"}""", sent.Body);
    }

    [Fact]
    public void A_later_start_logs_the_remembered_player_in_without_asking()
    {
        using var host = new HeadlessHost();
        TapSdkMgr.LoginPrompt = new FixedLoginPrompt("alice");
        TapSdkMgr.InitSDK();
        var login = new Received<TapCallBackInfo>();
        TapSdkMgr.SetLoginCallBack(login.Add);
        var first = TapSdkMgr.LoginSDKAsync();
        RunUntil(host, () => first.IsCompleted);

        // The next start: a new client over the same data folder, and a prompt that would log in someone else.
        var prompt = new FixedLoginPrompt("mallory");
        TapSdkMgr.LoginPrompt = prompt;
        TapSdkMgr.InitSDK();
        var second = TapSdkMgr.LoginSDKAsync();
        RunUntil(host, () => second.IsCompleted);

        Assert.Equal(2, login.Values.Count);
        Assert.Equal(login.Values[0], login.Values[1]);
        Assert.Equal(0, prompt.Asked);
        Assert.Equal([StoreLoginService.LoginPath, StoreLoginService.RefreshPath], service.Requests.Items.Select(r => r.Path));
        Assert.True(File.Exists(TapSdkMgr.SessionFile));
    }

    [Fact]
    public void Renewing_the_session_reports_0_on_the_main_thread_with_a_new_token_and_80005_without_a_login()
    {
        using var host = new HeadlessHost();
        TapSdkMgr.InitSDK();
        var renewals = new Received<TapCallBackInfo>();
        _ = TapSdkMgr.RenewSessionAsync(renewals.Add);
        RunUntil(host, () => renewals.Values.Count == 1);
        Assert.Equal(StoreErrorCodes.NotLoggedIn, renewals.Values[0].Code);

        TapSdkMgr.LoginPrompt = new FixedLoginPrompt("alice");
        var login = TapSdkMgr.LoginSDKAsync();
        RunUntil(host, () => login.IsCompleted);
        var before = TapSdkMgr.SessionToken;
        _ = TapSdkMgr.RenewSessionAsync(renewals.Add);
        RunUntil(host, () => renewals.Values.Count == 2);

        Assert.Equal((0, ""), (renewals.Values[1].Code, renewals.Values[1].Msg));
        Assert.NotEqual(before, TapSdkMgr.SessionToken);
        Assert.Equal("alice", service.Sessions.AccountOf(TapSdkMgr.SessionToken, SessionTokens.Session));
        Assert.True(renewals.AllOnMainThread);
    }

    /// <summary>
    /// A null nickname or avatar reaches the script as an empty string. The properties are still
    /// present, so a reader need not handle a missing or null one.
    /// </summary>
    [Fact]
    public void A_user_without_a_nickname_gets_an_empty_name()
    {
        using var host = new HeadlessHost();
        service.AddAccount("bob", null, null);
        TapSdkMgr.LoginPrompt = new FixedLoginPrompt("bob");
        TapSdkMgr.InitSDK();
        var login = new Received<TapCallBackInfo>();
        TapSdkMgr.SetLoginCallBack(login.Add);

        _ = TapSdkMgr.LoginSDKAsync();
        RunUntil(host, () => login.Values.Count == 1);

        Assert.Equal($$"""{"name":"","avatar":"","openid":"{{StoreLoginService.ObjectIdOf("bob")}}","unionid":""}""", Assert.Single(login.Values).Msg);
    }

    /// <summary>
    /// Waiting for the task, not for the callback, means the login is over when the values are
    /// read, so a second report would be noticed. The prompt is cancelled before any request goes
    /// out.
    /// </summary>
    [Fact]
    public void Cancelling_reports_80002_and_sends_nothing()
    {
        using var host = new HeadlessHost();
        TapSdkMgr.LoginPrompt = FixedLoginPrompt.Cancelling;
        TapSdkMgr.InitSDK();
        var login = new Received<TapCallBackInfo>();
        TapSdkMgr.SetLoginCallBack(login.Add);

        var task = TapSdkMgr.LoginSDKAsync();
        RunUntil(host, () => task.IsCompleted);

        var info = Assert.Single(login.Values);
        Assert.Equal((80002, "登录取消"), (info.Code, info.Msg));
        Assert.Equal(0, service.Requests.Count);
    }

    [Fact]
    public void A_refused_client_reports_the_store_code_and_message()
    {
        using var host = new HeadlessHost();
        // The server still expects the token from TestSettings, so the forty X's are refused. The
        // settings are replaced before InitSDK and the login, so both see the wrong token.
        PlayerSettings.Current = TestSettings.Make(storeServerUrl: server.Url, storeClientToken: new string('X', 40));
        // This account is never added to the service, but that is not what is refused: the dialog
        // test logs in with an account that was not added either.
        TapSdkMgr.LoginPrompt = new FixedLoginPrompt("alice");
        TapSdkMgr.InitSDK();
        var login = new Received<TapCallBackInfo>();
        TapSdkMgr.SetLoginCallBack(login.Add);

        _ = TapSdkMgr.LoginSDKAsync();
        RunUntil(host, () => login.Values.Count == 1);

        var info = Assert.Single(login.Values);
        Assert.Equal((StoreErrorCodes.ClientRefused, "unknown client ID or client token"), (info.Code, info.Msg));
    }

    /// <summary>
    /// Both calls still report when nobody is logged in: false for the current login and code -1
    /// for the profile. They are answered locally, without a request to the store.
    /// </summary>
    [Fact]
    public void Before_any_login_there_is_no_current_user_and_no_profile()
    {
        using var host = new HeadlessHost();
        TapSdkMgr.InitSDK();
        var current = new Received<bool>();
        var profile = new Received<TapCallBackInfo>();
        TapSdkMgr.SetGetCurrentLoginCallBack(current.Add);
        TapSdkMgr.SetGetUserInfoCallBack(profile.Add);

        _ = TapSdkMgr.GetCurrentLogin();
        _ = TapSdkMgr.GetUserInfoAsync();
        RunUntil(host, () => current.Values.Count == 1 && profile.Values.Count == 1);

        Assert.False(Assert.Single(current.Values));
        Assert.Equal(-1, Assert.Single(profile.Values).Code);
        Assert.Equal(0, service.Requests.Count);
    }

    /// <summary>
    /// The setter replaces the stored callback and does not add to it. With added callbacks, a
    /// script that registers again would get each login twice.
    /// </summary>
    [Fact]
    public void Setting_a_callback_twice_keeps_only_the_second()
    {
        using var host = new HeadlessHost();
        TapSdkMgr.LoginPrompt = FixedLoginPrompt.Cancelling;
        TapSdkMgr.InitSDK();
        var first = new Received<TapCallBackInfo>();
        var second = new Received<TapCallBackInfo>();
        TapSdkMgr.SetLoginCallBack(first.Add);
        TapSdkMgr.SetLoginCallBack(second.Add);

        var task = TapSdkMgr.LoginSDKAsync();
        RunUntil(host, () => task.IsCompleted);

        Assert.Empty(first.Values);
        Assert.Single(second.Values);
    }

    [Fact]
    public void Initialising_registers_the_callback_shape_once_with_the_script_domain()
    {
        var domainBefore = MainScript.Appdomain;
        // The local variable keeps the new domain at hand for the assertions, which run after the
        // static property has been put back. The finally block restores it even if InitSDK throws.
        var domain = MainScript.Appdomain = new ScriptDomain();
        try
        {
            TapSdkMgr.InitSDK();
            TapSdkMgr.InitSDK();
        }
        finally
        {
            MainScript.Appdomain = domainBefore;
        }

        // The second InitSDK adds no further shape. The one registered takes a TapCallBackInfo and
        // returns nothing, matching the login and profile callbacks.
        var shape = Assert.Single(domain.DelegateShapes);
        Assert.Equal([typeof(TapCallBackInfo)], shape.ParameterTypes);
        Assert.False(shape.IsFunction);
    }

    [Fact]
    public void The_login_dialog_asks_for_the_account_in_the_window()
    {
        using var host = new HeadlessHost();
        var dialog = StoreLoginDialog.Create();
        TapSdkMgr.LoginPrompt = dialog;
        TapSdkMgr.InitSDK();
        var login = new Received<TapCallBackInfo>();
        TapSdkMgr.SetLoginCallBack(login.Add);

        _ = TapSdkMgr.LoginSDKAsync();
        // The dialog opens while the host steps, and its field and button are used only once it is
        // open.
        host.Step();
        Assert.True(dialog.IsOpen);
        // Sets the text and presses the button directly. Pointer and keyboard handling have their
        // own tests, and only the way from dialog to login matters here.
        dialog.AccountField!.Content = "carol";
        dialog.OkButton!.Press();
        RunUntil(host, () => login.Values.Count == 1);

        Assert.Equal(0, Assert.Single(login.Values).Code);
        Assert.False(dialog.IsOpen);
    }
}
