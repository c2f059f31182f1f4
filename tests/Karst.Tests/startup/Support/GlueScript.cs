/*
 * Holds the script side of the tests as C# text and compiles it on first use. Tests enter it
 * through the static methods of Calls, most of which do one engine call each, so that the call is
 * made from script code and passes through the redirections. The component classes write what
 * happens to them into public fields, and the tests read those fields by name through reflection.
 * Names and parameter counts in the text are therefore a contract with the tests that the compiler
 * can't check: a renamed class, method or field shows only when a test runs.
 */
using Karst.ScriptRuntime.Tests.Support;

namespace Karst.Tests.startup.Support;

/// <summary>
/// The hot-fix assembly of the glue tests: script classes that derive from the behaviour base, call
/// the redirected engine functions, hand callbacks to the engine, threads and timers, implement the
/// enumerator, exception, async and protobuf interfaces, and the two bridge classes. Compiled once.
/// </summary>
public static class GlueScript
{
    /// <summary>
    /// The build sees this as a plain string, so a mistake in it appears when ScriptCompiler runs.
    /// The closing quotes set the indentation cut from the lines, and a line indented less doesn't
    /// compile. Lists in Lifecycle and Clumsy are made on first use because callbacks can run
    /// before the constructor, and an initialiser would then replace what they noted. Score's
    /// reader and writer must agree: tag 8 is field 1 as varint (1 * 8 + 0), tag 18 is field 2 with
    /// a length (2 * 8 + 2). The 2 in CalculateSize counts these tag bytes: Id 5 and Name "ab" give
    /// 2 + 1 + 3 = 6.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using System.Threading;
        using System.Threading.Tasks;
        using Google.Protobuf;
        using Google.Protobuf.Reflection;
        using Karst;
        using Karst.Engine;
        using Karst.Engine.Logging;
        using Karst.Engine.Physics;
        using Karst.Engine.Rendering;
        using Karst.Engine.UI;

        namespace HotUpdateScripts.Frame.Time
        {
            public static class HotTimeBehaviour
            {
                public static List<string> Calls = new List<string>();
                public static void Awake()
                {
                    Calls.Add("Awake");
                    // Registered in Awake: it fires only if the timer service started before.
                    TimeMgr.Instance.AddEvent(TimeState.Float, (ticks, ms) => Calls.Add("timer"));
                }
                public static void OnEnable() => Calls.Add("OnEnable");
                public static void Update() => Calls.Add("Update");
                public static void LateUpdate() => Calls.Add("LateUpdate");
                public static void FixedUpdate() => Calls.Add("FixedUpdate");
                public static void OnApplicationFocus(bool focus) => Calls.Add("Focus " + focus);
            }
        }

        public static class HotFixMessageSend
        {
            public static List<string> Received = new List<string>();
            public static void SendFromMain(ushort msgId, object[] objs) =>
                Received.Add(msgId + ":" + (objs == null ? "none" : string.Join(",", objs)));
        }

        namespace Game
        {
            public static class Trace
            {
                public static List<string> Lines = new List<string>();
                public static void Add(string line) => Lines.Add(line);
            }

            public class Lifecycle : Behaviour
            {
                public int Speed = 3;
                public string Label = "made";
                public int Updates, LateUpdates, FixedUpdates;
                // No initialiser: a script component's Awake runs before its constructor.
                public List<string> Seen;
                void Awake() => Note("Awake");
                void OnEnable() => Note("OnEnable");
                void Start() => Note("Start");
                void Update() { if (Updates++ == 0) Note("Update"); }
                void LateUpdate() { if (LateUpdates++ == 0) Note("LateUpdate"); }
                void FixedUpdate() { if (FixedUpdates++ == 0) Note("FixedUpdate"); }
                void OnApplicationFocus(bool focus) => Note("Focus " + focus);
                void OnApplicationPause(bool pause) => Note("Pause " + pause);
                void OnDisable() => Note("OnDisable");
                void OnDestroy() => Note("OnDestroy");
                void Note(string what) { (Seen ??= new List<string>()).Add(what); Trace.Add(SceneObject.Name + ":" + what); }
            }

            public class Idle : Behaviour
            {
                public bool Woke;
                void Awake() => Woke = true;
            }

            public class Clumsy : Behaviour
            {
                public List<string> Seen;
                public Clumsy() => Note("constructor");
                void Awake() => throw new InvalidOperationException("clumsy awake");
                void OnEnable() => Note("OnEnable");
                void Start() => Note("Start");
                void Update() { if (!Seen.Contains("Update")) Note("Update"); }
                void Note(string what) => (Seen ??= new List<string>()).Add(what);
            }

