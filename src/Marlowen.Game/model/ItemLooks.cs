using System.Numerics;

namespace Marlowen.Game.Model;

/// <summary>How a look fills its shape with its two colours.</summary>
public enum ItemPattern
{
    Plain = 0,
    Stripes = 1,
    Dots = 2,
    Checks = 3,
    Gradient = 4,
}

/// <summary>The colours and pattern of one item, named after the item ("skin3", "shield7"). Colours are RGBA, 0 to 1.</summary>
public sealed record ItemLook(string Name, Vector4 Body, Vector4 Accent, ItemPattern Pattern);

/// <summary>The looks of every skin and shield, made from a few rules so that no two items look alike.</summary>
public static class ItemLooks
{
    public const int SkinCount = 36;
    public const int ShieldCount = 42;

    // The golden angle spreads any number of hues with no two close neighbours.
    private const float GoldenAngle = 137.508f;

    public static IReadOnlyList<ItemLook> Skins { get; } = Build("skin", SkinCount, 0f);

    /// <summary>The shields' pictures take the colours the shields have in play, so the shop shows what the player will drag.</summary>
    public static IReadOnlyList<ItemLook> Shields { get; } = [.. Enumerable.Range(1, ShieldCount).Select(n => new ItemLook(
        "shield" + n, ShieldColors.FaceOf(n), ShieldColors.FaceOf(n) * new Vector4(0.55f, 0.55f, 0.55f, 1), ItemPattern.Plain))];

    private static ItemLook[] Build(string prefix, int count, float hueStart)
    {
        var looks = new ItemLook[count];
        var patterns = Enum.GetValues<ItemPattern>();
        for (var i = 0; i < count; i++)
        {
            var hue = (hueStart + (i * GoldenAngle)) % 360f;
            // Three shades of body and an accent across the wheel keep neighbours apart in brightness as well.
            var body = FromHsv(hue, 0.55f + (0.15f * (i % 3)), 0.95f - (0.15f * (i % 3)));
            var accent = FromHsv((hue + 150f) % 360f, 0.8f, 0.35f + (0.2f * ((i + 1) % 3)));
            looks[i] = new ItemLook(prefix + (i + 1), body, accent, patterns[i % patterns.Length]);
        }
        return looks;
    }

    /// <summary>Hue in degrees, saturation and value from 0 to 1; opaque.</summary>
    public static Vector4 FromHsv(float hue, float saturation, float value)
    {
        var c = value * saturation;
        var h = hue / 60f;
        var x = c * (1 - MathF.Abs((h % 2) - 1));
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        var m = value - c;
        return new Vector4(r + m, g + m, b + m, 1f);
    }
}
