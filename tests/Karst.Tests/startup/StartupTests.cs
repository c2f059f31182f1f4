/*
 * Follows the start-up from loading the script assembly to the running bridge, and checks what is
 * left behind when a step fails. HotFixRun.Load brings the assembly in and Start lets the bridge
 * call the scripts, so a test that is only about loading stops after Load. Results are read from
 * MainScript.Success, which is static and describes the latest load, and from the texts in
 * run.Log. Some tests replace process-wide state (the binder helper, the player settings, an
 * environment variable) and must put it back in a finally block, or later tests would start from
 * it.
 */
using Karst.Engine.Tweening;
using Karst.ScriptRuntime.Tests.Support;
using Karst.Tests.startup.Support;

namespace Karst.Tests.startup;

/// <summary>The whole start-up as the update flow runs it: load (glue, weave), class binding, the bridge.</summary>
public sealed class StartupTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_up_in_either_mode_ends_with_the_bridge_running_the_scripts_Awake_and_Update_after_the_timers(bool runtimeMode)
    {
        using var run = new HotFixRun().Load(GlueScript.Compiled, runtimeMode);
        // Checked before Start, so that a failed load is reported with its logged errors and not
        // as a missing callback further on.
        Assert.True(MainScript.Success, string.Join("\n", run.Log.Errors));
        run.Start();

        // This is the script's own static list, not a copy: the later comparison sees what the
        // frames have added without fetching it again.
        var calls = run.Static<List<string>>("HotUpdateScripts.Frame.Time.HotTimeBehaviour", "Calls");
        Assert.Equal(["Awake", "OnEnable"], calls);
        run.Host.Step(2);
        Karst.Engine.Application.RaiseFocus(false);

        // In both frames the timer entry stands before Update. It is there at all only if the
        // timer service was running when the script's Awake registered its event. FixedUpdate
        // occurs once in the two frames.
        Assert.Equal(["Awake", "OnEnable", "timer", "Update", "LateUpdate", "FixedUpdate", "timer", "Update", "LateUpdate", "Focus False"], calls);
        var bridge = Karst.Engine.SceneObject.Find(nameof(TimeBehaviour))!;
        Assert.Equal("KeepAcrossScenes", bridge.Scene!.Name);
        // Development mode loads the symbols beside the build; the stack of a script log then has files and lines.
        Assert.Equal(!runtimeMode, run.Main._pdb is not null);
    }

    [Fact]
    public void The_glue_registers_every_family_in_order()
    {
        using var run = new HotFixRun().Load(GlueScript.Compiled);
        var domain = run.Domain;

        // The order counts as well as the content: this compares the registered adaptors one by
        // one with AdaptorOrder.
        Assert.Equal(AdaptorOrder, domain.CrossBindingAdaptors.Select(a => a.GetType()));
        // The glue lists its adaptors: a new one declared in the shell must be added to the list.
        var declared = typeof(MainScript).Assembly.GetTypes().Where(t => typeof(ScriptRuntime.Registration.CrossBindingAdaptor).IsAssignableFrom(t) && !t.IsAbstract);
        // Both sides are sorted by name because reflection promises no useful order. The
        // comparison is thus about which adaptors exist, and the one above about their order.
        Assert.Equal(AdaptorOrder.Order(TypeNames), declared.Order(TypeNames));
        // The script classes are matched through what they derive from or implement: Lifecycle
        // through Behaviour, Countdown through IEnumerator.
        Assert.IsType<ComponentAdapter>(domain.FindCrossBindingAdaptor(domain.LoadedTypes["Game.Lifecycle"].ReflectionType));
        Assert.IsType<EnumeratorAdapter>(domain.FindCrossBindingAdaptor(domain.LoadedTypes["Game.Countdown"].ReflectionType));
        Assert.Equal(35 + 30, domain.DelegateShapes.Count);
        // The realtime clients' shapes: the WebSocket message after (int64), the socket event after (object array).
        var shapes = domain.DelegateShapes.Select(s => s.ParameterTypes.ToArray()).ToList();
        // Finds the shape that takes one long and checks its neighbour, so the check holds
        // wherever the pair stands in the list. A shape inserted between the two breaks it.
        Assert.Equal([typeof(object), typeof(WebSocketMessageEventArgs)], shapes[shapes.FindIndex(s => s.SequenceEqual([typeof(long)])) + 1]);
        Assert.Equal([typeof(SocketIOEvent)], shapes[shapes.FindIndex(s => s.SequenceEqual([typeof(object[])])) + 1]);
        // The physics contact shapes sit between the pointer event's and the 3D vector's.
        var pointer = domain.DelegateShapes.ToList().FindIndex(s => s.ParameterTypes.SequenceEqual([typeof(Karst.Engine.UI.PointerEventData)]));
        Assert.Equal(
            [[typeof(Karst.Engine.Physics.Collision)], [typeof(Karst.Engine.Physics.Collider)], [typeof(System.Numerics.Vector3)]],
            domain.DelegateShapes.Skip(pointer + 1).Take(3).Select(s => s.ParameterTypes.ToArray()));
        Assert.Equal([typeof(System.Numerics.Vector3), typeof(System.Numerics.Quaternion), typeof(System.Numerics.Vector2)], domain.BoundValueTypes);
        // The shell's tween callbacks and the pool's callback are converted: a script lambda handed to them stays the script's.
        Assert.IsType<Tweener<float>>(Tweens.To(() => 0f, _ => { }, 1f, 1f));
    }

    /// <summary>
    /// The expected order of registration. A new adaptor has to be entered here at the place where
    /// the glue registers it.
    /// </summary>
    private static readonly Type[] AdaptorOrder =
        [typeof(EnumeratorAdapter), typeof(ExceptionAdapter), typeof(AsyncStateMachineAdaptor), typeof(ComponentAdapter), typeof(IMessageAdaptor)];

    /// <summary>
    /// Ordinal comparison keeps the sorting independent of the machine's culture.
    /// </summary>
    private static readonly Comparer<Type> TypeNames = Comparer<Type>.Create((a, b) => string.CompareOrdinal(a.FullName, b.FullName));

    [Fact]
    public void A_glue_step_that_throws_stops_the_start_up_with_its_error_and_leaves_the_load_unsuccessful()
    {
        // The instance is static, so it has to be set before Load, whose glue step calls Register
        // on it, and reset in the finally block. The run is declared inside the try and is
        // therefore disposed before that reset.
        RegisterValueTypeBinderHelper.Instance = new FailingBinders();
        try
        {
            using var run = new HotFixRun();

            var error = Assert.Throws<InvalidOperationException>(() => run.Load(GlueScript.Compiled));

            Assert.Equal(FailingBinders.Message, error.Message);
            Assert.False(MainScript.Success);
        }
        finally
        {
            RegisterValueTypeBinderHelper.Instance = null;
        }
    }

    [Fact]
    public void A_type_that_cannot_load_takes_the_failure_path_with_the_retry_without_symbols()
    {
        // Built against a shell whose listener interface has one member: the real one has four, so the class cannot load.
        var shell = ScriptCompiler.CompileLibrary(
            "Karst",
            "namespace Karst { public interface IEventLister { void ProcessEvent(object message); } }",
            ScriptCompiler.VersionOf(typeof(MainScript).Assembly));
        // The replaced reference lets the class compile with a single method. It is given the
        // version of the real shell assembly, so the reference resolves to that one at load time,
        // where three members are missing.
        var script = ScriptCompiler.Compile(
            "public sealed class Listener : Karst.IEventLister { public void ProcessEvent(object message) { } }",
            replaceReferences: [shell]);
        using var run = new HotFixRun();

        // Development mode is needed to reach the retry, since it is the one that loads symbols.
        // Unlike a throwing glue step, this failure doesn't leave Load as an exception.
        run.Load(script, runtimeMode: false);

        Assert.False(MainScript.Success);
        // Two load errors, one from the try with symbols and one from the try without them. The
        // messages about unusable symbols and about the final failure come once each.
        Assert.Equal(2, run.Log.Errors.Count(e => e.Contains(MainScript.LoadErrorMessage, StringComparison.Ordinal)));
        Assert.Contains(run.Log.Errors, e => e.Contains("Preparing the script assembly failed", StringComparison.Ordinal));
        Assert.Single(run.Log.Errors, e => e.Contains(MainScript.PdbUnusableMessage, StringComparison.Ordinal));
        Assert.Single(run.Log.Errors, e => e.Contains(MainScript.LoadFailedMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void The_second_start_of_the_same_package_loads_the_cached_woven_image_and_a_damaged_cache_is_rebuilt()
    {
        using var run = new HotFixRun().Load(GlueScript.Compiled);
        var cache = Path.Combine(Karst.Engine.Application.PersistentDataPath, MainScript.WovenImageFolder);
        var entry = Assert.Single(Directory.GetFiles(cache));
        Assert.Contains(run.Log.All, l => l.Contains("sites woven", StringComparison.Ordinal));

        // Cleared before each further load, so that a matching line can only come from that load.
        // Otherwise the "sites woven" line of the first one would satisfy the last check.
        run.Log.Clear();
        run.Main.LoadHotFixAssembly();
        Assert.True(MainScript.Success);
        Assert.Contains(run.Log.All, l => l.Contains("woven image from the cache", StringComparison.Ordinal));
        // The cached image carries the convertors: a script lambda still comes back wrapped.
        var callback = (Karst.Engine.UI.UICallback)run.Domain.Invoke(run.Domain.LoadedTypes["Game.Calls"].GetMethod("Throwing", 0), null)!;
        // The lambda throws, and the test passes this line only because the wrapper keeps the
        // exception from the caller.
        callback();

        var bytes = File.ReadAllBytes(entry);
        // Flips the bits of one byte near the end, for example 0x0F to 0xF0. The length stays the
        // same, so it takes the hash to notice the damage.
        bytes[^10] ^= 0xFF;
        File.WriteAllBytes(entry, bytes);
        run.Log.Clear();
        run.Main.LoadHotFixAssembly();

        Assert.True(MainScript.Success);
        Assert.Contains(run.Log.Warnings, w => w.Contains("do not match their hash", StringComparison.Ordinal));
        Assert.Contains(run.Log.All, l => l.Contains("sites woven", StringComparison.Ordinal));
        // The variable holds the damaged bytes, so a difference shows that the rebuilt image was
        // written over the same cache entry.
        Assert.NotEqual(bytes, File.ReadAllBytes(entry));
    }

    [Fact]
    public void Unreadable_player_settings_leave_the_log_off_do_not_throw_and_are_reported_by_the_load()
    {
        using var run = new HotFixRun();
        // Dropping the current settings makes the new component read them again, now from a path
        // in the run's folder where no file was made.
        PlayerSettings.Current = null!;
        var missing = Path.Combine(run.Folder.Path, "absent.json");
        Environment.SetEnvironmentVariable(PlayerSettings.EnvironmentVariable, missing);
        try
        {
            // Switched on first, so that the false seen below is the effect of adding the
            // component.
            Karst.Engine.Logging.EngineLog.Enabled = true;
            var main = new Karst.Engine.SceneObject("Other").AddComponent<MainScript>();

            Assert.False(Karst.Engine.Logging.EngineLog.Enabled);
            Assert.Contains(missing, main.SettingsProblem);
            // The log must be on again before Load, or the error that reports the settings problem
            // would not reach run.Log.
            Karst.Engine.Logging.EngineLog.Enabled = true;
            main.Load();

            Assert.False(MainScript.Success);
            Assert.Contains(run.Log.Errors, e => e.Contains(MainScript.SettingsUnreadableMessage, StringComparison.Ordinal) && e.Contains(missing, StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable(PlayerSettings.EnvironmentVariable, null);
            Karst.Tests.Support.TestSettings.Install();
        }
    }

    /// <summary>
    /// Stands in for the glue's binder step and fails there. Message is shared with the test, which
    /// can so tell this exception from another InvalidOperationException.
    /// </summary>
    private sealed class FailingBinders : RegisterValueTypeBinderHelper
    {
        public const string Message = "value-type binders cannot be registered";

        public override void Register(Karst.ScriptRuntime.Domain.ScriptDomain appdomain) => throw new InvalidOperationException(Message);
    }
}
