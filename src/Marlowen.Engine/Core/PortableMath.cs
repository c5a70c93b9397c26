using System.Numerics;

namespace Marlowen.Engine;

/// <summary>
/// Maths for the simulation that gives the same bits on every x64 and arm64 processor and every system. What the run
/// computes must not depend on the machine that plays or checks it, and .NET's own answers do in three ways:
/// <list type="bullet">
/// <item>MathF's trigonometry and exponentials come from each system's C library, which rounds them its own way
/// (and on x64 Linux picks another variant by processor);</item>
/// <item>System.Numerics fuses multiply-adds (lerps, matrix products and transforms) only where the processor has
/// the instruction, so the same call rounds once on one machine and twice on another;</item>
/// <item>Matrix4x4.Invert and Vector3.SinCos take other routes by instruction set (SSE on x64, another method on arm64).</item>
/// </list>
/// Here the functions are evaluated in double precision with plain operations and rounded once to float (so they are
/// as good as correctly rounded), and products and sums are written out one rounding at a time. The JIT never fuses
/// or reorders such operations, and IEEE rounding of each is the same on every processor.
/// </summary>
public static class PortableMath
{
    private const double Pi = 3.141592653589793;
    private const double HalfPi = 1.5707963267948966;
    private const double QuarterPi = 0.7853981633974483;
    private const double TwoOverPi = 0.6366197723675814;

    // pi/2 in three parts; the first two end in zero bits, so that k times them is exact for the k a game meets.
    private const double HalfPiHi = 1.5707963267341256;
    private const double HalfPiMid = 6.077100506303966e-11;
    private const double HalfPiLo = 2.0222662487959506e-21;

    // ln 2 in two parts, the first with 11 zero bits at its end: k * Ln2Hi is exact for every k exp can need.
    private const double Ln2Hi = 0.6931471805598903;
    private const double Ln2Lo = 5.497923018708371e-14;
    private const double Ln2 = 0.6931471805599453;
    private const double InvLn2 = 1.4426950408889634;

    // Beyond this the reduction loses the angle's low bits: results stay the same everywhere, but not accurate.
    private const double AccurateAngle = 1e6;

    public static float Sin(float x)
    {
        var (s, _) = SinCosD(x);
        return (float)s;
    }

    public static float Cos(float x)
    {
        var (_, c) = SinCosD(x);
        return (float)c;
    }

    public static (float Sin, float Cos) SinCos(float x)
    {
        var (s, c) = SinCosD(x);
        return ((float)s, (float)c);
    }

    public static float Tan(float x)
    {
        var (s, c) = SinCosD(x);
        return (float)(s / c);
    }

    public static float Atan(float x) => (float)AtanD(x);

    public static float Atan2(float y, float x) => (float)Atan2D(y, x);

    public static float Asin(float x)
    {
        if (!(Math.Abs(x) <= 1f))
        {
            return float.NaN;
        }
        // (1 - x)(1 + x) is exact in double for a float x, so the root is good up to x = 1.
        return (float)Atan2D(x, Math.Sqrt((1.0 - x) * (1.0 + x)));
    }

    public static float Acos(float x)
    {
        if (!(Math.Abs(x) <= 1f))
        {
            return float.NaN;
        }
        return (float)Atan2D(Math.Sqrt((1.0 - x) * (1.0 + x)), x);
    }

    public static float Exp(float x) => (float)ExpD(x);

    /// <summary>2 to the power <paramref name="x"/>.</summary>
    public static float Exp2(float x) => (float)ExpD(x * Ln2);

    /// <summary>a * (1 - t) + b * t, rounded after each step (System.Numerics fuses it where it can).</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => (a * (1f - t)) + (b * t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => (a * (1f - t)) + (b * t);

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => (a * (1f - t)) + (b * t);

