namespace Karst.Engine.Scenes;

/// <summary>
/// Supplies scene documents by name or path. The player's own scene list is one source; the
/// asset-bundle manager adds one for scenes inside bundles. Sources may be asked from any thread.
/// </summary>
public interface ISceneSource
{
    /// <summary>The scene's data when this source has it, else none.</summary>
    SceneData? Find(string nameOrPath);
}

/// <summary>A scene document ready to build: its name, path, build index (or -1) and JSON bytes.</summary>
public sealed record SceneData(string Name, string Path, int BuildIndex, byte[] Json);
