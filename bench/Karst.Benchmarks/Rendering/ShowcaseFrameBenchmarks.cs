using System.Numerics;
using BenchmarkDotNet.Attributes;
using Karst.Engine;
using Karst.Engine.Desktop;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Hosting;
using Karst.Engine.Rendering;
using Karst.Engine.Textures;
using Karst.Engine.UI;
using Karst.Showcase;

namespace Karst.Benchmarks.Rendering;

/// <summary>
/// One frame of the showcase scene with 5,000 extra world sprites and 1,000 extra UI texts: the
/// frame without drawing (updates, particles, UI events), the frame with the headless renderer
/// building and walking the render list (the baseline), and the frame drawn in a hidden window under an
/// Xvfb server of its own (software GL). Each case runs in its own process, so each has its own host.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class ShowcaseFrameBenchmarks
{
    private const int Sprites = 5_000;
    private const int Texts = 1_000;

    private HeadlessHost? headlessHost;
    private Karst.Engine.Rendering.HeadlessRenderer? headlessRenderer;
    private WindowHost? windowHost;
    private XvfbServer? xvfb;

    [GlobalSetup(Target = nameof(UpdateOnly))]
    public void SetupUpdateOnly() => SetupHeadless(draw: false);

    [GlobalSetup(Target = nameof(HeadlessRenderer))]
    public void SetupHeadlessRenderer() => SetupHeadless(draw: true);

    [GlobalSetup(Target = nameof(Window))]
    public void SetupWindow()
    {
        if (!XvfbServer.IsInstalled)
        {
            throw new InvalidOperationException("The window benchmark needs Xvfb (Debian package xvfb).");
        }
        xvfb = XvfbServer.Start();
        windowHost = new WindowHost(new WindowOptions { Hidden = true, Audio = false, Width = 960, Height = 540 });
        windowHost.Open();
        Application.TargetFrameRate = -1;
        Populate();
        for (var i = 0; i < 3; i++)
        {
            windowHost.Step();
        }
        if (windowHost.LastRenderList.Quads.Count < Sprites || windowHost.LastRenderList.UIDraws.Count < Texts)
        {
            throw new InvalidOperationException("The scene did not load as expected in the window.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        headlessRenderer?.Dispose();
        headlessHost?.Dispose();
        windowHost?.Dispose();
        xvfb?.Dispose();
    }

    /// <summary>A headless frame with nothing drawn: what the frame costs before any renderer.</summary>
    [Benchmark]
    public void UpdateOnly() => headlessHost!.Step();

    /// <summary>A headless frame plus building the render list and running every vertex through its camera.</summary>
    [Benchmark(Baseline = true)]
    public void HeadlessRenderer() => headlessHost!.Step();

    /// <summary>A frame drawn in the window (input, frame, render list, raylib drawing, buffer swap).</summary>
    [Benchmark]
    public void Window() => windowHost!.Step();

    private void SetupHeadless(bool draw)
    {
        headlessHost = new HeadlessHost();
        Screen.SetSize(960, 540);
        Populate();
        if (draw)
        {
            headlessRenderer = new Karst.Engine.Rendering.HeadlessRenderer(headlessHost.Loop);
        }
        headlessHost.Step(3);
        if (draw && headlessRenderer!.LastFrame.Quads < Sprites)
        {
            throw new InvalidOperationException($"The scene did not load as expected: {headlessRenderer.LastFrame}.");
        }
    }

    private static void Populate()
    {
        if (ShowcaseProject.Load(ShowcaseProject.FindRoot()).RootCount < 10)
        {
            throw new InvalidOperationException("The showcase scene is missing its objects.");
        }
        var texture = new Texture2D(32, 32) { Name = "bench sprite" };
        texture.Fill(new Color32(255, 200, 80, 255));
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100);
        var random = new Random(5);
        for (var i = 0; i < Sprites; i++)
        {
            var obj = new SceneObject("sprite " + i);
            obj.Transform.Position = new Vector3((random.NextSingle() * 12) - 6, random.NextSingle() * 5, (random.NextSingle() * 8) - 1);
            obj.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        var canvas = new SceneObject("bench canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        for (var i = 0; i < Texts; i++)
        {
            var obj = new SceneObject("text " + i, typeof(RectTransform));
            var rect = (RectTransform)obj.Transform;
            rect.SetParent(canvas.Transform, keepWorldPosition: false);
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(120, 20);
            rect.AnchoredPosition = new Vector2(i % 8 * 120, i / 8 % 27 * 20);
            var text = obj.AddComponent<Text>();
            text.Content = $"Text {i} 文字";
            text.FontSize = 14;
            text.RaycastTarget = false;
        }
    }
}
