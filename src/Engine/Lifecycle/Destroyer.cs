using Karst.Engine.Logging;
using Karst.Engine.Timing;

namespace Karst.Engine.Lifecycle;

/// <summary>
/// Destroys objects: at the end of the frame (or of the first frame past a delay) for
/// <see cref="EngineObject.Destroy(EngineObject)"/>, at once for <see cref="EngineObject.DestroyImmediate"/>.
/// A scene object goes with its children: first every enabled behaviour of the hierarchy is
/// disabled, then each awakened one gets <c>OnDestroy</c>, parents first.
/// </summary>
internal sealed class Destroyer(World world)
{
    private readonly List<(EngineObject Target, double Due)> pending = [];
    private readonly List<(EngineObject Target, double Due)> due = [];

    public int PendingCount => pending.Count;

    public void Schedule(EngineObject target, float delaySeconds)
    {
        if (target is Component c)
        {
            c.DestroyPending = true;
        }
        pending.Add((target, Time.ScaledTimeAsDouble + Math.Max(0f, delaySeconds)));
    }

    /// <summary>Destroys everything whose time has come; called by the frame loop after the late update.</summary>
    public void EndOfFrame()
    {
        if (pending.Count == 0)
        {
            return;
        }
        var now = Time.ScaledTimeAsDouble;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].Due <= now + 1e-9)
            {
                due.Add(pending[i]);
                pending.RemoveAt(i--);
            }
        }
        foreach (var (target, _) in due)
        {
            if (EngineObject.IsAlive(target))
            {
                DestroyNow(target);
            }
        }
        due.Clear();
    }

    public void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case SceneObject so:
                DestroySceneObject(so);
                break;
            case Transform t:
                EngineLog.Error($"The transform of '{t.Name}' cannot be destroyed on its own: destroy the scene object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                target.IsDestroyed = true;
                target.OnDestroyedByEngine();
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        world.Lifecycle.Destroying(c);
        c.IsDestroyed = true;
        c.AttachedObject?.DetachComponent(c);
        c.OnDestroyedByEngine();
    }

    private void DestroySceneObject(SceneObject root)
    {
        var nodes = root.Transform.Hierarchy(includeInactive: true).Select(t => t.SceneObject).ToArray();

        // Disable the whole hierarchy before any OnDestroy, so no callback sees a half-torn tree.
        foreach (var node in nodes)
        {
            node.SetActiveInHierarchy(false);
        }
        foreach (var node in nodes)
        {
            foreach (var c in node.Components.ToArray())
            {
                if (c is Behaviour b)
                {
                    world.Lifecycle.Deactivate(b);
                }
            }
        }
        foreach (var node in nodes)
        {
            foreach (var c in node.Components.ToArray())
            {
                world.Lifecycle.Destroying(c);
            }
        }
        root.Transform.Parent?.DetachChild(root.Transform);
        root.Transform.ClearParentOnDestroy();
        root.LeaveScene();
        foreach (var node in nodes)
        {
            node.IsDestroyed = true;
            foreach (var c in node.Components)
            {
                c.IsDestroyed = true;
                c.OnDestroyedByEngine();
            }
        }
    }
}
