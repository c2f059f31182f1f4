/*
 * Tests the base class of entities whose model arrives later than the entity is made. Until then,
 * position, rotation, scale and layer are held in the entity, and calls that need the model wait
 * in EventQueues; on arrival the settings are applied and the queue runs in order.
 * InstantiateModel borrows the model from the AddressMgr pool, Reset gives it back and Dispose
 * destroys it. Several tests first use the entity without a model, then step the world until
 * ModelReady and compare the two sides.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Rendering;
using static Karst.Tests.Assets.ShellWorld;

namespace Karst.Tests.Assets;

public sealed class EntityBaseTests : IDisposable
{
    private readonly ShellWorld world = new();

    /// <summary>
    /// The tests expect models under RootTools.Pool, so the scene roots are set up before an entity
    /// is made.
    /// </summary>
    public EntityBaseTests() => world.SceneRoots();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Inside this class the name hides the address constant Monster of ShellWorld, which is why
    /// the tests write ShellWorld.Monster in full.
    /// </summary>
    private sealed class Monster : EntityBase
    {
        /// <summary>
        /// No code here assigns this field or body: EntityBase fills them by name, so renaming
        /// either means changing the strings passed in the tests.
        /// </summary>
        private MeshRenderer? renderer;
        private Karst.Engine.Physics.SphereCollider? body;

        public MeshRenderer? Renderer => renderer;

        public Karst.Engine.Physics.SphereCollider? Body => body;
    }

    [Fact]
    public void Settings_given_early_are_held_then_applied_and_afterwards_read_from_the_model()
    {
        var entity = new Monster();
        // -1 marks a layer that has not been set.
        Assert.Equal(-1, entity.layer);
        entity.position = new Vector3(4, 0, 4);
        entity.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        entity.layer = AppLayers.Entity;
        entity.localScale = new Vector3(2, 2, 2);
        entity.InstantiateModel(ShellWorld.Monster);
        Assert.Equal((new Vector3(4, 0, 4), AppLayers.Entity), (entity.position, entity.layer));

        world.Until(() => entity.ModelReady);
        var model = entity.transform!;
        Assert.Same(RootTools.Pool, model.Parent);
        Assert.Equal(new Vector3(4, 0, 4), model.Position);
        // The dot product of two unit quaternions is 1 for the same rotation; the margin allows
        // for rounding.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1), model.Rotation) > 0.9999f);
        Assert.Equal((AppLayers.Entity, new Vector3(2, 2, 2)), (entity.gameObject!.Layer, model.LocalScale));
        // Moved behind the entity's back, to show that the getter now reads the model and not the
        // held value.
        model.Position = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(9, 9, 9), entity.position);
    }

    [Fact]
    public void Queued_work_runs_in_order_on_arrival_and_work_asked_for_meanwhile_runs_at_once()
    {
        var order = new List<string>();
        var (first, second) = (new SceneObject("first").Transform, new SceneObject("second").Transform);
        var entity = new Monster();
        entity.SetParent(first, false);
        entity.AddEvent(() =>
        {
            order.Add("a");
            // Added while the queue is running. The model is there by then, so it runs at once and
            // b comes before c instead of at the end.
            entity.AddEvent(() => order.Add("b"));
        });
        entity.SetParent(second, false);
        // The text is built when the action runs, so it names the parent in force at that point of
        // the queue, after the second SetParent.
        entity.AddEvent(() => order.Add($"c under {entity.transform!.Parent!.Name}"));
        entity.GetComponent<MeshRenderer>(entity, "renderer");
        entity.AddComponent<Karst.Engine.Physics.SphereCollider>(entity, "body");
        entity.InstantiateModel(ShellWorld.Monster);
        Assert.Empty(order);

        world.Until(() => entity.ModelReady);
        Assert.Equal(["a", "b", "c under second"], order);
        Assert.Same(entity.gameObject!.GetComponent<MeshRenderer>(), entity.Renderer);
        Assert.NotNull(entity.Body);
        Assert.Empty(entity.EventQueues);
    }

    [Fact]
    public void A_parent_asked_for_early_gets_the_held_position_as_a_local_one()
    {
        var holder = new SceneObject("holder").Transform;
        holder.Position = new Vector3(10, 0, 0);
        var entity = new Monster { position = new Vector3(1, 0, 0) };
        entity.SetParent(holder, false);
        entity.InstantiateModel(ShellWorld.Monster);
        world.Until(() => entity.ModelReady);
        // The held (1, 0, 0) counts from the holder at x = 10, which gives 11 in world space.
        Assert.Equal(new Vector3(1, 0, 0), entity.transform!.LocalPosition);
        Assert.Equal(new Vector3(11, 0, 0), entity.position);
    }

    [Fact]
    public void Reset_before_arrival_gives_the_loading_record_back_and_keeps_the_queue_for_the_next_model()
    {
        var ran = new List<string>();
        var entity = new Monster();
        entity.AddEvent(() => ran.Add("queued before the reset"));
        entity.InstantiateModel(ShellWorld.Monster);
        var record = entity.m_AddressGObj!;
        entity.Reset();
        Assert.Equal((AddressGObj.AssetState.Reset, false), (record.m_AssetState, entity.ModelReady));
        // With the model gone the entity holds a position again, and Reset sets it to the parking
        // place.
        Assert.Equal(Park, entity.position);
        Assert.Equal(2, entity.EventQueues.Count);

        world.Host.Step(3);
        // The load has finished in these frames, but its record was given back, so the arrival did
        // not run the entity's queue.
        Assert.Empty(ran);
        // The next model is the parked one, handed over at once.
        entity.InstantiateModel(ShellWorld.Monster);
        Assert.True(entity.ModelReady);
        Assert.Equal(["queued before the reset"], ran);
        Assert.Same(RootTools.Pool, entity.transform!.Parent);
    }

    [Fact]
    public void Reset_and_Dispose_end_the_model_and_warn_when_there_is_no_record()
    {
        var entity = new Monster();
        entity.InstantiateModel(ShellWorld.Monster);
        world.Until(() => entity.ModelReady);
        // Kept in a local because Reset clears the entity's own reference.
        var model = entity.gameObject!;
        entity.Reset();
        Assert.Equal((Park, null, false), (model.Transform.Position, entity.gameObject, entity.ModelReady));
        Assert.Equal(Park, entity.position);

        entity.InstantiateModel(ShellWorld.Monster);
        // The pool returns the model just given back, in the same call and without a frame.
        Assert.Same(model, entity.gameObject);
        entity.Dispose();
        world.Host.Step();
        Assert.False(EngineObject.IsAlive(model));

        // Dispose has dropped the record, so both calls only warn. The two expected texts differ
        // by a space at the end, which also tells that Reset warned first.
        entity.Reset();
        entity.Dispose();
        Assert.Equal(["m_AddressGObj  == null  Checking !!!", "m_AddressGObj  == null  Checking !!! "], world.Log.Warnings);
        // Without a model there is no transform to convert with, so the call throws rather than
        // returning a made-up direction.
        Assert.Throws<InvalidOperationException>(() => entity.InverseTransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void Fields_are_set_by_name_only_among_the_non_public_fields_of_the_entity_s_own_class()
    {
        var entity = new Monster();
        var renderer = new SceneObject("r").AddComponent<MeshRenderer>();
        entity.SetFieldValue(entity, "renderer", renderer);
        Assert.Same(renderer, entity.Renderer);

        // m_AddressGObj is declared by the base class, so it is not found.
        var e = Assert.Throws<MissingFieldException>(() => entity.SetFieldValue(entity, "m_AddressGObj", null));
        // The odd spacing is part of the expected message, and FullName includes the enclosing
        // test class because Monster is nested.
        Assert.Equal($"Cant Find Field m_AddressGObj In {typeof(Monster).FullName} ,Field Need  DeclaredOnly | NonPublic | Instance", e.Message);
    }
}