            public class Marker : Behaviour
            {
                void OnDrawGizmos() => Gizmos.DrawWireSphere(Transform.Position, 2);
            }

            public class Receiver : Behaviour
            {
                public List<string> Got;
                void Hit() => (Got ??= new List<string>()).Add(SceneObject.Name + " hit");
                void Hit(int value) => (Got ??= new List<string>()).Add(SceneObject.Name + " hit " + value);
            }

            public class Timed : Behaviour
            {
                public int Fired;
                void Fire() => Fired++;
                void Other() { }
            }

            public class Plain
            {
                public int Number;
                public string Text;
                public bool Flag;
                public SceneObject Target;
                public Image Picture;
                public Lifecycle Buddy;
                public EngineObject Asset;
                public float Ratio { get; set; }
                public SceneObject _gameObject;
                public Plain() { Text = "constructed"; }
                void Awake() => Trace.Add("Plain:Awake " + Number);
            }

            public class NoAwake { public int Number; }

            public class Numbers
            {
                public sbyte N0; public byte N1; public short N2; public ushort N3; public int N4; public uint N5;
                public long N6; public ulong N7; public float N8; public decimal N9; public double N10;
            }

            public class Veteran : Lifecycle { }

            public class Contacts : Behaviour
            {
                // Each kind of event once, in the order first seen; stays are counted.
                public List<string> Seen;
                public int Stays;
                void OnTriggerEnter(Collider other) => Note("trigger enter " + other.SceneObject.Name);
                void OnTriggerStay(Collider other) => Note("trigger stay " + other.SceneObject.Name);
                void OnTriggerExit(Collider other) => Note("trigger exit " + other.SceneObject.Name);
                void OnCollisionEnter(Collision collision) => Note("collision enter " + collision.SceneObject.Name);
                void OnCollisionStay(Collision collision) => Note("collision stay " + collision.SceneObject.Name);
                void OnCollisionExit(Collision collision) => Note("collision exit " + collision.SceneObject.Name);
                void Note(string what)
                {
                    Seen ??= new List<string>();
                    if (what.Contains(" stay ")) Stays++;
                    if (!Seen.Contains(what)) Seen.Add(what);
                }
            }

            public class OnCustom : Karst.Tests.startup.Support.CustomCarrier { public int Number; }

            public class Orphan : Karst.Tests.startup.Support.AbstractCarrier { }

            public class Countdown : IEnumerator
            {
                public int Left = 3;
                public object Current => Left;
                public bool MoveNext() => Left-- > 0;
                public void Reset() => Left = 3;
            }

            public class DuckSteps
            {
                public int Left = 2;
                public object get_Current() => Left;
                public bool MoveNext() => Left-- > 0;
                public void Reset() { }
                public void Dispose() => Trace.Add("duck disposed");
            }

            public class Broken { public int Nothing; }

            public class GameError : Exception
            {
                public override string Message => "game error";
            }

            public class Score : IMessage
            {
                public int Id;
                public string Name = "";
                public MessageDescriptor Descriptor => null;
                public void MergeFrom(CodedInputStream input)
                {
                    uint tag;
                    while ((tag = input.ReadTag()) != 0)
                    {
                        if (tag == 8) Id = input.ReadInt32();
                        else if (tag == 18) Name = input.ReadString();
                        else input.SkipLastField();
                    }
                }
                public void WriteTo(CodedOutputStream output)
                {
                    output.WriteTag(1, WireFormat.WireType.Varint); output.WriteInt32(Id);
                    output.WriteTag(2, WireFormat.WireType.LengthDelimited); output.WriteString(Name);
                }
                public int CalculateSize() => 2 + CodedOutputStream.ComputeInt32Size(Id) + CodedOutputStream.ComputeStringSize(Name);
            }

