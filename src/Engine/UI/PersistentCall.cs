using System.Reflection;
using Karst.Engine.Logging;

namespace Karst.Engine.UI;

/// <summary>What a stored call passes to its method.</summary>
public enum PersistentArgument
{
    /// <summary>The event's own argument (or nothing for an event without one).</summary>
    EventArgument,
    None,
    Int,
    Float,
    String,
    Bool,
}

/// <summary>
/// A call stored with a scene: a method of a component, by name, with a fixed argument or the event's
/// own. A method that cannot be found logs one line when called and is skipped.
/// </summary>
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = string.Empty;
    public PersistentArgument Argument;
    public int IntArgument;
    public float FloatArgument;
    public string StringArgument = string.Empty;
    public bool BoolArgument;

    internal void Invoke(object? eventArgument, Type? eventArgumentType)
    {
        if (!EngineObject.IsAlive(Target) || string.IsNullOrEmpty(Method))
        {
            return;
        }
        var (types, values) = Argument switch
        {
            PersistentArgument.None => (Type.EmptyTypes, Array.Empty<object?>()),
            PersistentArgument.Int => ([typeof(int)], [IntArgument]),
            PersistentArgument.Float => ([typeof(float)], [FloatArgument]),
            PersistentArgument.String => ([typeof(string)], [StringArgument]),
            PersistentArgument.Bool => ([typeof(bool)], [BoolArgument]),
            _ => eventArgumentType is null ? (Type.EmptyTypes, Array.Empty<object?>()) : (new[] { eventArgumentType }, new[] { eventArgument }),
        };
        var method = Target!.GetType().GetMethod(Method, BindingFlags.Instance | BindingFlags.Public, types);
        if (method is null)
        {
            EngineLog.Error($"The stored call '{Target.GetType().Name}.{Method}' on '{Target.Name}' does not exist with arguments ({string.Join(", ", types.Select(t => t.Name))}).");
            return;
        }
        method.Invoke(Target, values);
    }
}
