/*
 * Checks the way back from a design scene to a world file: which objects are collected, which
 * level and height each gets, and when writing is refused. Most tests put objects in a scene by
 * hand, set CountLevel, call GetAllLevelInScene to collect them and then CreateLevelJson to build
 * the world, in that order. Others lay out a known world and export it, check parsed JSON for
 * problems, or write real files through ExportTo. The hand-placed objects differ only in name and
 * height, because those two decide the result.
 */
using System.Numerics;
using Marlowen.Engine;

namespace Marlowen.Game.Tests.levels;

public class ExporterTests
{
    /// <summary>An empty design scene with objects put in by hand: (name, height).</summary>
    private static BuilderFixture Scene(params (string Name, float Y)[] objects)
    {
        // The empty world gives the builder nothing to lay out, so the objects created below are
        // the course.
        var f = new BuilderFixture(new DesignerToolReferences.WorldObj());
        foreach (var (name, y) in objects)
        {
            f.Host.Runtime.ActiveScene.Create(name).Position = new Vector3(0, y, 0);
        }
        return f;
    }

    /// <summary>
    /// The end lines at 10 and 25 split the course. The pose at 3 lies under the first, so it is in
    /// level 0 at 3 - 0. The obstacle at 12 and the pose at 24.5 lie under the second, so they are
    /// in level 1 at 12 - 10 = 2 and 24.5 - 10 = 14.5.
    /// </summary>
    [Fact]
    public void AnObjectBelongsToTheLevelOfTheFirstEndLineAboveItAndIsWrittenFromTheLineBelow()
    {
        var f = Scene(("NewLevelTrigger", 10), ("NewLevelTrigger", 25), ("Level_A(Clone)", 12), ("AI_P", 3), ("AI_P(Clone)", 24.5f));
        f.Builder.CountLevel = 2;
        f.Builder.GetAllLevelInScene();
        var world = f.Builder.CreateLevelJson();
        Assert.Empty(world.levels[0].prefabIDs);
        Assert.Equal(new[] { 3f }, world.levels[0].aiDistances);
        Assert.Equal(new[] { "Level_A" }, world.levels[1].prefabIDs);
        Assert.Equal(new[] { 2f }, world.levels[1].prefabDistances);
        Assert.Equal(new[] { "AI_P" }, world.levels[1].aiPosesIDs);
        Assert.Equal(new[] { 14.5f }, world.levels[1].aiDistances);
        // Exported IDs count from 0, while the problem messages count levels from 1.
        Assert.Equal(new[] { 0, 1 }, world.levels.Select(l => l.ID));
    }

    /// <summary>
    /// Repeated clone marks are stripped before the template lookup, which is case-sensitive:
    /// "Level_Nope" and "Level_a" are the two unmatched names. Their heights 5 and 6 go with them,
    /// so "Level_M" keeps 7 instead of sliding onto a neighbour's height.
    /// </summary>
    [Fact]
    public void CloneMarksAreDroppedAndNamesWithoutATemplateAreLeftOutWithTheirHeights()
    {
        var f = Scene(("NewLevelTrigger", 30), ("Level_A(Clone)(Clone)", 4), ("Level_Nope(Clone)", 5), ("Level_a", 6), ("Level_M", 7), ("Knife_2_2_2(Clone)", 8));
        f.Builder.CountLevel = 1;
        f.Builder.GetAllLevelInScene();
        var level = f.Builder.CreateLevelJson().levels[0];
        Assert.Equal(new[] { "Level_A", "Level_M" }, level.prefabIDs);
        Assert.Equal(new[] { 4f, 7f }, level.prefabDistances);
        Assert.Equal(new[] { "Knife_2_2_2" }, level.aiPosesIDs);
        Assert.Equal(2, f.Builder.Unmatched.Count);
        Assert.All(f.Builder.Unmatched, u => Assert.StartsWith("level 1:", u, StringComparison.Ordinal));
    }

    /// <summary>
    /// The only end line is at 10, so the pose at 11 has no line above it and is not collected.
    /// CountLevel, not the number of end lines, sets how many levels come out: 3 here, the last two
    /// with empty lists.
    /// </summary>
    [Fact]
    public void APoseAboveTheLastEndLineIsInNoLevelAndExtraLevelsAreExportedEmpty()
    {
        var f = Scene(("NewLevelTrigger", 10), ("Level_A", 5), ("AI_P", 4), ("AI_P", 11));
        f.Builder.CountLevel = 3;
        f.Builder.GetAllLevelInScene();
        Assert.Single(f.Builder.AIList);
        var world = f.Builder.CreateLevelJson();
        Assert.Equal(3, world.levels.Count);
        Assert.Equal(new[] { 4f }, world.levels[0].aiDistances);
        Assert.All(world.levels.Skip(1), l => Assert.True(l.prefabIDs.Count + l.aiPosesIDs.Count == 0));
    }

    /// <summary>
    /// Two obstacles share a name, at 5 and 6. The lookup by name switches off the one at 5, so 6
    /// is the height left in the export.
    /// </summary>
    [Fact]
    public void InactiveAndDestroyedObjectsAreNotPartOfTheCourse()
    {
        var f = Scene(("NewLevelTrigger", 10), ("Level_A", 5));
        f.Host.Runtime.ActiveScene.Create("Level_A").Position = new Vector3(0, 6, 0);
        f.Host.Runtime.Find("Level_A")!.SetActive(false);
        f.Builder.CountLevel = 1;
        f.Builder.GetAllLevelInScene();
        Assert.Equal(new[] { 6f }, f.Builder.CreateLevelJson().levels[0].prefabDistances);
    }

