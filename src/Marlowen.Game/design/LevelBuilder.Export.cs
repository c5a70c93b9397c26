using System.Globalization;
using Marlowen.Engine;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Design;

/// <summary>The exporter: sorts the design scene into levels by height and writes them as a world.</summary>
public sealed partial class LevelBuilder
{
    public const string ObstacleMark = "Level_";
    public const string PoseMark = "AI_";
    public const string KnifePoseMark = "Knife_";
    public const string EndLineMark = "NewLevelTrigger";

    /// <summary>How many levels the export produces: what the game draws from.</summary>
    public int CountLevel = WorldFile.LevelCount;

    public List<Level> LevelsHelper = [];
    public List<SceneObject> LevelListBuild = [];
    public List<SceneObject> AIListBuild = [];
    public List<SceneObject> EndLineListBuild = [];
    public List<ObjInLevel> LevelList = [];
    public List<ObjInLevel> AIList = [];

    /// <summary>Objects of the scene that carry a design name but match no template, found by the last export.</summary>
    public List<string> Unmatched = [];

    public sealed class ObjInLevel(int idLevel, SceneObject obj)
    {
        public int IdLevel = idLevel;
        public SceneObject Obj = obj;
    }

    /// <summary>Sorts the design scene's obstacles and poses into <see cref="LevelsHelper"/> by the end lines above them.</summary>
    public void GetAllLevelInScene()
    {
        LevelsHelper = [];
        LevelListBuild = [];
        AIListBuild = [];
        EndLineListBuild = [];
        LevelList = [];
        AIList = [];
        var all = new List<SceneObject>();
        Runtime.ActiveScene.ForEachObject(o =>
        {
            if (o.ActiveInHierarchy && !o.IsDestroyPending)
            {
                all.Add(o);
            }
        });
        LevelListBuild = ByHeight(all.Where(o => o.Name.Contains(ObstacleMark, StringComparison.Ordinal)));
        AIListBuild = ByHeight(all.Where(o => o.Name.Contains(PoseMark, StringComparison.Ordinal))
            .Concat(all.Where(o => o.Name.Contains(KnifePoseMark, StringComparison.Ordinal))));
        EndLineListBuild = ByHeight(all.Where(o => o.Name.Contains(EndLineMark, StringComparison.Ordinal)));
        AIList = InLevels(AIListBuild);
        LevelList = InLevels(LevelListBuild);
        for (var i = 0; i < CountLevel; i++)
        {
            var level = new Level { ID = i };
            foreach (var p in AIList.Where(p => p.IdLevel == i))
            {
                level.aiPosesPrefabs.Add(p.Obj.Name);
                level.aiDistances.Add(p.Obj.Position.Y);
            }
            foreach (var o in LevelList.Where(o => o.IdLevel == i))
            {
                level.prefabs.Add(o.Obj.Name);
                level.prefabDistances.Add(o.Obj.Position.Y);
            }
            LevelsHelper.Add(level);
        }
    }

    // A stable sort: equal heights keep the order they were collected in.
    private static List<SceneObject> ByHeight(IEnumerable<SceneObject> objects) =>
        [.. objects.Distinct().OrderBy(o => MathF.Abs(o.Position.Y))];

    /// <summary>Each object with the level of the first end line above it; one above all considered end lines is left out.</summary>
    private List<ObjInLevel> InLevels(List<SceneObject> sorted)
    {
        var found = new List<ObjInLevel>();
        foreach (var o in sorted)
        {
            var h = MathF.Abs(o.Position.Y);
            for (var i = 0; i < EndLineListBuild.Count && i < CountLevel; i++)
            {
                if (h < MathF.Abs(EndLineListBuild[i].Position.Y))
                {
                    found.Add(new ObjInLevel(i, o));
                    break;
                }
            }
        }
        return [.. found.OrderBy(f => MathF.Abs(f.Obj.Position.Y))];
    }

    /// <summary>
    /// The world that <see cref="LevelsHelper"/> describes: template names without "(Clone)", heights from each level's
    /// start line (the end line below it). Objects matching no template are left out and listed in <see cref="Unmatched"/>.
    /// </summary>
    public DesignerToolReferences.WorldObj CreateLevelJson()
    {
        var references = Runtime.Assets.Build(LevelGenerator.ReferencesTemplate, out _)?.GetComponent<LevelReferences>() ?? new LevelReferences();
        var world = new DesignerToolReferences.WorldObj();
        Unmatched = [];
        for (var i = 0; i < LevelsHelper.Count; i++)
        {
            var level = LevelsHelper[i];
            var start = i == 0 || i - 1 >= EndLineListBuild.Count ? 0 : EndLineListBuild[i - 1].Position.Y;
            var json = new DesignerToolReferences.LevelJsonObj { ID = i };
            Collect(level.prefabs, level.prefabDistances, json.prefabIDs, json.prefabDistances, start, i, references, pose: false);
            Collect(level.aiPosesPrefabs, level.aiDistances, json.aiPosesIDs, json.aiDistances, start, i, references, pose: true);
            world.levels.Add(json);
        }
        return world;
    }

    private void Collect(IReadOnlyList<string?> names, List<float> heights, List<string> toNames, List<float> toHeights, float start, int level, LevelReferences references, bool pose)
    {
        for (var k = 0; k < names.Count; k++)
        {
            var name = names[k] ?? "";
            if (WorldFile.TemplateNameOf(name, references, pose) is { } template)
            {
                toNames.Add(template);
                toHeights.Add(Tidy(heights[k] - start));
            }
            else
            {
                Unmatched.Add(string.Create(CultureInfo.InvariantCulture, $"level {level + 1}: '{name}' matches no {(pose ? "AI-pose" : "obstacle")} template"));
            }
        }
    }

    /// <summary>Heights to a thousandth: what adding and taking away the level's start leaves of float noise goes.</summary>
    public static float Tidy(float height) => MathF.Round(height, 3);

    /// <summary>
    /// Exports the scene and writes it to <paramref name="path"/> when it passes the checks; otherwise leaves the file
    /// as it is. Returns the problems (each naming its level), empty when written.
    /// </summary>
    public List<string> ExportTo(string path, out DesignerToolReferences.WorldObj world)
    {
        GetAllLevelInScene();
        world = CreateLevelJson();
        // Names the view could not show would be lost by writing what it shows.
        var problems = new List<string>(Missing);
        problems.AddRange(Unmatched);
        problems.AddRange(WorldFile.Problems(world, Runtime.Assets.Build(LevelGenerator.ReferencesTemplate, out _)?.GetComponent<LevelReferences>()));
        if (problems.Count == 0)
        {
            try
            {
                WorldFile.WriteFile(world, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problems.Add($"cannot write {path}: {e.Message}");
            }
        }
        return problems;
    }
}
