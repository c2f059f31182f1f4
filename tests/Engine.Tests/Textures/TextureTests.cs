/*
 * Checks texture pixels and sprites: region copies, the PNG round trip, release on destruction,
 * and sprite rectangles. Numbered builds source textures whose colours are computed from pixel
 * coordinates, so the copy and round-trip tests can tell exactly where a pixel came from. The host
 * is stepped in the destruction test before the results are read.
 */
using System.Numerics;
using Karst.Engine.Hosting;
using Karst.Engine.Rendering;
using Karst.Engine.Textures;

namespace Karst.Engine.Tests.Textures;

public sealed class TextureTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A texture whose every pixel encodes its own coordinates, so a misplaced copy shows.</summary>
    private static Texture2D Numbered(int w, int h, TextureFormat format)
    {
        var t = new Texture2D(w, h, format) { Name = "src" };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Pixel (3, 2) becomes (3, 2, 5, 203). The byte casts stay exact for small
                // textures only: alpha would wrap from x = 56 on.
                t.SetPixel32(x, y, new Color32((byte)x, (byte)y, (byte)(x + y), (byte)(200 + x)));
            }
        }
        return t;
    }

    /// <summary>
    /// The mixed pairs matter because a raw byte copy between formats with different channel orders
    /// would swap colours.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.ARGB32, TextureFormat.ARGB32)]
    [InlineData(TextureFormat.RGBA32, TextureFormat.ARGB32)]
    [InlineData(TextureFormat.ARGB32, TextureFormat.RGBA32)]
    public void Region_copy_moves_exactly_the_region_pixel_by_pixel_and_leaves_the_rest(TextureFormat from, TextureFormat to)
    {
        var src = Numbered(16, 12, from);
        var dst = new Texture2D(32, 32, to) { Name = "dst" };
        var background = new Color32(9, 9, 9, 9);
        dst.Fill(background);
        var version = dst.Version;

        // Takes 5 by 4 pixels from (3, 2) in the source to (20, 10) in the destination, which
        // covers x 20 to 24 and y 10 to 13 there.
        Graphics.CopyTexture(src, 0, 0, 3, 2, 5, 4, dst, 0, 0, 20, 10);

        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var inside = x >= 20 && x < 25 && y >= 10 && y < 14;
                // Maps a destination pixel back to its source: (20, 10) reads (3, 2) and (24, 13)
                // reads (7, 5).
                var expected = inside ? src.GetPixel32(x - 20 + 3, y - 10 + 2) : background;
                Assert.True(expected == dst.GetPixel32(x, y), $"pixel ({x}, {y}): expected {expected}, got {dst.GetPixel32(x, y)}");
            }
        }
        // The copy has to raise Version just as it changes the pixels.
        Assert.True(dst.Version > version);
    }

    /// <summary>
    /// In the first three rows a sum passes a limit: 12 + 5 &gt; 16, 28 + 5 &gt; 32, 10 + 4 &gt;
    /// 12. The last row passes every upper limit and is refused only for its negative start.
    /// </summary>
    [Theory]
    [InlineData(12, 0, 5, 4, 0, 0)]   // runs past the source's right edge
    [InlineData(0, 0, 5, 4, 28, 0)]   // runs past the destination's right edge
    [InlineData(0, 10, 5, 4, 0, 0)]   // runs past the source's top
    [InlineData(-1, 0, 5, 4, 0, 0)]
    public void Region_copy_refuses_regions_outside_either_texture(int sx, int sy, int w, int h, int dx, int dy)
    {
        var src = Numbered(16, 12, TextureFormat.RGBA32);
        var dst = new Texture2D(32, 32);
        Assert.Throws<ArgumentException>(() => Graphics.CopyTexture(src, 0, 0, sx, sy, w, h, dst, 0, 0, dx, dy));
        // The region fits here; the 1 before the source coordinates is what gets refused.
        // Assert.Throws wants the exact type, so the two kinds of failure must stay distinct.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.CopyTexture(src, 0, 1, 0, 0, 1, 1, dst, 0, 0, 0, 0));
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_with_the_bottom_row_first()
    {
        var original = Numbered(7, 5, TextureFormat.RGBA32);
        // PNG stores the top row first while textures count y from the bottom, so encoder and
        // decoder must both flip; a flip on one side only would break the comparison.
        var png = PngEncoder.Encode(original);

        var decoded = Texture2D.FromImage("decoded", png);

        Assert.NotNull(decoded);
        Assert.Equal((7, 5, TextureFormat.RGBA32), (decoded.Width, decoded.Height, decoded.Format));
        Assert.Equal(original.GetPixels32(), decoded.GetPixels32());
        Assert.Null(Texture2D.FromImage("junk", [1, 2, 3, 4, 5]));
    }

    [Fact]
    public void Destroying_a_texture_frees_its_pixels()
    {
        var texture = new Texture2D(64, 64, TextureFormat.ARGB32);
        EngineObject.Destroy(texture);
        // The checks come after a step, so destruction only has to be complete by then, not when
        // Destroy returns.
        host.Step();

        Assert.True(texture.IsDestroyed);
        // The raw data ends up empty rather than null, while reading a pixel throws.
        Assert.Empty(texture.RawData);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
    }

    [Fact]
    public void Sprite_keeps_its_rectangle_pivot_and_texture_coordinates()
    {
        var texture = new Texture2D(256, 128) { Name = "atlas" };
        var sprite = Sprite.Create(texture, new Rect(64, 32, 64, 64), new Vector2(0.5f, 0.5f));

        Assert.Same(texture, sprite.Texture);
        Assert.Equal("atlas", sprite.Name);
        // The pixel rectangle divided by the texture size: 64/256, 32/128, 64/256 and 64/128.
        Assert.Equal(new Rect(0.25f, 0.25f, 0.25f, 0.5f), sprite.UvRect);
        Assert.NotEqual(texture.InstanceId, sprite.InstanceId);
        // 200 + 64 = 264 runs past the width of 256.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(200, 0, 64, 64), Vector2.Zero));
    }
}
