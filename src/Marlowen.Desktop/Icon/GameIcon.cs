using System.Numerics;

namespace Marlowen.Desktop.Icon;

/// <summary>
/// The game's icon, drawn in code at any size: the figure rising under its shield on the game's night blue. Shapes
/// are distance fields, so every size is drawn sharp rather than scaled from another.
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes a desktop looks for (the freedesktop icon theme's and a Windows icon's).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly Vector3 Top = Rgb(0x223A66);
    private static readonly Vector3 Bottom = Rgb(0x0E1A33);
    private static readonly Vector3 Rim = Rgb(0x4C9BFF);
    private static readonly Vector3 Shield = Rgb(0xFFB347);
    private static readonly Vector3 ShieldEdge = Rgb(0xC97A1E);
    private static readonly Vector3 Body = Rgb(0x4C9BFF);
    private static readonly Vector3 Head = Rgb(0xF2F5FF);
    private static readonly Vector3 Trail = Rgb(0x9AA9C9);
    private static readonly Vector3 Spike = Rgb(0xF0616D);

    /// <summary>The icon as straight RGBA bytes, rows from the top.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        var pixels = new byte[size * size * 4];
        var px = 1f / size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                var c = Vector3.Zero;
                var a = 0f;
                var tile = RoundBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.46f, 0.46f), 0.2f);
                Over(ref c, ref a, Vector3.Lerp(Top, Bottom, p.Y), Cover(tile, px));
                // A thin rim, only where it has a pixel or more to show in.
                if (size >= 32)
                {
                    Over(ref c, ref a, Rim, Cover(MathF.Abs(tile + (0.012f)) - 0.006f, px) * 0.55f);
                }
                for (var i = 0; i < 3 && size >= 24; i++)
                {
                    var tx = 0.38f + (i * 0.12f);
                    var trail = Capsule(p, new Vector2(tx, 0.8f + (i == 1 ? 0.02f : 0)), new Vector2(tx, 0.9f), 0.018f);
                    Over(ref c, ref a, Trail, Cover(trail, px) * 0.8f);
                }
                Over(ref c, ref a, Body, Cover(Capsule(p, new Vector2(0.5f, 0.58f), new Vector2(0.5f, 0.72f), 0.095f), px));
                Over(ref c, ref a, Head, Cover(Circle(p, new Vector2(0.5f, 0.43f), 0.085f), px));
                var shield = RoundBox(p, new Vector2(0.5f, 0.24f), new Vector2(0.3f, 0.05f), 0.05f);
                Over(ref c, ref a, ShieldEdge, Cover(shield, px));
                Over(ref c, ref a, Shield, Cover(shield + 0.014f, px));
                // A spike glancing off the shield's corner.
                Over(ref c, ref a, Spike, Cover(Diamond(p, new Vector2(0.78f, 0.13f), 0.055f), px));
                var o = ((y * size) + x) * 4;
                pixels[o] = Byte(c.X);
                pixels[o + 1] = Byte(c.Y);
                pixels[o + 2] = Byte(c.Z);
                pixels[o + 3] = Byte(a);
            }
        }
        return pixels;
    }

    private static void Over(ref Vector3 colour, ref float alpha, Vector3 with, float coverage)
    {
        if (coverage <= 0)
        {
            return;
        }
        var outA = coverage + (alpha * (1 - coverage));
        colour = outA > 0 ? ((with * coverage) + (colour * alpha * (1 - coverage))) / outA : colour;
        alpha = outA;
    }

    /// <summary>How much of a pixel a shape covers, from its distance (negative inside) and the pixel's size.</summary>
    private static float Cover(float distance, float pixel) => Math.Clamp(0.5f - (distance / pixel), 0, 1);

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - (ba * h)).Length() - r;
    }

    private static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float Diamond(Vector2 p, Vector2 c, float r)
    {
        var d = Vector2.Abs(p - c);
        return (d.X + d.Y - r) * 0.7071f;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    private static Vector3 Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
