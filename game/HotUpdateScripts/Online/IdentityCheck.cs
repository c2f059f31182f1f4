using Karst;
using Karst.Engine.Json;
using Karst.Engine.Timing;

namespace HotUpdateScripts.Online;

/// <summary>What the identity service answered, or that it could not be asked.</summary>
public enum IdentityVerdict
{
    Verified,
    Mismatch,
    Refused,
    Unreachable,
}

/// <summary>
/// One identity check at a time through the shell's VerifiedSDK: the reply arrives on the check's own
/// thread and is handed to the main thread through the dispatcher (Loom); a service that gives no
/// reply within <see cref="TimeoutSeconds"/> of real time counts as unreachable. Main thread, except
/// where the reply comes in.
/// </summary>
public sealed class IdentityCheck
{
    public const float TimeoutSeconds = 10f;

    private Action<IdentityVerdict, string>? pending;
    private float deadline;
    private int generation;

    public bool Running => pending is not null;

    /// <summary>Asks the service about <paramref name="name"/> and <paramref name="cardNo"/>; <paramref name="done"/> gets the verdict and the service's message.</summary>
    public void Start(string name, string cardNo, Action<IdentityVerdict, string> done)
    {
        pending = done;
        deadline = Time.UnscaledTime + TimeoutSeconds;
        var asked = ++generation;
        Loom.Initialize();
        VerifiedSDK.Request(name, cardNo, reply => Loom.QueueOnMainThread(_ => Answer(asked, reply), null));
    }

    /// <summary>Once a frame: a check past its time is settled as unreachable.</summary>
    public void Update()
    {
        if (pending is not null && Time.UnscaledTime > deadline)
        {
            generation++;
            Settle(IdentityVerdict.Unreachable, string.Empty);
        }
    }

    /// <summary>Reads the service's reply: {"code":0,"message":…,"match":true|false} answers, any other code refuses.</summary>
    public static (IdentityVerdict Verdict, string Message) Read(string reply)
    {
        try
        {
            var json = JsonMapper.ToObject(reply);
            var message = json.TryGetValue("message", out var m) && m.IsString ? (string?)m ?? string.Empty : string.Empty;
            var code = json.TryGetValue("code", out var c) && c.IsInt ? (int)c : -1;
            if (code != 0)
            {
                return (IdentityVerdict.Refused, message.Length > 0 ? message : reply);
            }
            var match = json.TryGetValue("match", out var v) && v.IsBoolean && (bool)v;
            return (match ? IdentityVerdict.Verified : IdentityVerdict.Mismatch, message);
        }
        catch (Exception e) when (e is JsonReadException or InvalidOperationException or InvalidCastException)
        {
            return (IdentityVerdict.Refused, reply);
        }
    }

    private void Answer(int asked, string reply)
    {
        if (asked != generation || pending is null)
        {
            return;
        }
        var (verdict, message) = Read(reply);
        Settle(verdict, message);
    }

    private void Settle(IdentityVerdict verdict, string message)
    {
        var done = pending;
        pending = null;
        done?.Invoke(verdict, message);
    }
}
