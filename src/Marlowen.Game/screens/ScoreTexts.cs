using System.Globalization;

namespace Marlowen.Game.Screens;

/// <summary>
/// Texts of whole numbers (with an optional prefix), made once each: the score changes several times a second and
/// its labels must not allocate a new text every time.
/// </summary>
public sealed class ScoreTexts
{
    private readonly string prefix;
    private readonly string?[] texts;

    /// <summary>Texts for 0 to <paramref name="cached"/> - 1; the first <paramref name="ready"/> are made at once, since a run's score only climbs and each value is new.</summary>
    public ScoreTexts(string prefix = "", int cached = 20_000, int ready = 4096)
    {
        this.prefix = prefix;
        texts = new string?[cached];
        for (var i = 0; i < Math.Min(ready, cached); i++)
        {
            texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        }
    }

    public static ScoreTexts Plain { get; } = new();

    public static ScoreTexts Score { get; } = new("Score ");

    public string Of(int value)
    {
        if (value < 0 || value >= texts.Length)
        {
            return prefix + value.ToString(CultureInfo.InvariantCulture);
        }
        return texts[value] ??= prefix + value.ToString(CultureInfo.InvariantCulture);
    }
}
