/*
 * Checks the path search of AStarUtil and the StarGrid it works on. Small grids with known answers
 * fix the rules for moves, walls, positions and neighbours, and random grids compare path costs
 * with a separate Dijkstra search. A path lists the cells after the start up to and including the
 * target, and is empty when there is no way or nothing to walk. InitAStarGrid must come before a
 * search, and it resets walls and move rule.
 */
using System.Numerics;

namespace Karst.Tests.Services;

public sealed class AStarUtilTests
{
    private readonly AStarUtil astar = new();

    /// <summary>
    /// Turns nodes into value tuples, which compare by their numbers, so expected paths can be
    /// written as plain coordinates.
    /// </summary>
    private static (int, int)[] Cells(IEnumerable<StarNode> path) => [.. path.Select(n => (n.x, n.y))];

    /// <summary>
    /// The rule is set after the grid is made, because a new grid starts with Exclude.None and
    /// would discard an earlier one.
    /// </summary>
    private void Grid(int width, int height, Exclude rule = Exclude.None)
    {
        astar.InitAStarGrid(Vector3.Zero, 1f, width, height);
        astar.Exclude(rule);
    }

    [Fact]
    public void Open_three_by_three_grid_paths_follow_the_move_rule()
    {
        Grid(3, 3);
        Assert.Equal([(1, 1), (2, 2)], Cells(astar.FindPath(0, 0, 2, 2)));

        astar.Exclude(Exclude.Oblique);
        var straight = astar.FindPath(0, 0, 2, 2);
        // Several four-step routes are equally short, so only the length, the end and the cost of
        // the steps are checked, not the exact cells.
        Assert.Equal(4, straight.Count);
        Assert.Equal((2, 2), (straight[^1].x, straight[^1].y));
        Assert.All(straight.Zip(straight.Skip(1)), step => Assert.Equal(10, AStarUtil.GetDistanceNodes(step.First, step.Second)));

        // Diagonal moves keep x + y even: (1, 0) is never reachable from (0, 0).
        astar.Exclude(Exclude.Straight);
        Assert.Empty(astar.FindPath(0, 0, 1, 0));
        Assert.Equal([(1, 1), (2, 0)], Cells(astar.FindPath(0, 0, 2, 0)));
    }

    /// <summary>
    /// The smaller of the two differences is walked diagonally and the rest straight. From (2, 5)
    /// to (0, 0) that is 2 diagonal and 3 straight steps: 28 + 30 = 58.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 1, 34)]
    [InlineData(3, 1, 0, 0, 34)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(2, 5, 0, 0, 58)]
    [InlineData(0, 4, 4, 0, 56)]
    public void Distance_is_14_per_diagonal_and_10_per_straight_step(int ax, int ay, int bx, int by, int expected) =>
        Assert.Equal(expected, AStarUtil.GetDistanceNodes(new StarNode(false, Vector3.Zero, ax, ay), new StarNode(false, Vector3.Zero, bx, by)));

    /// <summary>
    /// Walls block entering a cell, not leaving it, so something standing on a blocked cell can
    /// still walk away.
    /// </summary>
    [Fact]
    public void A_wall_target_is_unreachable_but_a_wall_start_is_left_freely()
    {
        Grid(3, 3);
        astar.ISWall(2, 2, true);
        Assert.Empty(astar.FindPath(0, 0, 2, 2));
        astar.ISWall(0, 0, true);
        Assert.Equal([(1, 1)], Cells(astar.FindPath(0, 0, 1, 1)));
    }

    /// <summary>
    /// The result is the same as for an unreachable target, so a caller who needs to tell them
    /// apart must compare the cells itself.
    /// </summary>
    [Fact]
    public void A_path_from_a_cell_to_itself_is_empty()
    {
        Grid(3, 3);
        Assert.Empty(astar.FindPath(1, 1, 1, 1));
    }

