using System.Numerics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Screens;

/// <summary>The startup screen's two logos, drawn in code: the maker's badge and the game's shield.</summary>
public static class EntryArt
{
    private const int Size = 160;

    // Drawn once for the process: the pictures never change.
    private static readonly Lazy<TextureData> MakerPicture = new(DrawMaker);
    private static readonly Lazy<TextureData> GamePicture = new(DrawGame);

    /// <summary>A warm disc with three chevrons climbing through it.</summary>
    public static TextureData MakerLogo => MakerPicture.Value;

    /// <summary>A blue shield with an arrow rising through it.</summary>
    public static TextureData GameLogo => GamePicture.Value;

    private static TextureData DrawMaker() => Draw("maker-logo", static p =>
    {
        var r = p.Length();
        var disc = Edge(0.92f - r);
        var ring = Edge(0.92f - r) * Edge(r - 0.80f);
        var inner = Vector4.Lerp(Rgb(0xFFC46B), Rgb(0xF07A3A), (p.Y + 1) / 2);
        var c = Vector4.Lerp(inner, Rgb(0xFFF1D6), ring);
        // Chevrons: |x| rising to a point, three bands stacked upwards.
        for (var k = 0; k < 3; k++)
        {
            var y0 = 0.42f - (k * 0.26f);
            var d = (p.Y - y0 + (MathF.Abs(p.X) * 0.85f)) / 0.11f;
            var band = Edge(1 - MathF.Abs(d)) * Edge(0.5f - MathF.Abs(p.X));
            c = Vector4.Lerp(c, Rgb(0x2A1640), band * (1 - (k * 0.22f)));
        }
        return c with { W = disc };
    });

    private static TextureData DrawGame() => Draw("game-logo", static p =>
    {
        // The shield: a gently curved top edge, straight sides, and a point at the bottom.
        var topEdge = -0.84f + (0.18f * p.X * p.X);
        var halfWidth = p.Y < 0.1f ? 0.86f : 0.86f * (1 - ((p.Y - 0.1f) / 0.85f));
        var shape = Edge((p.Y - topEdge) * 6) * Edge((halfWidth - MathF.Abs(p.X)) * 6);
        var inner = Edge((p.Y - topEdge - 0.1f) * 6) * Edge((halfWidth - 0.1f - MathF.Abs(p.X)) * 6);
        var face = Vector4.Lerp(Rgb(0x7CC4FF), Rgb(0x2F5FD0), (p.Y + 1) / 2);
        var c = Vector4.Lerp(Rgb(0xE8F3FF), face, inner);
        // The arrow: a head pointing up and a stem under it.
        var headHalf = 0.36f * (p.Y + 0.62f) / 0.45f;
        var head = Edge((headHalf - MathF.Abs(p.X)) * 8) * Edge((p.Y + 0.62f) * 8) * Edge((-0.17f - p.Y) * 8);
        var stem = Edge((0.11f - MathF.Abs(p.X)) * 8) * Edge((p.Y + 0.2f) * 8) * Edge((0.45f - p.Y) * 8);
        c = Vector4.Lerp(c, Rgb(0xFFB347), MathF.Max(head, stem));
        return c with { W = shape };
    });

    private static float Edge(float v) => Math.Clamp(v * 40, 0, 1);

    private static Vector4 Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1);

    /// <summary>Fills a square texture from a colour for each point in -1..1 (y down).</summary>
    private static TextureData Draw(string name, Func<Vector2, Vector4> pixel)
    {
        var t = new TextureData(Size, Size) { Name = name };
        var px = t.Rgba;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2((((x + 0.5f) / Size) * 2) - 1, (((y + 0.5f) / Size) * 2) - 1);
                var c = Vector4.Clamp(pixel(p), Vector4.Zero, Vector4.One);
                var i = ((y * Size) + x) * 4;
                px[i] = (byte)(c.X * 255);
                px[i + 1] = (byte)(c.Y * 255);
                px[i + 2] = (byte)(c.Z * 255);
                px[i + 3] = (byte)(c.W * 255);
            }
        }
        return t;
    }
}
