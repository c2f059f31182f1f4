/*
 * Builds one random grid, gives the same walls to the shell's AStarUtil and to the nested
 * TextbookAStar, and times a search between opposite corners on each. Setup must run first: it
 * fills both finders and compares the cost of their paths, throwing if they differ. TextbookAStar
 * keeps its arrays between searches and resets them at the start of each, taking the next cell to
 * expand from a BinaryHeap. Neither finder is rebuilt between runs, so the measured cost is that
 * of repeated searches on a fixed grid.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Karst.Benchmarks.Services;

/// <summary>
/// A corner-to-corner path on a 128 × 128 grid with 30 % walls: the shell's path finder (which keeps
/// its cells as objects and writes each search's costs into them, since callers read them) against a
/// textbook A* over flat arrays with a binary heap, with the same moves, costs and estimate.
/// Target: at most 3x.
/// </summary>
[MemoryDiagnoser]
public class GridPathBenchmarks
{
    private const int Size = 128;

    private readonly AStarUtil shell = new();
    private TextbookAStar textbook = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same walls on every run of a given runtime, so results can be
        // compared.
        var random = new Random(7);
        var walls = new bool[Size * Size];
        for (var i = 0; i < walls.Length; i++)
        {
            walls[i] = random.NextDouble() < 0.3;
        }
        // Both end cells are opened because the textbook search never steps into a wall: a walled
        // target would always give -1.
        walls[0] = walls[^1] = false;
        shell.InitAStarGrid(Vector3.Zero, 1f, Size, Size);
        for (var x = 0; x < Size; x++)
        {
            for (var y = 0; y < Size; y++)
            {
                // The index x * Size + y is the cell numbering TextbookAStar uses with height =
                // Size; any other order would hand the two finders different grids.
                shell.ISWall(x, y, walls[x * Size + y]);
            }
        }
        textbook = new TextbookAStar(Size, Size, walls);

        // Both must find a path of the same (shortest) cost, or the comparison means nothing.
        var path = shell.FindPath(0, 0, Size - 1, Size - 1);
        // The shell returns cells and not a cost, so the cost is summed step by step, starting
        // from the corner cell (0, 0).
        var cost = 0;
        var from = shell.grid!.GetItem(0, 0);
        foreach (var step in path)
        {
            cost += AStarUtil.GetDistanceNodes(from, step);
            from = step;
        }
        var expected = textbook.FindPathCost(0, Size * Size - 1);
        // An empty path is refused as well, so a seed that leaves the corners unconnected stops
        // the run here.
        if (path.Count == 0 || cost != expected)
        {
            throw new InvalidOperationException($"Path costs differ: shell {cost} ({path.Count} cells), textbook {expected}.");
        }
    }

    [Benchmark(Baseline = true)]
    public int Textbook() => textbook.FindPathCost(0, Size * Size - 1);

    [Benchmark]
    public int Shell() => shell.FindPath(0, 0, Size - 1, Size - 1).Count;

    /// <summary>A min-heap of cells keyed by (f, h), in one array.</summary>
    private sealed class BinaryHeap(int capacity)
    {
        /// <summary>
        /// The children of slot i sit at 2i + 1 and 2i + 2. The capacity is only a starting size,
        /// since a cell can be queued again each time its cost drops.
        /// </summary>
        private (int F, int H, int Cell)[] items = new (int, int, int)[capacity];
        private int count;

        public void Clear() => count = 0;

        public void Push(int f, int h, int cell)
        {
            if (count == items.Length)
            {
                Array.Resize(ref items, count * 2);
            }
            var i = count++;
            // Larger parents move down into the gap and the new item is written once at the end,
            // which saves swaps. An item added at slot 4 is compared with slot 1, then slot 0.
            while (i > 0)
            {
                var up = (i - 1) / 2;
                if (!Less(f, h, items[up]))
                {
                    break;
                }
                items[i] = items[up];
                i = up;
            }
            items[i] = (f, h, cell);
        }

        public bool TryPop(out int cell)
        {
            if (count == 0)
            {
                cell = -1;
                return false;
            }
            cell = items[0].Cell;
            // The last item fills the gap left at the root and sinks until no child is smaller. If
            // it was the only item, count is now 0 and the loop ends at once.
            var last = items[--count];
            var i = 0;
            while (true)
            {
                var child = 2 * i + 1;
                if (child >= count)
                {
                    break;
                }
                if (child + 1 < count && Less(items[child + 1].F, items[child + 1].H, items[child]))
                {
                    child++;
                }
                if (!Less(items[child].F, items[child].H, last))
                {
                    break;
                }
                items[i] = items[child];
                i = child;
            }
            items[i] = last;
            return true;
        }

        /// <summary>
        /// On equal f the smaller h wins, so (100, 20) leaves before (100, 40) and the search
        /// prefers cells nearer the target.
        /// </summary>
        private static bool Less(int f, int h, (int F, int H, int Cell) other) => f < other.F || (f == other.F && h < other.H);
    }

    /// <summary>A* over cell indices (x × height + y) with a binary heap keyed by (f, h).</summary>
    private sealed class TextbookAStar(int width, int height, bool[] walls)
    {
        private readonly int[] g = new int[width * height];
        /// <summary>
        /// Not cleared between searches: the walk back only follows cells reached in the current
        /// search, whose entries have been rewritten.
        /// </summary>
        private readonly int[] parent = new int[width * height];
        private readonly bool[] closed = new bool[width * height];
        private readonly BinaryHeap open = new(width * height);
        private readonly List<int> path = [];

        /// <summary>
        /// Returns the cost of the cheapest path, or -1 when the heap runs empty before the target
        /// is reached. The cells go into path, so the walk back is part of the measured work.
        /// </summary>
        public int FindPathCost(int start, int target)
        {
            Array.Fill(g, int.MaxValue);
            Array.Clear(closed);
            open.Clear();
            g[start] = 0;
            open.Push(Estimate(start, target), Estimate(start, target), start);
            while (open.TryPop(out var cell))
            {
                // A cheaper route queues a cell again without removing its older entry; that entry
                // surfaces later, when the cell is closed, and is dropped here.
                if (closed[cell])
                {
                    continue;
                }
                if (cell == target)
                {
                    path.Clear();
                    for (var step = target; step != start; step = parent[step])
                    {
                        path.Add(step);
                    }
                    path.Reverse();
                    return g[cell];
                }
                closed[cell] = true;
                // Undoes x * height + y: with height 128, cell 130 is x = 1, y = 2.
                int cx = cell / height, cy = cell % height;
                for (var dx = -1; dx <= 1; dx++)
                {
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        int nx = cx + dx, ny = cy + dy;
                        if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= width || ny >= height)
                        {
                            continue;
                        }
                        var next = nx * height + ny;
                        if (walls[next] || closed[next])
                        {
                            continue;
                        }
                        // Straight steps cost 10 and diagonal ones 14, about 10 times the square
                        // root of 2, which keeps costs whole. A diagonal step is allowed even
                        // between two walls.
                        var cost = g[cell] + (dx != 0 && dy != 0 ? 14 : 10);
                        if (cost < g[next])
                        {
                            g[next] = cost;
                            parent[next] = cell;
                            var h = Estimate(next, target);
                            open.Push(cost + h, h, next);
                        }
                    }
                }
            }
            return -1;
        }

        /// <summary>
        /// Cost over an open grid: diagonals until one axis is level, then straight steps. For dx =
        /// 3 and dy = 1 that is 14 + 20 = 34. It never exceeds the true cost, so the first time the
        /// target is popped its cost is the lowest.
        /// </summary>
        private int Estimate(int a, int b)
        {
            var dx = Math.Abs(a / height - b / height);
            var dy = Math.Abs(a % height - b % height);
            return 14 * Math.Min(dx, dy) + 10 * Math.Abs(dx - dy);
        }
    }
}
