using System.Security.Cryptography;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Tests.Support;
using Karst.Tests.Support;

namespace Karst.Tests.startup.Support;

/// <summary>
/// One start of the player around a hot-fix assembly: a headless host over a fresh folder, the package
/// enciphered and signed as the content builder ships it (runtime mode) or the build in the project
/// folder (development mode), then the update flow's three calls: <see cref="MainScript.Load"/>,
/// <see cref="ClassBindMgr.Instantiate"/> and <see cref="MainScript.OnHotFixLoaded"/>.
/// </summary>
public sealed class HotFixRun : IDisposable
{
    private readonly ECDsa signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly PackageSource source = new();

    public HotFixRun()
    {
        Host = new HeadlessHost(AppPaths.Under(Folder.Path));
        TestSettings.Install(Convert.ToBase64String(signer.ExportSubjectPublicKeyInfo()));
        MainScript.PackageSource = source;
        MainScript.Success = false;
        Karst.Bundles.BundleManager.Instance.ProjectFolder = Folder.Path;
        Log = new LogCapture();
        Main = new SceneObject("MainScript").AddComponent<MainScript>();
        Karst.Engine.Logging.EngineLog.Enabled = true; // the component switched it off; tests read it
    }

    public TempFolder Folder { get; } = new();

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public MainScript Main { get; }

    public ScriptDomain Domain => MainScript.Appdomain!;

    /// <summary>Loads the script (runtime mode: through the signed package; development mode: the build in the project folder).</summary>
    public HotFixRun Load(CompiledScript script, bool runtimeMode = true)
    {
        Karst.Bundles.BundleManager.Instance.RuntimeMode = runtimeMode;
        if (runtimeMode)
        {
            source.Package = CryptoHelper.AesEncrypt(script.Image, TestSettings.PackageKey);
            source.Signature = TestSigning.Sign(source.Package!, signer);
            TestSigning.Vouch(source.Package!, signer);
        }
        else
        {
            Folder.Write(MainScript.DLLPath, script.Image);
            if (script.Symbols is { } symbols)
            {
                Folder.Write(MainScript.PdbPath, symbols);
                Main.usePdb = true;
            }
        }
        Main.Load();
        return this;
    }

    /// <summary>The rest of the start-up: class binding, then the bridge.</summary>
    public HotFixRun Start()
    {
        ClassBindMgr.Instantiate();
        Main.OnHotFixLoaded();
        return this;
    }

    /// <summary>A static field of a script class.</summary>
    public T Static<T>(string type, string field) =>
        (T)Domain.LoadedTypes[type].ReflectionType.GetField(field)!.GetValue(null)!;

    /// <summary>Calls a static method of "Game.Calls" as script code.</summary>
    public object? Call(string method, params object?[] arguments) =>
        Domain.Invoke(Domain.LoadedTypes["Game.Calls"].GetMethod(method, arguments.Length), null, arguments);

    /// <summary>A field of a script object.</summary>
    public static T Field<T>(object scriptObject, string field) => (T)scriptObject.GetType().GetField(field)!.GetValue(scriptObject)!;

    public List<string> Trace => Static<List<string>>("Game.Trace", "Lines");

    public void Dispose()
    {
        Karst.Bundles.BundleManager.Instance.RuntimeMode = false;
        MainScript.Instance = null;
        MainScript.Appdomain = null;
        MessageSend.m_HotFixMessageSend = null;
        ClassBindMgr._instance = null;
        ClassBindMgr.LoadedScenes = [];
        ClassBindMgr._cbs = [];
        InvokeRedirections._invokeTokens.Clear();
        InvokeRedirections._invokeRepeatingTokens.Clear();
        Log.Dispose();
        Host.Dispose();
        signer.Dispose();
        Folder.Dispose();
    }

    private sealed class PackageSource : IHotFixPackageSource
    {
        public byte[]? Package { get; set; }

        public byte[]? Signature { get; set; }

        public byte[]? ReadPackage(string assetPath, out string error)
        {
            error = string.Empty;
            return assetPath == MainScript.PackagePath ? Package : Signature;
        }
    }
}
