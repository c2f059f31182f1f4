using Karst.Engine;

namespace HotUpdateScripts.Game;

/// <summary>
/// A monster kind of the table "Monster" (TextAsset/Txts/Monster.txt): id|name|speed|hit
/// points|colour|model address|gold|score|radius|touch damage.
/// </summary>
public sealed class MonsterRecord
{
    public int Id;
    public string Name = string.Empty;
    public float Speed;
    public int HitPoints;
    public Color Colour;
    public string Model = string.Empty;
    public int Gold;
    public int Score;
    public float Radius;
    public int Damage;
}

/// <summary>
/// One piece of the level of the table "Level": id|name|model address|x0|y0|x1|y1. A "Wall" or
/// "Crate" fills the cells from (x0, y0) to (x1, y1) of the arena's grid with one model each; a
/// "Gate" names a cell where monsters come in, "Start" the cell where the ball starts.
/// </summary>
public sealed class LevelRecord
{
    public int Id;
    public string Name = string.Empty;
    public string Model = string.Empty;
    public int X0;
    public int Y0;
    public int X1;
    public int Y1;
}

/// <summary>A wave of the table "Wave": id|second|monster id|count|gate (an index into the level's gates, -1 for each gate in turn).</summary>
public sealed class WaveRecord
{
    public int Id;
    public float Second;
    public int Monster;
    public int Count;
    public int Gate;
}
