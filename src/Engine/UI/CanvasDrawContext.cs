using System.Numerics;
using Karst.Engine.Rendering;
using Karst.Engine.Textures;

namespace Karst.Engine.UI;

/// <summary>The state of drawing one canvas: the render list, the camera, and the clip rectangle of the masks above.</summary>
internal sealed class CanvasDrawContext
{
    /// <summary>The list being filled; set for the length of one <see cref="CanvasDrawing.Append"/>.</summary>
    public RenderList List { get; set; } = null!;

    public Camera? Camera { get; set; }

    public bool Clipped { get; set; }

    public Rect Clip { get; set; }

    /// <summary>A local point of a rectangle in screen pixels.</summary>
    public Vector2 ToScreen(RectTransform rect, Vector2 local) =>
        RectTransformUtility.WorldToScreenPoint(Camera, rect.TransformPoint(new Vector3(local, 0)));

    /// <summary>A rectangle's corners in screen pixels: lower left, upper left, upper right, lower right.</summary>
    public (Vector2 A, Vector2 B, Vector2 C, Vector2 D) Corners(RectTransform rect, Rect local)
    {
        var m = rect.LocalToWorldMatrix;
        return (Project(m, local.X, local.Y), Project(m, local.X, local.YMax), Project(m, local.XMax, local.YMax), Project(m, local.XMax, local.Y));
    }

    public void AddQuad(RectTransform rect, Rect local, Rect uv, Color color, Texture2D? texture)
    {
        var (a, b, c, d) = Corners(rect, local);
        List.AddUIQuad(a, b, c, d, uv, color, texture, Clipped, Clip);
    }

    private Vector2 Project(Matrix4x4 m, float x, float y) =>
        RectTransformUtility.WorldToScreenPoint(Camera, Vector3.Transform(new Vector3(x, y, 0), m));
}
