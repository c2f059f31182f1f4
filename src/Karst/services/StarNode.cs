using System.Numerics;

namespace Karst;

/// <summary>
/// One cell of a <see cref="StarGrid"/>. The search fields hold what the last search that reached the
/// cell found; each search overwrites them before it uses them.
/// </summary>
public class StarNode
{
    /// <summary>The cell cannot be entered.</summary>
    public bool isWall;

    /// <summary>The cell's centre in world space.</summary>
    public Vector3 pos;

    /// <summary>Column, 0 to width − 1.</summary>
    public int x;

    /// <summary>Row, 0 to height − 1.</summary>
    public int y;

    /// <summary>Cost from the start of the last search that reached the cell.</summary>
    public int gCost;

    /// <summary>Estimated cost to the target of that search.</summary>
    public int hCost;

    /// <summary>The cell that search reached this one from.</summary>
    public StarNode? parent;

    public StarNode(bool isWall, Vector3 pos, int x, int y)
    {
        this.isWall = isWall;
        this.pos = pos;
        this.x = x;
        this.y = y;
    }

    /// <summary><see cref="gCost"/> + <see cref="hCost"/>.</summary>
    public int fCost => gCost + hCost;

    public override string ToString() => $"({x}, {y})";
}