    /// <summary>
    /// Heights become scene positions and then distances again, and must print as the same text.
    /// The first level ends 10 above its highest entry, 16.8, so the second level's obstacle at
    /// distance 0 stands exactly on that end line and must still come back in the second level. The
    /// third level has two obstacles at the same height, and both must survive.
    /// </summary>
    [Fact]
    public void ExportingALaidOutWorldGivesItBackAndItLaysOutTheSame()
    {
        var world = BuilderFixture.World(
            (["Level_A", "Level_M", "Level_A"], [3.3f, 7.1f, 12.7f], ["AI_P", "Knife_2_2_2"], [2.2f, 16.8f]),
            (["Level_M"], [0], ["AI_P"], [4.4f]),
            (["Level_A", "Level_A"], [1.5f, 1.5f], ["AI_P"], [30.05f]));
        var f = new BuilderFixture(world);
        f.Builder.CountLevel = world.levels.Count;
        f.Builder.GetAllLevelInScene();
        var exported = f.Builder.CreateLevelJson();
        Assert.Equal(WorldFile.ToText(world), WorldFile.ToText(exported));
        // Going through text and the parser again shows that the saved form, not just the object
        // in memory, carries the whole layout.
        var again = new BuilderFixture(WorldFile.Parse(WorldFile.ToText(exported), out _)!);
        Assert.Equal(Layout(f.Builder), Layout(again.Builder));
    }

    /// <summary>What a layout placed: template, level, position; the end lines' heights.</summary>
    internal static List<string> Layout(LevelBuilder b) =>
    [
        .. b.Placed.Select(p => $"{p.Template} L{p.Level} {p.Obj.Position.X:0.###},{p.Obj.Position.Y:0.###},{p.Obj.Position.Z:0.###} figures {p.Figures.Count}"),
        .. b.EndLines.Select(e => $"end {e.Position.Y:0.###}"),
    ];

    /// <summary>
    /// Each row breaks one rule in level 1 and pairs it with the expected message: an empty
    /// obstacle list, a name without a template, and heights 5 then 2.
    /// </summary>
    public static TheoryData<string, string> BrokenWorlds => new()
    {
        { "{\"levels\":[{\"prefabIDs\":[],\"aiPosesIDs\":[\"AI_P\"],\"prefabDistances\":[],\"aiDistances\":[1]}]}", "level 1 has no obstacle" },
        { "{\"levels\":[{\"prefabIDs\":[\"Level_A\",\"Level_Z\"],\"aiPosesIDs\":[\"AI_P\"],\"prefabDistances\":[1,2],\"aiDistances\":[1]}]}", "level 1: no obstacle template named 'Level_Z'" },
        { "{\"levels\":[{\"prefabIDs\":[\"Level_A\",\"Level_A\"],\"aiPosesIDs\":[\"AI_P\"],\"prefabDistances\":[5,2],\"aiDistances\":[1]}]}", "level 1: heights are not in ascending order" },
    };

    [Theory]
    [MemberData(nameof(BrokenWorlds))]
    public void TheCheckNamesTheLevelOfEachProblem(string json, string problem)
    {
        var assets = new AssetLibrary();
        BuilderFixture.Register(assets);
        // The check needs the template lists to judge names, so the references are built from the
        // registered test assets, without a scene.
        var refs = assets.Build("LevelReferences", out _)!.GetComponent<LevelReferences>();
        Assert.Contains(problem, WorldFile.Problems(WorldFile.Parse(json, out _)!, refs));
    }

    /// <summary>
    /// The same path is used throughout, so the old contents show whether a refused export touched
    /// the file and whether an accepted one replaced it.
    /// </summary>
    [Fact]
    public void ARefusedExportLeavesTheFileAsItWasAndAnAcceptedOneReplacesItWhole()
    {
        var dir = Directory.CreateTempSubdirectory("marlowen-export-");
        try
        {
            var path = Path.Combine(dir.FullName, "World.json");
            File.WriteAllText(path, "old contents");
            // The second level has a pose but no obstacle, which is enough to refuse the whole
            // export even though the first level is complete.
            var broken = new BuilderFixture(BuilderFixture.World((["Level_A"], [3], ["AI_P"], [1]), ([], [], ["AI_P"], [2])));
            broken.Builder.CountLevel = 2;
            var problems = broken.Builder.ExportTo(path, out _);
            Assert.Contains(problems, p => p.Contains("level 2 has no obstacle", StringComparison.Ordinal));
            Assert.Equal("old contents", File.ReadAllText(path));

            // A world that passes the check needs complete levels, so one valid level is repeated
            // WorldFile.LevelCount times.
            var sixteen = Enumerable.Range(0, WorldFile.LevelCount).Select(_ => (new[] { "Level_A" }, new[] { 3f }, new[] { "AI_P" }, new[] { 1f })).ToArray();
            var good = new BuilderFixture(BuilderFixture.World(sixteen));
            Assert.Empty(good.Builder.ExportTo(path, out var written));
            Assert.Equal(WorldFile.ToText(written), File.ReadAllText(path));
            // World.json must be the only file in the directory, so an export may leave no helper
            // file behind.
            Assert.Equal(new[] { "World.json" }, dir.GetFiles().Select(x => x.Name));

            // A file that cannot be written is a refusal with the reason, not an exception.
            var nowhere = Path.Combine(dir.FullName, "gone", "World.json");
            // The "gone" directory is never created, so the write itself fails although the world
            // is valid.
            Assert.Contains(good.Builder.ExportTo(nowhere, out _), p => p.StartsWith($"cannot write {nowhere}", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