            public static class Calls
            {
                public static Lifecycle Add(SceneObject go) => go.AddComponent<Lifecycle>();
                public static Contacts AddContacts(SceneObject go) => go.AddComponent<Contacts>();
                public static Clumsy AddClumsy(SceneObject go) => go.AddComponent<Clumsy>();
                public static void Hook(EngineHelper helper, List<string> into)
                {
                    helper.RegisterOnCollisionEnter(c => into.Add("first " + c.SceneObject.Name));
                    helper.RegisterOnCollisionEnter(c => into.Add("collision " + c.SceneObject.Name));
                    helper.RegisterOnTriggerExit(other => into.Add("trigger " + other.SceneObject.Name));
                }
                public static Component AddByType(SceneObject go, Type type) => go.AddComponent(type);
                public static Component AddNamed(SceneObject go, string name) => go.AddComponent(name);
                public static OnCustom AddCustom(SceneObject go) => go.AddComponent<OnCustom>();
                public static Orphan AddOrphan(SceneObject go) => go.AddComponent<Orphan>();
                public static Lifecycle Get(SceneObject go) => go.GetComponent<Lifecycle>();
                public static Lifecycle GetFrom(Component c) => c.GetComponent<Lifecycle>();
                public static OnCustom GetCustom(SceneObject go) => go.GetComponent<OnCustom>();
                public static Lifecycle[] GetAll(SceneObject go) => go.GetComponents<Lifecycle>();
                public static Transform GetEngine(SceneObject go) => go.GetComponent<Transform>();
                public static Component GetNamed(SceneObject go, string name) => go.GetComponent(name);
                public static Lifecycle[] FindAll() => EngineObject.FindAll<Lifecycle>();
                public static Lifecycle FindFirst(bool includeInactive) => EngineObject.FindFirst<Lifecycle>(includeInactive);
                public static Marker AddMarker(SceneObject go) => go.AddComponent<Marker>();
                public static void Send(SceneObject go, string name) => go.SendMessage(name, SendMessageOptions.DontRequireReceiver);
                public static void SendValue(SceneObject go, string name, object value) => go.SendMessage(name, value);
                public static void Up(Component c, string name) => c.SendMessageUpwards(name, SendMessageOptions.DontRequireReceiver);
                public static void Broadcast(SceneObject go, string name, object value) => go.BroadcastMessage(name, value, SendMessageOptions.DontRequireReceiver);
                public static void Delay(Timed t, float seconds) => t.Invoke("Fire", seconds);
                public static void Repeat(Timed t, float seconds, float rate) => t.InvokeRepeating("Fire", seconds, rate);
                public static void Cancel(Timed t) => t.CancelInvoke("Fire");
                public static void CancelAll(Timed t) => t.CancelInvoke();
                public static bool Pending(Timed t) => t.IsInvoking("Fire");
                public static bool AnyPending(Timed t) => t.IsInvoking();
                public static Lifecycle Copy(Lifecycle original) => EngineObject.Instantiate(original);
                public static SceneObject CopyObject(SceneObject original) => EngineObject.Instantiate(original);
                public static void LogInfo(string text) => EngineLog.Info(text);
                public static void LogError(string text) => Log.PrintError(text);
                public static UICallback Throwing() => () => throw new InvalidOperationException("callback failed");
                public static string CatchOwn()
                {
                    Action own = () => throw new InvalidOperationException("own error");
                    try { own(); return "not thrown"; }
                    catch (InvalidOperationException e) { return e.Message; }
                }
                static void Fail() => throw new InvalidOperationException("work failed");
                public static Task RunFailing() => Task.Run(Fail);
                public static void Listen(Button button, List<string> into)
                {
                    button.OnClick.AddListener(() => { into.Add("first"); throw new InvalidOperationException("listener failed"); });
                    button.OnClick.AddListener(() => into.Add("second"));
                }
                public static bool Threads(List<string> into)
                {
                    var thread = new Thread(() => { lock (into) into.Add("thread"); });
                    thread.Start();
                    var withArgument = new Thread(state => { lock (into) into.Add("thread " + state); });
                    withArgument.Start("arg");
                    var pooled = new ManualResetEventSlim();
                    ThreadPool.QueueUserWorkItem(state => { lock (into) into.Add("pool " + state); pooled.Set(); }, "work");
                    var timed = new ManualResetEventSlim();
                    var timer = new System.Timers.Timer(1) { AutoReset = false };
                    timer.Elapsed += (sender, e) => { lock (into) into.Add("timer"); timed.Set(); };
                    timer.Start();
                    return thread.Join(10000) && withArgument.Join(10000) && pooled.Wait(10000) && timed.Wait(10000);
                }
                public static async Task<int> Later()
                {
                    await Task.Yield();
                    return 42;
                }
                public static void Post(ushort id, object[] objs) => MessageSend.SendFromHot(id, objs);
            }
        }
        """;

    /// <summary>
    /// Lazy in its default mode lets one thread run the factory while others wait for its value, so
    /// test classes running in parallel still share one compilation. It also keeps an exception
    /// thrown by the factory: if the source doesn't compile and the compiler throws, later reads
    /// throw the same exception again without another try, and the tests that use the script fail
    /// together.
    /// </summary>
    private static readonly Lazy<CompiledScript> CompiledOnce = new(() => ScriptCompiler.Compile(Source));

    /// <summary>
    /// The first read pays for the compilation and later ones return the same object. Because the
    /// tests share it, a test that needs a different script should compile its own, as the one with
    /// the Listener class does, and not change this one. State that scripts build up, such as
    /// static lists, belongs to the run that loaded the assembly and not to this object.
    /// </summary>
    public static CompiledScript Compiled => CompiledOnce.Value;
}
