using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Scenes;

namespace Karst.Showcase;

/// <summary>The showcase project folder (samples/showcase) and how to open its scene.</summary>
public static class ShowcaseProject
{
    /// <summary>The folder of the showcase project: <paramref name="root"/> when given, else found above the current folder or this program.</summary>
    public static string FindRoot(string? root = null)
    {
        if (root is not null)
        {
            return Path.GetFullPath(root);
        }
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "samples", "showcase");
                if (File.Exists(Path.Combine(candidate, "ProjectSettings.json")))
                {
                    return candidate;
                }
            }
        }
        throw new DirectoryNotFoundException("The showcase project (samples/showcase/ProjectSettings.json) was not found above the current folder.");
    }

    /// <summary>Applies the project's layers, tags and scene list, reads assets from its folder, and loads its first scene. Main thread, with a host running.</summary>
    public static Scene Load(string root)
    {
        var settings = ProjectSettings.Load(Path.Combine(root, "ProjectSettings.json"));
        settings.Apply();
        AssetDatabase.Resolver = new FolderAssetResolver(settings.ProjectRoot);
        return SceneManager.LoadScene(0);
    }
}
