using System.Numerics;
using Karst.Engine.Rendering;

namespace Karst.Engine.Desktop;

/// <summary>How large things of a camera pass come out on screen, in pixels.</summary>
internal readonly struct ScreenScale
{
    private readonly Matrix4x4 view;
    private readonly Matrix4x4 viewProjection;
    private readonly float pixelsPerUnit;
    private readonly bool perspective;

    /// <param name="pass">The pass, with its view and projection.</param>
    /// <param name="viewportHeight">The pass's viewport height in pixels.</param>
    public ScreenScale(in CameraPass pass, int viewportHeight)
    {
        view = pass.View;
        viewProjection = pass.View * pass.Projection;
        // Clip-space y of a unit upright at distance 1 (perspective) or anywhere (orthographic), in pixels.
        pixelsPerUnit = MathF.Abs(pass.Projection.M22) * viewportHeight / 2;
        perspective = pass.Projection.M34 != 0;
    }

    /// <summary>How far in front of the camera the origin of <paramref name="world"/> (row-vector form) lies (negative behind).</summary>
    public float Distance(in Matrix4x4 world) => Vector3.Transform(world.Translation, view).Z;

    /// <summary>
    /// The radius on screen of a ball of <paramref name="localRadius"/> round the origin of
    /// <paramref name="world"/> (row-vector form), by its largest axis; infinite where it reaches a perspective camera.
    /// </summary>
    public float RadiusInPixels(in Matrix4x4 world, float localRadius)
    {
        var w = Vector4.Transform(new Vector4(world.Translation, 1), viewProjection).W;
        var axis = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        var radius = localRadius * axis;
        if (!perspective)
        {
            return radius * pixelsPerUnit;
        }
        return w <= radius ? float.PositiveInfinity : radius * pixelsPerUnit / w;
    }
}