    /// <summary>The point <paramref name="position"/> carried by <paramref name="m"/> (a row vector times the matrix).</summary>
    public static Vector3 Transform(Vector3 position, in Matrix4x4 m)
    {
        var r = (((m.X * position.X) + (m.Y * position.Y)) + (m.Z * position.Z)) + m.W;
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>The product <paramref name="a"/> * <paramref name="b"/>, as System.Numerics defines it.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b)
    {
        var r = default(Matrix4x4);
        r.X = Row(a.X, b);
        r.Y = Row(a.Y, b);
        r.Z = Row(a.Z, b);
        r.W = Row(a.W, b);
        return r;
    }

    private static Vector4 Row(Vector4 v, in Matrix4x4 m) => (((m.X * v.X) + (m.Y * v.Y)) + (m.Z * v.Z)) + (m.W * v.W);

    /// <summary>
    /// The inverse by cofactors (System.Numerics inverts by another method on each instruction set); false, with every
    /// element NaN, for a singular matrix.
    /// </summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        // The 2x2 determinants of the lower two rows and of the upper two, each used by four cofactors.
        var s0 = (m.M31 * m.M42) - (m.M32 * m.M41);
        var s1 = (m.M31 * m.M43) - (m.M33 * m.M41);
        var s2 = (m.M31 * m.M44) - (m.M34 * m.M41);
        var s3 = (m.M32 * m.M43) - (m.M33 * m.M42);
        var s4 = (m.M32 * m.M44) - (m.M34 * m.M42);
        var s5 = (m.M33 * m.M44) - (m.M34 * m.M43);
        var u0 = (m.M11 * m.M22) - (m.M12 * m.M21);
        var u1 = (m.M11 * m.M23) - (m.M13 * m.M21);
        var u2 = (m.M11 * m.M24) - (m.M14 * m.M21);
        var u3 = (m.M12 * m.M23) - (m.M13 * m.M22);
        var u4 = (m.M12 * m.M24) - (m.M14 * m.M22);
        var u5 = (m.M13 * m.M24) - (m.M14 * m.M23);
        var det = (((u0 * s5) - (u1 * s4)) + ((u2 * s3) + (u3 * s2))) - ((u4 * s1) - (u5 * s0));
        if (!(float.Abs(det) >= float.Epsilon))
        {
            var nan = new Vector4(float.NaN);
            result = default;
            result.X = result.Y = result.Z = result.W = nan;
            return false;
        }
        var k = 1f / det;
        result = new Matrix4x4(
            ((m.M22 * s5) - (m.M23 * s4) + (m.M24 * s3)) * k,
            ((-m.M12 * s5) + (m.M13 * s4) - (m.M14 * s3)) * k,
            ((m.M42 * u5) - (m.M43 * u4) + (m.M44 * u3)) * k,
            ((-m.M32 * u5) + (m.M33 * u4) - (m.M34 * u3)) * k,
            ((-m.M21 * s5) + (m.M23 * s2) - (m.M24 * s1)) * k,
            ((m.M11 * s5) - (m.M13 * s2) + (m.M14 * s1)) * k,
            ((-m.M41 * u5) + (m.M43 * u2) - (m.M44 * u1)) * k,
            ((m.M31 * u5) - (m.M33 * u2) + (m.M34 * u1)) * k,
            ((m.M21 * s4) - (m.M22 * s2) + (m.M24 * s0)) * k,
            ((-m.M11 * s4) + (m.M12 * s2) - (m.M14 * s0)) * k,
            ((m.M41 * u4) - (m.M42 * u2) + (m.M44 * u0)) * k,
            ((-m.M31 * u4) + (m.M32 * u2) - (m.M34 * u0)) * k,
            ((-m.M21 * s3) + (m.M22 * s1) - (m.M23 * s0)) * k,
            ((m.M11 * s3) - (m.M12 * s1) + (m.M13 * s0)) * k,
            ((-m.M41 * u3) + (m.M42 * u1) - (m.M43 * u0)) * k,
            ((m.M31 * u3) - (m.M32 * u1) + (m.M33 * u0)) * k);
        return true;
    }

    /// <summary>What <see cref="Quaternion.Slerp"/> gives, with this class's sine and arc cosine.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        var cos = Dot(a, b);
        var sign = 1f;
        if (cos < 0f)
        {
            cos = -cos;
            sign = -1f;
        }
        float wa, wb;
        if (cos > 0.999999f)
        {
            wa = 1f - t;
            wb = t * sign;
        }
        else
        {
            var omega = Acos(cos);
            var invSin = 1f / Sin(omega);
            wa = Sin((1f - t) * omega) * invSin;
            wb = Sin(t * omega) * invSin * sign;
        }
        return (a * wa) + (b * wb);
    }

    /// <summary>What <see cref="Quaternion.CreateFromAxisAngle"/> gives, with this class's sine and cosine.</summary>
    public static Quaternion FromAxisAngle(Vector3 axis, float angle)
    {
        var (s, c) = SinCos(angle * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>What <see cref="Quaternion.CreateFromYawPitchRoll"/> gives, with this class's sine and cosine.</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        var (sr, cr) = SinCos(roll * 0.5f);
        var (sp, cp) = SinCos(pitch * 0.5f);
        var (sy, cy) = SinCos(yaw * 0.5f);
        return new Quaternion(
            (cy * sp * cr) + (sy * cp * sr),
            (sy * cp * cr) - (cy * sp * sr),
            (cy * cp * sr) - (sy * sp * cr),
            (cy * cp * cr) + (sy * sp * sr));
    }

    /// <summary>The four-term dot product, summed in pairs as <see cref="Quaternion.Dot"/> does on every machine.</summary>
    public static float Dot(Quaternion a, Quaternion b) => ((a.X * b.X) + (a.Y * b.Y)) + ((a.Z * b.Z) + (a.W * b.W));

    // ---- evaluation in double

    private static (double Sin, double Cos) SinCosD(double x)
    {
        if (!double.IsFinite(x))
        {
            return (double.NaN, double.NaN);
        }
        if (x == 0)
        {
            // Either zero as it is: sin(-0) is -0.
            return (x, 1.0);
        }
        var k = Math.Round(x * TwoOverPi);
        if (k == 0)
        {
            return (SinPoly(x), CosPoly(x));
        }
        var r = (x - (k * HalfPiHi) - (k * HalfPiMid)) - (k * HalfPiLo);
        if (Math.Abs(x) > AccurateAngle)
        {
            r = Math.Clamp(r, -QuarterPi, QuarterPi);
        }
        var s = SinPoly(r);
        var c = CosPoly(r);
        return (int)(k - (4.0 * Math.Floor(k * 0.25))) switch
        {
            0 => (s, c),
            1 => (c, -s),
            2 => (-s, -c),
            _ => (-c, s),
        };
    }

    // Taylor series on [-pi/4, pi/4]; the first term left out is below 1e-19.
    private static double SinPoly(double r)
    {
        var z = r * r;
        var p = -1.0 / 1307674368000.0;
        p = (p * z) + (1.0 / 6227020800.0);
        p = (p * z) - (1.0 / 39916800.0);
        p = (p * z) + (1.0 / 362880.0);
        p = (p * z) - (1.0 / 5040.0);
        p = (p * z) + (1.0 / 120.0);
        p = (p * z) - (1.0 / 6.0);
        return r + (r * z * p);
    }

    private static double CosPoly(double r)
    {
        var z = r * r;
        var p = 1.0 / 20922789888000.0;
        p = (p * z) - (1.0 / 87178291200.0);
        p = (p * z) + (1.0 / 479001600.0);
        p = (p * z) - (1.0 / 3628800.0);
        p = (p * z) + (1.0 / 40320.0);
        p = (p * z) - (1.0 / 720.0);
        p = (p * z) + (1.0 / 24.0);
        p = (p * z) - 0.5;
        return 1.0 + (z * p);
    }

    private static double AtanD(double x)
    {
        if (double.IsNaN(x))
        {
            return x;
        }
        var negative = x < 0 || double.IsNegative(x);
        var t = Math.Abs(x);
        double offset = 0;
        var flip = false;
        if (t > 1)
        {
            // atan(t) = pi/2 - atan(1/t)
            t = 1 / t;
            flip = true;
        }
        if (t > 0.4142135623730950)
        {
            // atan(t) = pi/4 + atan((t - 1) / (t + 1)), which brings t below tan(pi/8).
            t = (t - 1) / (t + 1);
            offset = QuarterPi;
        }
        var a = offset + AtanSeries(t);
        if (flip)
        {
            a = HalfPi - a;
        }
        return negative ? -a : a;
    }

    // atan(t) for |t| <= tan(pi/8): the alternating series t - t^3/3 + t^5/5 ..., stopped below 1e-18.
    private static double AtanSeries(double t)
    {
        var z = t * t;
        var p = 0.0;
        foreach (var c in AtanTerms)
        {
            p = c + (p * z);
        }
        return t + (t * z * p);
    }

    // -1/3, 1/5, -1/7 ... -1/43, highest first.
    private static readonly double[] AtanTerms = [.. Enumerable.Range(1, 21).Reverse().Select(i => (i % 2 == 1 ? -1.0 : 1.0) / ((2 * i) + 1))];

    private static double Atan2D(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return double.NaN;
        }
        var yNegative = double.IsNegative(y);
        if (y == 0)
        {
            // The signs of zero choose the half turn, as the C library's atan2 does.
            var a0 = double.IsNegative(x) ? Pi : 0.0;
            return yNegative ? -a0 : a0;
        }
        if (x == 0)
        {
            return yNegative ? -HalfPi : HalfPi;
        }
        if (double.IsInfinity(x) || double.IsInfinity(y))
        {
            double a1 = double.IsInfinity(y)
                ? (double.IsInfinity(x) ? (x > 0 ? QuarterPi : 3 * QuarterPi) : HalfPi)
                : (x > 0 ? 0.0 : Pi);
            return yNegative ? -a1 : a1;
        }
        double a;
        if (Math.Abs(y) <= Math.Abs(x))
        {
            a = AtanD(y / x);
            if (x < 0)
            {
                a += yNegative ? -Pi : Pi;
            }
        }
        else
        {
            a = (yNegative ? -HalfPi : HalfPi) - AtanD(x / y);
        }
        return a;
    }

    private static double ExpD(double x)
    {
        if (double.IsNaN(x))
        {
            return x;
        }
        if (x > 709)
        {
            return double.PositiveInfinity;
        }
        if (x < -745)
        {
            return 0;
        }
        var k = Math.Round(x * InvLn2);
        var r = (x - (k * Ln2Hi)) - (k * Ln2Lo);
        // Taylor series on [-ln2/2, ln2/2]; the first term left out is below 1e-22.
        var p = 1.0 / 20922789888000.0;
        p = (p * r) + (1.0 / 1307674368000.0);
        p = (p * r) + (1.0 / 87178291200.0);
        p = (p * r) + (1.0 / 6227020800.0);
        p = (p * r) + (1.0 / 479001600.0);
        p = (p * r) + (1.0 / 39916800.0);
        p = (p * r) + (1.0 / 3628800.0);
        p = (p * r) + (1.0 / 362880.0);
        p = (p * r) + (1.0 / 40320.0);
        p = (p * r) + (1.0 / 5040.0);
        p = (p * r) + (1.0 / 720.0);
        p = (p * r) + (1.0 / 120.0);
        p = (p * r) + (1.0 / 24.0);
        p = (p * r) + (1.0 / 6.0);
        p = (p * r) + 0.5;
        p = (p * r) + 1.0;
        p = (p * r) + 1.0;
        return Math.ScaleB(p, (int)k);
    }
}
