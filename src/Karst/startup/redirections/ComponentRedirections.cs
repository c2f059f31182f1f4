using Karst.Engine;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>
/// What script code gets for the engine's component functions: for a script class, the script objects
/// carried by adaptor components (and new script components); for any other type, the engine's own
/// function. Called by woven script code; main thread.
/// </summary>
public static class ComponentRedirections
{
    public static T AddComponent<T>(SceneObject self)
        where T : Component =>
        HotTypes.IsScript<T>() ? (T)ScriptComponents.Create(HotTypes.Domain, HotTypes.Alive(self), HotTypes.Of(typeof(T)))! : self.AddComponent<T>();

    public static Component AddComponent(SceneObject self, Type type) =>
        HotTypes.IsScript(type) && typeof(Component).IsAssignableFrom(type) ? (Component)ScriptComponents.Create(HotTypes.Domain, HotTypes.Alive(self), HotTypes.Of(type))! : self.AddComponent(type);

    /// <summary>A script class of that full or short name (in the current domain) becomes a script component; other names go to the engine.</summary>
    public static Component AddComponent(SceneObject self, string typeName) =>
        ScriptClassNamed(typeName) is { } type ? AddComponent(self, type) : self.AddComponent(typeName);

    public static T GetComponent<T>(SceneObject self)
        where T : class =>
        HotTypes.IsScript<T>() ? Tools.FirstHotComponent<T>(HotTypes.Alive(self))! : self.GetComponent<T>()!;

    public static T GetComponent<T>(Component self)
        where T : class =>
        HotTypes.IsScript<T>() ? Tools.FirstHotComponent<T>(HotTypes.Alive(self).SceneObject)! : self.GetComponent<T>()!;

    public static T[] GetComponents<T>(SceneObject self)
        where T : class =>
        HotTypes.IsScript<T>() ? [.. Tools.GetHotComponent(HotTypes.Alive(self), typeof(T)).Cast<T>()] : self.GetComponents<T>();

    public static T[] GetComponents<T>(Component self)
        where T : class =>
        HotTypes.IsScript<T>() ? [.. Tools.GetHotComponent(HotTypes.Alive(self).SceneObject, typeof(T)).Cast<T>()] : self.GetComponents<T>();

    /// <summary>The engine's component of that type name, else the script object of the first script class whose full name ends with it.</summary>
    public static Component GetComponent(SceneObject self, string typeName) =>
        self.GetComponent(typeName) ?? HotComponentNamed(HotTypes.Alive(self), typeName)!;

    public static Component GetComponent(Component self, string typeName) =>
        self.GetComponent(typeName) ?? HotComponentNamed(HotTypes.Alive(self).SceneObject, typeName)!;

    /// <summary>The script objects of that class carried in the loaded scenes (inactive objects included).</summary>
    public static T[] FindAll<T>(bool includeInactive)
        where T : class =>
        HotTypes.IsScript<T>()
            ? [.. Tools.FindObjectsOfTypeAll<IScriptObjectCarrier>().Select(c => c.ScriptObject).Where(o => o?.GetType() == typeof(T)).Cast<T>()]
            : EngineObject.FindAll<T>(includeInactive);

    /// <summary>
    /// The first script object of that class carried in the loaded scenes, on an object active in the
    /// hierarchy unless <paramref name="includeInactive"/>; none when there is none.
    /// </summary>
    public static T? FindFirst<T>(bool includeInactive)
        where T : class =>
        HotTypes.IsScript<T>()
            ? (T?)Tools.FindObjectsOfTypeAll<IScriptObjectCarrier>()
                .FirstOrDefault(c => c.ScriptObject?.GetType() == typeof(T) && (includeInactive || c is Component { SceneObject.ActiveInHierarchy: true }))?.ScriptObject
            : EngineObject.FindFirst<T>(includeInactive);

    private static Type? ScriptClassNamed(string typeName)
    {
        if (MainScript.Appdomain is not { State: ScriptRuntime.Domain.ScriptDomainState.Running } domain)
        {
            return null;
        }
        if (domain.LoadedTypes.TryGetValue(typeName, out var exact))
        {
            return exact.ReflectionType;
        }
        var named = domain.LoadedTypes.Values.Where(t => t.Name == typeName).Take(2).ToArray();
        return named.Length == 1 ? named[0].ReflectionType : null;
    }

    private static Component? HotComponentNamed(SceneObject gameObject, string typeName)
    {
        if (MainScript.Appdomain is not { State: ScriptRuntime.Domain.ScriptDomainState.Running } domain)
        {
            return null;
        }
        var type = domain.LoadedTypes.Values.FirstOrDefault(t => t.FullName.EndsWith(typeName, StringComparison.Ordinal));
        return type is null ? null : Tools.GetHotComponent(gameObject, type.ReflectionType).FirstOrDefault() as Component;
    }
}