    /// <summary>
    /// With both side cells walled, the diagonal is the only way to the target. A rule against
    /// cutting corners would make this path empty.
    /// </summary>
    [Fact]
    public void Diagonal_moves_pass_between_two_wall_corners()
    {
        Grid(2, 2);
        astar.ISWall(1, 0, true);
        astar.ISWall(0, 1, true);
        Assert.Equal([(1, 1)], Cells(astar.FindPath(0, 0, 1, 1)));
    }

    [Fact]
    public void A_walled_off_target_gives_an_empty_path_and_clearing_the_walls_opens_it()
    {
        Grid(5, 5);
        // Fills column 2 from bottom to top, leaving no gap for a diagonal step.
        for (var i = 0; i < 5; i++)
        {
            astar.ISWall(2, i, true);
        }
        Assert.Empty(astar.FindPath(0, 0, 4, 4));
        astar.ClearAllWall();
        Assert.Equal(4, astar.FindPath(0, 0, 4, 4).Count);
    }

    [Fact]
    public void A_new_grid_replaces_the_old_one_with_its_own_size_open_cells_and_rule()
    {
        Grid(5, 5, Exclude.Oblique);
        astar.ISWall(1, 0, true);
        // Three routes of three straight steps lead to (2, 1). The wall at (1, 0) rules out two of
        // them, so the exact cells can be expected.
        Assert.Equal([(0, 1), (1, 1), (2, 1)], Cells(astar.FindPath(0, 0, 2, 1)));

        astar.InitAStarGrid(Vector3.Zero, 1f, 40, 2);
        Assert.Equal(Exclude.None, astar.grid!.m_Exclude);
        // The target lies far outside the old five columns. One diagonal and 38 straight steps
        // make 39, while the old rule without diagonals would need 40.
        Assert.Equal(39, astar.FindPath(0, 0, 39, 1).Count);
    }

    /// <summary>
    /// The grid covers x from 10 to 18 and y from 20 to 30. For 13.9 the column is 3.9 / 2 = 1.95,
    /// cut to 1. A position exactly on an edge, such as x = 12, belongs to the higher cell. The z
    /// value plays no part.
    /// </summary>
    [Theory]
    [InlineData(-100f, -100f, 0, 0)]
    [InlineData(1000f, 1000f, 3, 4)]
    [InlineData(13.9f, 27.1f, 1, 3)]
    [InlineData(12f, 20f, 1, 0)]
    [InlineData(11.99f, 29.99f, 0, 4)]
    [InlineData(-100f, 25f, 0, 2)]
    public void World_positions_map_to_the_cell_under_them_clamped_into_the_grid(float px, float py, int x, int y)
    {
        var grid = new StarGrid(new Vector3(10, 20, 5), 2f, 4, 5);
        var cell = grid.GetItem(new Vector3(px, py, -50));
        Assert.Equal((x, y), (cell.x, cell.y));
    }

    [Fact]
    public void Cell_centres_lie_half_a_cell_in_from_the_corner_at_its_height()
    {
        var grid = new StarGrid(new Vector3(10, 20, 5), 2f, 4, 5);
        // The centre is corner plus index times cell size plus half a cell: 10 + 2 + 1 = 13 and 20
        // + 6 + 1 = 27. The z value is taken over from the corner.
        Assert.Equal(new Vector3(13, 27, 5), grid.GetItem(1, 3).pos);
        Assert.Equal(new Vector3(11, 21, 5), grid.GetItem(0, 0).pos);
        Assert.Equal(Exclude.None, grid.m_Exclude);
    }

    [Fact]
    public void World_position_search_matches_the_coordinate_search()
    {
        astar.InitAStarGrid(new Vector3(10, 20, 5), 2f, 4, 5);
        astar.ISWall(1, 2, true);
        // The start is clamped to (0, 0). The target falls in column 7.5 / 2 = 3.75, cut to 3, and
        // row 9 / 2 = 4.5, cut to 4.
        Assert.Equal(Cells(astar.FindPath(0, 0, 3, 4)), Cells(astar.FindPath(new Vector3(-5, -5, 0), new Vector3(17.5f, 29f, 0))));
    }

