using System.Numerics;
using System.Runtime.InteropServices;

namespace Karst.Engine.Rendering;

/// <summary>
/// What one frame draws, in order, with no tie to any graphics library: camera passes (base cameras
/// by depth, each followed by the overlay cameras of its stack) with their meshes and quads, then the
/// canvases (camera canvases by camera depth and sort order, then overlay canvases by sort order) with
/// their UI draws. Rebuilt each frame by <see cref="Build"/>, reusing its storage, so building and
/// walking it allocate nothing once the lists have grown to the scene; a window or the headless
/// renderer walks it. Main thread only.
/// </summary>
public sealed class RenderList
{
    private readonly List<CameraPass> passes = [];
    private readonly List<MeshDraw> meshes = [];
    private readonly List<QuadDraw> quads = [];
    private readonly List<CanvasPass> canvases = [];
    private readonly List<UIDraw> ui = [];
    private readonly List<MeshDraw> blendedMeshes = [];
    private readonly List<QuadDraw> passQuads = [];
    private readonly FarToNear order = new();
    private CameraPass? open;
    private int canvasStart = -1;
    private string canvasName = string.Empty;
    private int canvasOrder;

    /// <summary>The camera passes in drawing order.</summary>
    public ReadOnlyItems<CameraPass> Passes => new(passes);

    /// <summary>Every pass's meshes; a pass draws the range it names.</summary>
    public ReadOnlyItems<MeshDraw> Meshes => new(meshes);

    /// <summary>Every pass's quads; a pass draws the range it names.</summary>
    public ReadOnlyItems<QuadDraw> Quads => new(quads);

    /// <summary>The canvases in drawing order.</summary>
    public ReadOnlyItems<CanvasPass> Canvases => new(canvases);

    /// <summary>Every canvas's UI draws; a canvas draws the range it names.</summary>
    public ReadOnlyItems<UIDraw> UIDraws => new(ui);

    /// <summary>The meshes <paramref name="pass"/> draws, in order (valid until the next build).</summary>
    public ReadOnlySpan<MeshDraw> MeshesOf(in CameraPass pass) => CollectionsMarshal.AsSpan(meshes).Slice(pass.FirstMesh, pass.MeshCount);

    /// <summary>The quads <paramref name="pass"/> draws, in order (valid until the next build).</summary>
    public ReadOnlySpan<QuadDraw> QuadsOf(in CameraPass pass) => CollectionsMarshal.AsSpan(quads).Slice(pass.FirstQuad, pass.QuadCount);

    /// <summary>The UI draws of <paramref name="canvas"/>, in order (valid until the next build).</summary>
    public ReadOnlySpan<UIDraw> DrawsOf(in CanvasPass canvas) => CollectionsMarshal.AsSpan(ui).Slice(canvas.First, canvas.Count);

    /// <summary>Rebuilds the list from the enabled cameras, renderers and canvases.</summary>
    public void Build() => RenderListBuilder.Build(this);

    public void Clear()
    {
        passes.Clear();
        meshes.Clear();
        quads.Clear();
        canvases.Clear();
        ui.Clear();
    }

    internal void BeginCamera(Camera camera, bool overlay)
    {
        var t = camera.Transform;
        open = new CameraPass(camera, overlay, camera.PixelRect, camera.ClearFlags, camera.BackgroundColor, t.Position, t.Rotation,
            camera.WorldToCameraMatrix, camera.ProjectionMatrix)
        {
            FirstMesh = meshes.Count,
            FirstQuad = quads.Count,
        };
    }

    /// <summary>Adds a mesh to the open camera pass: opaque ones now, see-through ones sorted when the pass ends.</summary>
    internal void AddMesh(in MeshDraw draw)
    {
        if (draw.IsOpaque)
        {
            meshes.Add(draw);
        }
        else
        {
            blendedMeshes.Add(draw);
        }
    }

    internal void AddQuad(in QuadDraw draw) => passQuads.Add(draw);

    /// <summary>Closes the camera pass: see-through meshes, then quads, each by sorting order and then far to near (from the pass's view).</summary>
    internal void EndCamera()
    {
        var pass = open ?? throw new InvalidOperationException("No camera pass is open.");
        AppendFarToNear(blendedMeshes, meshes, pass.View, static m => (m.SortingOrder, m.World.Translation));
        AppendFarToNear(passQuads, quads, pass.View, static q => (q.SortingOrder, q.Center));
        passes.Add(pass with { MeshCount = meshes.Count - pass.FirstMesh, QuadCount = quads.Count - pass.FirstQuad });
        open = null;
    }

    /// <summary>Moves the pass's see-through draws into <paramref name="target"/>, by sorting order and then far to near.</summary>
    private void AppendFarToNear<T>(List<T> source, List<T> target, in Matrix4x4 view, Func<T, (int SortingOrder, Vector3 Position)> place)
    {
        order.Clear();
        foreach (var draw in CollectionsMarshal.AsSpan(source))
        {
            var (sortingOrder, position) = place(draw);
            order.Add(sortingOrder, Vector3.Transform(position, view).Z);
        }
        foreach (var i in order.Sorted())
        {
            target.Add(source[i]);
        }
        source.Clear();
    }

    internal void BeginCanvas(string name, int sortingOrder)
    {
        canvasStart = ui.Count;
        canvasName = name;
        canvasOrder = sortingOrder;
    }

    internal void AddUI(in UIDraw draw) => ui.Add(draw);

    internal void AddUIQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rect uv, Color color, Textures.Texture2D? texture, bool clipped, Rect clip) =>
        ui.Add(new UIDraw(UIDrawKind.Quad, a, b, c, d, uv, color, texture, clipped, clip, null, null, default, 0));

    internal void EndCanvas()
    {
        canvases.Add(new CanvasPass(canvasName, canvasOrder, canvasStart, ui.Count - canvasStart));
        canvasStart = -1;
    }
}
