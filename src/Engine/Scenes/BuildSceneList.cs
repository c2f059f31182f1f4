using Karst.Engine.Assets;

namespace Karst.Engine.Scenes;

/// <summary>
/// The scenes built into the player, by index, read as files under a project folder. A scene's name
/// is its file name without ".scene.json".
/// </summary>
public sealed class BuildSceneList(string projectRoot, IReadOnlyList<string> scenePaths) : ISceneSource
{
    public const string Extension = ".scene.json";

    public string ProjectRoot { get; } = Path.GetFullPath(projectRoot);

    public IReadOnlyList<string> ScenePaths { get; } = [.. scenePaths.Select(AssetNames.Normalize)];

    public SceneData? Find(string nameOrPath)
    {
        for (var i = 0; i < ScenePaths.Count; i++)
        {
            var path = ScenePaths[i];
            if (path == nameOrPath || NameOf(path) == nameOrPath)
            {
                var file = Path.Combine(ProjectRoot, path);
                return File.Exists(file) ? new SceneData(NameOf(path), path, i, File.ReadAllBytes(file)) : null;
            }
        }
        return null;
    }

    public static string NameOf(string scenePath)
    {
        var file = Path.GetFileName(scenePath);
        return file.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? file[..^Extension.Length] : AssetNames.NameOf(file);
    }
}
