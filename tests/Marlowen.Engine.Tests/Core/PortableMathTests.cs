/*
 * Compares PortableMath with the double-precision functions and with System.Numerics. Scalar
 * functions are measured in ulps, over random arguments and in a table of edge values; vectors,
 * matrices and quaternions are measured by absolute or relative tolerance. Random inputs come from
 * fixed seeds, so a failure comes back with the same values on the next run. Tables of delegates
 * let one test body serve several functions.
 */
using System.Numerics;

namespace Marlowen.Engine.Tests.Core;

/// <summary>
/// The simulation's maths: as good as the system's (within an ulp of the double-precision value, exact where the
/// value is), and the System.Numerics shapes it stands in for. That it rounds the same on every machine is checked by
/// replaying runs in processes with other instruction sets (the desktop tests).
/// </summary>
public sealed class PortableMathTests
{
    /// <summary>
    /// Neighbouring floats of one sign have neighbouring bit patterns, so the difference counts the
    /// steps between them: 1f and the next float give 1. Widening to long keeps the subtraction
    /// from overflowing for opposite signs. Two NaNs count as equal, but +0 and -0 lie far apart,
    /// so a lost sign is noticed.
    /// </summary>
    private static long Ulps(float a, float b) =>
        float.IsNaN(a) && float.IsNaN(b) ? 0 : Math.Abs((long)BitConverter.SingleToInt32Bits(a) - BitConverter.SingleToInt32Bits(b));

    /// <summary>
    /// The last value bounds the arguments on both sides of zero. Tangent stops at 1.55, short of
    /// its pole near 1.5708; the exponentials stop where results are still finite, normal floats,
    /// as 2^-126 is the smallest of those.
    /// </summary>
    public static TheoryData<string, Func<float, float>, Func<double, double>, float> Functions => new()
    {
        { "sin", PortableMath.Sin, Math.Sin, 200f },
        { "cos", PortableMath.Cos, Math.Cos, 200f },
        { "tan", PortableMath.Tan, Math.Tan, 1.55f },
        { "asin", PortableMath.Asin, Math.Asin, 1f },
        { "acos", PortableMath.Acos, Math.Acos, 1f },
        { "atan", PortableMath.Atan, Math.Atan, 50f },
        { "exp", PortableMath.Exp, Math.Exp, 87f },
        { "exp2", PortableMath.Exp2, x => Math.Pow(2, x), 126f },
    };

    [Theory]
    [MemberData(nameof(Functions))]
    public void EachFunctionIsWithinAnUlpOfTheDoubleValueAcrossItsRange(string name, Func<float, float> f, Func<double, double> reference, float range)
    {
        // The fixed seed gives each function the same sequence of draws on every run.
        var rng = new Random(17);
        for (var i = 0; i < 50_000; i++)
        {
            // Spread over the range, and dense near zero where the small-angle and cancellation cases are.
            var x = (float)((rng.NextDouble() * 2 - 1) * (i % 2 == 0 ? range : range * 1e-3));
            // The reference takes the already rounded x, so only the function's own error is
            // measured, not that of turning the argument into a float.
            var want = (float)reference(x);
            Assert.True(Ulps(f(x), want) <= 1, $"{name}({x:R}) = {f(x):R}, want {want:R}");
        }
    }

    /// <summary>
    /// Dividing 1 by a zero result turns its sign into an infinity's sign: 1 / -0 is negative
    /// infinity. The overflow rows go past the range of float, as e^100 is about 2.7e43 and the
    /// largest float about 3.4e38.
    /// </summary>
    public static TheoryData<string, float, float> Exact => new()
    {
        { "sin 0", PortableMath.Sin(0f), 0f },
        { "sin -0 keeps the sign", 1f / PortableMath.Sin(-0f), float.NegativeInfinity },
        { "cos 0", PortableMath.Cos(0f), 1f },
        { "sin of infinity", PortableMath.Sin(float.PositiveInfinity), float.NaN },
        { "exp 0", PortableMath.Exp(0f), 1f },
        { "exp overflows", PortableMath.Exp(100f), float.PositiveInfinity },
        { "exp underflows", PortableMath.Exp(-200f), 0f },
        { "exp2 10", PortableMath.Exp2(10f), 1024f },
        { "exp2 -1", PortableMath.Exp2(-1f), 0.5f },
        { "asin 1", PortableMath.Asin(1f), MathF.PI / 2 },
        { "asin out of range", PortableMath.Asin(1.0001f), float.NaN },
        { "acos -1", PortableMath.Acos(-1f), MathF.PI },
        { "acos 1", PortableMath.Acos(1f), 0f },
        { "atan2 +0 -1", PortableMath.Atan2(0f, -1f), MathF.PI },
        { "atan2 -0 -1", PortableMath.Atan2(-0f, -1f), -MathF.PI },
        { "atan2 -0 +1 keeps the sign", 1f / PortableMath.Atan2(-0f, 1f), float.NegativeInfinity },
        { "atan2 1 0", PortableMath.Atan2(1f, 0f), MathF.PI / 2 },
        { "atan2 -1 -1", PortableMath.Atan2(-1f, -1f), -3 * MathF.PI / 4 },
        { "atan2 inf inf", PortableMath.Atan2(float.PositiveInfinity, float.NegativeInfinity), 3 * MathF.PI / 4 },
        { "atan2 1 -inf", PortableMath.Atan2(1f, float.NegativeInfinity), MathF.PI },
        { "atan2 nan", PortableMath.Atan2(float.NaN, 1f), float.NaN },
    };

