namespace Karst.Testing;

/// <summary>
/// Bytes a piece of per-frame work allocates on the calling thread once it is steady. The JIT's tiering
/// recompiles hot methods in the background, and the first calls into recompiled code can allocate a
/// little on the calling thread at an unpredictable moment; so the work runs in rounds, and the least
/// that any round allocated is what counts. Work that allocates every frame allocates in every round.
/// </summary>
public static class SteadyAllocation
{
    /// <summary>Runs <paramref name="round"/> up to <paramref name="rounds"/> times, stopping at a round that allocates nothing; returns the least bytes a round allocated and what each round allocated.</summary>
    public static (long Least, string Rounds) Measure(Action round, int rounds = 8)
    {
        var measured = new List<long>();
        for (var i = 0; i < rounds && (measured.Count == 0 || measured[^1] > 0); i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            measured.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return (measured.Min(), string.Join(", ", measured) + " bytes in successive rounds");
    }
}
