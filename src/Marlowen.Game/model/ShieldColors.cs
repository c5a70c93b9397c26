using System.Numerics;

namespace Marlowen.Game.Model;

/// <summary>The colours of the shields, shared by the shields in play and their pictures in the shop.</summary>
public static class ShieldColors
{
    /// <summary>The course's own shield colour (shield 1).</summary>
    public static readonly Vector4 Course = new(0.35f, 0.85f, 0.95f, 1);

    /// <summary>The main colour of shield <paramref name="n"/>: hues spread round the wheel, in three brightness bands.</summary>
    public static Vector4 Of(int n)
    {
        var hue = ((n - 1) * 0.618034f) % 1f;
        var band = (n - 1) / 14;
        return Hsv(hue, 0.55f + (band * 0.15f), 0.95f - (band * 0.12f));
    }

    /// <summary>The colour of shield <paramref name="n"/>'s face as it is drawn in play (the first keeps the course's own shield colour).</summary>
    public static Vector4 FaceOf(int n) => n == 1 ? Course : Of(n);

    private static Vector4 Hsv(float h, float s, float v)
    {
        var i = (int)(h * 6) % 6;
        var f = (h * 6) - MathF.Floor(h * 6);
        float p = v * (1 - s), q = v * (1 - (f * s)), t = v * (1 - ((1 - f) * s));
        var (r, g, b) = i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        return new Vector4(r, g, b, 1);
    }
}
