using System.Numerics;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Textures;
using Karst.Engine.UI;
using Karst.Testing;

namespace Karst.Engine.Desktop.Tests;

/// <summary>
/// The window's shared pages of small quad textures, seen on screen: batched, a picture looks as it
/// does drawn from its own texture, however it is scaled or changed, and a page whose textures went
/// away takes new ones.
/// </summary>
public sealed class QuadAtlasWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    [SkippableFact]
    public void Magnified_and_changed_textures_look_the_same_batched_as_drawn_from_their_own()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        using var folder = new TempFolder();
        using var host = new WindowHost(new WindowOptions { Hidden = true, Audio = false, Width = Width, Height = Height }, AppPaths.Under(folder.Path));
        host.Open();
        // A 4 × 4 picture with a different colour on every edge, blown up 64 times with bilinear
        // filtering: its edge pixels blend with what lies beyond them, in its own (repeating) texture
        // as on the page.
        var edges = new Texture2D(4, 4);
        for (var i = 0; i < 16; i++)
        {
            int x = i % 4, y = i / 4;
            edges.SetPixel32(x, y, x == 0 ? new Color32(255, 0, 0, 255) : x == 3 ? new Color32(0, 0, 255, 255) : y == 0 ? new Color32(0, 255, 0, 255) : new Color32(255, 255, 0, 255));
        }
        edges.Apply();
        var changing = new Texture2D(8, 8);
        changing.Fill(new Color32(200, 40, 40, 255));
        changing.Apply();
        var root = Canvas((edges, new Rect(20, 40, 256, 256)), (changing, new Rect(360, 40, 128, 128)));

        host.DrawBatched = true;
        host.Step();
        // Changed after the page took its first picture: the page must show the new one.
        changing.Fill(new Color32(40, 200, 90, 255));
        changing.Apply();
        var batched = WindowScreenshot.Take(host, folder.File("batched.png"), Width, Height);
        host.DrawBatched = false;
        host.Step();
        var plain = WindowScreenshot.Take(host, folder.File("plain.png"), Width, Height);

        Assert.Equal(new Color32(40, 200, 90, 255), batched.GetPixel32(424, 104));
        AssertSame(plain, batched);
        EngineObject.DestroyImmediate(root);
    }

    [SkippableFact]
    public void Textures_that_do_not_fit_a_page_keep_their_own_and_a_page_of_destroyed_textures_takes_new_ones()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        using var folder = new TempFolder();
        using var host = new WindowHost(new WindowOptions { Hidden = true, Audio = false, Width = Width, Height = Height }, AppPaths.Under(folder.Path));
        host.Open();
        // Textures of the largest size a page takes: nine fit one page, the others keep their own.
        const int Count = 12;
        const int Side = QuadAtlas.LargestSide;

        var (firstCalls, first, firstRoot) = DrawLargest(host, Count, Side, seed: 0, folder.File("first.png"));
        Assert.Equal(1 + (Count - 9), firstCalls);
        host.DrawBatched = false;
        host.Step();
        AssertSame(WindowScreenshot.Take(host, folder.File("first-plain.png"), Width, Height), first);
        host.DrawBatched = true;
        foreach (var texture in firstRoot.GetComponentsInChildren<Image>().Select(i => i.Sprite!.Texture))
        {
            EngineObject.DestroyImmediate(texture);
        }
        EngineObject.DestroyImmediate(firstRoot);

        // The page ran out of room and its textures are gone: it is laid out afresh for the new ones.
        var (secondCalls, second, secondRoot) = DrawLargest(host, Count, Side, seed: 1, folder.File("second.png"));
        Assert.Equal(firstCalls, secondCalls);
        host.DrawBatched = false;
        host.Step();
        AssertSame(WindowScreenshot.Take(host, folder.File("second-plain.png"), Width, Height), second);
        EngineObject.DestroyImmediate(secondRoot);
    }

    /// <summary>Images of <paramref name="count"/> textures of their own, side × side pixels each, in a row of small squares; the draw calls of their second frame and a screenshot of the third.</summary>
    private static (int Calls, Texture2D Shot, SceneObject Root) DrawLargest(WindowHost host, int count, int side, int seed, string path)
    {
        var images = Enumerable.Range(0, count).Select(i =>
        {
            var texture = new Texture2D(side, side);
            texture.Fill(new Color32((byte)(40 + (((i + seed) * 53) % 200)), (byte)(40 + (((i + seed) * 91) % 200)), (byte)(200 - (i * 10)), 255));
            texture.Apply();
            return (texture, new Rect(10 + (i * 50), 100, 40, 40));
        }).ToArray();
        var root = Canvas(images);
        host.Step();
        host.Step();
        var calls = host.LastFrameDrawCalls;
        return (calls, WindowScreenshot.Take(host, path, Width, Height), root);
    }

    /// <summary>A canvas with one image per texture, each at its screen rectangle (pixels from the bottom left).</summary>
    private static SceneObject Canvas(params (Texture2D Texture, Rect At)[] images)
    {
        var root = new SceneObject("atlas canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        foreach (var (texture, at) in images)
        {
            var obj = new SceneObject("image", typeof(RectTransform));
            var rect = (RectTransform)obj.Transform;
            rect.SetParent(root.Transform, keepWorldPosition: false);
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.SizeDelta = at.Size;
            rect.AnchoredPosition = at.Position;
            obj.AddComponent<Image>().Sprite = Sprite.Create(texture);
        }
        return root;
    }

    /// <summary>No pixel differs by more than a step of rounding between the two pictures.</summary>
    private static void AssertSame(Texture2D expected, Texture2D actual)
    {
        var differing = 0;
        for (var y = 0; y < expected.Height; y++)
        {
            for (var x = 0; x < expected.Width; x++)
            {
                Color32 e = expected.GetPixel32(x, y), a = actual.GetPixel32(x, y);
                if (Math.Max(Math.Abs(e.R - a.R), Math.Max(Math.Abs(e.G - a.G), Math.Abs(e.B - a.B))) > 2)
                {
                    differing++;
                }
            }
        }
        Assert.True(differing == 0, $"{differing} pixels differ");
    }
}
