using System.Reflection;
using Karst.Engine;
using Karst.Engine.Lifecycle;
using Karst.Engine.Physics;
using Karst.Engine.Rendering;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>
/// Adapts script classes derived from the engine's component base: such a script object is allocated
/// without its constructor and carried by an <see cref="Adaptor"/> component, which forwards the
/// engine's callbacks to the script methods of the same names.
/// </summary>
public sealed class ComponentAdapter() : CrossBindingAdaptor(typeof(Adaptor), typeof(Component))
{
    /// <summary>
    /// The component that carries a script object on a scene object. Its start-up step (<see cref="Awake"/>,
    /// run by the engine and again by class binding and script code) waits, looking every 20 ms of real
    /// time, until the scene object is active, then calls the script's "Awake" (an error in it is
    /// logged) and "OnEnable"; "Start" follows once that is done, and the per-frame callbacks only after
    /// "Start". Each script method is looked up once, a missing one included. Nothing is forwarded
    /// while <see cref="isComponent"/> is clear (a plain class carried for binding). Main thread.
    /// </summary>
    public sealed class Adaptor : Behaviour, IScriptObjectCarrier, IGizmoSource
    {
        private const double LookInterval = 0.020;

        /// <summary>Whether engine callbacks are forwarded: false for a plain (non-component) script class.</summary>
        public bool isComponent = true;

        private static readonly object?[] _param0 = [];

        private readonly object?[] _param1 = new object?[1];

        private object? instance;
        private ScriptDomain? appdomain;
        private ScriptType? type;
        private bool destroyed;
        private bool awaked;
        private bool isAwaking;
        private bool started;
        private Resolved awake;
        private Resolved onEnable;
        private Dictionary<string, ScriptMethod?>? resolved;
        private FrameCall update;
        private FrameCall fixedUpdate;
        private FrameCall lateUpdate;

        /// <summary>Script method look-ups made so far (each callback's method is looked up once).</summary>
        internal int MethodLookups { get; private set; }

        /// <summary>The carried script object; none until it is given.</summary>
        public object? ScriptObject => instance;

        /// <summary>The domain of the carried script object.</summary>
        public ScriptDomain? AppDomain => appdomain;

        /// <summary>True once the script's "Awake" has run (or it has none and the start-up step ended).</summary>
        public bool Awaked => awaked;

        /// <summary>
        /// Gives the adaptor its script object (and, for a component script object, makes this its host).
        /// Forgets what was resolved for an earlier one.
        /// </summary>
        public void SetScriptObject(ScriptDomain domain, object scriptObject)
        {
            ArgumentNullException.ThrowIfNull(domain);
            ArgumentNullException.ThrowIfNull(scriptObject);
            if (!domain.TryGetScriptType(scriptObject.GetType(), out var scriptType))
            {
                throw new ArgumentException($"{scriptObject.GetType().FullName} is not a class of the script assembly.", nameof(scriptObject));
            }
            appdomain = domain;
            instance = scriptObject;
            type = scriptType;
            if (scriptObject is Component component)
            {
                component.Host = this;
            }
            Reset();
        }

        /// <summary>Forgets every resolved script method; the next callbacks look them up again.</summary>
        public void Reset()
        {
            awake = default;
            onEnable = default;
            resolved = null;
            update = default;
            fixedUpdate = default;
            lateUpdate = default;
            RefreshFrameCallbacks();
        }

        /// <summary>The start-up step; see the class. Does nothing before a script object is given, or once it has begun.</summary>
        public void Awake()
        {
            if (instance is null)
            {
                return;
            }
            Resolve(ref awake, "Awake");
            if (isAwaking)
            {
                return;
            }
            isAwaking = true;
            if (!WaitsForActivation)
            {
                FinishStartUp();
                return;
            }
            var nextLook = ScriptWaits.Now + LookInterval;
            ScriptWaits.Add(now =>
            {
                if (now + 1e-9 < nextLook)
                {
                    return false;
                }
                if (WaitsForActivation)
                {
                    nextLook = now + LookInterval;
                    return false;
                }
                FinishStartUp();
                return true;
            });
        }

        /// <summary>The script object's text form.</summary>
        public override string ToString() => instance?.ToString() ?? base.ToString();

        private bool IsGone => destroyed || IsDestroyed || !Application.IsPlaying;

        private bool WaitsForActivation => !IsGone && !SceneObject.ActiveInHierarchy;

        private void FinishStartUp()
        {
            if (IsGone)
            {
                return;
            }
            if (awake.Method is { } method)
            {
                try
                {
                    appdomain!.Invoke(method, instance, _param0);
                }
                catch (Exception e)
                {
                    // OnEnable, Start and the frames follow all the same.
                    ScriptComponents.AwakeFailed(type!, this, e);
                }
            }
            awaked = true;
            OnEnable();
        }

        private void OnEnable()
        {
            if (isComponent && instance is not null && awaked && Resolve(ref onEnable, "OnEnable") is { } method)
            {
                appdomain!.Invoke(method, instance, _param0);
            }
        }

        private void Start()
        {
            if (!isComponent)
            {
                return;
            }
            if (instance is not null && awaked)
            {
                RunStart();
                return;
            }
            // Start follows the script's Awake, however late the start-up step finishes.
            ScriptWaits.Add(_ =>
            {
                if (IsGone)
                {
                    return true;
                }
                if (instance is null || !awaked)
                {
                    return false;
                }
                RunStart();
                return true;
            });
        }

