using Karst.Engine;
using Karst.Engine.Rendering;
using Main.UIFrame;

namespace Karst;

/// <summary>
/// The root objects of the game scene, found or made once by <see cref="InitRoot"/> and kept for the
/// process: the start-up object "MainScript" (kept across scene changes), the camera of its child
/// "Main Camera", and the pool root that parks entities' models. Main thread only.
/// </summary>
public static class RootTools
{
    public const string MainScriptName = "MainScript";
    public const string MainCameraName = "Main Camera";
    public const string MissingMainCamera = "Create Main Camera Under MainScript";

    /// <summary>The start-up object of the game scene.</summary>
    public static Transform MainScript = null!;

    /// <summary>The camera on MainScript's child "Main Camera".</summary>
    public static Camera MainCamera = null!;

    /// <summary>An empty object under MainScript where entities' models wait.</summary>
    public static Transform Pool = null!;

    /// <summary>Finds the main roots, then the UI roots, then makes the two audio sources.</summary>
    public static void InitRoot()
    {
        InitMain();
        UIRoot.InitUIRoot();
        AudioSourRoot.InitAuioSour();
    }

    /// <exception cref="InvalidOperationException">The scene has no "MainScript", or it has no child "Main Camera" with a camera.</exception>
    public static void InitMain()
    {
        var main = SceneObject.Find(MainScriptName)
            ?? throw new InvalidOperationException($"The scene has no active object named \"{MainScriptName}\": the game scene needs it, with a child \"{MainCameraName}\".");
        MainScript = main.Transform;
        var camera = MainScript.Find(MainCameraName) ?? throw new InvalidOperationException(MissingMainCamera);
        MainCamera = camera.GetComponent<Camera>()
            ?? throw new InvalidOperationException($"\"{MainCameraName}\" under \"{MainScriptName}\" has no camera component.");
        EngineObject.KeepAcrossScenes(main);
        CreatePool();
    }

    /// <summary>Makes the pool root under MainScript, keeping its world position; one made before under it is kept.</summary>
    public static void CreatePool()
    {
        if (Made(Pool))
        {
            return;
        }
        var pool = new SceneObject("Pool");
        pool.Transform.SetParent(MainScript, true);
        Pool = pool.Transform;
    }

    /// <summary>Whether <paramref name="part"/> was made before under the MainScript found now (a second InitRoot keeps it).</summary>
    internal static bool Made([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Component? part) => part is not null && EngineObject.IsAlive(part) && part.Transform.Parent == MainScript;
}
