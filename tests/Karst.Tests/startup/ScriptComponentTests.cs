/*
 * Checks script components from end to end. A test makes engine objects, goes through run.Call
 * into the static methods of the compiled script's Calls class, and so reaches the engine
 * functions from script code as a game would. Time moves on only when the test steps run.Host, so
 * what a script has noted before and after a step shows which frame caused it. The script objects
 * keep their notes in lists and counters of their own, which Seen, Fired and HotFixRun.Field read
 * by field name. Time scale, waits and pending calls are static engine or shell state rather than
 * part of the test object.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Physics;
using Karst.Engine.Timing;
using Karst.Tests.startup.Support;

namespace Karst.Tests.startup;

/// <summary>Script components carried by the component adaptor, driven by the engine's frames, through the redirected engine functions.</summary>
public sealed class ScriptComponentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so the load and
    /// the start are done afresh before the test body and Dispose ends that run after it.
    /// </summary>
    private readonly HotFixRun run = new HotFixRun().Load(GlueScript.Compiled).Start();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Lifecycle and Clumsy leave their list null until the first note, so null is read as an empty
    /// list. The field is looked up by name on the runtime type: the script class must have a
    /// public field called Seen.
    /// </summary>
    private static List<string> Seen(object script) => (List<string>?)script.GetType().GetField("Seen")!.GetValue(script) ?? [];

    [Fact]
    public void A_script_component_gets_every_callback_in_the_engines_order()
    {
        // Awake and OnEnable have run by the time this call returns, because the object is active.
        // Start is left for the first frame.
        var hero = run.Call("Add", new SceneObject("Hero"))!;
        Assert.Equal(["Awake", "OnEnable"], Seen(hero));

        // Two whole frames come first. Destroy then only marks the object, and the Step after it
        // is needed for OnDisable and OnDestroy to arrive.
        run.Host.Step(2);
        Application.RaiseFocus(false);
        Application.RaisePause(true);
        EngineObject.Destroy(((Component)hero).SceneObject);
        run.Host.Step();

        Assert.Equal(
            ["Awake", "OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate", "Focus False", "Pause True", "OnDisable", "OnDestroy"],
            Seen(hero));
        // Lifecycle notes only its first Update but counts them all: two from Step(2) and one more
        // in the frame that follows Destroy, which makes 3. An immediate destruction would leave
        // 2.
        Assert.Equal(3, HotFixRun.Field<int>(hero, "Updates"));
        // Made without its constructor, which ran right after Awake: the field initialisers hold.
        Assert.Equal(3, HotFixRun.Field<int>(hero, "Speed"));
    }

    [Fact]
    public void A_script_component_on_a_rolled_body_gets_trigger_and_collision_enter_stay_and_exit_and_script_lambdas_hear_them_through_the_helper()
    {
        // A ball rolls along a floor, through a trigger gate, and off the floor's far edge.
        var ball = new SceneObject("Ball");
        // The floor's top is at y = 0 (centre -0.5, height 1), so a ball of radius 0.5 with its
        // centre at 0.5 starts in contact with it. It has to start left of the gate, or trigger
        // enter would not come after collision enter.
        ball.Transform.Position = new Vector3(-1.5f, 0.5f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = true;
        body.Velocity = new Vector3(4, 0, 0);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), trigger: false);
        Box("Gate", new Vector3(0, 0.5f, 0), new Vector3(0.5f, 2, 2), trigger: true);
        var contacts = run.Call("AddContacts", ball)!;
        var heard = new List<string>();
        // Hook registers two collision-enter callbacks and one trigger-exit callback, and they
        // write to this list of the test, not to the script component's own one.
        run.Call("Hook", ball.AddComponent<EngineHelper>(), heard);

        // At a steady 4 units a second the ball touches the gate at x = -0.75 after about 0.19 s,
        // leaves it at x = 0.75 after about 0.56 s and passes the floor's edge at x = 2 after
        // about 0.88 s. Two seconds therefore cover the whole path and the fall.
        run.Host.StepSeconds(2);

        Assert.Equal(
            ["collision enter Floor", "collision stay Floor", "trigger enter Gate", "trigger stay Gate", "trigger exit Gate", "collision exit Floor"],
            HotFixRun.Field<List<string>>(contacts, "Seen"));
        // Contacts lists a repeated text once, so the list above can't show that stay events keep
        // coming. Stays counts both the floor's and the gate's.
        Assert.True(HotFixRun.Field<int>(contacts, "Stays") > 20);
        // The second collision-enter callback replaced the first.
        Assert.Equal(["collision Floor", "trigger Gate"], heard);
        Assert.True(ball.Transform.Position.Y < 0, "the ball fell off the floor");
    }

    /// <summary>
    /// Makes an obstacle without a Rigidbody, so only the ball is moved by the physics. Size is the
    /// full extent: the gate of width 0.5 at x = 0 reaches from -0.25 to 0.25.
    /// </summary>
    private static void Box(string name, Vector3 centre, Vector3 size, bool trigger)
    {
        var box = new SceneObject(name);
        box.Transform.Position = centre;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
    }

    [Fact]
    public void On_an_inactive_object_Awake_and_OnEnable_wait_until_it_is_active_looking_every_20_ms()
    {
        var sleeper = new SceneObject("Sleeper");
        // The object must be inactive before the component is added, otherwise Awake would run
        // inside the Add call.
        sleeper.SetActive(false);
        var script = run.Call("Add", sleeper)!;
        Assert.Empty(Seen(script));

        run.Host.Step(5);
        Assert.Empty(Seen(script));

        sleeper.SetActive(true);
        // The next look comes at most 20 ms later: within four frames of 5 ms; Start follows Awake.
        run.Host.FrameDelta = 0.005;
        // The lower limit of 1 proves that SetActive(true) doesn't wake the script itself, since
        // the loop would then end with 0 frames. The upper limit is 20 ms divided by 5 ms.
        var frames = 0;
        while (Seen(script).Count == 0)
        {
            run.Host.Step();
            frames++;
        }
        Assert.InRange(frames, 1, 4);
        run.Host.Step();
        var seen = Seen(script);
        // Only the first three entries are compared, because Update and the later callbacks may
        // already have been noted. The next check also fails if Update is missing, as IndexOf then
        // gives -1.
        Assert.Equal(["Awake", "OnEnable", "Start"], seen[..3]);
        Assert.True(seen.IndexOf("Update") > 2, string.Join(", ", seen));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_script_component_whose_Awake_throws_is_logged_and_lives_on(bool active)
    {
        var go = new SceneObject("Clumsy");
        go.SetActive(active);

        // Script code's AddComponent returns the object (the constructor ran) instead of throwing.
        var clumsy = run.Call("AddClumsy", go)!;
        // This changes something only in the inactive row, where it ends the wait, so that Awake
        // throws during the steps below and after the constructor. In the active row Awake has
        // already thrown inside AddClumsy.
        go.SetActive(true);
        run.Host.Step(5);

        // On an active object the start-up step, OnEnable included, runs before the constructor.
        Assert.Equal(active ? ["OnEnable", "constructor", "Start", "Update"] : ["constructor", "OnEnable", "Start", "Update"], Seen(clumsy));
        // One entry must hold both the class name and the exception's text, and there must be just
        // one: a failed Awake is not tried again in later frames.
        Assert.Single(run.Log.Errors, e => e.Contains("Game.Clumsy", StringComparison.Ordinal) && e.Contains("clumsy awake", StringComparison.Ordinal));
        Assert.Equal(0, ScriptWaits.Count);
    }

    [Fact]
    public void An_object_destroyed_while_its_script_waits_to_wake_gets_neither_Awake_nor_OnEnable()
    {
        var sleeper = new SceneObject("Sleeper");
        sleeper.SetActive(false);
        var script = run.Call("Add", sleeper)!;

        // Destroyed while still inactive, so the pending wait has to notice that its object is
        // gone. The ten frames give it time to look, and the count of 0 below shows that it ended
        // instead of looking on.
        EngineObject.Destroy(sleeper);
        run.Host.Step(10);

        Assert.Empty(Seen(script));
        Assert.Equal(0, ScriptWaits.Count);
    }

    [Fact]
    public void A_script_class_without_Update_is_looked_up_once_and_never_asked_again()
    {
        // The carrier is built by hand instead of through the script's AddComponent, because the
        // test needs the adaptor itself for its MethodLookups. The script object is made without
        // running a constructor, and it must be set before Awake is called.
        var idle = new SceneObject("Idle").AddComponent<ComponentAdapter.Adaptor>();
        idle.SetScriptObject(run.Domain, run.Domain.AllocateUninitialized(run.Domain.LoadedTypes["Game.Idle"]));
        idle.Awake();
        run.Host.Step(3);
        // The first frames may look up the frame callbacks once. The count taken here is the base
        // that a hundred further frames must not raise.
        var afterFirstFrames = idle.MethodLookups;

        run.Host.Step(100);

        Assert.Equal(afterFirstFrames, idle.MethodLookups);
        // Shows that the adaptor did find and call Awake, so the steady count doesn't come from a
        // carrier that does nothing.
        Assert.True(HotFixRun.Field<bool>(idle.ScriptObject!, "Woke"));
    }

    [Fact]
    public void Script_components_are_found_by_class_by_name_and_through_components()
    {
        var go = new SceneObject("Holder");
        var first = run.Call("Add", go)!;
        // Adds a second Lifecycle through the overload that takes a Type. With two on one object,
        // the single lookups below must give the one added first and GetAll must give both in the
        // order they were added.
        var second = run.Call("AddByType", go, run.Domain.LoadedTypes["Game.Lifecycle"].ReflectionType)!;

        Assert.Same(first, run.Call("Get", go));
        Assert.Same(first, run.Call("GetFrom", go.Transform));
        Assert.Equal([first, second], (object[])run.Call("GetAll", go)!);
        Assert.Same(go.Transform, run.Call("GetEngine", go));
        Assert.Same(go.Transform, run.Call("GetNamed", go, "Transform"));
        Assert.Same(first, run.Call("GetNamed", go, "Lifecycle"));
        Assert.Same(first, run.Call("GetNamed", go, "Game.Lifecycle"));
        // Receiver is a class of the script assembly but is not on this object, so the answer is
        // null and not an exception.
        Assert.Null(run.Call("GetNamed", go, "Receiver"));
        Assert.Null(run.Call("Get", new SceneObject("Empty")));
        Assert.Contains(first, (object[])run.Call("FindAll")!);
        Assert.Equal([first, second], Tools.GetHotComponent(go, "Lifecycle"));
        Assert.Same(go, Tools.FindGOForHotClass(first));
    }

    [Fact]
    public void The_first_script_object_of_a_class_is_found_among_active_objects_or_all()
    {
        // The sleeper is made first on purpose: a search that includes inactive objects returns it
        // before the active one, while the other search has to pass over it.
        var sleeper = new SceneObject("Sleeper");
        sleeper.SetActive(false);
        var asleep = run.Call("Add", sleeper)!;
        var awake = run.Call("Add", new SceneObject("Awake"))!;

        Assert.Same(awake, run.Call("FindFirst", false));
        Assert.Same(asleep, run.Call("FindFirst", true));
    }

    [Fact]
    public void Debug_drawing_asks_script_components_for_their_shapes()
    {
        var marked = new SceneObject("Marked");
        marked.Transform.Position = new Vector3(1, 2, 3);
        run.Call("AddMarker", marked);

        // No frame is stepped here. Collect itself calls the script's OnDrawGizmos, which draws
        // one wire sphere of radius 2 at the object's position.
        var shape = Assert.Single(Karst.Engine.Rendering.Gizmos.Collect());

        Assert.Equal((Karst.Engine.Rendering.GizmoShape.WireSphere, new Vector3(1, 2, 3), 2f), (shape.Shape, shape.A, shape.Radius));
    }

    [Fact]
    public void The_class_lookup_finds_custom_carried_objects_passes_over_destroyed_carriers_and_refuses_a_destroyed_object()
    {
        var go = new SceneObject("Holder");
        var custom = run.Call("AddCustom", go)!;
        var first = run.Call("Add", go)!;
        var second = run.Call("Add", go)!;

        Assert.Same(custom, run.Call("GetCustom", go));
        Assert.Same(first, run.Call("Get", go));
        // Host is the carrier component, so only the first script goes and the object stays with
        // the second. The step is needed because Destroy takes effect during a frame;
        // DestroyImmediate below needs none.
        EngineObject.Destroy(((Component)first).Host);
        run.Host.Step();
        Assert.Same(second, run.Call("Get", go));
        Assert.Null(run.Call("GetCustom", new SceneObject("Plain")));
        EngineObject.DestroyImmediate(go);
        Assert.Throws<NullReferenceException>(() => run.Call("Get", go));
    }

    [Fact]
    public void By_name_messages_reach_script_and_engine_receivers_up_and_down_with_the_redirection_warning()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        var rootReceiver = AddScript(root, "Game.Receiver");
        var childReceiver = AddScript(child, "Game.Receiver");

        run.Call("SendValue", root, "Hit", 7);
        run.Call("Up", child.Transform, "Hit");
        run.Call("Broadcast", root, "Hit", 2);

        // A message with a value calls both overloads of Hit, the one with the parameter first.
        // For the root, SendValue gives "hit 7" and "hit", the upward message from the child gives
        // "hit", and the broadcast gives "hit 2" and "hit". The child isn't reached by the first
        // send, so it has three entries.
        Assert.Equal(["Root hit 7", "Root hit", "Root hit", "Root hit 2", "Root hit"], HotFixRun.Field<List<string>>(rootReceiver, "Got"));
        Assert.Equal(["Child hit", "Child hit 2", "Child hit"], HotFixRun.Field<List<string>>(childReceiver, "Got"));
        Assert.Contains("SendMessage方法被重定向了，会尝试调用热更+本地脚本的'Hit'方法，如果本地没对应，会报错，可忽略", run.Log.Warnings);
        // The engine's own delivery found no engine receiver: with a required receiver it says so.
        Assert.Contains("SendMessage Hit has no receiver!", run.Log.Errors);

        // Clears the missing-receiver error of the first send, so that the check below sees only
        // what the optional receiver leaves in the log.
        run.Log.Clear();
        run.Call("Send", root, "Nobody");
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// The rows follow delay / scale: 2 / 1 = 2 s, 2 / 0.5 = 4 s and 1 / 2 = 0.5 s of real time.
    /// The body looks 0.05 s before that moment and 0.05 s after it.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 2.0)]
    [InlineData(0.5f, 2f, 4.0)]
    [InlineData(2f, 1f, 0.5)]
    public void A_delayed_call_fires_once_the_real_time_reaches_the_delay_divided_by_the_time_scale(float scale, float delay, double realSeconds)
    {
        var timed = AddScript(new SceneObject("Timed"), "Game.Timed");
        Time.TimeScale = scale;
        run.Call("Delay", timed, delay);
        Assert.True((bool)run.Call("Pending", timed)!);

        run.Host.StepSeconds(realSeconds - 0.05);
        Assert.Equal(0, Fired(timed));
        run.Host.StepSeconds(0.1);

        Assert.Equal(1, Fired(timed));
        Assert.False((bool)run.Call("Pending", timed)!);
    }

    [Fact]
    public void Under_time_scale_0_a_delayed_call_waits_until_the_scale_changes()
    {
        var timed = AddScript(new SceneObject("Timed"), "Game.Timed");
        Time.TimeScale = 0f;
        run.Call("Delay", timed, 1f);

        run.Host.StepSeconds(10);
        Assert.Equal(0, Fired(timed));
        Time.TimeScale = 1f;
        // One frame is enough: the ten real seconds spent under scale 0 count, and they are
        // already past the 1 s that is due once the scale is 1.
        run.Host.Step();

        Assert.Equal(1, Fired(timed));
    }

    [Fact]
    public void A_repeating_call_repeats_until_cancelled()
    {
        var timed = AddScript(new SceneObject("Timed"), "Game.Timed");
        run.Call("Repeat", timed, 0.5f, 1f);
        // Calls fall due at 0.5, 1.5 and 2.5 s, so 2.6 s hold three of them. The next would come
        // at 3.5 s, inside the 2 s that are stepped after the cancel.
        run.Host.StepSeconds(2.6);
        Assert.Equal(3, Fired(timed));
        Assert.True((bool)run.Call("AnyPending", timed)!);

        run.Call("CancelAll", timed);
        Assert.False((bool)run.Call("AnyPending", timed)!);
        run.Host.StepSeconds(2);

        Assert.Equal(3, Fired(timed));
    }

    [Fact]
    public void Cancelling_a_method_stops_only_its_latest_registration_whichever_object_made_it()
    {
        var first = AddScript(new SceneObject("First"), "Game.Timed");
        var second = AddScript(new SceneObject("Second"), "Game.Timed");
        run.Call("Delay", first, 1f);
        run.Call("Delay", second, 1f);

        // Both objects registered the same method, Fire, and the second did so last. The cancel
        // asked for through the first object therefore removes the second one's call, and the
        // first one still fires.
        run.Call("Cancel", first);
        run.Host.StepSeconds(1.5);

        Assert.Equal(1, Fired(first));
        Assert.Equal(0, Fired(second));
    }

    [Fact]
    public void A_delayed_call_ends_without_calling_when_its_object_is_destroyed_and_cannot_be_made_on_a_destroyed_one()
    {
        var timed = AddScript(new SceneObject("Timed"), "Game.Timed");
        run.Call("Delay", timed, 1f);
        EngineObject.Destroy(((Component)timed).SceneObject);
        run.Host.StepSeconds(2);

        Assert.Equal(0, Fired(timed));
        // The ended call must also have taken its token out of the shared table, not just have
        // skipped the method.
        Assert.Empty(InvokeRedirections._invokeTokens);
        Assert.Throws<NullReferenceException>(() => run.Call("Delay", timed, 1f));
        Assert.Throws<NullReferenceException>(() => run.Call("Pending", timed));
    }

    [Fact]
    public void A_copy_of_an_object_with_script_components_has_its_own_script_objects_with_the_same_values_started_like_new_ones()
    {
        var original = new SceneObject("Original");
        var hero = (Component)run.Call("Add", original)!;
        // The value must differ from the initialiser's "made", otherwise a copy that was merely
        // constructed would pass as well.
        hero.GetType().GetField("Label")!.SetValue(hero, "edited");
        run.Host.Step();

        var copy = run.Call("Copy", hero)!;

        Assert.NotSame(hero, copy);
        Assert.Equal("edited", HotFixRun.Field<string>(copy, "Label"));
        var copiedObject = ((Component)copy).SceneObject;
        Assert.Equal("Original(Clone)", copiedObject.Name);
        // Single fails if the copied object carries a second script object of the class, for
        // example one left over from copying the carrier.
        Assert.Same(copy, Tools.GetHotComponent(copiedObject, copy.GetType()).Single());
        // Seen was copied shallowly: the copy shares the list, and its start-up adds to it.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Awake", "OnEnable"], Seen(copy));
        Assert.Contains(run.Log.Warnings, w => w.Contains(InstantiateRedirections.CopyWarning, StringComparison.Ordinal));
        var plainCopy = (SceneObject)run.Call("CopyObject", original)!;
        Assert.Single(Tools.GetHotComponent(plainCopy, copy.GetType()));
    }

    /// <summary>
    /// Goes through the overload that takes a name, so type is the full name, such as "Game.Timed".
    /// </summary>
    private object AddScript(SceneObject go, string type) => run.Call("AddNamed", go, type)!;

    private static int Fired(object timed) => HotFixRun.Field<int>(timed, "Fired");
}
