using System.Globalization;
using Marlowen.Game.Model;

namespace Marlowen.Game.Design;

/// <summary>
/// What of a world the designer cannot show as the file has it, and so would change or drop by saving it: each
/// finding names its level and says what saving does to it. The designer reads these before it writes over a file.
/// </summary>
public static class DesignFidelity
{
    /// <summary>
    /// The highest height the designer places within a level. Five times the tallest shipped level; and with 16 levels
    /// of it the course stays low enough for a float to keep every height to the thousandth that the file is written in.
    /// </summary>
    public const float MaxHeight = 200f;

    /// <summary>Whether the designer can place an object at <paramref name="height"/> above its level's start.</summary>
    public static bool IsPlaceable(float height) => float.IsFinite(height) && height is >= 0 and <= MaxHeight;

    /// <summary>What saving <paramref name="world"/> from the designer would lose or change; empty when it keeps it exactly.</summary>
    public static List<string> Losses(DesignerToolReferences.WorldObj world)
    {
        var found = new List<string>();
        var kept = WorldFile.LevelCount;
        if (world.levels.Count > kept)
        {
            var extra = world.levels.Skip(kept).ToList();
            var what = Count(extra.Sum(l => l.prefabIDs.Count), "obstacle") + " and " + Count(extra.Sum(l => l.aiPosesIDs.Count), "AI pose");
            var which = extra.Count == 1 ? $"level {kept + 1}" : $"levels {kept + 1} to {world.levels.Count}";
            found.Add(Say($"the file has {world.levels.Count} levels and the game plays {kept}: saving drops {which} ({what})"));
        }
        for (var i = 0; i < Math.Min(world.levels.Count, kept); i++)
        {
            var l = world.levels[i];
            Entries(found, i + 1, "obstacle", l.prefabIDs, l.prefabDistances);
            Entries(found, i + 1, "AI pose", l.aiPosesIDs, l.aiDistances);
        }
        return found;
    }

    private static void Entries(List<string> found, int level, string kind, List<string> names, List<float> heights)
    {
        if (heights.Count < names.Count)
        {
            var missing = names.Count - heights.Count;
            var which = missing == 1 ? $"{kind} {names.Count}" : $"{kind}s {heights.Count + 1} to {names.Count}";
            found.Add(Say($"level {level} has {Count(names.Count, kind)} but {Count(heights.Count, "height")}: {which} {(missing == 1 ? "is" : "are")} shown at the level's start and saved at height 0"));
        }
        else if (heights.Count > names.Count)
        {
            found.Add(Say($"level {level} has {Count(names.Count, kind)} but {Count(heights.Count, "height")}: saving drops the {Count(heights.Count - names.Count, "height")} with no {kind}"));
        }
        for (var k = 0; k < Math.Min(names.Count, heights.Count); k++)
        {
            var h = heights[k];
            if (!IsPlaceable(h))
            {
                found.Add(Say($"level {level}: {kind} {k + 1} '{names[k]}' is at height {Height(h)}, outside the 0 to {MaxHeight} the designer places: it is left out of the view and saving drops it"));
            }
            else if (LevelBuilder.Tidy(h) != h)
            {
                found.Add(Say($"level {level}: {kind} {k + 1} '{names[k]}' is at height {Height(h)}, which is saved as {Height(LevelBuilder.Tidy(h))} (heights are kept to a thousandth)"));
            }
        }
        for (var k = 1; k < Math.Min(names.Count, heights.Count); k++)
        {
            if (heights[k] < heights[k - 1] && IsPlaceable(heights[k]) && IsPlaceable(heights[k - 1]))
            {
                found.Add(Say($"level {level}: the {kind}s are not in height order ({kind} {k + 1} is below {kind} {k}); saving puts them in order"));
                break;
            }
        }
    }

