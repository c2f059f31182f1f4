namespace Karst;

/// <summary>
/// The heights of a long list's rows and where each row begins (rows follow one another with
/// <see cref="Spacing"/> between them, the first at 0): the start of a row and the row at an offset
/// take O(log n), so do height changes; inserting or removing a row rebuilds the sums, O(n). A
/// Fenwick tree of the rows' slots (height plus spacing). Allocates only when it grows.
/// </summary>
internal sealed class ItemOffsets
{
    private float[] heights = [];
    private float[] tree = [1];
    private float spacing;

    public int Count { get; private set; }

    /// <summary>The gap between two rows.</summary>
    public float Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            Rebuild();
        }
    }

    /// <summary>From the first row's start to the last row's end.</summary>
    public float Total => Count == 0 ? 0 : Start(Count) - spacing;

    /// <summary>Makes <paramref name="count"/> rows of one height.</summary>
    public void Reset(int count, float height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Count = 0;
        Reserve(count);
        Array.Fill(heights, height, 0, count);
        Count = count;
        Rebuild();
    }

    public float Height(int index) => heights[Check(index)];

    public void SetHeight(int index, float height)
    {
        var delta = height - heights[Check(index)];
        heights[index] = height;
        for (var i = index + 1; i <= Count; i += i & -i)
        {
            tree[i] += delta;
        }
    }

    public void Insert(int index, float height)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)index, (uint)Count, nameof(index));
        Reserve(Count + 1);
        Array.Copy(heights, index, heights, index + 1, Count - index);
        heights[index] = height;
        Count++;
        Rebuild();
    }

    public void RemoveAt(int index)
    {
        Check(index);
        Array.Copy(heights, index + 1, heights, index, Count - index - 1);
        Count--;
        Rebuild();
    }

    /// <summary>Where row <paramref name="index"/> begins (<see cref="Count"/> gives the end of the last slot, spacing included).</summary>
    public float Start(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)index, (uint)Count, nameof(index));
        var sum = 0f;
        for (var i = index; i > 0; i -= i & -i)
        {
            sum += tree[i];
        }
        return sum;
    }

    /// <summary>The row whose slot holds <paramref name="offset"/>: the first row before the first row's start, the last after the end; -1 without rows.</summary>
    public int IndexAt(float offset)
    {
        if (Count == 0)
        {
            return -1;
        }
        var position = 0;
        var rest = offset;
        for (var step = HighestBit(Count); step > 0; step >>= 1)
        {
            var next = position + step;
            if (next <= Count && tree[next] <= rest)
            {
                position = next;
                rest -= tree[next];
            }
        }
        return Math.Min(position, Count - 1);
    }

    private int Check(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
        return index;
    }

    private void Reserve(int count)
    {
        if (heights.Length >= count)
        {
            return;
        }
        var size = Math.Max(count, heights.Length * 2);
        Array.Resize(ref heights, size);
        tree = new float[size + 1];
    }

    /// <summary>Builds the tree from the heights in O(n).</summary>
    private void Rebuild()
    {
        Array.Clear(tree);
        for (var i = 1; i <= Count; i++)
        {
            tree[i] += heights[i - 1] + spacing;
            var parent = i + (i & -i);
            if (parent <= Count)
            {
                tree[parent] += tree[i];
            }
        }
    }

    private static int HighestBit(int value) => 1 << (31 - int.LeadingZeroCount(value));
}
