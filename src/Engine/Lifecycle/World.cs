using Karst.Engine.Physics;
using Karst.Engine.Routines;
using Karst.Engine.Scenes;
using Karst.Engine.Tweening;

namespace Karst.Engine.Lifecycle;

/// <summary>
/// Everything one running engine holds: the lifecycle lists, pending destroys, routines, scenes, tweens and physics.
/// A host makes a fresh world when it starts; there is one current world per process.
/// </summary>
internal sealed class World
{
    private static World? current;

    public World()
    {
        Lifecycle = new LifecycleDispatcher(this);
        Destroyer = new Destroyer(this);
        Routines = new RoutineScheduler();
        Scenes = new SceneRegistry();
        Tweens = new TweenRunner();
        Physics = new PhysicsWorld();
    }

    /// <summary>The running world; one is made on first use so that objects can exist before a host starts.</summary>
    public static World Current => current ??= new World();

    public static void Replace(World? world) => current = world;

    public LifecycleDispatcher Lifecycle { get; }

    public Destroyer Destroyer { get; }

    public RoutineScheduler Routines { get; }

    public SceneRegistry Scenes { get; }

    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
}
