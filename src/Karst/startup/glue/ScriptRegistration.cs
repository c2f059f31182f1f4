using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>
/// Base of the seven glue registration classes: one shared <see cref="Instance"/>, made on first use and
/// kept (a second domain reuses it), and <see cref="Register"/>, which performs that family's
/// registrations in order. Main thread, during start-up.
/// </summary>
public abstract class ScriptRegistration<TSelf>
    where TSelf : ScriptRegistration<TSelf>, new()
{
    /// <summary>The shared instance; one may be set before start-up to change what a family registers.</summary>
    public static TSelf? Instance { get; set; }

    /// <summary>Makes <see cref="Instance"/> when there is none, then registers this family on <paramref name="appdomain"/>.</summary>
    public static void HelperRegister(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        Instance ??= new TSelf();
        Instance.Register(appdomain);
    }

    /// <summary>Performs this family's registrations on <paramref name="appdomain"/>, in order.</summary>
    public abstract void Register(ScriptDomain appdomain);
}
