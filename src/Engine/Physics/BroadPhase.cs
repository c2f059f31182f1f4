namespace Karst.Engine.Physics;

/// <summary>Finds the colliders whose boxes overlap, so that only those are tested shape against shape.</summary>
internal abstract class BroadPhase
{
    /// <summary>
    /// Adds to <paramref name="pairs"/> every pair of boxes that overlap, each once, except pairs of
    /// two fixed colliders (which can never meet).
    /// </summary>
    public abstract void FindPairs(ReadOnlySpan<Bounds> bounds, ReadOnlySpan<bool> isFixed, PairList pairs);
}

/// <summary>Tests every pair of boxes: the reference the faster broad phase is measured and checked against.</summary>
internal sealed class AllPairsBroadPhase : BroadPhase
{
    public override void FindPairs(ReadOnlySpan<Bounds> bounds, ReadOnlySpan<bool> isFixed, PairList pairs)
    {
        for (var i = 0; i < bounds.Length; i++)
        {
            for (var j = i + 1; j < bounds.Length; j++)
            {
                if (bounds[i].Intersects(bounds[j]) && !(isFixed[i] && isFixed[j]))
                {
                    pairs.Add(i, j);
                }
            }
        }
    }
}
