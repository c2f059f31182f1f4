/*
 * Searches the scenes of the current world for objects by name, path or tag, in load order with
 * the kept-across scene last. Find sends a plain name to FindByName and a path to FindPath, root
 * by root, and stops at the first match, while FindWithTag filters the lazy walk of AllObjects.
 * These name, path and tag searches pass over inactive objects.
 */
using Karst.Engine.Lifecycle;

namespace Karst.Engine.Scenes;

/// <summary>Global searches over the loaded scenes.</summary>
internal static class SceneQueries
{
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var rooted = nameOrPath.StartsWith('/');
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }
        foreach (var scene in World.Current.Scenes.AllForSearch())
        {
            foreach (var root in scene.Roots)
            {
                // "A" is matched by name alone, "A/B" as a chain below any active A, and a leading
                // slash, as in "/A/B", ties the chain to a root named A.
                var found = rooted || parts.Length > 1 ? FindPath(root, parts, rooted) : FindByName(root, parts[0]);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public static SceneObject[] FindWithTag(string tag) =>
        [.. AllObjects(includeInactive: false).Where(o => o.CompareTag(tag))];

    /// <summary>Every scene object of the loaded scenes, depth first.</summary>
    public static IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in World.Current.Scenes.AllForSearch())
        {
            // The walk is lazy and the caller's code runs between items, so the roots are copied
            // to let it add or destroy some meanwhile.
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var t in root.Transform.Hierarchy(includeInactive))
                {
                    yield return t.SceneObject;
                }
            }
        }
    }

    private static SceneObject? FindByName(SceneObject root, string name) =>
        root.Transform.Hierarchy(includeInactive: false).Select(t => t.SceneObject).FirstOrDefault(o => o.Name == name);

    /// <summary>A path matches a chain of names ending anywhere; rooted paths must start at a root.</summary>
    private static SceneObject? FindPath(SceneObject root, string[] parts, bool rooted)
    {
        var starts = rooted
            ? (root.Name == parts[0] ? [root.Transform] : [])
            : root.Transform.Hierarchy(includeInactive: false).Where(t => t.SceneObject.Name == parts[0]);
        foreach (var start in starts)
        {
            var found = start.Find(string.Join('/', parts.Skip(1)));
            // A rooted start is not filtered for activity, so this check keeps inactive results
            // out; the loop then tries the next start.
            if (found is not null && found.SceneObject.ActiveInHierarchy)
            {
                return found.SceneObject;
            }
        }
        return null;
    }
}
