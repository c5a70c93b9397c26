/*
 * Builds quaternions from degree angles and recovers angles by reading rotation-matrix terms off
 * the normalized quaternion, passing each result through Wrap, so a round trip may return
 * different but equivalent angles.
 */
using System.Numerics;

namespace Marlowen.Engine;

/// <summary>Conversions between quaternions and angles in degrees, applied about z, then x, then y.</summary>
public static class EulerAngles3
{
    private const float ToRad = MathF.PI / 180f;
    private const float ToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        PortableMath.FromYawPitchRoll(degrees.Y * ToRad, degrees.X * ToRad, degrees.Z * ToRad);

    /// <summary>Angles in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var r12 = 2 * ((y * z) - (w * x));
        float ax, ay, az;
        // Past about 89.74 degrees of x tilt, y and z turn about nearly the same axis and can't be
        // separated, so z becomes 0 and y carries both: (90, 30, 10) comes back as (90, 20, 0).
        if (MathF.Abs(r12) < 0.99999f)
        {
            ax = PortableMath.Asin(-r12);
            ay = PortableMath.Atan2(2 * ((x * z) + (w * y)), 1 - (2 * ((x * x) + (y * y))));
            az = PortableMath.Atan2(2 * ((x * y) + (w * z)), 1 - (2 * ((x * x) + (z * z))));
        }
        else
        {
            ax = r12 < 0 ? MathF.PI / 2 : -MathF.PI / 2;
            ay = PortableMath.Atan2(-2 * ((x * z) - (w * y)), 1 - (2 * ((y * y) + (z * z))));
            az = 0;
        }
        return new Vector3(Wrap(ax * ToDeg), Wrap(ay * ToDeg), Wrap(az * ToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0)
        {
            a += 360f;
        }
        // Adding 360 to a tiny negative can round to 360 itself, so values this close to a full
        // turn become 0; -90 gives 270.
        return a >= 359.9995f ? 0 : a;
    }
}
