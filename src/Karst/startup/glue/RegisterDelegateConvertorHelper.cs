using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Timers;
using Karst.Engine;
using Karst.Engine.Json;
using Karst.Engine.Tweening;
using Karst.Engine.UI;
using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>
/// Step 5: the delegate convertors, in order. Script code on the CLR makes delegates of the target
/// types itself, so each convertor hands the delegate back as it is, except the one for the engine's
/// parameterless UI callback (<see cref="UICallback"/>): those made from script functions run through
/// <see cref="FireAndForget"/>, so an error in one does not reach the engine code that called it. That
/// convertor is registered after the plain one for the same type, which it replaces. Every other
/// delegate script code makes (an <see cref="Action"/>, a task's work) keeps its exceptions.
/// </summary>
public class RegisterDelegateConvertorHelper : ScriptRegistration<RegisterDelegateConvertorHelper>
{
    public override void Register(ScriptDomain appdomain)
    {
        Same<BindableProperty<long>.onChange>(appdomain);
        Same<BindableProperty<object>.onChange>(appdomain);
        Same<Predicate<string>>(appdomain);
        Same<ParameterizedThreadStart>(appdomain);
        Same<EventHandler<WebSocketMessageEventArgs>>(appdomain);
        Same<UICallback<string>>(appdomain);
        Same<UICallback<bool>>(appdomain);
        Same<WaitCallback>(appdomain);
        Same<UICallback>(appdomain);
        Same<UICallback<float>>(appdomain);
        Same<UnhandledExceptionEventHandler>(appdomain);
        Same<Predicate<EngineObject>>(appdomain);
        Same<Predicate<object>>(appdomain);
        Same<UICallback<int>>(appdomain);
        Same<Action<JsonData>>(appdomain);
        appdomain.RegisterDelegateConvertor<UICallback>(FireAndForget.Wrap);
        Same<ThreadStart>(appdomain);
        Same<Predicate<IEnumerator>>(appdomain);
        Same<Predicate<ComponentAdapter.Adaptor>>(appdomain);
        Same<ElapsedEventHandler>(appdomain);
        Same<Predicate<KeyValuePair<string, object>>>(appdomain);
        Same<TweenCallback>(appdomain);
        Same<TweenGetter<Vector2>>(appdomain);
        Same<TweenGetter<Vector3>>(appdomain);
        Same<TweenSetter<Vector2>>(appdomain);
        Same<TweenSetter<Vector3>>(appdomain);
        Same<TweenSetter<float>>(appdomain);
        Same<TweenGetter<float>>(appdomain);
        Same<UICallback<PointerEventData>>(appdomain);
        Same<SceneInitSuccessCb>(appdomain);
        Same<AddressInstSuccess<SceneObject>>(appdomain);
        Same<Comparison<string>>(appdomain);
        Same<AsyncCallback>(appdomain);
    }

    private static void Same<TDelegate>(ScriptDomain appdomain)
        where TDelegate : Delegate => appdomain.RegisterDelegateConvertor<TDelegate>(static made => made);
}

/// <summary>
/// Wraps parameterless UI callbacks made by script code so that an error they raise is reported on the
/// main thread (or logged, off it) instead of reaching the code that called them. A method group
/// wrapped twice gives the same wrapper, so that removing a listener by method still works. Any thread.
/// </summary>
public static class FireAndForget
{
    // Both held weakly: a wrapper lives as long as its target, or the type of its static method, so the
    // script types of an unloaded hot-fix domain can go.
    private static readonly ConditionalWeakTable<object, Dictionary<System.Reflection.MethodInfo, UICallback>> ByTarget = new();
    private static readonly ConditionalWeakTable<Type, Dictionary<System.Reflection.MethodInfo, UICallback>> ByStaticType = new();

    /// <summary>The wrapper of <paramref name="made"/> (the same one for the same target and method).</summary>
    public static UICallback Wrap(UICallback made)
    {
        ArgumentNullException.ThrowIfNull(made);
        var wrappers = made.Target is { } target ? ByTarget.GetOrCreateValue(target) : ByStaticType.GetOrCreateValue(made.Method.DeclaringType ?? typeof(FireAndForget));
        lock (wrappers)
        {
            if (!wrappers.TryGetValue(made.Method, out var wrapper))
            {
                wrapper = () => Run(made);
                wrappers.Add(made.Method, wrapper);
            }
            return wrapper;
        }
    }

    private static void Run(UICallback action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private static void Report(Exception error)
    {
        var text = $"A callback made by script code failed: {error}";
        if (Karst.Engine.Threading.MainThread.IsInstalled)
        {
            Karst.Engine.Threading.MainThread.Post(() =>
            {
                Karst.Engine.Logging.EngineLog.Error(text);
                DevelopmentRun.Current?.Errors.Add(error, "a callback made by script code");
            });
        }
        else
        {
            Karst.Engine.Logging.EngineLog.Error(text);
        }
    }
}
