using System.Numerics;
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.Engine.Rendering;
using Karst.Engine.Textures;

namespace Karst;

/// <summary>
/// A 1024 × 1024 texture cut into 256 cells of 64 × 64 pixels into which small sprites from many
/// textures are copied at run time, so that UI images showing them share one texture and draw
/// together. A sprite asked for is copied into the first free cell once and the cell's sprite is
/// handed out instead; cells count their users, and a cell without users keeps its picture (and the
/// way back to it) until another sprite takes it. Main thread only.
/// </summary>
public sealed class DynamicAtlas
{
    public const int MAX_DYNAMIC_ATLAS_SIZE = 1024;
    public const int DYNAMIC_ATLAS_CELL_SIZE = 64;
    public const int DYNAMIC_ATLAS_CELL_COUNT = 16;

    /// <summary>From a source sprite's instance id to the index of the cell holding its copy.</summary>
    private readonly Dictionary<int, int> _spriteRedirectMap = [];

    private readonly Texture2D _dynamicAtlasTex;

    /// <summary>The 256 cells, column by column: cell (x, y) at index x × 16 + y.</summary>
    private readonly List<SpriteExt> _spriteCacheList = new(DYNAMIC_ATLAS_CELL_COUNT * DYNAMIC_ATLAS_CELL_COUNT);

    public DynamicAtlas(string name = "DynamicAtlas")
    {
        _dynamicAtlasTex = new Texture2D(MAX_DYNAMIC_ATLAS_SIZE, MAX_DYNAMIC_ATLAS_SIZE, TextureFormat.ARGB32, mipChain: false) { Name = name };
        for (var x = 0; x < DYNAMIC_ATLAS_CELL_COUNT; x++)
        {
            for (var y = 0; y < DYNAMIC_ATLAS_CELL_COUNT; y++)
            {
                var rect = new Rect(x * DYNAMIC_ATLAS_CELL_SIZE, y * DYNAMIC_ATLAS_CELL_SIZE, DYNAMIC_ATLAS_CELL_SIZE, DYNAMIC_ATLAS_CELL_SIZE);
                _spriteCacheList.Add(new SpriteExt(x, y, Sprite.Create(_dynamicAtlasTex, rect, new Vector2(0.5f, 0.5f))));
            }
        }
    }

    /// <summary>The atlas texture every cell sprite draws from.</summary>
    public Texture2D Texture => _dynamicAtlasTex;

    public IReadOnlyList<SpriteExt> Cells => _spriteCacheList;

    /// <summary>
    /// The cell sprite showing <paramref name="sprite"/>: its cell again (one more user) if it has
    /// one, else a free cell it is copied into. A cell's own sprite comes back unchanged; a sprite
    /// larger than a cell, one that cannot be copied, or any sprite while every cell is in use comes
    /// back as it is.
    /// </summary>
    public Sprite GetOrLoadSprite(Sprite sprite)
    {
        EngineLog.Info($" name: {sprite.Name} instanceid: {sprite.InstanceId}");
        if (_spriteRedirectMap.TryGetValue(sprite.InstanceId, out var index))
        {
            var cached = _spriteCacheList[index];
            cached.AddReference();
            return cached.sprite;
        }
        if (_spriteCacheList.Any(cell => cell.sprite == sprite))
        {
            return sprite;
        }
        var free = GetEmptySprite();
        if (free is null)
        {
            return sprite;
        }
        var r = sprite.Rect;
        var (width, height) = ((int)r.Width, (int)r.Height);
        if (width > DYNAMIC_ATLAS_CELL_SIZE || height > DYNAMIC_ATLAS_CELL_SIZE)
        {
            // Copying it would paint over the neighbouring cells.
            EngineLog.Warning($"The sprite '{sprite.Name}' ({width}×{height}) is larger than a {DYNAMIC_ATLAS_CELL_SIZE}×{DYNAMIC_ATLAS_CELL_SIZE} atlas cell; it is drawn from its own texture.");
            return sprite;
        }
        try
        {
            Graphics.CopyTexture(sprite.Texture, 0, 0, (int)r.X, (int)r.Y, width, height,
                _dynamicAtlasTex, 0, 0, free.x * DYNAMIC_ATLAS_CELL_SIZE, free.y * DYNAMIC_ATLAS_CELL_SIZE);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            EngineLog.Error($"The sprite '{sprite.Name}' cannot be copied into the atlas '{_dynamicAtlasTex.Name}': {e.Message}");
            return sprite;
        }
        var cellIndex = GetIndex(free);
        foreach (var (source, target) in _spriteRedirectMap)
        {
            if (target == cellIndex)
            {
                // The cell's previous source no longer has a copy.
                _spriteRedirectMap.Remove(source);
                break;
            }
        }
        _spriteRedirectMap[sprite.InstanceId] = cellIndex;
        free.AddReference();
        free.sprite.Name = sprite.Name + "(Dynamic)";
        return free.sprite;
    }

    /// <summary>One user fewer for the cell whose sprite this is; other sprites are ignored. The cell keeps its picture.</summary>
    public void ReleaseSprite(Sprite sprite)
    {
        foreach (var cell in _spriteCacheList)
        {
            if (cell.sprite == sprite)
            {
                cell.RemoveReference();
                return;
            }
        }
    }

    /// <summary>Destroys the atlas texture.</summary>
    public void Dispose() => EngineObject.Destroy(_dynamicAtlasTex);

    /// <summary>The first cell without users, in list order, or none.</summary>
    public SpriteExt? GetEmptySprite()
    {
        foreach (var cell in _spriteCacheList)
        {
            if (cell.IsEmpty())
            {
                return cell;
            }
        }
        return null;
    }

    /// <summary>The cell's index in the list: its row plus 16 times its column.</summary>
    public int GetIndex(SpriteExt sprite) => sprite.y + (sprite.x * DYNAMIC_ATLAS_CELL_COUNT);
}
