using System.Numerics;

namespace Karst.Engine.Physics;

/// <summary>
/// A uniform grid hashed into buckets: each box is entered into the cells it covers, and only boxes
/// sharing a bucket are compared, so the work grows with the boxes near each other rather than with
/// all pairs. The cell side follows the boxes' typical size each step. A pair sharing several cells is
/// reported only from the bucket of the lowest cell they share. Boxes that would cover many cells (a
/// floor) are compared with every box instead. Arrays are reused: a step allocates nothing once warm.
/// </summary>
internal sealed class SpatialHashBroadPhase : BroadPhase
{
    /// <summary>Boxes covering more cells than this are compared with every box.</summary>
    private const int MaxCellsPerBox = 27;

    // Cells are kept within this range so that far-off boxes (a parked pool) do not overflow.
    private const int CellLimit = 1 << 20;

    private Vector3Int[] lowCell = new Vector3Int[64];
    private Vector3Int[] highCell = new Vector3Int[64];
    private bool[] oversized = new bool[64];
    private int[] bucketStart = new int[128];
    private int[] bucketFill = new int[128];
    private int[] lastInBucket = new int[128];
    private int[] entries = new int[256];
    private readonly List<int> large = [];

    /// <summary>The cell side chosen by the last step.</summary>
    public float CellSize { get; private set; } = 1f;

    public override void FindPairs(ReadOnlySpan<Bounds> bounds, ReadOnlySpan<bool> isFixed, PairList pairs)
    {
        var n = bounds.Length;
        if (n < 2)
        {
            return;
        }
        Grow(ref lowCell, n);
        Grow(ref highCell, n);
        Grow(ref oversized, n);
        CellSize = ChooseCellSize(bounds);
        var inverse = 1f / CellSize;

        large.Clear();
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            lowCell[i] = Cell(bounds[i].Min, inverse);
            highCell[i] = Cell(bounds[i].Max, inverse);
            var d = highCell[i] - lowCell[i];
            var cells = (long)(d.X + 1) * (d.Y + 1) * (d.Z + 1);
            oversized[i] = cells > MaxCellsPerBox;
            if (oversized[i])
            {
                large.Add(i);
            }
            else
            {
                total += (int)cells;
            }
        }

        var buckets = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, total * 2));
        var mask = buckets - 1;
        Grow(ref bucketStart, buckets + 1);
        Grow(ref bucketFill, buckets);
        Grow(ref lastInBucket, buckets);
        Grow(ref entries, Math.Max(total, 1));

        // Count, then place: each bucket gets a run of the entries array, in box order.
        Array.Clear(bucketStart, 0, buckets + 1);
        Array.Fill(lastInBucket, -1, 0, buckets);
        for (var i = 0; i < n; i++)
        {
            if (!oversized[i])
            {
                ForEachCell(i, mask, counting: true);
            }
        }
        var running = 0;
        for (var b = 0; b < buckets; b++)
        {
            var count = bucketStart[b];
            bucketStart[b] = running;
            bucketFill[b] = running;
            running += count;
        }
        bucketStart[buckets] = running;
        Array.Fill(lastInBucket, -1, 0, buckets);
        for (var i = 0; i < n; i++)
        {
            if (!oversized[i])
            {
                ForEachCell(i, mask, counting: false);
            }
        }

        for (var b = 0; b < buckets; b++)
        {
            var end = bucketStart[b + 1];
            for (var p = bucketStart[b]; p < end; p++)
            {
                var i = entries[p];
                for (var q = p + 1; q < end; q++)
                {
                    var j = entries[q];
                    if ((isFixed[i] && isFixed[j]) || !bounds[i].Intersects(bounds[j]))
                    {
                        continue;
                    }
                    var lowest = Vector3Int.Max(lowCell[i], lowCell[j]);
                    if ((Hash(lowest) & mask) == b)
                    {
                        pairs.Add(i, j);
                    }
                }
            }
        }

        foreach (var i in large)
        {
            for (var j = 0; j < n; j++)
            {
                // Two large boxes meet once, from the lower one.
                if (j == i || (oversized[j] && j < i) || (isFixed[i] && isFixed[j]) || !bounds[i].Intersects(bounds[j]))
                {
                    continue;
                }
                pairs.Add(i, j);
            }
        }
    }

    /// <summary>Counts or places box <paramref name="i"/> in the bucket of each cell it covers, once per bucket.</summary>
    private void ForEachCell(int i, int mask, bool counting)
    {
        var low = lowCell[i];
        var high = highCell[i];
        for (var x = low.X; x <= high.X; x++)
        {
            for (var y = low.Y; y <= high.Y; y++)
            {
                for (var z = low.Z; z <= high.Z; z++)
                {
                    var b = Hash(new Vector3Int(x, y, z)) & mask;
                    if (lastInBucket[b] == i)
                    {
                        continue;
                    }
                    lastInBucket[b] = i;
                    if (counting)
                    {
                        bucketStart[b]++;
                    }
                    else
                    {
                        entries[bucketFill[b]++] = i;
                    }
                }
            }
        }
    }

    /// <summary>Twice the mean size of the boxes, leaving out those far above the mean (floors, walls).</summary>
    private static float ChooseCellSize(ReadOnlySpan<Bounds> bounds)
    {
        var sum = 0f;
        foreach (var b in bounds)
        {
            sum += Largest(b.Size);
        }
        var mean = sum / bounds.Length;
        var typicalSum = 0f;
        var typical = 0;
        foreach (var b in bounds)
        {
            var size = Largest(b.Size);
            if (size <= mean * 4)
            {
                typicalSum += size;
                typical++;
            }
        }
        var cell = typical > 0 ? 2f * typicalSum / typical : 2f * mean;
        return float.IsFinite(cell) && cell > 1e-3f ? cell : 1f;
    }

    private static float Largest(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    private static Vector3Int Cell(Vector3 point, float inverse) => new(Coordinate(point.X, inverse), Coordinate(point.Y, inverse), Coordinate(point.Z, inverse));

    private static int Coordinate(float value, float inverse)
    {
        var c = MathF.Floor(value * inverse);
        return c >= CellLimit ? CellLimit : c <= -CellLimit ? -CellLimit : (int)c;
    }

    private static int Hash(Vector3Int cell) =>
        (int)(((uint)cell.X * 73856093u) ^ ((uint)cell.Y * 19349663u) ^ ((uint)cell.Z * 83492791u));

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            Array.Resize(ref array, (int)BitOperations.RoundUpToPowerOf2((uint)size));
        }
    }

    private readonly record struct Vector3Int(int X, int Y, int Z)
    {
        public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        public static Vector3Int Max(Vector3Int a, Vector3Int b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));
    }
}
