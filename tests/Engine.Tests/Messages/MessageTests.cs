/*
 * Checks calls to private methods by name: at once through the scene hierarchy, or delayed on
 * scaled time. Receiver records what reached it, and a memory sink collects the errors for calls
 * that found no method. The constructor adds that sink to the static log, so Dispose must remove
 * it before the next test. Frames last 0.1 s, which turns step counts into seconds.
 */
using Karst.Engine.Hosting;
using Karst.Engine.Logging;
using Karst.Engine.Timing;

namespace Karst.Engine.Tests.Messages;

public sealed class MessageTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.1);
    private readonly MemoryLogSink log = new();

    public MessageTests()
    {
        EngineLog.AddSink(log);
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(log);
        host.Dispose();
    }

    private sealed class Receiver : Behaviour
    {
        public List<string> Got { get; } = [];

        public int Fired { get; private set; }

        private void Ping() => Got.Add($"{Name} ping");

        private void Ping(int value) => Got.Add($"{Name} ping {value}");

        private void Fire() => Fired++;
    }

    [Fact]
    public void Messages_reach_the_object_its_ancestors_or_its_active_descendants()
    {
        var root = new SceneObject("Root").AddComponent<Receiver>();
        var child = new SceneObject("Child").AddComponent<Receiver>();
        var hidden = new SceneObject("Hidden").AddComponent<Receiver>();
        child.Transform.SetParent(root.Transform);
        hidden.Transform.SetParent(root.Transform);
        hidden.SceneObject.SetActive(false);

        root.SendMessage("Ping", 1);
        child.SendMessageUpwards("Ping");
        root.SceneObject.BroadcastMessage("Ping", 2);
        // No Ping overload takes a string, so the call falls back to the one without parameters
        // and adds a second plain "Root ping".
        root.SendMessage("Ping", "not an int");

        Assert.Equal(["Root ping 1", "Root ping", "Root ping 2", "Root ping"], root.Got);
        Assert.Equal(["Child ping", "Child ping 2"], child.Got);
        Assert.Empty(hidden.Got);
    }

    [Fact]
    public void A_message_without_receiver_is_an_error_unless_the_options_say_otherwise()
    {
        var target = new SceneObject("Target");

        target.SendMessage("Nobody", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(log.Messages(LogLevel.Error));
        target.SendMessage("Nobody");

        Assert.Equal(["SendMessage Nobody has no receiver!"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Delayed_calls_by_name_run_on_scaled_time_repeat_and_cancel()
    {
        var receiver = new SceneObject("Timed").AddComponent<Receiver>();
        receiver.Invoke("Fire", 0.3f);
        receiver.InvokeRepeating("Fire", 1f, 0.5f);
        Assert.True(receiver.IsInvoking("Fire"));

        // 0.4 s have passed: beyond the single call at 0.3 s, short of the first repeat at 1.0 s.
        host.Step(4);
        Assert.Equal(1, receiver.Fired);
        Time.TimeScale = 0f;
        host.Step(20);
        Assert.Equal(1, receiver.Fired);
        Time.TimeScale = 1f;
        // The 20 frames at scale zero added nothing, so 12 more bring scaled time to 1.6 s.
        host.Step(12);
        Assert.Equal(3, receiver.Fired); // 0.3 s, then 1.0 s and 1.5 s of scaled time

        receiver.CancelInvoke("Fire");
        Assert.False(receiver.IsInvoking());
        // Ten frames would pass the repeats due at 2.0 s and 2.5 s, had they not been cancelled.
        host.Step(10);
        Assert.Equal(3, receiver.Fired);
        receiver.Invoke("Missing", 0f);
        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains("has no method Missing()", StringComparison.Ordinal));
    }

    [Fact]
    public void A_carried_behaviour_reads_and_sets_the_enabled_flag_of_its_host()
    {
        var host = new SceneObject("Host").AddComponent<Receiver>();
        // Built with new instead of AddComponent, so it belongs to no scene object of its own and
        // its flag has to come from Host.
        var carried = new Receiver { Host = host };

        carried.Enabled = false;

        Assert.False(host.Enabled);
        Assert.False(carried.Enabled);
    }
}