    /// <summary>
    /// Answering true outside the grid lets callers treat the edge as blocked without a range check
    /// of their own.
    /// </summary>
    [Fact]
    public void Outside_the_grid_the_wall_query_answers_true_and_the_setter_changes_nothing()
    {
        Grid(3, 2);
        astar.ISWall(-1, 0, true);
        astar.ISWall(3, 0, true);
        Assert.True(astar.ISWall(-1, 0));
        Assert.True(astar.ISWall(0, 2));
        Assert.True(astar.ISWall(3, 1));
        Assert.DoesNotContain(astar.grid!.grid.Cast<StarNode>(), n => n.isWall);
        // The query's first argument is the column.
        astar.ISWall(2, 1, true);
        Assert.True(astar.ISWall(2, 1));
        // The grid is wider than it is high, so swapped arguments would show: (1, 2) lies outside,
        // and (1, 1) must still be open.
        Assert.False(astar.ISWall(1, 1));
    }

    /// <summary>
    /// The numbers are x and y offsets in pairs. The order matters because it can decide between
    /// equally cheap paths. A rule value outside the known ones gives no neighbours.
    /// </summary>
    [Theory]
    [InlineData(Exclude.None, new[] { -1, -1, -1, 0, -1, 1, 0, -1, 0, 1, 1, -1, 1, 0, 1, 1 })]
    [InlineData(Exclude.Oblique, new[] { -1, 0, 0, -1, 0, 1, 1, 0 })]
    [InlineData(Exclude.Straight, new[] { -1, -1, -1, 1, 1, -1, 1, 1 })]
    [InlineData((Exclude)7, new int[0])]
    public void Neighbours_come_column_by_column_and_follow_the_move_rule(Exclude rule, int[] offsets)
    {
        var grid = new StarGrid(Vector3.Zero, 1f, 3, 3);
        grid.Exclude(rule);
        var centre = grid.GetItem(1, 1);
        var expected = offsets.Chunk(2).Select(d => (1 + d[0], 1 + d[1]));
        Assert.Equal(expected, Cells(grid.GetNeibourhood(centre)));
        // A corner keeps the same order, without the cells outside the grid.
        Assert.Equal(expected.Select(c => (c.Item1 - 1, c.Item2 - 1)).Where(c => c.Item1 >= 0 && c.Item2 >= 0),
            Cells(grid.GetNeibourhood(grid.GetItem(0, 0))));
    }

    /// <summary>
    /// The list leaves out cells beyond the edge but not walls, so a search over it has to test
    /// isWall itself.
    /// </summary>
    [Fact]
    public void Walls_stay_in_the_neighbour_list()
    {
        var grid = new StarGrid(Vector3.Zero, 1f, 2, 1);
        grid.ISWall(1, 0, true);
        Assert.Equal([(1, 0)], Cells(grid.GetNeibourhood(grid.GetItem(0, 0))));
    }

    [Fact]
    public void Searching_without_a_grid_is_refused()
    {
        // The message names the method to call first, so the mistake can be understood from the
        // error alone.
        var error = Assert.Throws<InvalidOperationException>(() => astar.FindPath(0, 0, 1, 1));
        Assert.Contains("InitAStarGrid", error.Message);
    }

    /// <summary>
    /// S . . . .
    /// # . . # E
    /// # # . . .
    /// Preferring the cell nearer the target over the cheaper one walks below the wall and pays 52;
    /// the cheapest way pays 44 along the top row.
    /// </summary>
    [Fact]
    public void The_cheapest_open_cell_is_expanded_first_so_the_path_is_the_shortest()
    {
        Grid(5, 3);
        // The top line of the drawing is y = 2, so the start is (0, 2) and the wall beside the
        // target is (3, 1).
        foreach (var (x, y) in new[] { (0, 0), (0, 1), (1, 0), (3, 1) })
        {
            astar.ISWall(x, y, true);
        }
        // Three straight steps and one diagonal: 10 + 10 + 10 + 14 = 44.
        Assert.Equal([(1, 2), (2, 2), (3, 2), (4, 1)], Cells(astar.FindPath(0, 2, 4, 1)));
    }

