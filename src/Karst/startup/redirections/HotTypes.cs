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
    /// True when <typeparamref name="T"/> is a class of the loaded script assembly. The answer for the
    /// last type asked is kept, because script code asks for the same class over and over (a
    /// component looked up every frame); a static of a generic class over a script class would cost more.
    /// </summary>
    public static bool IsScript<T>()
    {
        var type = typeof(T);
        var domain = MainScript.Appdomain;
        var last = lastAnswer;
        if (ReferenceEquals(last.Type, type) && ReferenceEquals(last.Domain, domain))
        {
            return last.IsScript;
        }
        var isScript = domain is not null && domain.IsScriptType(type);
        // A domain that is not running yet answers again next time.
        lastAnswer = new Answer(type, domain is { State: ScriptDomainState.Running } ? domain : null, isScript);
        return isScript;
    }

    private static Answer lastAnswer = new(typeof(void), null, false);

    private sealed record Answer(Type Type, ScriptDomain? Domain, bool IsScript);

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

    /// <summary>True when the object, or for a carried script object its carrier, has been destroyed.</summary>
    public static bool IsGone(EngineObject target) =>
        target.IsDestroyed || (target is Component { Host: { } host } && (host.IsDestroyed || host.SceneObject.IsDestroyed));
}
