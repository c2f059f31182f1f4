using System.Numerics;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Textures;
using Karst.Engine.UI;

namespace Karst.Engine.Desktop.Tests;

/// <summary>The window's glyph atlas rebuilt in the middle of a frame, when a text brings a character it has not drawn before.</summary>
public sealed class FontAtlasWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    [SkippableFact]
    public void Text_queued_before_a_rebuild_of_its_fonts_atlas_draws_as_it_does_once_the_atlas_is_settled()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        Skip.IfNot(Font.Default.HasCharacter('é'), "The system font has no 'é': nothing would rebuild the atlas.");
        using var xvfb = XvfbServer.Start();
        var folder = Directory.CreateTempSubdirectory("karst-font-atlas-test").FullName;
        using var host = new WindowHost(new WindowOptions { Hidden = true, Audio = false, Width = Width, Height = Height }, AppPaths.Under(folder));
        host.Open();

        var root = new SceneObject("font canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        // The first text uses only characters of the first atlas; the second, drawn after it in the
        // same frame, brings new ones and so rebuilds the atlas while the first is still queued.
        Label(root, "HELLO WORLD", new Vector2(20, 220));
        Label(root, "café crème brûlée", new Vector2(20, 80));

        var rebuilt = WindowScreenshot.Take(host, Path.Combine(folder, "rebuilt.png"), Width, Height);
        var settled = WindowScreenshot.Take(host, Path.Combine(folder, "settled.png"), Width, Height);

        var lit = 0;
        var differing = 0;
        for (var y = 200; y < 300; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (a, b) = (rebuilt.GetPixel32(x, y), settled.GetPixel32(x, y));
                lit += b.R > 128 ? 1 : 0;
                differing += Math.Abs(a.R - b.R) > 24 || Math.Abs(a.G - b.G) > 24 ? 1 : 0;
            }
        }
        Assert.True(lit > 500, $"the first text is not drawn once the atlas is settled ({lit} bright pixels)");
        Assert.True(differing < 20, $"{differing} pixels of the first text differ between the frame that rebuilt the atlas and the next; pictures in {folder}");
        EngineObject.DestroyImmediate(root);
        Directory.Delete(folder, recursive: true);
    }

    private static void Label(SceneObject canvas, string content, Vector2 at)
    {
        var obj = new SceneObject(content, typeof(RectTransform));
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(canvas.Transform, keepWorldPosition: false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(600, 80);
        rect.AnchoredPosition = at;
        var text = obj.AddComponent<Text>();
        text.FontSize = 48;
        text.Content = content;
    }
}
