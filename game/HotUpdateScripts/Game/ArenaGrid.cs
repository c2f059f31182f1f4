using System.Numerics;
using Karst;

namespace HotUpdateScripts.Game;

/// <summary>
/// The arena's floor as a grid of square cells for the shell's path finder (AStarUtil): the grid lies
/// in the finder's x-y plane, which here stands for the world's x-z floor plane. Cell (0, 0) is the
/// corner at (<see cref="MinX"/>, <see cref="MinZ"/>). Main thread.
/// </summary>
public sealed class ArenaGrid
{
    public const int Width = 28;
    public const int Height = 16;
    public const float CellSize = 1f;
    public const float MinX = -Width * CellSize / 2;
    public const float MinZ = -Height * CellSize / 2;

    private readonly bool[,] blocked = new bool[Width, Height];

    /// <summary>Makes the shell's grid anew: every cell open, all eight moves allowed.</summary>
    public ArenaGrid()
    {
        AStarUtil.Instance.InitAStarGrid(new Vector3(MinX, MinZ, 0), CellSize, Width, Height);
        AStarUtil.Instance.Exclude(Exclude.None);
    }

    /// <summary>The world position on the floor of a cell's centre.</summary>
    public static Vector3 CellCentre(int x, int y) => new(MinX + ((x + 0.5f) * CellSize), 0, MinZ + ((y + 0.5f) * CellSize));

    /// <summary>The cell under a world position, clamped into the grid.</summary>
    public static (int X, int Y) CellOf(Vector3 world) =>
        (Math.Clamp((int)MathF.Floor((world.X - MinX) / CellSize), 0, Width - 1), Math.Clamp((int)MathF.Floor((world.Z - MinZ) / CellSize), 0, Height - 1));

    /// <summary>The world position the path finder's cell centre stands for.</summary>
    public static Vector3 ToWorld(StarNode node) => new(node.pos.X, 0, node.pos.Y);

    /// <summary>Whether the cell under a world position (clamped into the grid, as <see cref="CellOf"/>) is blocked.</summary>
    public bool IsBlocked(Vector3 world)
    {
        var (x, y) = CellOf(world);
        return blocked[x, y];
    }

    /// <summary>Marks a cell as a wall for the path finder and for <see cref="IsBlocked"/>.</summary>
    public void Block(int x, int y)
    {
        if (x is >= 0 and < Width && y is >= 0 and < Height)
        {
            blocked[x, y] = true;
            AStarUtil.Instance.ISWall(x, y, true);
        }
    }

    /// <summary>The cells of a path from <paramref name="from"/> to <paramref name="to"/> (world positions), without the start cell; empty when there is none.</summary>
    public static List<StarNode> FindPath(Vector3 from, Vector3 to) =>
        AStarUtil.Instance.FindPath(new Vector3(from.X, from.Z, 0), new Vector3(to.X, to.Z, 0));

    /// <summary>
    /// Whether the straight line between two floor positions crosses no blocked cell, sampled every
    /// quarter cell and widened by <paramref name="radius"/> to both sides.
    /// </summary>
    public bool ClearLine(Vector3 from, Vector3 to, float radius)
    {
        var delta = to - from;
        var length = delta.Length();
        if (length < 1e-4f)
        {
            return true;
        }
        var side = new Vector3(-delta.Z, 0, delta.X) / length * radius;
        var steps = (int)(length / (CellSize / 4)) + 1;
        for (var i = 0; i <= steps; i++)
        {
            var point = from + (delta * (i / (float)steps));
            if (IsBlocked(point) || IsBlocked(point + side) || IsBlocked(point - side))
            {
                return false;
            }
        }
        return true;
    }
}
