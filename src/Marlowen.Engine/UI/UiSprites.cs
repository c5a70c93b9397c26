using System.Numerics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.UI;

/// <summary>Pictures made in code (white, to be tinted by a picture's colour), each built once.</summary>
public static class UiSprites
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, TextureData> Cache = [];

    /// <summary>A round spot that fades to its edge (glows, particles, soft shadows).</summary>
    public static TextureData SoftCircle => Get("soft-circle", 64, static (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f)) * 2;
        var a = Math.Clamp(1 - d, 0, 1);
        return new Vector4(1, 1, 1, a * a * (3 - (2 * a)));
    });

    /// <summary>A filled disc with a smooth edge (knobs, dots).</summary>
    public static TextureData Disc => Get("disc", 64, static (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f)) * 64;
        return new Vector4(1, 1, 1, Math.Clamp(32 - d, 0, 1));
    });

    /// <summary>A five-pointed star with a soft glow around it.</summary>
    public static TextureData Star => Get("star", 64, static (x, y) =>
    {
        var p = new Vector2(x - 0.5f, y - 0.5f) * 2;
        var r = p.Length();
        var angle = MathF.Atan2(p.X, -p.Y);
        // Radius of the star's outline at this angle: between the inner and outer points.
        var sector = MathF.PI * 2 / 5;
        var t = MathF.Abs((((angle % sector) + sector) % sector) - (sector / 2)) / (sector / 2);
        var edge = 0.42f + (0.5f * t * t);
        var body = Math.Clamp((edge - r) * 24, 0, 1);
        var glow = Math.Clamp(1 - r, 0, 1) * 0.35f;
        return new Vector4(1, 1, 1, MathF.Max(body, glow * glow));
    });

    /// <summary>White at the top to transparent at the bottom (tint for a gradient of one colour).</summary>
    public static TextureData VerticalFade => Get("vertical-fade", 4, 64, static (_, y) => new Vector4(1, 1, 1, 1 - y));

    /// <summary>A gradient between two colours, top to bottom.</summary>
    public static TextureData Gradient(Vector4 top, Vector4 bottom) =>
        Get($"gradient-{top}-{bottom}", 4, 128, (_, y) => Vector4.Lerp(top, bottom, y));

    private static TextureData Get(string name, int size, Func<float, float, Vector4> pixel) => Get(name, size, size, pixel);

    private static TextureData Get(string name, int width, int height, Func<float, float, Vector4> pixel)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var t))
            {
                return t;
            }
            t = new TextureData(width, height) { Name = name };
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    t.SetPixel(x, y, pixel((x + 0.5f) / width, (y + 0.5f) / height));
                }
            }
            Cache[name] = t;
            return t;
        }
    }
}
