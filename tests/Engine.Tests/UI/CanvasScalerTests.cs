/*
 * Checks how CanvasScaler derives the scale factor from the screen size, and that the canvas size
 * is the screen size divided by it.
 */
using System.Numerics;
using Karst.Engine.UI;

namespace Karst.Engine.Tests.UI;

public sealed class CanvasScalerTests : UiFixture
{
    /// <summary>
    /// A 1600×600 screen is 2 times the reference width and 1 times its height. Match 0.5 gives
    /// 2^0.5 = 1.41421, not the plain average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.41421f)]
    public void Scale_factor_blends_width_and_height_on_a_log_scale_and_sizes_the_canvas(int width, int height, float match, float factor)
    {
        var scaler = Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchWidthOrHeight = match;
        Screen.SetSize(width, height);

        Canvas.UpdateLayout();

        Assert.Equal(factor, Canvas.ScaleFactor, 4);
        var size = ((RectTransform)Canvas.Transform).Size;
        Assert.Equal(width / factor, size.X, 1);
        Assert.Equal(height / factor, size.Y, 1);
    }
}
