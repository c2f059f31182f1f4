using System.Numerics;
using BenchmarkDotNet.Attributes;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.Rendering;
using Karst.Engine.UI;
using Karst.Tests.UI;

namespace Karst.Benchmarks.UI;

/// <summary>
/// A headless frame (update and drawing into the render list) of a 300 × 400 scroll view whose
/// content moves 23 units a frame, as a quick flick does: once through the shell's recycling list of
/// 10,000 rows of heights from 30 to 79 (a row comes in and one goes out every two or three frames,
/// each bound anew: background colour, label text and height), once over a static list of 30 such
/// rows made up front (the baseline), going back and forth between its ends. Target: the recycled
/// frame at most 2x the static one and 0 bytes allocated per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class LoopListScrollBenchmarks
{
    private const float Step = 23;

    private HeadlessHost host = null!;
    private HeadlessRenderer renderer = null!;
    private UScrollView view = null!;
    private float direction = 1;

    [GlobalSetup(Target = nameof(FrameWith30StaticRows))]
    public void SetupStatic()
    {
        var canvas = World();
        var list = LoopListScene.Make(canvas, new Vector2(100, 70));
        view = list.GetComponent<UScrollView>()!;
        var content = view.Content!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        var top = 0f;
        foreach (var entry in ListEntry.Many(30))
        {
            var row = EngineObject.Instantiate(list.itemTemplate!, content);
            row.SetActive(true);
            var rect = (RectTransform)row.Transform;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(0, entry.Height);
            rect.AnchoredPosition = new Vector2(0, -top);
            row.GetComponent<Image>()!.Color = EntryRow.Plain;
            rect.Find("Label")!.SceneObject.GetComponent<Text>()!.Content = entry.Label;
            top += entry.Height + list.spacing;
        }
        content.SizeDelta = new Vector2(0, top - list.spacing);
        Warm();
    }

    [GlobalSetup(Target = nameof(FrameWith10000RecycledRows))]
    public void SetupRecycled()
    {
        var canvas = World();
        view = LoopListScene.Build(canvas, new Vector2(100, 70), entries: ListEntry.Many()).ScrollView!;
        Warm();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameWith30StaticRows() => Frame();

    [Benchmark]
    public void FrameWith10000RecycledRows() => Frame();

    private void Frame()
    {
        var content = view.Content!;
        var max = content.Size.Y - view.ViewRect.Rect.Height;
        var y = content.AnchoredPosition.Y + (direction * Step);
        if (y > max || y < 0)
        {
            direction = -direction;
            y = Math.Clamp(y, 0, max);
        }
        view.ContentAnchoredPosition = new Vector2(0, y);
        host.Step();
    }

    private Transform World()
    {
        host = new HeadlessHost();
        renderer = new HeadlessRenderer(host.Loop);
        Screen.SetSize(960, 540);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<UGraphicRaycaster>();
        return canvas.Transform;
    }

    /// <summary>Lists, layouts and caches reach their size: a thousand frames, a little over 50 rows' worth of the long list.</summary>
    private void Warm()
    {
        view.Inertia = false;
        for (var i = 0; i < 1000; i++)
        {
            Frame();
        }
        if (renderer.LastFrame.Texts < 7)
        {
            throw new InvalidOperationException($"The list is not drawn as expected: {renderer.LastFrame}.");
        }
    }
}
