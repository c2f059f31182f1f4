/*
 * Carries a step's candidate pairs from the broad phase to the world, which clears the list before
 * each search.
 */
namespace Karst.Engine.Physics;

/// <summary>Index pairs (first below second), in arrays reused from step to step.</summary>
internal sealed class PairList
{
    private int[] first = new int[256];
    private int[] second = new int[256];

    public int Count { get; private set; }

    public int First(int i) => first[i];

    public int Second(int i) => second[i];

    /// <summary>
    /// Old entries stay in the arrays, so readers must stop below Count.
    /// </summary>
    public void Clear() => Count = 0;

    public void Add(int a, int b)
    {
        // One check serves both arrays because they grow together: the 257th pair doubles them to
        // 512.
        if (Count == first.Length)
        {
            Array.Resize(ref first, Count * 2);
            Array.Resize(ref second, Count * 2);
        }
        (first[Count], second[Count]) = a < b ? (a, b) : (b, a);
        Count++;
    }
}
