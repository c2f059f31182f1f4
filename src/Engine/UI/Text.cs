using System.Numerics;
using Karst.Engine.Rendering;
using Karst.Engine.Textures;

namespace Karst.Engine.UI;

/// <summary>
/// Draws a string in its rectangle with a font (the default system font when none), size, colour,
/// alignment and wrapping. Rich-text colour, size, bold and italic tags are removed when
/// <see cref="SupportRichText"/> is on. The layout is cached until something it depends on changes, and then laid out again into the same object.
/// </summary>
public class Text : Graphic
{
    [SerializeField] private string text = string.Empty;
    [SerializeField] private Font? font;
    [SerializeField] private int fontSize = 14;
    [SerializeField] private TextAnchor alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float lineSpacing = 1f;
    [SerializeField] private bool supportRichText = true;

    private TextLayout? layout;
    private (string Text, Font Font, int Size, Rect Rect, TextAnchor Align, HorizontalWrapMode H, VerticalWrapMode V, float Spacing, bool Rich) layoutKey;

    public string Content
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>The font; none uses <see cref="Font.Default"/>.</summary>
    public Font? Font
    {
        get => font;
        set => font = value;
    }

    public int FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(1, value);
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => horizontalOverflow = value;
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => verticalOverflow = value;
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set => lineSpacing = value;
    }

    public bool SupportRichText
    {
        get => supportRichText;
        set => supportRichText = value;
    }

    /// <summary>The font drawn with: the set font when it exists, else the default.</summary>
    public Font EffectiveFont => IsAlive(font) ? font! : Font.Default;

    /// <summary>The current layout in the rectangle's local space.</summary>
    public TextLayout Layout
    {
        get
        {
            var shownFont = EffectiveFont;
            var key = (text, shownFont, fontSize, RectTransform.Rect, alignment, horizontalOverflow, verticalOverflow, lineSpacing, supportRichText);
            if (layout is null || key != layoutKey)
            {
                var shown = supportRichText ? RichText.Strip(text) : text;
                if (layout is null)
                {
                    layout = TextLayout.Compute(shown, shownFont, fontSize, key.Item4, alignment, horizontalOverflow, verticalOverflow, lineSpacing);
                }
                else
                {
                    layout.Recompute(shown, shownFont, fontSize, key.Item4, alignment, horizontalOverflow, verticalOverflow, lineSpacing);
                }
                layoutKey = key;
            }
            return layout;
        }
    }

    /// <summary>The width the text needs without wrapping, in canvas units.</summary>
    public float PreferredWidth =>
        TextLayout.Compute(supportRichText ? RichText.Strip(text) : text, EffectiveFont, fontSize, new Rect(0, 0, float.PositiveInfinity, float.PositiveInfinity),
            TextAnchor.UpperLeft, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, lineSpacing).PreferredWidth;

    internal override void AddDraws(CanvasDrawContext context)
    {
        var laidOut = Layout;
        if (laidOut.GlyphCount == 0)
        {
            return;
        }
        var rect = RectTransform;
        var origin = context.ToScreen(rect, Vector2.Zero);
        var unitX = context.ToScreen(rect, Vector2.UnitX);
        var scale = Vector2.Distance(origin, unitX);
        context.List.AddUI(new UIDraw(UIDrawKind.Text, default, default, default, default, default, DrawColor, null,
            context.Clipped, context.Clip, laidOut, EffectiveFont, origin, scale));
    }
}