    /// <summary>
    /// Zeros, infinities and NaN must match exactly; other values may be one ulp off. Infinity
    /// needs its own condition because the largest finite float is just one bit pattern below it
    /// and would otherwise pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Exact))]
    public void EdgesGiveTheCLibrarysAnswer(string what, float got, float want) =>
        Assert.True(Ulps(got, want) == 0 || (want != 0 && Ulps(got, want) <= 1 && !float.IsInfinity(want)), $"{what}: {got:R}, want {want:R}");

    /// <summary>
    /// Both coordinates run from -10 to 10, so the 20,000 points fall into all four sign
    /// combinations.
    /// </summary>
    [Fact]
    public void Atan2FindsEveryQuadrant()
    {
        var rng = new Random(3);
        for (var i = 0; i < 20_000; i++)
        {
            var y = (float)(rng.NextDouble() * 20 - 10);
            var x = (float)(rng.NextDouble() * 20 - 10);
            Assert.True(Ulps(PortableMath.Atan2(y, x), (float)Math.Atan2(y, x)) <= 1, $"atan2({y:R}, {x:R})");
        }
    }

    [Fact]
    public void MatricesAndTransformsAreSystemNumericsShapesWithinRounding()
    {
        var rng = new Random(9);
        float R() => (float)(rng.NextDouble() * 2 - 1);
        for (var i = 0; i < 2_000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(R(), R(), R(), R()));
            // The scales stay within 1 to 2, 1 to 3 and 0.3 to 0.7. None comes near zero, so every
            // matrix made here has an inverse.
            var m = Matrix4x4.CreateScale(new Vector3(1.5f + (R() * 0.5f), 2 + R(), 0.5f + (R() * 0.2f))) * Matrix4x4.CreateFromQuaternion(q)
                * Matrix4x4.CreateTranslation(new Vector3(R(), R(), R()) * 10);
            var n = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(R(), R(), R(), R())));
            var p = new Vector3(R(), R(), R()) * 5;
            Assert.True(Vector3.Distance(PortableMath.Transform(p, m), Vector3.Transform(p, m)) < 1e-4f);
            AssertClose(m * n, PortableMath.Multiply(m, n), 1e-4f);
            Assert.True(PortableMath.Invert(m, out var inverse));
            // An inverse is checked by its effect, not against another inverse; the tolerance is
            // wider because the errors of inverting and multiplying add up.
            AssertClose(Matrix4x4.Identity, PortableMath.Multiply(m, inverse), 1e-3f);
            var a = new Vector3(R(), R(), R());
            var b = new Vector3(R(), R(), R());
            // The ends must be exact, which a plain a + (b - a) * t does not promise at t = 1
            // because of rounding.
            Assert.Equal(a, PortableMath.Lerp(a, b, 0f));
            Assert.Equal(b, PortableMath.Lerp(a, b, 1f));
            Assert.True(Vector3.Distance(Vector3.Lerp(a, b, 0.3f), PortableMath.Lerp(a, b, 0.3f)) < 1e-6f);
        }
        // The second row is twice the first, so the determinant is zero and no inverse exists. The
        // call must return false and fill the result with NaN.
        var singular = new Matrix4x4(1, 2, 3, 4, 2, 4, 6, 8, 0, 1, 0, 1, 5, 5, 5, 5);
        Assert.False(PortableMath.Invert(singular, out var none));
        Assert.True(float.IsNaN(none.M11) && float.IsNaN(none.M44));
    }

    [Fact]
    public void RotationsAreSystemNumericsShapesWithinRounding()
    {
        var rng = new Random(5);
        float R(float s) => (float)(rng.NextDouble() * 2 - 1) * s;
        for (var i = 0; i < 2_000; i++)
        {
            // Angles up to 7 exceed a full turn of about 6.28, so wrapping is covered too.
            var (yaw, pitch, roll) = (R(7), R(7), R(7));
            AssertClose(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll), PortableMath.FromYawPitchRoll(yaw, pitch, roll));
            var axis = Vector3.Normalize(new Vector3(R(1), R(1), R(1)));
            AssertClose(Quaternion.CreateFromAxisAngle(axis, yaw), PortableMath.FromAxisAngle(axis, yaw));
            var from = PortableMath.FromYawPitchRoll(pitch, roll, yaw);
            var to = PortableMath.FromYawPitchRoll(roll, yaw, pitch);
            // Shifts the draw from -0.5..0.5 to 0..1, the range in which Slerp blends between its
            // ends.
            var t = R(0.5f) + 0.5f;
            AssertClose(Quaternion.Slerp(from, to, t), PortableMath.Slerp(from, to, t));
        }
    }

    /// <summary>
    /// Compares components, so a quaternion and its negative count as different although they
    /// describe the same rotation; the sign must match as well.
    /// </summary>
    private static void AssertClose(Quaternion want, Quaternion got) =>
        Assert.True(Vector4.Distance(new Vector4(want.X, want.Y, want.Z, want.W), new Vector4(got.X, got.Y, got.Z, got.W)) < 1e-5f, $"{got} want {want}");

    /// <summary>
    /// The allowance grows with the wanted entry: at a tolerance of 1e-4, an entry of 0 may be off
    /// by 1e-4 and one of 10 by 1.1e-3. A NaN entry fails, as its comparison is false.
    /// </summary>
    private static void AssertClose(Matrix4x4 want, Matrix4x4 got, float tolerance)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                Assert.True(MathF.Abs(want[r, c] - got[r, c]) <= tolerance * (1 + MathF.Abs(want[r, c])), $"[{r},{c}] {got[r, c]} want {want[r, c]}");
            }
        }
    }
}
