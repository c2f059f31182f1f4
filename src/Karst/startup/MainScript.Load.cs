using Karst.Bundles;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Weaving;

namespace Karst;

public sealed partial class MainScript
{
    public const string LoadErrorMessage = "加载热更DLL错误：\n";
    public const string PdbUnusableMessage = "PDB不可用，可能是DLL和PDB版本不一致，可能DLL是Release，如果是Release出包，请取消UsePdb选项，本次已跳过使用PDB";
    public const string LoadFailedMessage = "加载热更DLL失败，请确保HotUpdateResources/Dll里面有HotUpdateScripts.bytes文件，并且Build Bundle后将DLC传入服务器";
    public const string DllMissingMessage = "DLL文件不存在";

    /// <summary>The one script domain; made anew by each run of <see cref="LoadHotFixAssembly"/>.</summary>
    public static ScriptDomain? Appdomain;

    /// <summary>Where the package comes from in runtime mode: the asset-bundle manager unless a test sets another source.</summary>
    public static IHotFixPackageSource PackageSource = new BundlePackageSource(BundleManager.Instance);

    /// <summary>The asset-bundle manager's runtime mode: bundles (true) or the project folder (false).</summary>
    public static bool RuntimeMode => BundleManager.Instance.RuntimeMode;

    /// <summary>The folder that holds "Assets/" in development mode: the asset-bundle manager's project folder.</summary>
    public static string ProjectFolder => BundleManager.Instance.ProjectFolder;

    // The package stream and the symbol stream stay open for the life of the process: the runtime may
    // read from them after the load.
    internal Stream? _fs;
    internal Stream? _pdb;

    /// <summary>Called once the asset-bundle manager is ready: records this component, copies the debug switch, loads the assembly.</summary>
    public void Load()
    {
        Instance = this;
        GameStats.Debug = debug;
        if (Development)
        {
            usePdb = true;
            HotFixRestart.Capture(this);
        }
        LoadHotFixAssembly();
    }

    /// <summary>
    /// Loads the hot-fix assembly into a new domain, registers the glue on it, then weaves it and loads
    /// its types; success shows in <see cref="Success"/>. A failed load or weave is logged (and retried
    /// once without symbols when they were used); a glue step that fails throws to the caller, which
    /// then stops the start-up before class binding.
    /// </summary>
    public void LoadHotFixAssembly()
    {
        Success = false;
        Appdomain = new ScriptDomain
        {
            ImageCache = CacheWovenImages ? new WovenImageCache(Path.Combine(Engine.Application.PersistentDataPath, WovenImageFolder)) : null,
        };
        _pdb = null;
        if (SettingsProblem is not null && string.IsNullOrEmpty(key))
        {
            Log.PrintError(SettingsUnreadableMessage + SettingsProblem);
            return;
        }
        // A failed cipher leaves the bytes empty but goes on: the guarded step then reports the load error.
        if (!(RuntimeMode ? TryReadRuntimePackage(out var bytes) : TryReadDevelopmentPackage(out bytes)))
        {
            return;
        }
        if (RuntimeMode && usePdb)
        {
            ReadRuntimeSymbols();
        }
        if (!Guarded(() =>
        {
            _fs = new KarstStream(bytes!, key);
            Appdomain.LoadAssembly(_fs, _pdb, _pdb is null ? null : SymbolReaders.ProgramDatabase);
        }))
        {
            return;
        }
        LoadScriptRuntime.InitializeScriptRuntime(Appdomain);
        // Weaving and loading the types last: every registration is in, and a type that cannot load takes the failure path.
        if (Guarded(Appdomain.Prepare))
        {
            Success = true;
        }
    }

    /// <summary>The folder under the persistent data folder where woven images are kept between starts.</summary>
    public const string WovenImageFolder = "ScriptCache";

    /// <summary>Whether woven images are kept between starts (so that a second start of the same package skips weaving); on by default.</summary>
    public static bool CacheWovenImages = true;

    /// <summary>Runs a step of the load; a failure is logged, retried once without symbols when they were used, and reported as false.</summary>
    private bool Guarded(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.PrintError(LoadErrorMessage + e);
            if (usePdb)
            {
                Log.PrintError(PdbUnusableMessage);
                usePdb = false;
                LoadHotFixAssembly();
            }
            else
            {
                Log.PrintError(LoadFailedMessage);
            }
            return false;
        }
    }

    /// <summary>
    /// Runtime mode: the package and its signature through the asset-bundle manager. Downloaded code
    /// runs only when its signature matches the public key of the player settings and the accepted
    /// content manifest vouches for it.
    /// </summary>
    private static bool TryReadRuntimePackage(out byte[]? package)
    {
        package = null;
        var read = PackageSource.ReadPackage(PackagePath, out var error);
        if (read is null)
        {
            Log.PrintError(error);
            return false;
        }
        var signature = PackageSource.ReadPackage(SignaturePath, out _);
        if (PackageSigner.Verify(read, signature, PlayerSettings.Current.PackagePublicKey) is { } refused)
        {
            Log.PrintError($"The hot-fix package is not loaded: {refused}.");
            return false;
        }
        // A genuine but older package (a rollback) is refused too: the accepted content manifest names the package's SHA-256.
        if (ContentTrust.Current.CheckPackage(read) is { } unvouched)
        {
            Log.PrintError($"The hot-fix package is not loaded: {unvouched}.");
            return false;
        }
        package = read;
        return true;
    }

    /// <summary>Runtime mode with <see cref="usePdb"/> set: the symbols a development build ships beside the package, when it has them (an empty entry is none).</summary>
    private void ReadRuntimeSymbols()
    {
        if (PackageSource.ReadPackage(SymbolsPath, out _) is { Length: > 0 } symbols)
        {
            _pdb = new MemoryStream(symbols, writable: false);
        }
    }

    /// <summary>Development mode: the local build, enciphered here so that both modes read the same way.</summary>
    private bool TryReadDevelopmentPackage(out byte[]? bytes)
    {
        var dll = DevelopmentFile(DLLPath);
        if (!File.Exists(dll))
        {
            Log.PrintError(DllMissingMessage);
            bytes = null;
            return false;
        }
        bytes = CryptoHelper.AesEncrypt(DLLMgr.FileToByte(dll) ?? [], key);
        var pdb = DevelopmentFile(PdbPath);
        if (File.Exists(pdb) && usePdb && UseSymbols(File.GetLastWriteTime(dll), File.GetLastWriteTime(pdb)))
        {
            _pdb = new MemoryStream(File.ReadAllBytes(pdb), writable: false);
        }
        return true;
    }

    /// <summary>
    /// The symbol file is used when the seconds component (−59 to 59, not the total) of the assembly's
    /// write time minus the symbols' write time is below 30.
    /// </summary>
    internal static bool UseSymbols(DateTime assemblyWritten, DateTime symbolsWritten) => (assemblyWritten - symbolsWritten).Seconds < 30;

    private static string DevelopmentFile(string assetPath) => Path.Combine(ProjectFolder, assetPath);
}

/// <summary>Reads the hot-fix package (and its signature) in runtime mode: the asset-bundle manager.</summary>
public interface IHotFixPackageSource
{
    /// <summary>The asset's bytes, or none with the request's error text.</summary>
    byte[]? ReadPackage(string assetPath, out string error);
}
