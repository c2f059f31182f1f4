using System.Globalization;
using System.Numerics;
using Karst;
using Karst.Engine;
using Karst.Engine.Logging;

namespace HotUpdateScripts.Game;

/// <summary>
/// Starts the game once the shell has handed over: finds the scene roots the start scene brought
/// (the main camera, the UI root and its canvas), keeps the start screen up over the arena until the
/// arena reveals its first complete frame (the shell's hand-over cover), sets
/// the camera over the arena, reads the localisation table (in the stored language, else Chinese on
/// a Chinese system and English elsewhere), puts the heartbeat on the start-up object, which lives as
/// long as the game, and loads the arena scene. Main thread.
/// </summary>
public static class GameEntry
{
    public const string ArenaScene = "Arena";

    /// <summary>The camera's place and angle over the arena.</summary>
    public static readonly Vector3 CameraPosition = new(0, 18.5f, -13.2f);

    public static readonly Vector3 CameraAngles = new(56, 0, 0);

    /// <summary>Name of the arena scene once it has loaded; empty before.</summary>
    public static string LoadedScene { get; private set; } = string.Empty;

    public static void Boot()
    {
        RootTools.InitRoot();
        AppLayers.InitLayers();
        AppSet.AppConstSet(true, 60, true, -1);
        AppSet.InfinityDisplay();
        // The start screen stays up while the arena is built; the arena reveals its first complete frame.
        HandOverCover.Raise();
        var camera = RootTools.MainCamera;
        camera.FieldOfView = 42;
        camera.BackgroundColor = new Color(0.09f, 0.12f, 0.18f);
        CameraMgr.SetPosition(CameraPosition);
        CameraMgr.SetRotation(CameraAngles);
        ChooseLanguage();
        RootTools.MainScript.SceneObject.AddComponent<BrinRBIManager>();
        Loom.Initialize();
        SceneMgr.LoadSceneAsync(ArenaScene, name =>
        {
            LoadedScene = name;
            EngineLog.Info($"[Game] scene {name} loaded, content version {ContentVersion.Code}");
        });
    }

    /// <summary>Reads the table; a language the table has no column for gives way to Chinese or English.</summary>
    private static void ChooseLanguage()
    {
        Localization.Init();
        if (Localization.CurrentLanguage is "zh-cn" or "en")
        {
            return;
        }
        var system = CultureInfo.InstalledUICulture.Name;
        Localization.ChangeLanguage(system.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? "zh-cn" : "en");
    }
}
