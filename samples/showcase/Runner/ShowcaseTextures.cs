/*
 * Computes five small pictures pixel by pixel and saves them as PNG files in a folder. WriteAll is
 * the entry point: it makes the folder, then hands each finished texture to Write, which encodes
 * it and replaces an existing file of that name. The drawing methods share no state and take no
 * input files, so they can run in any order.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Textures;

namespace Karst.Showcase;

/// <summary>Draws the showcase's pictures in code, so they can be made again with <c>--make-textures</c>.</summary>
public static class ShowcaseTextures
{
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        Write(folder, "brick.png", Brick());
        Write(folder, "checker.png", Checker());
        Write(folder, "button.png", RoundedBox(96, 48, 14));
        Write(folder, "knob.png", Disc(48));
        Write(folder, "logo.png", Logo());
    }

    private static void Write(string folder, string name, Texture2D texture) =>
        File.WriteAllBytes(Path.Combine(folder, name), PngEncoder.Encode(texture));

    private static Texture2D Brick()
    {
        var t = new Texture2D(128, 128);
        var mortar = new Color32(205, 198, 186, 255);
        // The fixed seed gives the bricks the same shades on every run; changing the number or
        // order of draws recolours the bricks that follow.
        var random = new Random(3);
        for (var row = 0; row < 8; row++)
        {
            var shift = row % 2 == 0 ? 0 : 16;
            // Starts at -1 because odd rows are shifted right by 16: column -1 then covers x = -16
            // to 15 and fills the gap at the left edge.
            for (var col = -1; col < 5; col++)
            {
                var shade = (byte)random.Next(150, 190);
                var brick = new Color32(shade, (byte)(shade * 0.42f), (byte)(shade * 0.3f), 255);
                for (var y = row * 16; y < (row * 16) + 16; y++)
                {
                    for (var x = (col * 32) + shift; x < (col * 32) + shift + 32; x++)
                    {
                        if (x < 0 || x >= 128)
                        {
                            continue;
                        }
                        // Adding 64 keeps the remainder's left side positive. At x = 0 with shift
                        // 16, -16 % 32 would be -16 and count as mortar; 48 % 32 is 16, which is
                        // brick.
                        var edge = y % 16 < 2 || (x - shift + 64) % 32 < 2;
                        t.SetPixel32(x, y, edge ? mortar : brick);
                    }
                }
            }
        }
        return t;
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var light = ((x / 8) + (y / 8)) % 2 == 0;
                t.SetPixel32(x, y, light ? new Color32(235, 235, 235, 255) : new Color32(190, 196, 190, 255));
            }
        }
        return t;
    }

    /// <summary>A white box with rounded corners and soft edges, tinted by the image that shows it.</summary>
    private static Texture2D RoundedBox(int w, int h, float radius)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var px = new Vector2(x + 0.5f, y + 0.5f);
                // The nearest point of the box shrunk by the radius, which must not exceed half of
                // either side.
                var inner = Vector2.Clamp(px, new Vector2(radius), new Vector2(w - radius, h - radius));
                var d = Vector2.Distance(px, inner) - radius;
                // Fades over one pixel around the outline: mid-edge pixels have d = -0.5 and stay
                // opaque, while the corner pixel of the 96 by 48 box has d of about 5.1 and
                // vanishes.
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                var shade = (byte)(255 - (20 * (1 - (y / (float)h))));
                t.SetPixel32(x, y, new Color32(shade, shade, shade, (byte)(a * 255)));
            }
        }
        return t;
    }

    private static Texture2D Disc(int size)
    {
        var t = new Texture2D(size, size);
        var c = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                var a = Math.Clamp((size / 2f) - d, 0f, 1f);
                // The outer five pixels form a darker rim.
                var ring = d > (size / 2f) - 5 ? (byte)200 : (byte)255;
                t.SetPixel32(x, y, new Color32(ring, ring, ring, (byte)(a * 255)));
            }
        }
        return t;
    }

    /// <summary>A four-pointed star in warm colours.</summary>
    private static Texture2D Logo()
    {
        const int Size = 128;
        var t = new Texture2D(Size, Size);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = (new Vector2(x + 0.5f, y + 0.5f) / (Size / 2f)) - Vector2.One;
                // The sum is 1 at a tip such as (1, 0) but about 1.41 at (0.5, 0.5), so the sides
                // curve inwards between the points.
                var star = MathF.Pow(MathF.Abs(p.X), 0.5f) + MathF.Pow(MathF.Abs(p.Y), 0.5f);
                // Opaque up to a sum of about 0.97, clear from 1.05.
                var a = Math.Clamp((1.05f - star) * 12f, 0f, 1f);
                var warm = Color.Lerp(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.45f, 0.2f), p.Length());
                warm.A = a;
                t.SetPixel(x, y, warm);
            }
        }
        return t;
    }
}