        private void RunStart()
        {
            started = true;
            Forward("Start");
            // Once started, the engine calls the script's per-frame methods directly (see FrameCallback).
            RefreshFrameCallbacks();
        }

        /// <summary>
        /// After the script's "Start": a delegate bound to the script's method of that phase, or nothing
        /// when the class has none (so it is never asked again); before it, the adaptor's own method, which
        /// waits for the start. Nothing at all for a plain class.
        /// </summary>
        protected override Action? FrameCallback(UpdatePhase phase)
        {
            if (!isComponent)
            {
                return null;
            }
            return started ? PhaseCall(phase) : base.FrameCallback(phase);
        }

        /// <summary>The script's method of that phase bound to the script object, looked up on first use; none when the class has none.</summary>
        private Action? PhaseCall(UpdatePhase phase)
        {
            ref var call = ref Slot(phase);
            if (!call.Resolved)
            {
                call = new FrameCall(true, Bind(PhaseName(phase)));
            }
            return call.Invoke;
        }

        private ref FrameCall Slot(UpdatePhase phase)
        {
            if (phase == UpdatePhase.Fixed)
            {
                return ref fixedUpdate;
            }
            if (phase == UpdatePhase.Normal)
            {
                return ref update;
            }
            return ref lateUpdate;
        }

        private static string PhaseName(UpdatePhase phase) => phase switch
        {
            UpdatePhase.Fixed => "FixedUpdate",
            UpdatePhase.Normal => "Update",
            _ => "LateUpdate",
        };

        // Called only until the script has started (then the engine calls the script directly).
        private void Update() => RunFrame(UpdatePhase.Normal);

        private void FixedUpdate() => RunFrame(UpdatePhase.Fixed);

        private void LateUpdate() => RunFrame(UpdatePhase.Late);

        private void OnDisable()
        {
            if (awaked)
            {
                Forward("OnDisable");
            }
        }

        private void OnDestroy()
        {
            destroyed = true;
            Forward("OnDestroy");
        }

        private void OnApplicationFocus(bool hasFocus) => Forward("OnApplicationFocus", hasFocus);

        private void OnApplicationPause(bool pauseStatus) => Forward("OnApplicationPause", pauseStatus);

        private void OnApplicationQuit() => Forward("OnApplicationQuit");

        /// <summary>Forwards the window's debug drawing to the script's "OnDrawGizmos", once it is awake.</summary>
        void IGizmoSource.OnDrawGizmos()
        {
            if (awaked)
            {
                Forward("OnDrawGizmos");
            }
        }

        // The engine's physics contacts, sent on the fixed step. The engine has no 2D physics, so the 2D
        // forms (OnTriggerEnter2D, OnCollisionEnter2D and the rest) have nothing to forward.
        private void OnTriggerEnter(Collider other) => ForwardContact("OnTriggerEnter", other);

        private void OnTriggerStay(Collider other) => ForwardContact("OnTriggerStay", other);

        private void OnTriggerExit(Collider other) => ForwardContact("OnTriggerExit", other);

        private void OnCollisionEnter(Collision collision) => ForwardContact("OnCollisionEnter", collision);

        private void OnCollisionStay(Collision collision) => ForwardContact("OnCollisionStay", collision);

        private void OnCollisionExit(Collision collision) => ForwardContact("OnCollisionExit", collision);

        /// <summary>Forwards a contact through one reused argument list: stay events come every fixed step while bodies touch.</summary>
        private void ForwardContact(string name, object contact)
        {
            _param1[0] = contact;
            try
            {
                Forward(name, _param1);
            }
            finally
            {
                _param1[0] = null;
            }
        }

        /// <summary>Calls a per-frame script method through a delegate bound to the script object, resolved on first use.</summary>
        private void RunFrame(UpdatePhase phase)
        {
            if (started)
            {
                PhaseCall(phase)?.Invoke();
            }
        }

        private Action? Bind(string name)
        {
            MethodLookups++;
            if (type!.GetMethod(name, 0) is not { } method)
            {
                return null;
            }
            var script = instance;
            var domain = appdomain!;
            return method.ReflectionMethod is MethodInfo { IsStatic: false, ReturnType: var returns } info && returns == typeof(void)
                ? info.CreateDelegate<Action>(script)
                : () => domain.Invoke(method, script, _param0);
        }

        private void Forward(string name, params object?[] arguments)
        {
            if (!isComponent || instance is null)
            {
                return;
            }
            resolved ??= [];
            if (!resolved.TryGetValue(name, out var method))
            {
                MethodLookups++;
                method = type!.GetMethod(name, arguments.Length);
                resolved[name] = method;
            }
            if (method is not null)
            {
                appdomain!.Invoke(method, instance, arguments);
            }
        }

        private ScriptMethod? Resolve(ref Resolved slot, string name)
        {
            if (!slot.Done)
            {
                MethodLookups++;
                slot = new Resolved(true, type!.GetMethod(name, 0));
            }
            return slot.Method;
        }

        private readonly record struct Resolved(bool Done, ScriptMethod? Method);

        private readonly record struct FrameCall(bool Resolved, Action? Invoke);
    }
}
