using Karst.Engine;
using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// The start-up component: survives scene changes, switches the engine log off at creation, and owns
/// the one script domain of the process.
/// </summary>
public sealed partial class MainScript : Behaviour
{
    public const string DLLPath = "Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.dll";
    public const string PdbPath = "Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.pdb";

    /// <summary>The package's asset address.</summary>
    public const string PackagePath = "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes";

    /// <summary>The package's detached signature, beside it.</summary>
    public const string SignaturePath = PackagePath + PackageSigner.SignatureSuffix;

    /// <summary>The assembly's portable symbols, beside the package in development builds (not enciphered).</summary>
    public const string SymbolsPath = "Assets/HotUpdateResources/Dll/HotUpdateScripts.pdb.bytes";

    /// <summary>
    /// A development run (<see cref="DevelopmentRun"/>): <see cref="Load"/> sets <see cref="usePdb"/>, so
    /// that the symbols are loaded in runtime mode too (from <see cref="SymbolsPath"/>) and errors name
    /// the script's file and line.
    /// </summary>
    public static bool Development;

    public static MainScript? Instance;

    /// <summary>True once the hot-fix assembly has been loaded into the domain.</summary>
    public static bool Success;

    /// <summary>The package key; when the scene leaves it empty it comes from the player settings.</summary>
    public string key = string.Empty;

    /// <summary>Development mode only: load the symbol file beside the assembly.</summary>
    public bool usePdb;

    /// <summary>Copied into the game statistics' debug switch by <c>Load</c>.</summary>
    public bool debug = true;

    /// <summary>Why the package key could not be read from the player settings at creation; none when it could (or the scene set it).</summary>
    public string? SettingsProblem { get; private set; }

    private void Awake()
    {
        KeepAcrossScenes(SceneObject);
        EngineLog.Enabled = false;
        if (!string.IsNullOrEmpty(key))
        {
            return;
        }
        try
        {
            key = PlayerSettings.Current.PackageKey;
        }
        catch (PlayerSettingsException e)
        {
            // Reported again by Load, when a log viewer may have switched the log back on.
            SettingsProblem = e.Message;
            Log.PrintError(SettingsUnreadableMessage + e.Message);
        }
    }

    public const string SettingsUnreadableMessage = "The player settings cannot be read, so the hot-fix package key is unknown: ";

    /// <summary>Called once after <see cref="Load"/> and the class binding: starts the engine-callback bridge.</summary>
    public void OnHotFixLoaded() => InitTimeBehaviour();

    /// <summary>Creates the scene object "TimeBehaviour" with the bridge <see cref="TimeBehaviour"/>, kept across scene changes.</summary>
    public void InitTimeBehaviour()
    {
        var bridge = new SceneObject(nameof(TimeBehaviour));
        bridge.AddComponent<TimeBehaviour>();
        KeepAcrossScenes(bridge);
    }
}
