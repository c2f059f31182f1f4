using System.Numerics;

namespace Karst.Engine;

/// <summary>
/// Euler angles in degrees: a rotation about z, then about x, then about y. Conversions to and from
/// quaternions; angles come back in [0, 360).
/// </summary>
public static class EulerAngles
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Entries of the rotation matrix (column-vector form) that the z-x-y order exposes.
        var r12 = 2 * ((q.Y * q.Z) - (q.W * q.X));
        var sinX = Math.Clamp(-r12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            // Looking straight up or down: z and y turn about the same axis, so put it all in y.
            x = MathF.Asin(sinX);
            var r00 = 1 - (2 * ((q.Y * q.Y) + (q.Z * q.Z)));
            var r20 = 2 * ((q.X * q.Z) - (q.W * q.Y));
            y = MathF.Atan2(-r20, r00);
            z = 0;
        }
        else
        {
            var r02 = 2 * ((q.X * q.Z) + (q.W * q.Y));
            var r22 = 1 - (2 * ((q.X * q.X) + (q.Y * q.Y)));
            var r10 = 2 * ((q.X * q.Y) + (q.W * q.Z));
            var r11 = 1 - (2 * ((q.X * q.X) + (q.Z * q.Z)));
            x = MathF.Asin(sinX);
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }
        // Round away float noise such as 359.99997 so that whole angles come back whole.
        var rounded = MathF.Round(d, 4);
        return rounded >= 360f ? 0f : rounded;
    }
}
