using System.Reflection;
using System.Text.Json;

namespace Marlowen.Server.Console;

/// <summary>
/// The levels of the shipped world file (linked into this assembly from the game's content, not copied): for each
/// level, its obstacle groups and AI poses with the height above the level's start line at which each stands.
/// </summary>
public sealed class WorldOutline
{
    /// <summary>Half the course's width in world units, about the corridor the knives cross.</summary>
    public const float HalfWidth = 5;

    /// <summary>Room above a level's highest piece before its end.</summary>
    public const float EndMargin = 4;

    public sealed record Piece(string Name, float Height, bool IsPose);

    public sealed record Level(int Index, IReadOnlyList<Piece> Pieces)
    {
        public float Height => (Pieces.Count == 0 ? 0 : Pieces.Max(p => p.Height)) + EndMargin;
    }

    public IReadOnlyList<Level> Levels { get; }

    private WorldOutline(IReadOnlyList<Level> levels) => Levels = levels;

    public static WorldOutline Shipped => Loaded.Value;

    private static readonly Lazy<WorldOutline> Loaded = new(() =>
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Marlowen.Server.Console.World.json")
            ?? throw new InvalidOperationException("the world file is not embedded");
        return Parse(JsonDocument.Parse(s));
    });

    public static WorldOutline Parse(JsonDocument doc)
    {
        var levels = new List<Level>();
        var index = 0;
        foreach (var l in doc.RootElement.GetProperty("levels").EnumerateArray())
        {
            var pieces = new List<Piece>();
            Add(pieces, l, "prefabIDs", "prefabDistances", pose: false);
            Add(pieces, l, "aiPosesIDs", "aiDistances", pose: true);
            levels.Add(new Level(index++, [.. pieces.OrderBy(p => p.Height)]));
        }
        return new WorldOutline(levels);
    }

    private static void Add(List<Piece> pieces, JsonElement level, string names, string heights, bool pose)
    {
        if (!level.TryGetProperty(names, out var n) || !level.TryGetProperty(heights, out var h))
        {
            return;
        }
        var nameList = n.EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        var heightList = h.EnumerateArray().Select(e => e.GetSingle()).ToList();
        for (var i = 0; i < Math.Min(nameList.Count, heightList.Count); i++)
        {
            pieces.Add(new Piece(nameList[i].StartsWith("Level_", StringComparison.Ordinal) ? nameList[i]["Level_".Length..] : nameList[i], heightList[i], pose));
        }
    }
}
