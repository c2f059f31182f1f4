/*
 * Tests the atlas that copies small sprites into the cells of one shared texture and counts the
 * users of each cell. GetOrLoadSprite takes a source sprite and returns the cell's sprite, or the
 * source itself when it does not fit, and ReleaseSprite gives one use back. Pixels are read from
 * the atlas texture to tell a fresh copy from a picture left over. The last test goes through
 * DynamicAtlasMgr, which finds the atlas by name.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Textures;

namespace Karst.Tests.Assets;

public sealed class DynamicAtlasTests : IDisposable
{
    private readonly Karst.Engine.Hosting.HeadlessHost host = new();
    private readonly DynamicAtlas atlas = new("UI");

    public void Dispose() => host.Dispose();

    /// <summary>A 64 × 64 sprite of one colour on a texture of its own.</summary>
    private static Sprite Icon(string name, Color32 colour, int size = 64)
    {
        // The icon's texture is separate from the atlas, so its colour can appear there only by
        // copying.
        var texture = new Texture2D(size, size) { Name = name };
        texture.Fill(colour);
        return Sprite.Create(texture);
    }

    /// <summary>
    /// Single also checks the bookkeeping: it throws when no cell, or more than one, holds the
    /// sprite.
    /// </summary>
    private SpriteExt Cell(Sprite cellSprite) => atlas.Cells.Single(c => c.sprite == cellSprite);

    [Fact]
    public void Sprites_fill_the_cells_column_by_column_and_their_pixels_are_copied_into_the_cell()
    {
        var red = atlas.GetOrLoadSprite(Icon("red", new Color32(255, 0, 0, 255)));
        var green = atlas.GetOrLoadSprite(Icon("green", new Color32(0, 255, 0, 255)));
        Assert.Equal(new Rect(0, 0, 64, 64), red.Rect);
        Assert.Equal(new Rect(0, 64, 64, 64), green.Rect);
        Assert.Same(atlas.Texture, green.Texture);
        Assert.Equal(("red(Dynamic)", new Vector2(0.5f)), (red.Name, red.Pivot));
        // The last pixel of the first cell and, below, the first pixel of the second: copies that
        // are shifted or too large would show at this border.
        Assert.Equal(new Color32(255, 0, 0, 255), atlas.Texture.GetPixel32(63, 63));
        Assert.Equal(new Color32(0, 255, 0, 255), atlas.Texture.GetPixel32(0, 64));
        // 1024 / 64 = 16 cells each way, hence 256 cells.
        Assert.Equal((TextureFormat.ARGB32, 1024, 256), (atlas.Texture.Format, atlas.Texture.Width, atlas.Cells.Count));
        Assert.Equal(1, atlas.GetIndex(Cell(green)));
    }

    [Fact]
    public void Cells_count_their_users_and_a_freed_cell_keeps_its_picture_until_another_sprite_takes_it()
    {
        var red = Icon("red", new Color32(255, 0, 0, 255));
        var first = atlas.GetOrLoadSprite(red);
        Assert.Same(first, atlas.GetOrLoadSprite(red));
        Assert.Equal(2, Cell(first).ReferenceCount);
        // Handing in a sprite that is already the atlas's own returns it without counting another
        // user.
        Assert.Same(first, atlas.GetOrLoadSprite(first));
        Assert.Equal(2, Cell(first).ReferenceCount);

        // Two uses were counted, so the third and fourth releases find none left, and the cell
        // must still read as empty. The last one passes the source sprite instead of the cell's.
        atlas.ReleaseSprite(first);
        atlas.ReleaseSprite(first);
        atlas.ReleaseSprite(first);
        atlas.ReleaseSprite(red);
        Assert.True(Cell(first).IsEmpty());

        // Freed but not taken: asked again, the same cell comes back without a copy.
        red.Texture.Fill(new Color32(0, 0, 255, 255));
        Assert.Same(first, atlas.GetOrLoadSprite(red));
        // The source is blue by now, so red here proves that nothing was copied again.
        Assert.Equal(new Color32(255, 0, 0, 255), atlas.Texture.GetPixel32(10, 10));

        // Taken by another, the first sprite is copied afresh into a new cell.
        atlas.ReleaseSprite(first);
        var yellow = atlas.GetOrLoadSprite(Icon("yellow", new Color32(255, 255, 0, 255)));
        // The cell's sprite object is reused for the new picture, so whoever keeps a sprite after
        // releasing it will see another image in it.
        Assert.Same(first, yellow);
        var moved = atlas.GetOrLoadSprite(red);
        Assert.Equal(new Rect(0, 64, 64, 64), moved.Rect);
        // Row 70 lies in the second cell, which starts at 64, and shows the blue the source has
        // now.
        Assert.Equal(new Color32(0, 0, 255, 255), atlas.Texture.GetPixel32(10, 70));
    }

    [Fact]
    public void A_full_atlas_and_a_sprite_larger_than_a_cell_hand_back_the_source_sprite()
    {
        using var log = new LogCapture();
        var large = Icon("banner", new Color32(9, 9, 9, 255), size: 100);
        Assert.Same(large, atlas.GetOrLoadSprite(large));
        // Copying 100 pixels from the corner would have covered x = 64, so a clear pixel shows
        // that nothing was written.
        Assert.Equal(new Color32(0, 0, 0, 0), atlas.Texture.GetPixel32(64, 0));
        Assert.Contains(log.Warnings, w => w.Contains("banner", StringComparison.Ordinal));

        // Nothing is released in the loop, so 256 different icons keep all 256 cells in use.
        for (var i = 0; i < 256; i++)
        {
            atlas.GetOrLoadSprite(Icon("i" + i, new Color32(1, 1, 1, 255)));
        }
        var late = Icon("late", new Color32(2, 2, 2, 255));
        Assert.Same(late, atlas.GetOrLoadSprite(late));
        Assert.Null(atlas.GetEmptySprite());
    }

    [Fact]
    public void The_manager_makes_one_atlas_per_name_on_first_use()
    {
        var icon = Icon("icon", new Color32(3, 3, 3, 255));
        var a = DynamicAtlasMgr.Instance.GetSprite("Test.HUD", icon);
        var b = DynamicAtlasMgr.Instance.GetSprite("Test.HUD", icon);
        Assert.Same(a, b);
        Assert.Same(DynamicAtlasMgr.Instance.DynamicAtlas["Test.HUD"].Texture, a.Texture);
        Assert.NotSame(a.Texture, DynamicAtlasMgr.Instance.GetSprite("Test.Shop", icon).Texture);
    }
}
