using System.Globalization;

namespace Marlowen.Game;

/// <summary>
/// Texts of whole numbers (with an optional prefix), made once each: the score changes several times a second and
/// its labels must not allocate a new text every time.
/// </summary>
public sealed class ScoreTexts(string prefix = "", int cached = 20_000)
{
    private readonly string?[] texts = new string?[cached];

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
