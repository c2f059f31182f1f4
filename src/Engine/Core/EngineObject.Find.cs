using Karst.Engine.Scenes;

namespace Karst.Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// Every component of the type on the scene objects of the loaded scenes (and the kept-across set),
    /// disabled behaviours included; objects inactive in the hierarchy only when asked.
    /// </summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class =>
        [.. SceneQueries.AllObjects(includeInactive).SelectMany(o => o.GetComponents<T>())];

    /// <summary>The first component of the type in the loaded scenes, or none.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class =>
        SceneQueries.AllObjects(includeInactive).Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null);
}
