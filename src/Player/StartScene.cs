using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Scenes;

namespace Karst.Player;

/// <summary>
/// The player's built-in content under its data folder: the project settings (layers and the scene
/// list, the start scene first), the start scene's assets under "Assets/", and the built-in
/// resources (the "MessageBox" dialog template) under "Resources/".
/// </summary>
public static class StartScene
{
    public const string ProjectSettingsFile = "ProjectSettings.json";

    /// <summary>The data folder beside the player.</summary>
    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>
    /// Applies the built-in project settings, reads the start scene's assets from the data folder and
    /// loads scene 0, the start scene. Main thread, with a host running.
    /// </summary>
    /// <exception cref="Karst.Engine.Serialization.SceneFormatException">The settings or the scene are not valid.</exception>
    public static Scene Load()
    {
        var settings = ProjectSettings.Load(Path.Combine(Application.DataPath, ProjectSettingsFile));
        settings.Apply();
        AssetDatabase.Resolver = new FolderAssetResolver(Application.DataPath);
        return SceneManager.LoadScene(0);
    }
}