    /// <summary>
    /// Fixed seeds make a failing grid repeatable. The rule comes from the seed modulo 3, so each
    /// of the three values gets 20 grids.
    /// </summary>
    public static TheoryData<int> Seeds => [.. Enumerable.Range(0, 60)];

    /// <summary>
    /// Random grids of every move rule: each path is a legal walk over open cells to the target, as
    /// cheap as the cheapest walk a plain Dijkstra search finds, and empty exactly when there is none.
    /// Several searches share one grid, so stale search state from earlier ones is part of the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Paths_on_random_grids_are_legal_and_shortest(int seed)
    {
        // Sizes, walls and searches are drawn from this one sequence, so adding or moving a draw
        // changes the grids that follow from a seed.
        var random = new Random(seed);
        // The upper bound is exclusive, so a side has 2 to 39 cells.
        var width = random.Next(2, 40);
        var height = random.Next(2, 40);
        var rule = (Exclude)(seed % 3);
        var wallChance = random.NextDouble() * 0.45;
        Grid(width, height, rule);
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                astar.ISWall(x, y, random.NextDouble() < wallChance);
            }
        }

        for (var search = 0; search < 12; search++)
        {
            // Start and target are drawn without a look at the walls, so blocked starts, blocked
            // targets and equal cells can occur as well.
            var (sx, sy) = (random.Next(width), random.Next(height));
            var (ex, ey) = (random.Next(width), random.Next(height));
            var path = astar.FindPath(sx, sy, ex, ey);
            var cheapest = Dijkstra(astar.grid!, sx, sy, ex, ey);

            // For equal cells the Dijkstra search gives 0 and not null, yet the path is empty, so
            // that case has to be named here.
            if (cheapest is null || (sx, sy) == (ex, ey))
            {
                Assert.Empty(path);
                continue;
            }
            Assert.NotEmpty(path);
            Assert.Equal((ex, ey), (path[^1].x, path[^1].y));
            var cost = 0;
            // The path leaves out the start, so the walk begins from the start cell. Otherwise the
            // first step would be neither checked nor counted.
            var from = astar.grid!.GetItem(sx, sy);
            foreach (var step in path)
            {
                Assert.False(step.isWall);
                Assert.Contains(step, astar.grid.GetNeibourhood(from));
                cost += AStarUtil.GetDistanceNodes(from, step);
                from = step;
            }
            // Costs are compared, not cells, because different routes can be equally cheap.
            Assert.Equal(cheapest, cost);
        }
    }

    /// <summary>The cost of the cheapest walk, by a Dijkstra search over the grid's own moves; none when the target cannot be entered.</summary>
    private static int? Dijkstra(StarGrid grid, int sx, int sy, int ex, int ey)
    {
        // Walls are not queued below, so a blocked target could never be reached. A start on a
        // wall is let through, as in the tested search.
        if (grid.ISWall(ex, ey) && (sx, sy) != (ex, ey))
        {
            return null;
        }
        var best = new Dictionary<StarNode, int>();
        var queue = new PriorityQueue<StarNode, int>();
        var start = grid.GetItem(sx, sy);
        best[start] = 0;
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out var node, out var cost))
        {
            // PriorityQueue cannot lower a priority, so a cheaper way queues the cell again. If a
            // cell was queued at 34 and then at 28, the entry of 34 comes out later and is skipped
            // here.
            if (cost > best[node])
            {
                continue;
            }
            // Steps have positive costs, so the first time the target leaves the queue its cost is
            // final. Stopping when it is first queued could return too high a cost.
            if ((node.x, node.y) == (ex, ey))
            {
                return cost;
            }
            // Using the grid's own neighbour list applies the same move rule as the tested search,
            // while the costs are kept apart from the nodes in a dictionary.
            foreach (var next in grid.GetNeibourhood(node).Where(n => !n.isWall))
            {
                var through = cost + AStarUtil.GetDistanceNodes(node, next);
                if (!best.TryGetValue(next, out var known) || through < known)
                {
                    best[next] = through;
                    queue.Enqueue(next, through);
                }
            }
        }
        return null;
    }
}
