using System.Globalization;
using System.Text.RegularExpressions;

namespace Marlowen.Server.Console;

/// <summary>
/// The analytics events the heat map draws. The game sends each as a custom event (its heat-map call: an event
/// name and one entry of value 1): the name says what happened, the entry where, as "L{level}_X{x}_Y{y}" with the
/// level's position in the world file from 0, x across the course from its middle and y up from the level's start
/// line, both in tenths of a world unit (for example "L3_X-12_Y245": level 3, 1.2 left of the middle, 24.5 up).
/// </summary>
public static partial class HeatEvents
{
    /// <summary>Where the player died.</summary>
    public const string Death = "Death";

    /// <summary>Where the shield knocked a figure off the player.</summary>
    public const string KnockOff = "KnockOff";

    public static readonly IReadOnlyList<string> Kinds = [Death, KnockOff];

    public readonly record struct Point(int Level, float X, float Y);

    /// <summary>The entry for a place, as the game writes it.</summary>
    public static string Entry(int level, float x, float y) => string.Create(CultureInfo.InvariantCulture,
        $"L{level}_X{(int)MathF.Round(x * 10)}_Y{(int)MathF.Round(y * 10)}");

    public static bool TryParse(string? entry, out Point point)
    {
        point = default;
        if (entry is null)
        {
            return false;
        }
        var m = EntryPattern().Match(entry);
        if (!m.Success)
        {
            return false;
        }
        point = new Point(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) / 10f,
            int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) / 10f);
        return true;
    }

    [GeneratedRegex(@"^L(\d{1,3})_X(-?\d{1,5})_Y(-?\d{1,6})$", RegexOptions.CultureInvariant)]
    private static partial Regex EntryPattern();
}
