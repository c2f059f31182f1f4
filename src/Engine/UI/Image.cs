using Karst.Engine.Textures;

namespace Karst.Engine.UI;

/// <summary>Draws a sprite (or a plain colour without one) stretched over its rectangle.</summary>
public class Image : Graphic
{
    private static readonly Rect FullUv = new(0, 0, 1, 1);

    [SerializeField] private Sprite? sprite;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    internal override void AddDraws(CanvasDrawContext context)
    {
        var rect = RectTransform;
        var shown = IsAlive(sprite) && !sprite!.Texture.IsDestroyed ? sprite : null;
        context.AddQuad(rect, rect.Rect, shown?.UvRect ?? FullUv, DrawColor, shown?.Texture);
    }
}
