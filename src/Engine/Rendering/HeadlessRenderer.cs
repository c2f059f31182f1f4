using System.Numerics;
using Karst.Engine.Hosting;

namespace Karst.Engine.Rendering;

/// <summary>
/// Draws without a window: each frame it builds the render list and runs every vertex of it through
/// its camera's view and projection, counting what would land on screen. Tests read the list and the
/// counts; the benchmark measures it against the window; a new host can read it as the shortest
/// example of walking the list. Allocates nothing per frame. Main thread only.
/// </summary>
public sealed class HeadlessRenderer : IDisposable
{
    private readonly FrameLoop loop;

    /// <summary>Draws after every frame of the loop until disposed.</summary>
    public HeadlessRenderer(FrameLoop loop)
    {
        this.loop = loop;
        loop.Render += Draw;
    }

    public RenderList List { get; } = new();

    /// <summary>The counts of the last frame drawn.</summary>
    public FrameStats LastFrame { get; private set; }

    public int FramesDrawn { get; private set; }

    /// <summary>Builds and walks the render list once.</summary>
    public void Draw()
    {
        List.Build();
        var stats = new FrameStats { CameraPasses = List.Passes.Count, CanvasPasses = List.Canvases.Count };
        foreach (var pass in List.Passes)
        {
            var viewProjection = pass.View * pass.Projection;
            foreach (ref readonly var mesh in List.MeshesOf(pass))
            {
                stats.Meshes++;
                if (OnScreen(Vector3.Zero, mesh.World * viewProjection))
                {
                    stats.MeshesOnScreen++;
                }
            }
            foreach (ref readonly var q in List.QuadsOf(pass))
            {
                stats.Quads++;
                if (OnScreen(q.A, viewProjection) | OnScreen(q.B, viewProjection) | OnScreen(q.C, viewProjection) | OnScreen(q.D, viewProjection))
                {
                    stats.QuadsOnScreen++;
                }
            }
        }
        foreach (ref readonly var draw in List.UIDraws.AsSpan())
        {
            if (draw.Kind == UIDrawKind.Text)
            {
                stats.Texts++;
                stats.Glyphs += draw.Text!.GlyphCount;
            }
            else
            {
                stats.UIQuads++;
            }
        }
        LastFrame = stats;
        FramesDrawn++;
    }

    private static bool OnScreen(Vector3 point, Matrix4x4 toClip)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), toClip);
        if (clip.W <= 0)
        {
            return false;
        }
        var x = clip.X / clip.W;
        var y = clip.Y / clip.W;
        var z = clip.Z / clip.W;
        return x is >= -1 and <= 1 && y is >= -1 and <= 1 && z is >= 0 and <= 1;
    }

    public void Dispose() => loop.Render -= Draw;
}

/// <summary>What the headless renderer counted in one frame.</summary>
public record struct FrameStats
{
    public int CameraPasses { get; set; }
    public int CanvasPasses { get; set; }
    public int Meshes { get; set; }
    public int MeshesOnScreen { get; set; }
    public int Quads { get; set; }
    public int QuadsOnScreen { get; set; }
    public int UIQuads { get; set; }
    public int Texts { get; set; }
    public int Glyphs { get; set; }
}
