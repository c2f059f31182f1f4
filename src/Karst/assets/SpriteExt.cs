using Karst.Engine.Logging;
using Karst.Engine.Textures;

namespace Karst;

/// <summary>One 64 × 64 cell of a dynamic atlas: its place, its sprite on the atlas texture and how many users it has. Main thread only.</summary>
public sealed class SpriteExt
{
    private readonly int _x;
    private readonly int _y;
    private readonly Sprite _sprite;
    private int _referenceCount;
    private readonly int _width = DynamicAtlas.DYNAMIC_ATLAS_CELL_SIZE;
    private readonly int _height = DynamicAtlas.DYNAMIC_ATLAS_CELL_SIZE;

    public SpriteExt(int x, int y, Sprite sprite)
    {
        _x = x;
        _y = y;
        _sprite = sprite;
    }

    /// <summary>The column, 0 to 15.</summary>
    public int x => _x;

    /// <summary>The row, 0 to 15.</summary>
    public int y => _y;

    public Sprite sprite => _sprite;

    public int ReferenceCount => _referenceCount;

    public int Width => _width;

    public int Height => _height;

    /// <summary>A cell without users may be taken by another sprite.</summary>
    public bool IsEmpty() => _referenceCount == 0;

    public void AddReference()
    {
        _referenceCount++;
        EngineLog.Info($"[AddReference]Sprite:[{_x},{_y}] ref:{_referenceCount}");
    }

    /// <summary>One user fewer; a cell without users is left as it is.</summary>
    public void RemoveReference()
    {
        if (_referenceCount == 0)
        {
            return;
        }
        _referenceCount--;
        EngineLog.Info($"[RemoveReference]Sprite:[{_x},{_y}] ref:{_referenceCount}");
    }
}
