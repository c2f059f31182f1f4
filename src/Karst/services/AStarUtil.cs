using System.Numerics;

namespace Karst;

/// <summary>
/// Grid path finding for script code: one grid at a time, walls, a move rule, and A* searches with
/// step costs 10 (straight) and 14 (diagonal). Main thread only; a search runs to completion in the
/// call, and since the cells hold search state, two searches must not run at once.
/// </summary>
public class AStarUtil : Singleton<AStarUtil>
{
    private const int StraightCost = 10;
    private const int DiagonalCost = 14;

    /// <summary>The current grid; none until <see cref="InitAStarGrid"/>.</summary>
    public StarGrid? grid;

    private StarOpenList? openList;
    private readonly StarNode[] neighbours = new StarNode[8];

    /// <summary>Replaces the grid with <paramref name="_width"/> × <paramref name="_height"/> open cells; the move rule allows every move.</summary>
    public void InitAStarGrid(Vector3 _startPos, float _gridWidth, int _width, int _height)
    {
        grid = new StarGrid(_startPos, _gridWidth, _width, _height);
    }

    /// <summary>The path between the cells under two world positions (positions outside map to border cells).</summary>
    public List<StarNode> FindPath(Vector3 _start, Vector3 _end)
    {
        var current = Grid;
        return FindPath(current.GetItem(_start), current.GetItem(_end));
    }

    /// <summary>The path between two cells given by coordinates, which must lie inside the grid.</summary>
    public List<StarNode> FindPath(int _startx, int _starty, int _endx, int _endy)
    {
        var current = Grid;
        return FindPath(current.GetItem(_startx, _starty), current.GetItem(_endx, _endy));
    }

    /// <summary>Sets the wall flag of cell (<paramref name="_x"/>, <paramref name="_y"/>); outside the grid it is ignored.</summary>
    public void ISWall(int _x, int _y, bool _wall) => Grid.ISWall(_x, _y, _wall);

    /// <summary>The wall flag of the cell at column <paramref name="row"/>, row <paramref name="col"/>; outside the grid counts as a wall.</summary>
    public bool ISWall(int row, int col) => Grid.ISWall(row, col);

    /// <summary>Sets the grid's move rule.</summary>
    public void Exclude(Exclude _exclude) => Grid.Exclude(_exclude);

    /// <summary>Clears every wall.</summary>
    public void ClearAllWall() => Grid.ClearAllWall();

    /// <summary>A drawing hook; this system draws no grid, so it does nothing.</summary>
    public void UpdateDraw()
    {
    }

    /// <summary>
    /// Cost between two cells: 14 per diagonal step and 10 per straight step of the best 8-way route.
    /// It is the step cost between neighbours and the estimate to the target, whatever the move rule.
    /// </summary>
    public static int GetDistanceNodes(StarNode a, StarNode b)
    {
        var dx = Math.Abs(a.x - b.x);
        var dy = Math.Abs(a.y - b.y);
        var diagonal = Math.Min(dx, dy);
        return DiagonalCost * diagonal + StraightCost * (Math.Max(dx, dy) - diagonal);
    }

    private StarGrid Grid => grid ?? throw new InvalidOperationException("AStarUtil has no grid: call InitAStarGrid first.");

    /// <summary>
    /// The cells from the first step after <paramref name="startNode"/> up to and including
    /// <paramref name="endNode"/>; empty when the target is unreachable, a wall, or the start itself.
    /// The caller owns the list; the cells are the grid's own.
    /// </summary>
    private List<StarNode> FindPath(StarNode startNode, StarNode endNode) =>
        GetNode(startNode, endNode) ? GeneratePath(startNode, endNode) : [];

    /// <summary>
    /// A* from <paramref name="startNode"/> to <paramref name="endNode"/>; true when the target was
    /// reached. Walls and closed cells are never entered. The start cell's own search fields are kept,
    /// which shifts every cost of the search by the same amount and changes no choice.
    /// </summary>
    private bool GetNode(StarNode startNode, StarNode endNode)
    {
        var current = Grid;
        if (openList?.Grid != current)
        {
            openList = new StarOpenList(current);
        }
        var open = openList;
        open.Begin();
        open.Queue(startNode);
        // The current cell is the open cell with the lowest fCost; ties go to the lower hCost, then to
        // the cell opened first. Choosing by fCost first makes the search exact: the estimate never
        // overstates a step, so the target is first chosen at its lowest cost. Letting a lower hCost
        // win over a lower fCost would close cells before their cheapest way in is known, and could
        // return a longer path than exists.
        while (open.TryTakeBest(out var choice))
        {
            if (choice == endNode)
            {
                return true;
            }
            var found = current.FillNeibourhood(choice, neighbours);
            for (var i = 0; i < found; i++)
            {
                var neighbour = neighbours[i];
                if (neighbour.isWall || open.IsClosed(neighbour))
                {
                    continue;
                }
                var cost = choice.gCost + GetDistanceNodes(choice, neighbour);
                if (cost < neighbour.gCost || !open.IsOpen(neighbour))
                {
                    neighbour.gCost = cost;
                    neighbour.hCost = GetDistanceNodes(neighbour, endNode);
                    neighbour.parent = choice;
                    open.Queue(neighbour);
                }
            }
        }
        return false;
    }

    /// <summary>Follows the parents back from the target, leaving out the start, and returns the cells start-first.</summary>
    private static List<StarNode> GeneratePath(StarNode startNode, StarNode endNode)
    {
        var path = new List<StarNode>();
        for (var node = endNode; node != startNode; node = node.parent!)
        {
            path.Add(node);
        }
        path.Reverse();
        return path;
    }
}
