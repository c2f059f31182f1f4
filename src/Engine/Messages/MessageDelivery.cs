using System.Collections.Concurrent;
using System.Reflection;
using Karst.Engine.Logging;

namespace Karst.Engine;

/// <summary>
/// Delivers by-name messages to the behaviours of scene objects: each behaviour whose type has an
/// instance method of that name (any visibility, inherited included) gets it called, with the value
/// when the method takes one argument that accepts it, else without arguments. Inactive objects get
/// nothing. Errors raised by a receiver reach the sender. Main thread.
/// </summary>
internal static class MessageDelivery
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo[]> Candidates = new();

    /// <summary>Sends to every object of <paramref name="targets"/>; with <see cref="SendMessageOptions.RequireReceiver"/> a message nobody took is logged.</summary>
    public static void Send(IEnumerable<SceneObject> targets, string methodName, bool hasValue, object? value, SendMessageOptions options)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var received = 0;
        foreach (var target in targets)
        {
            if (!target.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var component in target.Components.ToArray())
            {
                if (component is Behaviour && !component.IsDestroyed && Receiver(component.GetType(), methodName, hasValue, value) is { } method)
                {
                    method.Invoke(component, BindingFlags.DoNotWrapExceptions, null, method.GetParameters().Length == 0 ? null : [value], null);
                    received++;
                }
            }
        }
        if (received == 0 && options == SendMessageOptions.RequireReceiver)
        {
            EngineLog.Error($"SendMessage {methodName} has no receiver!");
        }
    }

    /// <summary>The object and its ancestors, nearest first.</summary>
    public static IEnumerable<SceneObject> Upwards(SceneObject start)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            yield return t.SceneObject;
        }
    }

    /// <summary>The object and its descendants, depth first.</summary>
    public static IEnumerable<SceneObject> Downwards(SceneObject start) => start.Transform.Hierarchy(includeInactive: false).Select(t => t.SceneObject);

    private static MethodInfo? Receiver(Type type, string name, bool hasValue, object? value)
    {
        var methods = Candidates.GetOrAdd((type, name), static key => Find(key.Type, key.Name));
        if (hasValue)
        {
            foreach (var method in methods)
            {
                if (method.GetParameters() is [var parameter] && Accepts(parameter.ParameterType, value))
                {
                    return method;
                }
            }
        }
        return Array.Find(methods, m => m.GetParameters().Length == 0);
    }

    private static bool Accepts(Type parameter, object? value) =>
        value is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(value);

    // The most derived declaration of each signature comes first.
    private static MethodInfo[] Find(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            found.AddRange(t.GetMethods(Instance | BindingFlags.DeclaredOnly)
                .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1
                    && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition())));
        }
        return [.. found];
    }
}
