using Karst.Engine;
using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>What the redirections need to know about script types: the current domain and whether a type is one of its classes. Main thread.</summary>
internal static class HotTypes
{
    public static ScriptDomain Domain => MainScript.Appdomain
        ?? throw new InvalidOperationException("No script domain: script code runs only after MainScript.Load.");

    /// <summary>True for a class of the loaded script assembly.</summary>
    public static bool IsScript(Type type) => MainScript.Appdomain is { } domain && domain.IsScriptType(type);

    /// <summary>
    /// True when <typeparamref name="T"/> is a class of the loaded script assembly. Script code asks
    /// this for the same class over and over (a component looked up every frame), so the domain that
    /// declares each type is found once per type and kept in <see cref="ScriptClass{T}"/>.
    /// </summary>
    public static bool IsScript<T>() => ScriptClass<T>.Domain is { } domain && ReferenceEquals(domain, MainScript.Appdomain);

    /// <summary>The domain whose script assembly declares <typeparamref name="T"/>, or none: found once, since a type never changes domain.</summary>
    private static class ScriptClass<T>
    {
        public static readonly ScriptDomain? Domain = ScriptDomain.Of(typeof(T));
    }

    /// <summary>The script type of a class of the script assembly.</summary>
    public static ScriptType Of(Type type) =>
        Domain.TryGetScriptType(type, out var scriptType) ? scriptType : throw new ArgumentException($"{type.FullName} is not a class of the script assembly.", nameof(type));

    /// <summary>The null-reference error script code gets for a missing instance or a destroyed engine object.</summary>
    public static T Alive<T>(T? target)
        where T : EngineObject
    {
        if (target is null)
        {
            throw new NullReferenceException("Object reference not set to an instance of an object.");
        }
        if (IsGone(target))
        {
            throw new NullReferenceException($"The {target.GetType().Name} has been destroyed but script code is still trying to use it.");
        }
        return target;
    }

    /// <summary>As <see cref="Alive{T}"/>; a scene object is never carried, so the live case costs one flag test.</summary>
    public static SceneObject Alive(SceneObject? target) => target is { IsDestroyed: false } ? target : Alive<SceneObject>(target);

    /// <summary>True when the object, or for a carried script object its carrier, has been destroyed.</summary>
    public static bool IsGone(EngineObject target) =>
        target.IsDestroyed || (target is Component { Host: { } host } && (host.IsDestroyed || host.SceneObject.IsDestroyed));
}
