using System.Reflection;
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.Engine.Timing;

namespace Karst;

/// <summary>
/// Delayed and repeating calls by method name as script code makes them on its components: the script
/// method is called once the real time passed reaches the delay divided by the current time scale
/// (never while the time scale is 0), looked at once per frame; a cancelled call, or one whose object was
/// destroyed, ends without calling. The latest call of each method (whatever object made it) is kept
/// in a token map, which is what cancelling and asking reach. Other components, and names the script
/// class lacks, use the engine's own functions. Called by woven script code; main thread.
/// </summary>
public static class InvokeRedirections
{
    private const BindingFlags AnyMethod = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The cancellation source of the latest pending delayed call of each script method.</summary>
    public static readonly Dictionary<MethodInfo, CancellationTokenSource> _invokeTokens = [];

    /// <summary>The cancellation source of the latest pending repeating call of each script method.</summary>
    public static readonly Dictionary<MethodInfo, CancellationTokenSource> _invokeRepeatingTokens = [];

    public static void Invoke(Behaviour self, string methodName, float time)
    {
        if (ScriptMethod(HotTypes.Alive(self), methodName) is not { } method)
        {
            self.Invoke(methodName, time);
            return;
        }
        Schedule(self, method, time, null, _invokeTokens);
    }

    public static void InvokeRepeating(Behaviour self, string methodName, float time, float repeatRate)
    {
        if (ScriptMethod(HotTypes.Alive(self), methodName) is not { } method)
        {
            self.InvokeRepeating(methodName, time, repeatRate);
            return;
        }
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(repeatRate);
        Schedule(self, method, time, repeatRate, _invokeRepeatingTokens);
    }

    public static void CancelInvoke(Behaviour self)
    {
        HotTypes.Alive(self).CancelInvoke();
        foreach (var method in ScriptMethods(self))
        {
            Cancel(method);
        }
    }

    public static void CancelInvoke(Behaviour self, string methodName)
    {
        HotTypes.Alive(self).CancelInvoke(methodName);
        if (ScriptMethod(self, methodName) is { } method)
        {
            Cancel(method);
        }
    }

    public static bool IsInvoking(Behaviour self) =>
        HotTypes.Alive(self).IsInvoking() || ScriptMethods(self).Any(Pending);

    public static bool IsInvoking(Behaviour self, string methodName) =>
        HotTypes.Alive(self).IsInvoking(methodName) || (ScriptMethod(self, methodName) is { } method && Pending(method));

    private static void Schedule(Behaviour self, MethodInfo method, float time, float? repeatRate, Dictionary<MethodInfo, CancellationTokenSource> tokens)
    {
        var source = new CancellationTokenSource();
        tokens[method] = source;
        var delay = time;
        var since = ScriptWaits.Now;
        ScriptWaits.Add(now =>
        {
            if (source.IsCancellationRequested || HotTypes.IsGone(self))
            {
                return Done(tokens, method, source);
            }
            var scale = Time.TimeScale;
            if (scale <= 0f || ((now - since) * 1000.0) + 1e-6 < delay * 1000.0 / scale)
            {
                return false;
            }
            try
            {
                method.Invoke(method.IsStatic ? null : self, BindingFlags.DoNotWrapExceptions, null, null, null);
            }
            catch (Exception e)
            {
                EngineLog.Error($"The delayed call of {method.DeclaringType?.FullName}.{method.Name} on '{self.Name}' failed and ends: {e}");
                return Done(tokens, method, source);
            }
            if (repeatRate is not { } rate || source.IsCancellationRequested)
            {
                return Done(tokens, method, source);
            }
            delay = rate;
            since = now;
            return false;
        });
    }

    // A call that has ended leaves the map (when it is still the latest), so that it no longer counts as pending.
    private static bool Done(Dictionary<MethodInfo, CancellationTokenSource> tokens, MethodInfo method, CancellationTokenSource source)
    {
        if (tokens.TryGetValue(method, out var latest) && latest == source)
        {
            tokens.Remove(method);
        }
        source.Dispose();
        return true;
    }

    private static void Cancel(MethodInfo method)
    {
        if (_invokeTokens.TryGetValue(method, out var delayed))
        {
            delayed.Cancel();
        }
        if (_invokeRepeatingTokens.TryGetValue(method, out var repeating))
        {
            repeating.Cancel();
        }
    }

    private static bool Pending(MethodInfo method) =>
        (_invokeTokens.TryGetValue(method, out var delayed) && !delayed.IsCancellationRequested)
        || (_invokeRepeatingTokens.TryGetValue(method, out var repeating) && !repeating.IsCancellationRequested);

    /// <summary>The parameterless method of that name of a script class (any visibility, inherited included); none for other classes.</summary>
    private static MethodInfo? ScriptMethod(Behaviour self, string methodName) =>
        HotTypes.IsScript(self.GetType()) ? ClassBind.FindMethod(self.GetType(), methodName) : null;

    /// <summary>The methods the script classes of <paramref name="self"/> declare, from its class up to its first base that is no script class; none for other classes.</summary>
    private static IEnumerable<MethodInfo> ScriptMethods(Behaviour self)
    {
        for (var type = self.GetType(); type is not null && HotTypes.IsScript(type); type = type.BaseType)
        {
            foreach (var method in type.GetMethods(AnyMethod))
            {
                yield return method;
            }
        }
    }
}
