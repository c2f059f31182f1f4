using System.Collections;
using System.Reflection;
using Karst.Engine.Logging;
using Karst.Engine.Routines;

namespace Karst.Engine;

public abstract partial class Behaviour
{
    private List<(string Name, Routine Routine)>? invokes;

    /// <summary>
    /// Calls the parameterless method named <paramref name="methodName"/> (any visibility, inherited
    /// included) once <paramref name="time"/> seconds of scaled game time have passed. The call is a
    /// routine of this behaviour: it is dropped when the behaviour is destroyed or its object deactivated.
    /// A name the type lacks is logged and nothing is scheduled. Main thread.
    /// </summary>
    public void Invoke(string methodName, float time) => ScheduleInvoke(methodName, time, null);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds until cancelled.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="repeatRate"/> is not positive.</exception>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(repeatRate);
        ScheduleInvoke(methodName, time, repeatRate);
    }

    /// <summary>Drops every pending call made with <see cref="Invoke"/> or <see cref="InvokeRepeating"/>.</summary>
    public void CancelInvoke() => CancelInvokes(null);

    /// <summary>Drops the pending calls of one method name.</summary>
    public void CancelInvoke(string methodName) => CancelInvokes(methodName ?? throw new ArgumentNullException(nameof(methodName)));

    /// <summary>True while a call made with <see cref="Invoke"/> or <see cref="InvokeRepeating"/> is pending.</summary>
    public bool IsInvoking() => PendingInvokes(null);

    /// <summary>True while a call of that method name is pending.</summary>
    public bool IsInvoking(string methodName) => PendingInvokes(methodName ?? throw new ArgumentNullException(nameof(methodName)));

    private void ScheduleInvoke(string methodName, float time, float? repeatRate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (FindInvokable(GetType(), methodName) is not { } method)
        {
            EngineLog.Error($"Invoke: {GetType().FullName} has no method {methodName}() to call.");
            return;
        }
        invokes ??= [];
        invokes.RemoveAll(i => i.Routine.IsDone);
        invokes.Add((methodName, StartRoutine(CallAfter(method, time, repeatRate))));
    }

    private IEnumerator CallAfter(MethodInfo method, float time, float? repeatRate)
    {
        yield return new WaitForSeconds(time);
        while (true)
        {
            method.Invoke(this, BindingFlags.DoNotWrapExceptions, null, null, null);
            if (repeatRate is not { } rate)
            {
                yield break;
            }
            yield return new WaitForSeconds(rate);
        }
    }

    private void CancelInvokes(string? methodName)
    {
        if (invokes is null)
        {
            return;
        }
        foreach (var (name, routine) in invokes)
        {
            if (methodName is null || name == methodName)
            {
                routine.Stop();
            }
        }
        invokes.RemoveAll(i => i.Routine.IsDone);
    }

    private bool PendingInvokes(string? methodName) =>
        invokes is not null && invokes.Exists(i => !i.Routine.IsDone && (methodName is null || i.Name == methodName) && IsRunning(i.Routine));

    // A routine whose owner was deactivated or destroyed is never resumed, even before the scheduler drops it.
    private static bool IsRunning(Routine routine) => !routine.Owner.IsDestroyed && routine.Owner.IsAttached && routine.Owner.SceneObject.ActiveInHierarchy;

    private static MethodInfo? FindInvokable(Type type, string name)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (t.GetMethod(name, Declared, Type.EmptyTypes) is { IsGenericMethodDefinition: false } method)
            {
                return method;
            }
        }
        return null;
    }
}
