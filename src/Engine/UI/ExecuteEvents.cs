namespace Karst.Engine.UI;

/// <summary>Sends an event to the handlers of a scene object, or of the nearest object above it that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target is null || !EngineObject.IsAlive(target) || !target.ActiveInHierarchy)
        {
            return false;
        }
        var handled = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is T handler && component is not Behaviour { Enabled: false } && !component.IsDestroyed)
            {
                call(handler);
                handled = true;
            }
        }
        return handled;
    }

    /// <summary>The object itself or its nearest parent with an enabled handler of type <typeparamref name="T"/>; none if there is none.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is T && component is not Behaviour { Enabled: false } && !component.IsDestroyed)
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }

    /// <summary>Sends to the nearest handler at or above <paramref name="start"/>; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        return Execute(target, call) ? target : null;
    }
}
