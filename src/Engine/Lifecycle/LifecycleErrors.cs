using Karst.Engine.Logging;

namespace Karst.Engine.Lifecycle;

/// <summary>Reports an exception thrown by a callback; the engine carries on with the next one.</summary>
internal static class LifecycleErrors
{
    public static void Report(EngineObject target, string callback, Exception error)
    {
        CallbackErrors.Raise(target, callback, error);
        var where = target is Component c && c.IsAttached ? $"'{c.SceneObject.Name}' ({c.GetType().FullName})" : target.ToString();
        EngineLog.Error($"{callback} of {where} failed: {error}");
    }
}
