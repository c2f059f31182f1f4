using System.Numerics;
using Karst.Engine.Textures;
using Karst.Engine.UI;

namespace Karst.Engine.Rendering;

/// <summary>What a UI draw is.</summary>
public enum UIDrawKind
{
    /// <summary>A tinted, optionally textured quad.</summary>
    Quad,

    /// <summary>A laid-out text.</summary>
    Text,
}

/// <summary>
/// One UI element to draw, in screen pixels (origin bottom left, y up). A quad gives its corners
/// (lower left, upper left, upper right, lower right) and texture coordinates; a text gives its layout,
/// the screen point of its layout origin and the screen pixels per layout unit. <see cref="Clip"/>
/// limits drawing to a screen rectangle when <see cref="Clipped"/>.
/// </summary>
public readonly record struct UIDraw(
    UIDrawKind Kind,
    Vector2 A,
    Vector2 B,
    Vector2 C,
    Vector2 D,
    Rect Uv,
    Color Color,
    Texture2D? Texture,
    bool Clipped,
    Rect Clip,
    TextLayout? Text,
    Font? Font,
    Vector2 TextOrigin,
    float TextScale);

/// <summary>One canvas's share of a frame: its draws, a range of the render list's UI draws in order.</summary>
public readonly record struct CanvasPass(string Name, int SortingOrder, int First, int Count);
