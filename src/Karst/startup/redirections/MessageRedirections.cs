/*
 * Sends a by-name message to script objects and then to the engine. The public overloads only
 * translate their arguments into one call of Deliver: whether a value was given, which options if
 * any, and how far the message reaches. Deliver settles the target scene object, logs a warning,
 * lists the objects in reach, hands each to ToScripts and finishes with ThroughEngine. Nothing
 * here catches exceptions, so one that leaves a script method ends the delivery before the
 * remaining objects and the engine's turn.
 */
using Karst.Engine;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>
/// By-name messages as script code sends them: first to the script objects carried on the target
/// objects (a one-argument method with the value, then a method without arguments), then through the
/// engine's own function, which reaches engine components and reports a missing receiver as its options
/// say. Errors of the receivers reach the sender. Called by woven script code; main thread.
/// </summary>
public static class MessageRedirections
{
    /// <summary>
    /// Placed between the function name and the method name; its closing quote opens the next
    /// constant. A call for "Hit" logs SendMessage, this text, Hit, then RedirectedWarningEnd.
    /// </summary>
    public const string RedirectedWarning = "方法被重定向了，会尝试调用热更+本地脚本的'";
    public const string RedirectedWarningEnd = "'方法，如果本地没对应，会报错，可忽略";

    /// <summary>
    /// Deliver and FunctionName treat Self as their default arm, while ThroughEngine's default is
    /// Downwards. A new value needs its own arm in all three.
    /// </summary>
    internal enum Reach
    {
        Self,
        Upwards,
        Downwards,
    }

    /// <summary>
    /// False stands for "no value given" and null options for "no options given"; ThroughEngine
    /// needs both facts to pick the matching engine overload.
    /// </summary>
    public static void SendMessage(SceneObject self, string methodName) => Deliver(self, methodName, false, null, null, Reach.Self);
    /// <summary>
    /// The flag is true even when the value is null, so a null argument still reaches one-argument
    /// methods.
    /// </summary>
    public static void SendMessage(SceneObject self, string methodName, object? value) => Deliver(self, methodName, true, value, null, Reach.Self);
    /// <summary>
    /// An argument typed as SendMessageOptions binds here; the same value typed as object binds to
    /// the overload above and is sent as the message's value.
    /// </summary>
    public static void SendMessage(SceneObject self, string methodName, SendMessageOptions options) => Deliver(self, methodName, false, null, options, Reach.Self);
    public static void SendMessage(SceneObject self, string methodName, object? value, SendMessageOptions options) => Deliver(self, methodName, true, value, options, Reach.Self);

    public static void SendMessageUpwards(SceneObject self, string methodName) => Deliver(self, methodName, false, null, null, Reach.Upwards);
    public static void SendMessageUpwards(SceneObject self, string methodName, object? value) => Deliver(self, methodName, true, value, null, Reach.Upwards);
    public static void SendMessageUpwards(SceneObject self, string methodName, SendMessageOptions options) => Deliver(self, methodName, false, null, options, Reach.Upwards);
    public static void SendMessageUpwards(SceneObject self, string methodName, object? value, SendMessageOptions options) => Deliver(self, methodName, true, value, options, Reach.Upwards);

    public static void BroadcastMessage(SceneObject self, string methodName) => Deliver(self, methodName, false, null, null, Reach.Downwards);
    public static void BroadcastMessage(SceneObject self, string methodName, object? value) => Deliver(self, methodName, true, value, null, Reach.Downwards);
    public static void BroadcastMessage(SceneObject self, string methodName, SendMessageOptions options) => Deliver(self, methodName, false, null, options, Reach.Downwards);
    public static void BroadcastMessage(SceneObject self, string methodName, object? value, SendMessageOptions options) => Deliver(self, methodName, true, value, options, Reach.Downwards);

    /// <summary>
    /// The component only points to its scene object: the message goes to all carriers there, not
    /// to this component alone.
    /// </summary>
    public static void SendMessage(Component self, string methodName) => Deliver(self, methodName, false, null, null, Reach.Self);
    public static void SendMessage(Component self, string methodName, object? value) => Deliver(self, methodName, true, value, null, Reach.Self);
    public static void SendMessage(Component self, string methodName, SendMessageOptions options) => Deliver(self, methodName, false, null, options, Reach.Self);
    public static void SendMessage(Component self, string methodName, object? value, SendMessageOptions options) => Deliver(self, methodName, true, value, options, Reach.Self);

    public static void SendMessageUpwards(Component self, string methodName) => Deliver(self, methodName, false, null, null, Reach.Upwards);
    public static void SendMessageUpwards(Component self, string methodName, object? value) => Deliver(self, methodName, true, value, null, Reach.Upwards);
    public static void SendMessageUpwards(Component self, string methodName, SendMessageOptions options) => Deliver(self, methodName, false, null, options, Reach.Upwards);
    public static void SendMessageUpwards(Component self, string methodName, object? value, SendMessageOptions options) => Deliver(self, methodName, true, value, options, Reach.Upwards);

