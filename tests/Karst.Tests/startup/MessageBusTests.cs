/*
 * Registers named listeners with the message bus, posts through MessageSend, and checks who heard,
 * in which order, and what was logged. Listeners append their names to the shared heard list, and
 * Deliver empties it before it sends, so its result covers one delivery. The bus is a shared
 * instance, so its dictionary is emptied before and after each test. The loaded script assembly is
 * the second destination of a send, which the later tests observe or take away.
 */
using Karst.Tests.startup.Support;

namespace Karst.Tests.startup;

/// <summary>The message bus: chains of listeners per id, sign-offs, and the posting to the script side.</summary>
public sealed class MessageBusTests : IDisposable
{
    private const ushort Id = 7;

    private readonly HotFixRun run = new HotFixRun().Load(GlueScript.Compiled);
    private readonly MessageCtrl bus = MessageCtrl.Instance;
    private readonly List<string> heard = [];

    public MessageBusTests()
    {
        bus.messDic.Clear();
    }

    public void Dispose()
    {
        bus.messDic.Clear();
        run.Dispose();
    }

    private Listener Make(string name) => new(name, heard);

    /// <summary>
    /// Returns a copy, because the next call clears the shared list.
    /// </summary>
    private List<string> Deliver()
    {
        heard.Clear();
        MessageSend.Send(Id, ["x"]);
        return [.. heard];
    }

    [Fact]
    public void Listeners_hear_in_registration_order_and_sign_off_one_by_one_until_the_id_is_gone()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        foreach (var listener in new[] { a, b, c })
        {
            listener.RegistEventListen(listener);
        }
        Assert.Equal(["A", "B", "C"], Deliver());

        // The sign-offs take the head of the chain, then its tail, then the sole listener left,
        // since each position unlinks differently. Removing the last one must drop the id's key as
        // well.
        a.UnRegistEventListen(a);
        Assert.Equal(["B", "C"], Deliver());
        c.UnRegistEventListen(c);
        Assert.Equal(["B"], Deliver());
        b.UnRegistEventListen(b);
        Assert.False(bus.messDic.ContainsKey(Id));

        // Clearing the log first lets the exact comparison prove that signing off from an unknown
        // id writes one info line and does not throw.
        run.Log.Clear();
        b.UnRegistEventListen(b);
        Assert.Equal([MessageCtrl.NoSuchMessageMessage + Id], run.Log.Messages(Karst.Engine.Logging.LogLevel.Info));
    }

    [Fact]
    public void A_listener_registered_twice_for_an_id_is_refused_with_the_error_log()
    {
        var a = Make("A");
        var b = Make("B");
        bus.RegisterEvent(a, [Id]);
        bus.RegisterEvent(b, [Id]);

        // B is the tail of the chain and A its head, so the duplicate check has to cover both
        // ends.
        bus.RegisterEvent(b, [Id]);
        bus.RegisterEvent(a, [Id]);

        Assert.Equal([MessageCtrl.AlreadyRegisteredMessage + "B", MessageCtrl.AlreadyRegisteredMessage + "A"], run.Log.Errors);
        Assert.Equal(["A", "B"], Deliver());
        bus.RemoveEventListen(Make("stranger"), Id);
        Assert.Equal(["A", "B"], Deliver());
    }

    [Fact]
    public void The_script_side_hears_every_message_after_the_shell_listeners_also_with_none_and_without_listeners()
    {
        var received = run.Static<List<string>>("HotFixMessageSend", "Received");
        var a = Make("A");
        bus.RegisterEvent(a, [Id]);
        // The shell listener writes into the script's own list, so one list shows the order across
        // both sides.
        a.OnHear = () => received.Add("shell heard");

        MessageSend.Send(Id, [1, 2]);
        MessageSend.Send(99, null);
        run.Call("Post", (ushort)5, new object[] { "from script" });

        Assert.Equal(["shell heard", "7:1,2", "99:none", "5:from script"], received);
        Assert.Equal([1, 2], a.Last!.objs!.Cast<int>());
    }

    [Fact]
    public void Sending_without_the_script_class_fails_before_any_delivery_and_tries_again_next_time()
    {
        using var other = new HotFixRun().Load(Karst.ScriptRuntime.Tests.Support.ScriptCompiler.Compile("public static class Nothing { }", symbols: false));
        var a = Make("A");
        bus.RegisterEvent(a, [Id]);
        // Clearing the cached script method forces a new lookup, which fails in an assembly
        // without the class.
        MessageSend.m_HotFixMessageSend = null;

        Assert.Throws<KeyNotFoundException>(() => MessageSend.Send(Id, null));
        Assert.Empty(heard);
        Assert.Throws<KeyNotFoundException>(() => MessageSend.SendFromHot(Id, null));
    }

    private sealed class Listener(string name, List<string> heard) : IEventLister
    {
        public ushort[] msgIds => [Id];

        public Action? OnHear { get; set; }

        public MessageBody? Last { get; private set; }

        public void RegistEventListen(IEventLister mono) => MessageCtrl.Instance.RegisterEvent(mono, msgIds);

        public void UnRegistEventListen(IEventLister mono) => MessageCtrl.Instance.UnRegistEventListen(mono, msgIds);

        public void ProcessEvent(MessageBody tmpMsg)
        {
            Last = tmpMsg;
            heard.Add(name);
            OnHear?.Invoke();
        }

        /// <summary>
        /// The duplicate error ends with this text, hence the expected "B" and "A".
        /// </summary>
        public override string ToString() => name;
    }
}
