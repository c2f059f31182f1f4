using Karst.Engine.Scenes;

namespace Karst;

/// <summary>Switches game scenes by name through the bundle manager. Main thread only.</summary>
public static class SceneMgr
{
    /// <summary>A scene's address, with the scene's name put in place of {0}.</summary>
    public const string ScenePathHead = "Assets/HotUpdateResources/Scene/{0}" + BuildSceneList.Extension;

    /// <summary>The most recent load; earlier ones still call back but are no longer tracked.</summary>
    internal static AddressSceneInst? m_AddressSceneInst;

    /// <summary>Loads the scene of that name in place of the loaded ones; <paramref name="initCb"/> (may be none) gets its name when done.</summary>
    public static void LoadSceneAsync(string _sceneName, SceneInitSuccessCb? initCb) =>
        m_AddressSceneInst = new AddressSceneInst(string.Format(System.Globalization.CultureInfo.InvariantCulture, ScenePathHead, _sceneName), initCb);

    /// <summary>The progress of the most recent load, 0 to 1.</summary>
    /// <exception cref="InvalidOperationException">No load has been started.</exception>
    public static float GetProgress() =>
        (m_AddressSceneInst ?? throw new InvalidOperationException("SceneMgr.GetProgress: no scene load has been started; call LoadSceneAsync first.")).GetProgress();
}
