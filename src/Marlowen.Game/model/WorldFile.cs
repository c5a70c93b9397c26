using System.Globalization;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Serialization;

namespace Marlowen.Game.Model;

/// <summary>Reading, checking and writing the world level file "World".</summary>
public static class WorldFile
{
    public const string ResourceName = "World";
    public const string FileName = "World.json";
    public const string MissingMessage = "Jason file not found";

    /// <summary>The levels a course needs: the generator draws positions 0 to 15.</summary>
    public const int LevelCount = 16;

    /// <summary>Loads and parses the world; null (with the reason in <paramref name="error"/> and the log) when missing or unreadable.</summary>
    public static DesignerToolReferences.WorldObj? Read(AssetLibrary assets, out string? error)
    {
        var text = assets.LoadText(ResourceName);
        if (text is null)
        {
            Log.Error(MissingMessage);
            error = MissingMessage;
            return null;
        }
        return Parse(text, out error);
    }

    public static DesignerToolReferences.WorldObj? Parse(string text, out string? error)
    {
        if (!JsonRecords.TryFromJson<DesignerToolReferences.WorldObj>(text, out var world, out error) || world is null)
        {
            error = $"the world level file is not valid: {error ?? "empty"}";
            Log.Error(error);
            return null;
        }
        world.levels ??= [];
        foreach (var level in world.levels)
        {
            if (level is null)
            {
                error = "the world level file has an empty level";
                Log.Error(error);
                return null;
            }
            level.prefabIDs ??= [];
            level.aiPosesIDs ??= [];
            level.prefabDistances ??= [];
            level.aiDistances ??= [];
        }
        error = null;
        return world;
    }

    /// <summary>Everything that would stop the generator from laying the course out; empty when the world is playable.</summary>
    public static List<string> Problems(DesignerToolReferences.WorldObj world, LevelReferences? references)
    {
        var problems = new List<string>();
        if (world.levels.Count != LevelCount)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"the course has {world.levels.Count} levels instead of {LevelCount}"));
        }
        for (var i = 0; i < world.levels.Count; i++)
        {
            var l = world.levels[i];
            var n = i + 1;
            if (l.prefabIDs.Count != l.prefabDistances.Count || l.aiPosesIDs.Count != l.aiDistances.Count)
            {
                problems.Add($"level {n}: names and heights are not the same length");
            }
            if (l.prefabIDs.Count == 0)
            {
                problems.Add($"level {n} has no obstacle");
            }
            if (l.aiPosesIDs.Count == 0)
            {
                problems.Add($"level {n} has no AI pose");
            }
            if (!Ascending(l.prefabDistances) || !Ascending(l.aiDistances))
            {
                problems.Add($"level {n}: heights are not in ascending order");
            }
            if (references is null)
            {
                continue;
            }
            foreach (var p in l.prefabIDs)
            {
                if (references.FindObstacle(p) is null)
                {
                    problems.Add($"level {n}: no obstacle template named '{p}'");
                }
            }
            foreach (var p in l.aiPosesIDs)
            {
                if (references.FindPose(p) is null)
                {
                    problems.Add($"level {n}: no AI-pose template named '{p}'");
                }
            }
        }
        return problems;
    }

    private static bool Ascending(List<float> values)
    {
        for (var i = 1; i < values.Count; i++)
        {
            if (values[i] < values[i - 1])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The world as one line of JSON, the form the file holds.</summary>
    public static string ToText(DesignerToolReferences.WorldObj world) => JsonRecords.ToJson(world);

    /// <summary>Writes "World.json" into <paramref name="folder"/>, replacing it atomically.</summary>
    public static string Write(DesignerToolReferences.WorldObj world, string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        WriteFile(world, path);
        return path;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with the world in one step: written and flushed to a temporary file beside it,
    /// then renamed over it, so a crash or a full disk leaves either the old file or the new one, never half of one.
    /// </summary>
    public static void WriteFile(DesignerToolReferences.WorldObj world, string path)
    {
        var full = Path.GetFullPath(path);
        var temp = Path.Combine(Path.GetDirectoryName(full) ?? ".", $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(ToText(world));
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>The template name a placed object is written under: its name without "(Clone)", if a template of that kind has it.</summary>
    public static string? TemplateNameOf(string objectName, LevelReferences references, bool pose)
    {
        var name = objectName.Replace("(Clone)", "", StringComparison.Ordinal);
        return pose ? references.FindPose(name) : references.FindObstacle(name);
    }
}
