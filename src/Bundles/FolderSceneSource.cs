using Karst.Engine.Assets;
using Karst.Engine.Scenes;

namespace Karst.Bundles;

/// <summary>Scenes straight from the project folder by asset path (development mode); any thread.</summary>
internal sealed class FolderSceneSource(FolderAssetResolver folder) : ISceneSource
{
    public SceneData? Find(string nameOrPath)
    {
        var path = AssetNames.Normalize(nameOrPath);
        if (!path.EndsWith(BuildSceneList.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var file = folder.FullPath(path);
        return file is not null && File.Exists(file) ? new SceneData(BuildSceneList.NameOf(path), path, -1, File.ReadAllBytes(file)) : null;
    }
}
