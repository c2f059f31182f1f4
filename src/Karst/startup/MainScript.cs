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

    public static MainScript? Instance;

    /// <summary>True once the hot-fix assembly has been loaded into the domain.</summary>
    public static bool Success;

    /// <summary>The package key; when the scene leaves it empty it comes from the player settings.</summary>
    public string key = string.Empty;

    /// <summary>Development mode only: load the symbol file beside the assembly.</summary>
    public bool usePdb;

    /// <summary>Copied into the game statistics' debug switch by <c>Load</c>.</summary>
    public bool debug = true;

    private void Awake()
    {
        KeepAcrossScenes(SceneObject);
        if (string.IsNullOrEmpty(key))
        {
            key = PlayerSettings.Current.PackageKey;
        }
        EngineLog.Enabled = false;
    }
}
