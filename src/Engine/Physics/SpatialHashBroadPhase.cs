using System.Numerics;
using System.Runtime.Intrinsics;

namespace Karst.Engine.Physics;

/// <summary>
/// A uniform grid hashed into buckets: each box is entered into the cells it covers, and only boxes
/// sharing a bucket are compared, so the work grows with the boxes near each other rather than with
/// all pairs. The cell side follows the boxes' typical size each step, and a world that is flat along
/// one axis (a top-down arena) is gridded in the other two only. A pair sharing several cells is
/// reported only from the bucket of the lowest cell they share. Boxes that would cover many cells (a
/// floor) are compared with every box instead. Each bucket keeps copies of its boxes side by side, so
/// comparing them reads memory in order, and two boxes are compared in a few vector instructions.
/// Arrays are reused: a step allocates nothing once warm.
/// </summary>
internal sealed class SpatialHashBroadPhase : BroadPhase
{
    /// <summary>
    /// Boxes covering more cells than this (a floor) are compared with every box; a wall along an arena's
    /// side still goes into its cells, where it meets the few boxes beside it.
    /// </summary>
    private const int MaxCellsPerBox = 64;

    /// <summary>Steps for which a chosen grid is kept.</summary>
    private const int GridLifetime = 16;

    // Cells are kept within this range so that far-off boxes (a parked pool) do not overflow.
    private const int CellLimit = 1 << 20;

    private VectorBox[] boxes = new VectorBox[64];
    private Vector3Int[] lowCell = new Vector3Int[64];
    private Vector3Int[] highCell = new Vector3Int[64];
    private bool[] oversized = new bool[64];
    private Bucket[] buckets = [];
    private int[] used = new int[128];
    private int[] entryBucket = new int[256];
    private int[] entryOwner = new int[256];
    private int[] entries = new int[256];
    private VectorBox[] entryBoxes = new VectorBox[256];
    private bool[] entryFixed = new bool[256];
    private readonly List<int> large = [];
    private Vector3 inverse;
    private int gridBoxes = -1;
    private int gridSteps;

    private float cellSize = 1f;

    public override void FindPairs(ReadOnlySpan<Bounds> bounds, ReadOnlySpan<bool> isFixed, PairList pairs)
    {
        var n = bounds.Length;
        if (n < 2)
        {
            return;
        }
        Grow(ref boxes, n);
        Grow(ref lowCell, n);
        Grow(ref highCell, n);
        Grow(ref oversized, n);
        // The grid's shape only has to fit the boxes roughly, so it is chosen again now and then
        // (and whenever the number of boxes changes) rather than with every step.
        if (n != gridBoxes || --gridSteps <= 0)
        {
            cellSize = ChooseCellSize(bounds);
            inverse = FlatAxisDropped(bounds, new Vector3(1f / cellSize));
            gridBoxes = n;
            gridSteps = GridLifetime;
        }
        var covered = AssignCells(bounds, inverse);
        var mask = PrepareBuckets(covered);
        var (entryCount, usedCount) = EnterBoxes(n, mask);
        PlaceEntries(isFixed, entryCount, usedCount);
        PairsInBuckets(usedCount, mask, pairs);
        PairsWithLarge(n, isFixed, pairs);
    }

