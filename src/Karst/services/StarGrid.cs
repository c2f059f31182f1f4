using System.Numerics;

namespace Karst;

/// <summary>
/// A rectangular grid of square cells over the world's X-Y plane, with walls and a move rule that
/// persist across searches. Main thread only.
/// </summary>
public class StarGrid
{
    /// <summary>The cells, indexed [column, row].</summary>
    public StarNode[,] grid;

    /// <summary>Number of columns.</summary>
    public int Width;

    /// <summary>Number of rows.</summary>
    public int Height;

    /// <summary>Side of a cell in world units.</summary>
    public float GridWidth;

    /// <summary>World position of the grid's lower-left corner.</summary>
    public Vector3 m_StartPos;

    /// <summary>The current move rule.</summary>
    public Exclude m_Exclude;

    /// <summary>
    /// Makes <paramref name="_width"/> × <paramref name="_height"/> open cells of side
    /// <paramref name="_gridWidth"/> whose centres lie half a cell in from <paramref name="_startPos"/>,
    /// all at the corner's z; the move rule allows every move.
    /// </summary>
    public StarGrid(Vector3 _startPos, float _gridWidth, int _width, int _height)
    {
        m_StartPos = _startPos;
        GridWidth = _gridWidth;
        Width = _width;
        Height = _height;
        m_Exclude = Karst.Exclude.None;
        grid = new StarNode[_width, _height];
        for (var i = 0; i < _width; i++)
        {
            for (var j = 0; j < _height; j++)
            {
                var centre = _startPos + new Vector3((i + 0.5f) * _gridWidth, (j + 0.5f) * _gridWidth, 0);
                grid[i, j] = new StarNode(false, centre, i, j);
            }
        }
    }

    /// <summary>The cell under a world position (z ignored); a position outside maps to the nearest border cell.</summary>
    public StarNode GetItem(Vector3 position)
    {
        var column = (int)MathF.Floor((position.X - m_StartPos.X) / GridWidth);
        var row = (int)MathF.Floor((position.Y - m_StartPos.Y) / GridWidth);
        return grid[Math.Clamp(column, 0, Width - 1), Math.Clamp(row, 0, Height - 1)];
    }

    /// <summary>The cell at column <paramref name="x"/>, row <paramref name="y"/>; no range check.</summary>
    public StarNode GetItem(int x, int y) => grid[x, y];

    /// <summary>
    /// The neighbours the move rule allows, walls included, in the order (−1, −1), (−1, 0), (−1, +1),
    /// (0, −1), (0, +1), (+1, −1), (+1, 0), (+1, +1). Diagonal moves past wall corners are allowed.
    /// </summary>
    public List<StarNode> GetNeibourhood(StarNode node)
    {
        var found = new StarNode[8];
        var count = FillNeibourhood(node, found);
        return [.. found.AsSpan(0, count)];
    }

    /// <summary>Writes the neighbours of <paramref name="node"/> into <paramref name="into"/> (8 long) in neighbour order; returns how many.</summary>
    internal int FillNeibourhood(StarNode node, StarNode[] into)
    {
        var count = 0;
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                if ((dx != 0 || dy != 0) && Allows(dx, dy))
                {
                    var x = node.x + dx;
                    var y = node.y + dy;
                    if (x >= 0 && x < Width && y >= 0 && y < Height)
                    {
                        into[count++] = grid[x, y];
                    }
                }
            }
        }
        return count;
    }

    private bool Allows(int dx, int dy) => m_Exclude switch
    {
        Karst.Exclude.None => true,
        Karst.Exclude.Oblique => dx == 0 || dy == 0,
        Karst.Exclude.Straight => dx != 0 && dy != 0,
        _ => false,
    };

    /// <summary>Sets the move rule.</summary>
    public void Exclude(Exclude _exclude) => m_Exclude = _exclude;

    /// <summary>Sets the wall flag of cell (<paramref name="_x"/>, <paramref name="_y"/>); outside the grid it is ignored.</summary>
    public void ISWall(int _x, int _y, bool _wall)
    {
        if (Contains(_x, _y))
        {
            grid[_x, _y].isWall = _wall;
        }
    }

    /// <summary>The wall flag of the cell at column <paramref name="row"/>, row <paramref name="col"/>; outside the grid counts as a wall.</summary>
    public bool ISWall(int row, int col) => !Contains(row, col) || grid[row, col].isWall;

    /// <summary>Clears the wall flag of every cell.</summary>
    public void ClearAllWall()
    {
        foreach (var node in grid)
        {
            node.isWall = false;
        }
    }

    /// <summary>A drawing hook for a found path; this system draws no grid, so it does nothing.</summary>
#pragma warning disable IDE0060 // Script code calls the hook with a path; the signature stays.
    public void UpdatePath(List<StarNode> path)
    {
    }
#pragma warning restore IDE0060

    /// <summary>A drawing hook; this system draws no grid, so it does nothing.</summary>
    public void UpdateDraw()
    {
    }

    private bool Contains(int x, int y) => x >= 0 && x < Width && y >= 0 && y < Height;
}
