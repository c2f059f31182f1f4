using System.Runtime;

namespace Karst.ScriptRuntime.Domain;

/// <summary>
/// Holds garbage collections off while the domain reads a script, and again while it weaves and writes
/// it. That work makes a large graph of Cecil objects that lives until the image is written; the
/// collections it would otherwise set off (every few megabytes under the default concurrent collector)
/// copy that graph again and again, which costs a start-up about as much as the work itself. The pause
/// is asked for a budget in proportion to the script's size; work that allocates more simply ends it
/// early with an ordinary collection. Process-wide; held only inside one call of the domain; main thread.
/// </summary>
internal sealed class CollectionPause : IDisposable
{
    // Reading a script with its symbols allocates about 22 times its bytes, weaving and writing it about 29 times.
    private const long BytesPerScriptByte = 40;
    private const long SmallestBudget = 16L << 20;
    private const long LargestBudget = 256L << 20;

    private bool active;

    private CollectionPause(bool active) => this.active = active;

    /// <summary>Starts a pause sized for work on a script of <paramref name="scriptBytes"/> bytes (image and symbols); none when the runtime refuses one.</summary>
    public static CollectionPause For(long scriptBytes)
    {
        var budget = Math.Clamp(scriptBytes * BytesPerScriptByte, SmallestBudget, LargestBudget);
        try
        {
            return new CollectionPause(GCSettings.LatencyMode != GCLatencyMode.NoGCRegion && GC.TryStartNoGCRegion(budget));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // A budget beyond what this runtime allows, or another pause already running: the work goes on without one.
            return new CollectionPause(false);
        }
    }

    /// <summary>Ends the pause when it is still running.</summary>
    public void Dispose()
    {
        if (!active)
        {
            return;
        }
        active = false;
        try
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            {
                GC.EndNoGCRegion();
            }
        }
        catch (InvalidOperationException)
        {
            // The runtime ended it already (the budget ran out, or a collection was asked for).
        }
    }
}
