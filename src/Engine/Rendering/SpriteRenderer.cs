/*
 * Turns a sprite, its tint and its flip flags into one world-space quad per camera pass, reading
 * the fields afresh on each render list build.
 */
using System.Numerics;
using Karst.Engine.Textures;

namespace Karst.Engine.Rendering;

/// <summary>Draws a sprite in the world as a quad in the transform's x-y plane, sized by the sprite's pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? sprite;
    [SerializeField] private Color color = Color.White;
    [SerializeField] private bool flipX;
    [SerializeField] private bool flipY;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool FlipX
    {
        get => flipX;
        set => flipX = value;
    }

    public bool FlipY
    {
        get => flipY;
        set => flipY = value;
    }

    internal override void AddDraws(RenderList list, Camera camera)
    {
        // Without a live sprite and texture the renderer adds no quad, and the pass goes on.
        if (!IsAlive(sprite) || sprite!.Texture.IsDestroyed)
        {
            return;
        }
        var size = sprite.WorldSize;
        // The pivot is a fraction of the size: pivot (0.5, 0.5) with size (2, 1) spans (-1, -0.5)
        // to (1, 0.5), putting the pivot at the transform's origin.
        var min = -sprite.Pivot * size;
        var max = min + size;
        var m = Transform.LocalToWorldMatrix;
        var uv = sprite.UvRect;
        if (flipX)
        {
            // Only texture coordinates mirror, so the corners stay put even with an off-centre
            // pivot: x 0.25, width 0.5 becomes x 0.75, width -0.5.
            uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        }
        if (flipY)
        {
            uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        }
        list.AddQuad(new QuadDraw(
            Vector3.Transform(new Vector3(min.X, min.Y, 0), m),
            Vector3.Transform(new Vector3(min.X, max.Y, 0), m),
            Vector3.Transform(new Vector3(max.X, max.Y, 0), m),
            Vector3.Transform(new Vector3(max.X, min.Y, 0), m),
            uv, color, sprite.Texture, SortingOrder));
    }
}