    /// <summary>
    /// Where the designer's export of the laid-out <paramref name="file"/> differs from it, for each level that
    /// <paramref name="named"/> does not speak of already: what no rule above foresaw still reaches the designer.
    /// </summary>
    public static List<string> Differences(DesignerToolReferences.WorldObj file, DesignerToolReferences.WorldObj saved, IEnumerable<string> named)
    {
        var spoken = named.ToList();
        var found = new List<string>();
        for (var i = 0; i < Math.Min(file.levels.Count, saved.levels.Count); i++)
        {
            var n = Say($"level {i + 1}");
            if (spoken.Exists(p => p.StartsWith(n + " ", StringComparison.Ordinal) || p.StartsWith(n + ":", StringComparison.Ordinal)))
            {
                continue;
            }
            var (a, b) = (file.levels[i], saved.levels[i]);
            var what = Differ(a.prefabIDs, a.prefabDistances, b.prefabIDs, b.prefabDistances, "obstacle")
                ?? Differ(a.aiPosesIDs, a.aiDistances, b.aiPosesIDs, b.aiDistances, "AI pose");
            if (what is not null)
            {
                found.Add($"{n} would be saved differently: {what}");
            }
        }
        return found;
    }

    private static string? Differ(List<string> names, List<float> heights, List<string> savedNames, List<float> savedHeights, string kind)
    {
        if (names.Count != savedNames.Count)
        {
            return $"its {Count(names.Count, kind)} would be saved as {savedNames.Count}";
        }
        for (var k = 0; k < names.Count; k++)
        {
            var h = k < heights.Count ? heights[k] : float.NaN;
            var sh = k < savedHeights.Count ? savedHeights[k] : float.NaN;
            if (names[k] != savedNames[k] || !h.Equals(sh))
            {
                return Say($"{kind} {k + 1} '{names[k]}' at {Height(h)} would be saved as '{savedNames[k]}' at {Height(sh)}");
            }
        }
        return null;
    }

    /// <summary>
    /// The problems of a refused save, with the ones that many levels share said once ("levels 13 to 16 have no
    /// obstacle") so that the cause is not lost in a list of the same line.
    /// </summary>
    public static List<string> Grouped(IReadOnlyList<string> problems)
    {
        var byRest = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var p in problems)
        {
            var shared = LevelHas(p);
            var key = shared?.What ?? p;
            if (!byRest.TryGetValue(key, out var levels))
            {
                byRest[key] = levels = [];
                order.Add(key);
            }
            if (shared is { } one)
            {
                levels.Add(one.Level);
            }
        }
        var grouped = new List<string>();
        foreach (var key in order)
        {
            var levels = byRest[key];
            grouped.Add(levels.Count switch
            {
                0 => key,
                1 => $"level {levels[0]} has {key}",
                WorldFile.LevelCount when levels.Distinct().Count() == WorldFile.LevelCount => $"every level has {key}",
                _ => $"levels {Ranges(levels)} have {key}",
            });
        }
        return grouped;
    }

    /// <summary>"level N has no obstacle" (or "no AI pose") as its level and what it lacks; null for any other problem.</summary>
    private static (int Level, string What)? LevelHas(string problem)
    {
        const string Start = "level ";
        var has = problem.IndexOf(" has ", StringComparison.Ordinal);
        if (!problem.StartsWith(Start, StringComparison.Ordinal) || has < 0
            || !int.TryParse(problem.AsSpan(Start.Length, has - Start.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var level))
        {
            return null;
        }
        var what = problem[(has + 5)..];
        return what is "no obstacle" or "no AI pose" ? (level, what) : null;
    }

    private static string Ranges(List<int> levels)
    {
        var sorted = levels.Distinct().Order().ToList();
        var parts = new List<string>();
        for (var i = 0; i < sorted.Count;)
        {
            var j = i;
            while (j + 1 < sorted.Count && sorted[j + 1] == sorted[j] + 1)
            {
                j++;
            }
            parts.Add(j - i >= 2 ? $"{sorted[i]} to {sorted[j]}" : j > i ? $"{sorted[i]}, {sorted[j]}" : $"{sorted[i]}");
            i = j + 1;
        }
        return parts.Count == 1 ? parts[0] : string.Join(", ", parts[..^1]) + " and " + parts[^1];
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    // What the file said is gone by now (a float holds up to 3.4e38): say which way it went.
    private static string Height(float h) => h switch
    {
        float.PositiveInfinity => "above 3.4e38 (too large to hold)",
        float.NegativeInfinity => "below -3.4e38 (too large to hold)",
        float.NaN => "NaN (not a number)",
        _ => h.ToString("0.######", CultureInfo.InvariantCulture),
    };

    private static string Say(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
