namespace Karst.Engine.Rendering;

/// <summary>
/// The drawing order of a pass's see-through draws: by sorting order, then far to near. Sorts keys
/// and indices, never the draws themselves (a draw is a hundred bytes; a key is eight), in arrays
/// reused from pass to pass, so ordering allocates nothing once grown.
/// </summary>
internal sealed class FarToNear
{
    private ulong[] keys = new ulong[64];
    private int[] order = new int[64];
    private int count;

    public void Clear() => count = 0;

    /// <summary>Adds the next draw (index <see cref="count"/> of the caller's list).</summary>
    public void Add(int sortingOrder, float distance)
    {
        if (count == keys.Length)
        {
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref order, count * 2);
        }
        // Sorting order ascending in the high half, distance descending in the low half.
        keys[count] = ((ulong)(uint)(sortingOrder ^ int.MinValue) << 32) | ~Ordered(distance);
        order[count] = count;
        count++;
    }

    /// <summary>The indices of the added draws in drawing order (valid until the next <see cref="Clear"/> or <see cref="Add"/>).</summary>
    public ReadOnlySpan<int> Sorted()
    {
        keys.AsSpan(0, count).Sort(order.AsSpan(0, count));
        return order.AsSpan(0, count);
    }

    /// <summary>The float's bits as an unsigned number that orders as the floats do.</summary>
    private static uint Ordered(float value)
    {
        var bits = BitConverter.SingleToUInt32Bits(value);
        return (bits & 0x8000_0000) != 0 ? ~bits : bits | 0x8000_0000;
    }
}
