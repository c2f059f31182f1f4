/*
 * Gives tests a shared, ordered record of lifecycle calls: a Recorder appends one entry for each
 * callback it gets, and tests compare the list with the order they expect. The list is static and
 * unsynchronized, so entries pile up across tests until Clear is called.
 */
namespace Karst.Engine.Tests.Support;

/// <summary>Records lifecycle calls as "name.Callback" strings, in order.</summary>
public static class CallLog
{
    public static List<string> Calls { get; } = [];

    public static void Add(string entry) => Calls.Add(entry);

    public static void Clear() => Calls.Clear();
}

/// <summary>A behaviour that logs every lifecycle callback it receives.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Prefix of the entries; give recorders different labels when a test must tell them apart.
    /// </summary>
    public string Label = "r";

    protected void Awake() => CallLog.Add($"{Label}.Awake");
    protected void OnEnable() => CallLog.Add($"{Label}.OnEnable");
    protected void Start() => CallLog.Add($"{Label}.Start");
    protected void FixedUpdate() => CallLog.Add($"{Label}.FixedUpdate");
    protected void Update() => CallLog.Add($"{Label}.Update");
    protected void LateUpdate() => CallLog.Add($"{Label}.LateUpdate");
    protected void OnDisable() => CallLog.Add($"{Label}.OnDisable");
    protected void OnDestroy() => CallLog.Add($"{Label}.OnDestroy");
    /// <summary>
    /// The flag becomes part of the text, as in "r.Focus(True)".
    /// </summary>
    protected void OnApplicationFocus(bool focus) => CallLog.Add($"{Label}.Focus({focus})");
    protected void OnApplicationPause(bool pause) => CallLog.Add($"{Label}.Pause({pause})");
    protected void OnApplicationQuit() => CallLog.Add($"{Label}.Quit");
}
