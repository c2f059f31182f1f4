using Karst.Engine;
using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>
/// The engine-callback bridge: forwards seven engine callbacks to the static methods of the script
/// class "HotUpdateScripts.Frame.Time.HotTimeBehaviour" and drives the timer service, which starts
/// before the script's "Awake" and runs before the script's "Update" every frame. Made once by
/// <see cref="MainScript.InitTimeBehaviour"/>; main thread. A method the script class lacks fails each
/// time its callback fires; the others go on.
/// </summary>
public sealed class TimeBehaviour : Behaviour
{
    public const string ScriptClass = "HotUpdateScripts.Frame.Time.HotTimeBehaviour";

    private readonly object?[] _param0 = [];
    private readonly object?[] flag = [false];

    public ScriptMethod? HotTimeBehaviourAwake;
    public ScriptMethod? HotTimeBehaviourOnEnable;
    public ScriptMethod? HotTimeBehaviourUpdate;
    public ScriptMethod? HotTimeBehaviourLateUpdate;
    public ScriptMethod? HotTimeBehaviourFixedUpdate;
    public ScriptMethod? HotTimeBehaviourOnApplicationFocus;
    public ScriptMethod? HotTimeBehaviourOnApplicationPause;

    private ScriptDomain? domain;

    private void Awake()
    {
        domain = MainScript.Appdomain ?? throw new KeyNotFoundException($"The script type '{ScriptClass}' is not loaded: no hot-fix assembly has been loaded.");
        var type = domain.LoadedTypes[ScriptClass];
        HotTimeBehaviourAwake = type.GetMethod("Awake", 0);
        HotTimeBehaviourOnEnable = type.GetMethod("OnEnable", 0);
        HotTimeBehaviourUpdate = type.GetMethod("Update", 0);
        HotTimeBehaviourLateUpdate = type.GetMethod("LateUpdate", 0);
        HotTimeBehaviourFixedUpdate = type.GetMethod("FixedUpdate", 0);
        HotTimeBehaviourOnApplicationFocus = type.GetMethod("OnApplicationFocus", 1);
        HotTimeBehaviourOnApplicationPause = type.GetMethod("OnApplicationPause", 1);
        TimeMgr.Instance.Awake();
        Call(HotTimeBehaviourAwake, _param0);
    }

    private void OnEnable() => Call(HotTimeBehaviourOnEnable, _param0);

    private void Update()
    {
        TimeMgr.Instance.Update();
        Call(HotTimeBehaviourUpdate, _param0);
    }

    private void LateUpdate() => Call(HotTimeBehaviourLateUpdate, _param0);

    private void FixedUpdate() => Call(HotTimeBehaviourFixedUpdate, _param0);

    private void OnApplicationFocus(bool hasFocus) => Call(HotTimeBehaviourOnApplicationFocus, Flag(hasFocus));

    private void OnApplicationPause(bool pauseStatus) => Call(HotTimeBehaviourOnApplicationPause, Flag(pauseStatus));

    private object?[] Flag(bool value)
    {
        flag[0] = value;
        return flag;
    }

    // Static and synchronous; a missing method (or a creation step that failed) is an error each time.
    private void Call(ScriptMethod? method, object?[] arguments)
    {
        if (domain is null)
        {
            throw new InvalidOperationException($"The bridge found no script type '{ScriptClass}' at its creation, so it has nothing to call.");
        }
        domain.Invoke(method, null, arguments);
    }
}
