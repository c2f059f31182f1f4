using System.Numerics;
using Karst.Engine;

namespace Karst;

/// <summary>
/// The design resolution, the screen size and the application's version, taken once when the class
/// is first used, and the device folders in the forms the engine's loaders expect. Values for the
/// game code; read on the main thread.
/// </summary>
public static class AppConstant
{
    public static readonly float ResolutionWidth;
    public static readonly float ResolutionHeight;

    /// <summary>The screen's width in pixels at the first use of this class; a later resize does not change it.</summary>
    public static readonly int ScreenWidth;

    /// <summary>The screen's height in pixels at the first use of this class.</summary>
    public static readonly int ScreenHeight;

    /// <summary>The application's version string at the first use of this class.</summary>
    public static readonly string Version;

    // An explicit static constructor runs exactly at the first use, which is when the screen is read.
    static AppConstant()
    {
        ResolutionWidth = 1920;
        ResolutionHeight = 1080;
        ScreenWidth = Screen.Width;
        ScreenHeight = Screen.Height;
        Version = Application.Version;
    }

    /// <summary>The middle of the design resolution, (960, 540).</summary>
    public static Vector2 CenterPoint => new(ResolutionWidth * 0.5f, ResolutionHeight * 0.5f);

    /// <summary><see cref="GetStreamingAsset"/> followed by "/".</summary>
    public static string StreamingAsset => GetStreamingAsset() + "/";

    /// <summary><see cref="GetPersistentDataPath"/> followed by "/".</summary>
    public static string PersistentDataPath => GetPersistentDataPath() + "/";

    /// <summary><see cref="GetDataPath"/> followed by "/".</summary>
    public static string DataPath => GetDataPath() + "/";

    /// <summary>The folder of the files shipped in the package: on iOS the data path followed by "Raw", elsewhere the streaming-assets path.</summary>
    public static string GetStreamingAsset() =>
        Application.Platform == RuntimePlatform.IPhonePlayer ? Application.DataPath + "Raw" : Application.StreamingAssetsPath;

    /// <summary>The writable folder: a "file://" URL on Android and iOS, the plain path elsewhere.</summary>
    public static string GetPersistentDataPath() =>
        Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer
            ? "file://" + Application.PersistentDataPath
            : Application.PersistentDataPath;

    /// <summary>The player's data folder as a "file://" URL.</summary>
    public static string GetDataPath() => "file://" + Application.DataPath;
}
