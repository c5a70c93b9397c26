using Marlowen.Engine;

namespace Marlowen.Game.Tests.content;

public class ShippedCourseTests
{
    private static (DesignerToolReferences.WorldObj World, LevelReferences References, AssetLibrary Assets) Load()
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        var world = WorldFile.Read(runtime.Assets, out var error);
        Assert.Null(error);
        var refs = runtime.Assets.Build("LevelReferences", out _)!.GetComponent<LevelReferences>()!;
        return (world!, refs, runtime.Assets);
    }

    [Fact]
    public void TheShippedWorldIsPlayableWithTheShippedTemplates()
    {
        var (world, refs, assets) = Load();
        Assert.Empty(WorldFile.Problems(world, refs));
        Assert.True(refs.Obstacles.Count >= 8);
        Assert.All(refs.Obstacles, n => Assert.Contains("Level_", n, StringComparison.Ordinal));
        Assert.Contains("Knife_2_2_2", refs.AIPositions);
        Assert.True(refs.AIPositions.Count >= 4);
        Assert.All(refs.Obstacles.Concat(refs.AIPositions), n => Assert.True(assets.HasTemplate(n), n));
        foreach (var name in new[] { "AI", "Knife", "LevelText", "NewLevelTrigger", "ShieldGame/Shield1", "ShieldGame/shield42" })
        {
            Assert.True(assets.HasTemplate(name), name);
        }
    }

    [Fact]
    public void TheCourseGetsHarderFromTheFirstLevelToTheLast()
    {
        var (world, _, _) = Load();
        var sizes = world.levels.Select(l => l.prefabIDs.Count + l.aiPosesIDs.Count).ToList();
        for (var i = 1; i < sizes.Count; i++)
        {
            Assert.True(sizes[i] >= sizes[i - 1], $"level {i + 1} is smaller than level {i}");
        }
        Assert.True(sizes[^1] > sizes[0] * 2);
    }

    [Fact]
    public void ObstacleGroupsAreMadeOfTaggedPieces()
    {
        var (_, refs, assets) = Load();
        foreach (var name in refs.Obstacles)
        {
            var group = assets.Build(name, out _)!;
            Assert.NotEmpty(group.Children);
            Assert.All(group.Children, c => Assert.Contains(c.Tag, new[] { "Obstacle", "Trap", "Rotate", "Untagged" }));
            Assert.Contains(group.Children, c => c.Tag != "Untagged");
        }
    }

    [Theory]
    [InlineData("{\"levels\":[{\"prefabIDs\":[\"a\"]}]}", null)]
    [InlineData("{\"levels\":[", "not valid")]
    [InlineData("[1,2]", "not valid")]
    [InlineData("{\"levels\":[null]}", "empty level")]
    public void BrokenWorldTextIsReportedWithoutThrowing(string text, string? expected)
    {
        var world = WorldFile.Parse(text, out var error);
        if (expected is null)
        {
            Assert.NotNull(world);
            Assert.Equal(-1, world!.levels[0].ID);
            Assert.Empty(world.levels[0].aiDistances);
        }
        else
        {
            Assert.Null(world);
            Assert.Contains(expected, error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AMissingWorldLogsTheKnownLine()
    {
        var lines = new List<string>();
        void Listen(Engine.Diagnostics.LogLevel _, string m) => lines.Add(m);
        Engine.Diagnostics.Log.Written += Listen;
        try
        {
            Assert.Null(WorldFile.Read(new AssetLibrary(), out var error));
            Assert.Equal("Jason file not found", error);
            Assert.Contains("Jason file not found", lines);
        }
        finally
        {
            Engine.Diagnostics.Log.Written -= Listen;
        }
    }

    [Fact]
    public void PlacedObjectsAreWrittenUnderTheirTemplatesNamesAndUnknownOnesAreLeftOut()
    {
        var refs = new LevelReferences { Obstacles = ["Level_Gate"], AIPositions = ["AI_Left"] };
        Assert.Equal("Level_Gate", WorldFile.TemplateNameOf("Level_Gate(Clone)", refs, pose: false));
        Assert.Null(WorldFile.TemplateNameOf("level_gate(Clone)", refs, pose: false));
        Assert.Null(WorldFile.TemplateNameOf("Level_Gate(Clone)", refs, pose: true));
        Assert.Equal("AI_Left", WorldFile.TemplateNameOf("AI_Left", refs, pose: true));

        var dir = Directory.CreateTempSubdirectory("marlowen-world-");
        try
        {
            var world = new DesignerToolReferences.WorldObj { levels = [new() { ID = 0, prefabIDs = ["Level_Gate"], prefabDistances = [2.5f] }] };
            var path = WorldFile.Write(world, dir.FullName);
            var text = File.ReadAllText(path);
            Assert.Equal("{\"levels\":[{\"ID\":0,\"prefabIDs\":[\"Level_Gate\"],\"aiPosesIDs\":[],\"prefabDistances\":[2.5],\"aiDistances\":[]}]}", text);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
