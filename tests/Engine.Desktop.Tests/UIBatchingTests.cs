using System.Numerics;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Rendering;
using Karst.Engine.Textures;
using Karst.Engine.UI;
using Xunit.Abstractions;

namespace Karst.Engine.Desktop.Tests;

/// <summary>
/// UI images whose sprites share one texture (one laid out by hand, or the shell's dynamic atlas) draw
/// as one run of the window's batch; batched, so do images on small textures of their own (the
/// window copies them into a shared page). Drawn the plain way, each texture is a draw call.
/// </summary>
public sealed class UIBatchingTests(ITestOutputHelper output)
{
    private const int Width = 640;
    private const int Height = 360;
    private const int Images = 200;
    private const int Cell = 32;
    private const int Columns = 20;

    [SkippableFact]
    public void Two_hundred_images_on_their_own_small_textures_or_one_shared_texture_draw_in_one_call_batched_and_look_as_drawn_one_by_one()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        var folder = Directory.CreateTempSubdirectory("karst-batching-test").FullName;
        using var host = new WindowHost(new WindowOptions { Hidden = true, Audio = false, Width = Width, Height = Height }, AppPaths.Under(folder));
        host.Open();

        var own = Enumerable.Range(0, Images).Select(i => CellTexture(i, Cell)).ToArray();
        // The shared texture holds every picture in a 64-pixel cell, as the shell's dynamic atlas lays them out.
        var atlas = new Texture2D(1024, 1024) { Name = "atlas" };
        for (var i = 0; i < Images; i++)
        {
            Graphics.CopyTexture(own[i], 0, 0, 0, 0, Cell, Cell, atlas, 0, 0, i / 16 * 64, i % 16 * 64);
        }
        atlas.Apply();

        var (separateCalls, separate) = Draw(host, i => Sprite.Create(own[i]), Path.Combine(folder, "separate.png"), batched: false);
        var (pagedCalls, paged) = Draw(host, i => Sprite.Create(own[i]), Path.Combine(folder, "paged.png"), batched: true);
        var (sharedCalls, shared) = Draw(host, i => Sprite.Create(atlas, new Rect(i / 16 * 64, i % 16 * 64, Cell, Cell), new Vector2(0.5f, 0.5f)), Path.Combine(folder, "shared.png"), batched: true);
        output.WriteLine($"draw calls: {separateCalls} with a texture per image drawn one by one, {pagedCalls} batched, {sharedCalls} with one shared texture; screenshots in {folder}");

        Assert.Equal((Images, 1, 1), (separateCalls, pagedCalls, sharedCalls));
        AssertSamePicture(separate, paged);
        AssertSamePicture(separate, shared);
        // Kept for a look when the test fails.
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void Two_hundred_images_with_sprites_from_the_shells_dynamic_atlas_draw_in_fewer_calls_than_with_their_own_sprites_one_by_one_and_look_the_same()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        var folder = Directory.CreateTempSubdirectory("karst-atlas-batching-test").FullName;
        using var host = new WindowHost(new WindowOptions { Hidden = true, Audio = false, Width = Width, Height = Height }, AppPaths.Under(folder));
        host.Open();

        // Pictures of a whole atlas cell, so that the cell's sprite shows exactly the source sprite.
        var own = Enumerable.Range(0, Images).Select(i => Sprite.Create(CellTexture(i, DynamicAtlas.DYNAMIC_ATLAS_CELL_SIZE))).ToArray();
        var atlased = own.Select(sprite => DynamicAtlasMgr.Instance.GetSprite("batching test", sprite)).ToArray();
        var atlasTexture = DynamicAtlasMgr.Instance.DynamicAtlas["batching test"].Texture;
        Assert.All(atlased, sprite => Assert.Same(atlasTexture, sprite.Texture));

        var (separateCalls, separate) = Draw(host, i => own[i], Path.Combine(folder, "separate.png"), batched: false);
        var (atlasCalls, shared) = Draw(host, i => atlased[i], Path.Combine(folder, "atlas.png"), batched: true);
        output.WriteLine($"draw calls: {separateCalls} with each image's own sprite drawn one by one, {atlasCalls} with the dynamic atlas's; screenshots in {folder}");

        Assert.True(atlasCalls < separateCalls, $"{atlasCalls} draw calls with the atlas, {separateCalls} without");
        Assert.Equal((Images, 1), (separateCalls, atlasCalls));
        AssertSamePicture(separate, shared);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Each image shows its colour at its centre in <paramref name="separate"/>, and the two pictures differ in almost no pixel.</summary>
    private static void AssertSamePicture(Texture2D separate, Texture2D shared)
    {
        for (var i = 0; i < Images; i++)
        {
            var (x, y) = ImageCentre(i);
            Assert.Equal(Expected(i), separate.GetPixel32(x, y));
        }
        var differing = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (Distance(separate.GetPixel32(x, y), shared.GetPixel32(x, y)) > 8)
                {
                    differing++;
                }
            }
        }
        Assert.True(differing < Width * Height / 1000, $"{differing} pixels differ between the two pictures");
    }

    /// <summary>Draws a canvas of the 200 images for two frames, batched or not; the second frame's draw calls and a screenshot of the third.</summary>
    private static (int DrawCalls, Texture2D Shot) Draw(WindowHost host, Func<int, Sprite> spriteOf, string path, bool batched)
    {
        host.DrawBatched = batched;
        var root = new SceneObject("batching canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        for (var i = 0; i < Images; i++)
        {
            var obj = new SceneObject("image " + i, typeof(RectTransform));
            var rect = (RectTransform)obj.Transform;
            rect.SetParent(root.Transform, keepWorldPosition: false);
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(Cell, Cell);
            rect.AnchoredPosition = new Vector2(i % Columns * Cell, i / Columns * Cell);
            obj.AddComponent<Image>().Sprite = spriteOf(i);
        }
        host.Step();
        host.Step();
        var calls = host.LastFrameDrawCalls;
        var shot = WindowScreenshot.Take(host, path, Width, Height);
        EngineObject.DestroyImmediate(root);
        return (calls, shot);
    }

    /// <summary>A picture of its own for image <paramref name="i"/>: its colour, with a white mark in the upper left quarter of its upper left quarter that shows orientation.</summary>
    private static Texture2D CellTexture(int i, int size)
    {
        var texture = new Texture2D(size, size) { Name = "cell " + i };
        texture.Fill(Expected(i));
        for (var y = size - (size / 4); y < size; y++)
        {
            for (var x = 0; x < size / 4; x++)
            {
                texture.SetPixel32(x, y, new Color32(255, 255, 255, 255));
            }
        }
        texture.Apply();
        return texture;
    }

    private static Color32 Expected(int i) => new((byte)(40 + (i * 37 % 200)), (byte)(40 + (i * 91 % 200)), (byte)(40 + (i * 53 % 200)), 255);

    private static (int X, int Y) ImageCentre(int i) => ((i % Columns * Cell) + (Cell / 2), (i / Columns * Cell) + (Cell / 2));

    private static int Distance(Color32 a, Color32 b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
}