    /// <summary>Each box's range of cells and its vector copy; boxes covering too many go to the large list. Returns the cells the others cover.</summary>
    private int AssignCells(ReadOnlySpan<Bounds> bounds, Vector3 inverse)
    {
        large.Clear();
        var total = 0;
        for (var i = 0; i < bounds.Length; i++)
        {
            boxes[i] = new VectorBox(bounds[i]);
            var low = Cell(bounds[i].Min, inverse);
            var high = Cell(bounds[i].Max, inverse);
            lowCell[i] = low;
            highCell[i] = high;
            var cells = (long)(high.X - low.X + 1) * (high.Y - low.Y + 1) * (high.Z - low.Z + 1);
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
        return total;
    }

    /// <summary>A table of at least twice as many buckets as entries; returns the mask that picks a bucket from a hash.</summary>
    private int PrepareBuckets(int entries)
    {
        var size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, entries * 2));
        if (buckets.Length < size)
        {
            buckets = new Bucket[size];
            Array.Fill(buckets, new Bucket { LastBox = -1 });
        }
        Grow(ref used, size);
        Grow(ref entryBucket, entries);
        Grow(ref entryOwner, entries);
        return size - 1;
    }

    /// <summary>
    /// Enters each box in the bucket of every cell it covers, once per bucket, counting as it goes;
    /// buckets are counted (and later reset) only where used, so a large table costs nothing to keep.
    /// </summary>
    private (int Entries, int Used) EnterBoxes(int n, int mask)
    {
        var count = 0;
        var usedCount = 0;
        for (var i = 0; i < n; i++)
        {
            if (oversized[i])
            {
                continue;
            }
            var low = lowCell[i];
            var high = highCell[i];
            for (var x = low.X; x <= high.X; x++)
            {
                for (var y = low.Y; y <= high.Y; y++)
                {
                    for (var z = low.Z; z <= high.Z; z++)
                    {
                        var b = Hash(new Vector3Int(x, y, z)) & mask;
                        ref var bucket = ref buckets[b];
                        if (bucket.LastBox == i)
                        {
                            continue;
                        }
                        bucket.LastBox = i;
                        if (bucket.Count++ == 0)
                        {
                            used[usedCount++] = b;
                        }
                        entryBucket[count] = b;
                        entryOwner[count] = i;
                        count++;
                    }
                }
            }
        }
        return (count, usedCount);
    }

    /// <summary>Lays the entries out bucket by bucket, with copies of their boxes beside them.</summary>
    private void PlaceEntries(ReadOnlySpan<bool> isFixed, int count, int usedCount)
    {
        Grow(ref entries, count);
        Grow(ref entryBoxes, count);
        Grow(ref entryFixed, count);
        var running = 0;
        for (var k = 0; k < usedCount; k++)
        {
            var b = used[k];
            buckets[b].Start = running;
            running += buckets[b].Count;
        }
        for (var e = 0; e < count; e++)
        {
            var p = buckets[entryBucket[e]].Start++;
            var owner = entryOwner[e];
            entries[p] = owner;
            entryBoxes[p] = boxes[owner];
            entryFixed[p] = isFixed[owner];
        }
    }

    /// <summary>Compares the boxes of each used bucket, reporting a pair from the bucket of the lowest cell the two share; resets the buckets.</summary>
    private void PairsInBuckets(int usedCount, int mask, PairList pairs)
    {
        for (var k = 0; k < usedCount; k++)
        {
            var b = used[k];
            // Placing moved each bucket's start to its end.
            ref var bucket = ref buckets[b];
            var end = bucket.Start;
            var first = end - bucket.Count;
            var inBucket = entryBoxes.AsSpan(first, end - first);
            for (var p = 0; p < inBucket.Length - 1; p++)
            {
                ref readonly var box = ref inBucket[p];
                for (var q = p + 1; q < inBucket.Length; q++)
                {
                    if (!box.Overlaps(inBucket[q]) || (entryFixed[first + p] && entryFixed[first + q]))
                    {
                        continue;
                    }
                    var (i, j) = (entries[first + p], entries[first + q]);
                    if ((Hash(Vector3Int.Max(lowCell[i], lowCell[j])) & mask) == b)
                    {
                        pairs.Add(i, j);
                    }
                }
            }
            bucket.Count = 0;
            bucket.LastBox = -1;
        }
    }

    /// <summary>Compares each large box with every box; two large boxes meet once, from the lower one.</summary>
    private void PairsWithLarge(int n, ReadOnlySpan<bool> isFixed, PairList pairs)
    {
        var all = boxes.AsSpan(0, n);
        foreach (var i in large)
        {
            ref readonly var box = ref all[i];
            for (var j = 0; j < all.Length; j++)
            {
                if (!box.Overlaps(all[j]) || j == i || (oversized[j] && j < i) || (isFixed[i] && isFixed[j]))
                {
                    continue;
                }
                pairs.Add(i, j);
            }
        }
    }

    /// <summary>
    /// Three times the mean size of the boxes, leaving out those far above the mean (floors, walls):
    /// comparing two boxes costs less than entering a box in one more bucket, so cells hold a few boxes each.
    /// </summary>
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
        var cell = typical > 0 ? 3f * typicalSum / typical : 3f * mean;
        return float.IsFinite(cell) && cell > 1e-3f ? cell : 1f;
    }

    private static float Largest(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>
    /// Drops the axis along which the boxes lie within two cells of each other (the height of a flat
    /// arena): gridding it would only enter every box in two layers of cells.
    /// </summary>
    private Vector3 FlatAxisDropped(ReadOnlySpan<Bounds> bounds, Vector3 scale)
    {
        var low = new Vector3(float.PositiveInfinity);
        var high = new Vector3(float.NegativeInfinity);
        foreach (var b in bounds)
        {
            var center = b.Center;
            low = Vector3.Min(low, center);
            high = Vector3.Max(high, center);
        }
        var spread = high - low;
        var flat = 2 * cellSize;
        if (spread.Y <= flat && spread.Y <= spread.X && spread.Y <= spread.Z)
        {
            return scale with { Y = 0 };
        }
        if (spread.X <= flat && spread.X <= spread.Z)
        {
            return scale with { X = 0 };
        }
        return spread.Z <= flat ? scale with { Z = 0 } : scale;
    }

    /// <summary>The cell of a point, each coordinate kept within the cell limit; a NaN coordinate is cell 0.</summary>
    private static Vector3Int Cell(Vector3 point, Vector3 inverse)
    {
        var limit = Vector128.Create((float)CellLimit);
        var scaled = Vector128.Floor(point.AsVector128() * inverse.AsVector128());
        // Min and Max keep a NaN, which the conversion turns into 0.
        var cell = Vector128.ConvertToInt32(Vector128.Max(Vector128.Min(scaled, limit), -limit));
        return new Vector3Int(cell.GetElement(0), cell.GetElement(1), cell.GetElement(2));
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

    /// <summary>A box as two vectors of four lanes (the fourth 0 in both), so that a comparison is two vector compares.</summary>
    private readonly struct VectorBox(Bounds bounds)
    {
        private readonly Vector128<float> min = bounds.Min.AsVector128();
        private readonly Vector128<float> max = bounds.Max.AsVector128();

        /// <summary>True when the boxes share a point, as <see cref="Bounds.Intersects"/> decides (a NaN meets nothing).</summary>
        public bool Overlaps(in VectorBox other) =>
            (Vector128.LessThanOrEqual(min, other.max) & Vector128.LessThanOrEqual(other.min, max)).ExtractMostSignificantBits() == 0b1111;
    }

    /// <summary>A bucket's entries (counted, then placed from its start) and the last box entered, so that a box covering several of its cells is entered once.</summary>
    private struct Bucket
    {
        public int Count;
        public int Start;
        public int LastBox;
    }

    private readonly record struct Vector3Int(int X, int Y, int Z)
    {
        public static Vector3Int Max(Vector3Int a, Vector3Int b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));
    }
}
