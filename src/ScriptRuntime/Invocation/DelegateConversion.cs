using System.Collections.Concurrent;
using System.ComponentModel;
using Karst.ScriptRuntime.Registration;

namespace Karst.ScriptRuntime.Invocation;

/// <summary>
/// Called by woven script code right after it creates a delegate of a type that has a convertor: hands
/// back what the convertor of that domain makes of it. Not meant to be called by hand. Any thread.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class DelegateConversion
{
    private static readonly ConcurrentDictionary<int, DelegateConvertorTable> Tables = new();

    /// <summary>The delegate that script code uses in place of <paramref name="made"/>.</summary>
    /// <param name="made">The delegate script code just created.</param>
    /// <param name="domainId">The id of the domain whose code created it (read from a static field that the domain sets when it loads the woven image).</param>
    public static TDelegate Convert<TDelegate>(TDelegate made, int domainId)
        where TDelegate : Delegate =>
        Tables.TryGetValue(domainId, out var table) ? table.Convert(made) : made;

    internal static void Attach(int domainId, DelegateConvertorTable table) => Tables[domainId] = table;

    internal static void Detach(int domainId) => Tables.TryRemove(domainId, out _);
}
