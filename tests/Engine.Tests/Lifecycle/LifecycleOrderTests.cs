/*
 * Checks the order in which the engine calls the lifecycle methods of behaviours, and how it steps
 * time. Recorder components append each call to the static CallLog, the host advances frames
 * through Step, and the tests compare the log with the expected sequence. Many tests clear the log
 * midway so that setup calls do not mix with those under test. Nothing runs between steps except
 * what a call such as AddComponent, SetActive or DestroyImmediate triggers at once.
 */
using Karst.Engine.Hosting;
using Karst.Engine.Tests.Support;
using Karst.Engine.Timing;

namespace Karst.Engine.Tests.Lifecycle;

public sealed class LifecycleOrderTests : IDisposable
{
    /// <summary>
    /// The frame delta equals the fixed step of 0.02 s, so by default each frame holds one
    /// FixedUpdate.
    /// </summary>
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.02);

    /// <summary>
    /// xUnit creates a new instance for each test, so this empties the static log before each one.
    /// </summary>
    public LifecycleOrderTests() => CallLog.Clear();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The label is set only after AddComponent returns. On an active object Awake and OnEnable
    /// have already been logged as "r." by then; on an inactive one they are still to come and
    /// carry the label.
    /// </summary>
    private static Recorder Add(SceneObject obj, string label)
    {
        var r = obj.AddComponent<Recorder>();
        r.Label = label;
        return r;
    }

    [Fact]
    public void Frame_runs_awake_enable_start_fixed_update_late_then_destroy_at_end_of_frame()
    {
        var obj = new SceneObject("o");
        obj.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before the label is set.
        Assert.Equal(["r.Awake", "r.OnEnable"], CallLog.Calls);
        obj.GetComponent<Recorder>()!.Label = "a";
        CallLog.Clear();

        host.Step();
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], CallLog.Calls);

        CallLog.Clear();
        EngineObject.Destroy(obj);
        // Destroy only marks the object. The following step still runs its full round of updates,
        // and the teardown comes at the end of that frame.
        Assert.False(obj.IsDestroyed);
        host.Step();
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], CallLog.Calls);
        Assert.True(obj.IsDestroyed);
        Assert.False(EngineObject.IsAlive(obj));
        Assert.False(EngineObject.IsAlive(obj.GetComponent<Recorder>()));
    }

    [Fact]
    public void Activation_propagates_parents_first_and_awake_waits_for_first_activation()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        // The parent is inactive, so both objects are inactive in the hierarchy and even Awake is
        // held back.
        Assert.Empty(CallLog.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], CallLog.Calls);
        CallLog.Clear();

        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], CallLog.Calls);
        // ActiveSelf is the child's own flag, which the parent does not touch; ActiveInHierarchy
        // also depends on the ancestors.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        CallLog.Clear();

        host.Step();
        Assert.Empty(CallLog.Calls);
        parent.SetActive(true);
        host.Step();
        // Awake is missing because it ran at the first activation. Start is present because the
        // objects were deactivated before any frame could run it.
        Assert.Equal(["p.OnEnable", "c.OnEnable", "p.Start", "c.Start", "p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], CallLog.Calls);
    }

    [Fact]
    public void Disabled_behaviour_is_awakened_but_starts_only_when_enabled()
    {
        var obj = new SceneObject("o");
        obj.SetActive(false);
        // Adding to an inactive object delays Awake, which leaves time to disable the behaviour
        // before anything runs.
        var r = Add(obj, "r");
        r.Enabled = false;
        obj.SetActive(true);
        host.Step();
        Assert.Equal(["r.Awake"], CallLog.Calls);
        CallLog.Clear();

        r.Enabled = true;
        host.Step();
        Assert.Equal(["r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], CallLog.Calls);
        CallLog.Clear();
        r.Enabled = false;
        r.Enabled = true;
        host.Step();
        // Enabling again repeats OnEnable but not Start, which runs once per behaviour.
        Assert.Equal(["r.OnDisable", "r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate"], CallLog.Calls);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_and_destroy_immediate_is_synchronous()
    {
        var obj = new SceneObject("o");
        var spawner = obj.AddComponent<Spawner>();
        // In this frame the spawner's Update adds the Recorder. Its Start is then expected in the
        // second step, after the log is cleared, and before its first Update.
        host.Step();
        CallLog.Clear();
        host.Step();
        Assert.Equal(["r.FixedUpdate", "r.Update", "r.LateUpdate"], CallLog.Calls.Where(c => c.StartsWith("r.", StringComparison.Ordinal) && !c.Contains("Start")).Take(3));
        Assert.Contains("r.Start", CallLog.Calls);
        Assert.True(CallLog.Calls.IndexOf("r.Start") < CallLog.Calls.IndexOf("r.Update"));

        CallLog.Clear();
        // No step follows: the callbacks must already be in the log when the call returns.
        EngineObject.DestroyImmediate(spawner.Spawned);
        Assert.Equal(["r.OnDisable", "r.OnDestroy"], CallLog.Calls);
        Assert.Null(obj.GetComponent<Recorder>());
    }

    [Fact]
    public void Hierarchy_destroy_disables_everything_before_any_on_destroy()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        CallLog.Clear();
        EngineObject.DestroyImmediate(parent);
        // The whole tree is disabled first, parent before child, so at the time of the first
        // OnDestroy no behaviour in it is still enabled.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], CallLog.Calls);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("p"));
    }

    [Fact]
    public void Application_events_reach_enabled_behaviours_only()
    {
        var a = Add(new SceneObject("a"), "a");
        var b = Add(new SceneObject("b"), "b");
        host.Step();
        b.Enabled = false;
        CallLog.Clear();
        Application.RaiseFocus(false);
        Application.RaisePause(true);
        host.Quit();
        // b was disabled after its start, so it gets none of the three events.
        Assert.Equal(["a.Focus(False)", "a.Pause(True)", "a.Quit"], CallLog.Calls);
        Assert.False(Application.IsFocused);
        GC.KeepAlive(a);
    }

    /// <summary>
    /// Expected steps are frames * delta * scale / 0.02. For example, 4 frames of 0.05 s make 0.2
    /// s, or 10 steps, and 10 frames of 0.02 s at half speed make 0.1 s, or 5 steps.
    /// </summary>
    [Theory]
    // frame delta, time scale, frames, expected fixed steps (fixed step 0.02 s)
    [InlineData(0.02, 1.0, 10, 10)]
    [InlineData(0.05, 1.0, 4, 10)]
    [InlineData(0.01, 1.0, 10, 5)]
    [InlineData(0.02, 0.5, 10, 5)]
    [InlineData(0.02, 2.0, 10, 20)]
    [InlineData(0.02, 0.0, 10, 0)]
    [InlineData(1.0, 1.0, 2, 33)] // each frame is capped at a third of a second: 2/3 s hold 33 steps
    public void Fixed_steps_accumulate_scaled_time(double frameDelta, float scale, int frames, int expected)
    {
        host.FrameDelta = frameDelta;
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        Time.TimeScale = scale;
        host.Step(frames);
        Assert.Equal(expected, counter.Steps);
        // Inside FixedUpdate, DeltaTime gives the fixed step, whatever the frame delta or the time
        // scale.
        Assert.All(counter.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_time_but_not_unscaled()
    {
        host.Step(5);
        Time.TimeScale = 0;
        var before = Time.ScaledTime;
        host.Step(5);
        Assert.Equal(before, Time.ScaledTime);
        // Unscaled time covers all ten frames, 10 * 0.02 = 0.2 s, though scaled time stopped after
        // five.
        Assert.Equal(0.2f, Time.UnscaledTime, 4);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(10, Time.FrameCount);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_others_still_run()
    {
        using var memory = new LogCapture();
        // The throwing behaviour is added first, so the good one shows that the frame goes on
        // after the exception.
        new SceneObject("bad").AddComponent<Thrower>();
        Add(new SceneObject("good"), "g");
        host.Step();
        Assert.Contains("g.Update", CallLog.Calls);
        Assert.Contains(memory.Messages(Karst.Engine.Logging.LogLevel.Error), m => m.Contains("Update of 'bad'", StringComparison.Ordinal));
    }

    private sealed class Spawner : Behaviour
    {
        public Recorder? Spawned;

        private void Update()
        {
            // The check limits the spawner to one Recorder; without it each frame would add
            // another.
            if (Spawned is null)
            {
                Spawned = SceneObject.AddComponent<Recorder>();
            }
        }
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public List<float> Deltas = [];

        private void FixedUpdate()
        {
            Steps++;
            Deltas.Add(Time.DeltaTime);
        }
    }

    private sealed class Thrower : Behaviour
    {
        private void Update() => throw new InvalidOperationException("boom");
    }
}