    public static void BroadcastMessage(Component self, string methodName) => Deliver(self, methodName, false, null, null, Reach.Downwards);
    public static void BroadcastMessage(Component self, string methodName, object? value) => Deliver(self, methodName, true, value, null, Reach.Downwards);
    public static void BroadcastMessage(Component self, string methodName, SendMessageOptions options) => Deliver(self, methodName, false, null, options, Reach.Downwards);
    public static void BroadcastMessage(Component self, string methodName, object? value, SendMessageOptions options) => Deliver(self, methodName, true, value, options, Reach.Downwards);

    private static void Deliver(EngineObject self, string methodName, bool hasValue, object? value, SendMessageOptions? options, Reach reach)
    {
        // Alive throws for a null or destroyed sender before anything is logged or called. The
        // cast holds because the overloads pass either a Component or a SceneObject.
        var target = HotTypes.Alive(self) is Component component ? component.SceneObject : (SceneObject)self;
        Karst.Engine.Logging.EngineLog.Warning(FunctionName(reach) + RedirectedWarning + methodName + RedirectedWarningEnd);
        var objects = reach switch
        {
            Reach.Upwards => Upwards(target),
            Reach.Downwards => target.Transform.Hierarchy(includeInactive: false).Select(t => t.SceneObject),
            _ => [target],
        };
        // The list is fixed before the first call, since a receiver may move, create or destroy
        // objects. Without the copy, the lazy walk of Upwards would follow a parent changed
        // halfway.
        foreach (var node in objects.ToArray())
        {
            ToScripts(node, methodName, hasValue, value);
        }
        // Runs whether or not a script method was found. The options take effect only here;
        // ToScripts never sees them.
        ThroughEngine(target, reach, methodName, hasValue, value, options);
    }

    private static string FunctionName(Reach reach) => reach switch
    {
        Reach.Upwards => "SendMessageUpwards",
        Reach.Downwards => "BroadcastMessage",
        _ => "SendMessage",
    };

    /// <summary>
    /// Calls the fitting methods on each script object carried by one scene object, and passes
    /// silently over those that have none.
    /// </summary>
    private static void ToScripts(SceneObject node, string methodName, bool hasValue, object? value)
    {
        // Checked at the moment of delivery, so an object switched off by an earlier receiver is
        // skipped. It also covers Self and Upwards, whose lists are not filtered by activity.
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        // Copied because a receiver may add or remove components on this very object.
        foreach (var component in node.Components.ToArray())
        {
            // Tested anew for each component, since an earlier call may have destroyed it or
            // changed the current domain. A script object whose class that domain does not know is
            // skipped.
            if (component is not IScriptObjectCarrier { ScriptObject: { } script } || component.IsDestroyed
                || MainScript.Appdomain is not { } domain || !domain.TryGetScriptType(script.GetType(), out var type))
            {
                continue;
            }
            // The number is the parameter count; the value's type is not compared with the
            // parameter's here.
            if (hasValue && type.GetMethod(methodName, 1) is { } withValue)
            {
                domain.Invoke(withValue, script, value);
            }
            // Not an alternative to the call above: with a value, a class having both Hit(x) and
            // Hit() gets two calls, Hit(x) first. Without a value only Hit() runs.
            if (type.GetMethod(methodName, 0) is { } plain)
            {
                domain.Invoke(plain, script);
            }
        }
    }

    /// <summary>
    /// Yields the start object first, then each parent up to the root.
    /// </summary>
    private static IEnumerable<SceneObject> Upwards(SceneObject start)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            yield return t.SceneObject;
        }
    }

    /// <summary>
    /// Chooses the engine overload with the same shape as the script's call. Null options go to an
    /// overload without them, which leaves the default to the engine instead of fixing one here.
    /// </summary>
    private static void ThroughEngine(SceneObject target, Reach reach, string methodName, bool hasValue, object? value, SendMessageOptions? options)
    {
        switch (reach, hasValue, options)
        {
            case (Reach.Self, false, null): target.SendMessage(methodName); break;
            case (Reach.Self, true, null): target.SendMessage(methodName, value); break;
            case (Reach.Self, false, { } o): target.SendMessage(methodName, o); break;
            // For example, Self with a value of 5 and options given lands here, while the same
            // call without options takes the second arm.
            case (Reach.Self, true, { } o): target.SendMessage(methodName, value, o); break;
            case (Reach.Upwards, false, null): target.SendMessageUpwards(methodName); break;
            case (Reach.Upwards, true, null): target.SendMessageUpwards(methodName, value); break;
            case (Reach.Upwards, false, { } o): target.SendMessageUpwards(methodName, o); break;
            case (Reach.Upwards, true, { } o): target.SendMessageUpwards(methodName, value, o); break;
            // The discard stands for Downwards, as the arms above have used up Self and Upwards.
            case (_, false, null): target.BroadcastMessage(methodName); break;
            case (_, true, null): target.BroadcastMessage(methodName, value); break;
            case (_, false, { } o): target.BroadcastMessage(methodName, o); break;
            case (_, true, { } o): target.BroadcastMessage(methodName, value, o); break;
        }
    }
}
