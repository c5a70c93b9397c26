/*
 * Checks the shipped world file and the templates it places, and how world text is read and
 * written. Load registers the content in a fresh runtime and returns the world, the template lists
 * and the asset library; Placed goes on from there and builds each template the world uses once.
 * The template tests then search those built objects for components, tags and overlapping boxes.
 * The last tests need no shipped content and work on small texts, an empty library and a temporary
 * folder.
 */
using System.Numerics;
using Marlowen.Engine;

namespace Marlowen.Game.Tests.content;

public class ShippedCourseTests
{
    private static (DesignerToolReferences.WorldObj World, LevelReferences References, AssetLibrary Assets) Load()
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        var world = WorldFile.Read(runtime.Assets, out var error);
        // Checked first, so an unreadable world fails with its own message and not with a null
        // reference later.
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
        // Both lists hold only names, so each one must also lead to a registered template.
        Assert.All(refs.Obstacles.Concat(refs.AIPositions), n => Assert.True(assets.HasTemplate(n), n));
        foreach (var name in new[] { "AI", "Knife", "LevelText", "NewLevelTrigger", "ShieldGame/Shield1", "ShieldGame/shield42" })
        {
            Assert.True(assets.HasTemplate(name), name);
        }
    }

    [Fact]
    public void TheFirstLevelIsTheGentlestAndTheOthersAreOfASimilarSize()
    {
        // The levels after the first come in random order, so none may stand out as a wall or a rest.
        var (world, _, _) = Load();
        // Size is the number of obstacle groups plus the number of figure groups in a level.
        var sizes = world.levels.Select(l => l.prefabIDs.Count + l.aiPosesIDs.Count).ToList();
        Assert.All(sizes.Skip(1), s => Assert.True(s > sizes[0], $"level 1 has {sizes[0]} parts, another only {s}"));
        var rest = sizes.Skip(1).ToList();
        // The later levels may differ by one part at most: sizes 7 and 8 pass together, 7 and 9 do
        // not.
        Assert.True(rest.Max() <= rest.Min() + 1, $"sizes {string.Join(",", rest)}");
        // A level's length is the larger of the last obstacle distance and the last figure
        // distance, so both lists need at least one entry in each later level.
        var lengths = world.levels.Skip(1).Select(l => Math.Max(l.prefabDistances[^1], l.aiDistances[^1])).ToList();
        Assert.True(lengths.Max() - lengths.Min() <= 10, $"lengths {string.Join(",", lengths)}");
    }

    /// <summary>Everything the shipped world places, built from its templates.</summary>
    private static List<(string Name, SceneObject Root)> Placed()
    {
        var (world, _, assets) = Load();
        // A template placed in several levels is built only once.
        var names = world.levels.SelectMany(l => l.prefabIDs.Concat(l.aiPosesIDs)).Distinct();
        return [.. names.Select(n => (n, assets.Build(n, out _)!))];
    }

    /// <summary>
    /// Inactive objects are searched too, so parts that start switched off still count.
    /// </summary>
    private static IEnumerable<T> All<T>(IEnumerable<(string Name, SceneObject Root)> placed)
        where T : Component => placed.SelectMany(p => p.Root.GetComponentsInChildren<T>(includeInactive: true));

    [Fact]
    public void TheShippedWorldUsesEveryKindOfMotionLauncherHeavyBodyAndAnimator()
    {
        var placed = Placed();
        var poses = placed.Where(p => p.Name.StartsWith("AI_", StringComparison.Ordinal)).ToList();
        var obstacles = placed.Where(p => p.Name.StartsWith("Level_", StringComparison.Ordinal)).ToList();
        var pieces = All<TranslaterObstacle>(obstacles).ToList();
        // Gaps are gathered and reported together at the end, so one failing run names all that
        // the world lacks.
        var missing = new List<string>();
        foreach (var kind in Enum.GetValues<MetaData.StatusMovement>())
        {
            if (!pieces.Any(p => p.statusMovement == kind))
            {
                missing.Add($"moving piece {kind}");
            }
            // None is not asked of figures, since it is no patrol; a moving figure counts only if
            // it is marked as AI.
            if (kind != MetaData.StatusMovement.None && !All<TranslaterObstacle>(poses).Any(p => p.statusMovement == kind && p.IsAI))
            {
                missing.Add($"figure patrol {kind}");
            }
        }
        if (!All<TranslaterObstacle>(poses).Any(p => p.IsFight))
        {
            missing.Add("fighter");
        }
        var launchers = All<TranslaterObstacle>(placed).Where(p => p.isKnife).ToList();
        foreach (var form in new[] { MetaData.StatusMovement.Left, MetaData.StatusMovement.Right, MetaData.StatusMovement.None })
        {
            // Left and Right stand for themselves and every other movement is counted as None, so
            // a launcher that moves in some other way fills the None form.
            if (!launchers.Any(l => (l.statusMovement is MetaData.StatusMovement.Left or MetaData.StatusMovement.Right ? l.statusMovement : MetaData.StatusMovement.None) == form))
            {
                missing.Add($"launcher throwing {form}");
            }
        }
        if (!placed.Any(p => p.Name == LevelGenerator.KnifeOnlyPose))
        {
            missing.Add(LevelGenerator.KnifeOnlyPose);
        }
        // The forms are not exclusive: one body can satisfy several, such as a knife that also
        // tumbles. A body without a parent simply fails the two forms that look at the parent.
        var heavies = All<ObjectHeavy>(obstacles).ToList();
        (string Form, Func<ObjectHeavy, bool> Is)[] forms =
        [
            ("free heavy body", h => h.FreezeRotation && h.GetComponent<TranslaterObstacle>() is null && !h.IsParentRotate && !h.IsKnife),
            ("tumbling heavy body", h => !h.FreezeRotation),
            ("knife-like heavy body", h => h.IsKnife),
            ("moving heavy body", h => h.GetComponent<TranslaterObstacle>() is not null),
            ("heavy body in a rotating group", h => h.IsParentRotate && h.Owner.Parent?.GetComponent<RotateSelf>() is not null),
            ("carried heavy body", h => h.Owner.Parent?.GetComponent<TranslaterObstacle>() is not null),
        ];
        missing.AddRange(forms.Where(f => !heavies.Any(f.Is)).Select(f => f.Form));
        // Takes the component as a type argument, so the reported name follows the class. Only
        // obstacle groups are searched, not figures.
        void Needs<T>()
            where T : Component
        {
            if (!All<T>(obstacles).Any())
            {
                missing.Add(typeof(T).Name);
            }
        }
        Needs<RotateSelf>();
        Needs<RandomRotate>();
        Needs<RandomFallRotate>();
        Needs<Rotate>();
        Needs<ScalebigbongScript>();
        Needs<MoveGrandScript>();
        Needs<ObsticalParent>();
        Needs<Removertraps>();
        Needs<CollisionOnKosmatScript>();
        Needs<ManagerTranslaterObstacle>();
        if (!obstacles.Any(o => o.Root.GetComponentsInChildren<Engine.Physics.CollisionShape>().Any(c => c.Owner.Tag == "Cleaner")))
        {
            missing.Add("Cleaner scenery");
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryPlacedGroupRemovesItselfAndEveryFigureStandsOnAMovingPiece()
    {
        foreach (var (name, root) in Placed())
        {
            // The remover must sit on the group's root itself; either of the two components will
            // do.
            Assert.True(root.GetComponent<ObsticalParent>() is not null || root.GetComponent<ManagerTranslaterObstacle>() is not null, name);
            if (name.StartsWith("AI_", StringComparison.Ordinal))
            {
                // Needed because the check over all children would pass for a group that has none.
                Assert.NotEmpty(root.Children);
                Assert.All(root.Children, a => Assert.NotNull(a.GetComponent<TranslaterObstacle>()));
            }
        }
    }

    [Fact]
    public void NoSolidPartOfATemplateStartsInsideAnother()
    {
        foreach (var (name, root) in Placed())
        {
            // Triggers are left out, as they are meant to be entered and may lie inside solid
            // parts.
            var solids = root.GetComponentsInChildren<Engine.Physics.CollisionShape>()
                .Where(c => !c.IsTrigger)
                .Select(c => (c.Owner.Name, Box: Bounds(c)))
                .ToList();
            for (var i = 0; i < solids.Count; i++)
            {
                for (var j = i + 1; j < solids.Count; j++)
                {
                    var (a, b) = (solids[i].Box, solids[j].Box);
                    // Per axis this is the smaller far edge minus the larger near edge. Spans 0 to
                    // 2 and 1.5 to 3 give 0.5, touching ones give 0 and separate ones a negative
                    // number. Parts collide only if all three axes exceed 0.02, so pieces laid
                    // edge to edge pass.
                    var overlap = Vector3.Min(a.Max, b.Max) - Vector3.Max(a.Min, b.Min);
                    Assert.False(overlap.X > 0.02f && overlap.Y > 0.02f && overlap.Z > 0.02f, $"{name}: '{solids[i].Name}' and '{solids[j].Name}' overlap by {overlap}");
                }
            }
        }
    }

    /// <summary>The world box around a shape, turned as its object is.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Engine.Physics.CollisionShape c)
    {
        var o = c.Owner;
        // Half the size along the object's own axes, scaled to the world. A shape that is neither
        // box nor sphere is taken as a unit cube.
        var half = c switch
        {
            Engine.Physics.CollisionBox b => b.Size / 2,
            Engine.Physics.CollisionSphere s => new Vector3(s.Radius),
            _ => new Vector3(0.5f),
        } * o.LossyScale;
        var m = Matrix4x4.CreateFromQuaternion(o.Rotation);
        // Each world axis adds up what the three turned local axes contribute; absolute values
        // keep opposite signs from cancelling. Half sizes 2, 1, 1 turned a quarter around Z become
        // 1, 2, 1.
        var extent = new Vector3(
            (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
            (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
            (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
        return (o.Position - extent, o.Position + extent);
    }

    [Fact]
    public void ObstacleGroupsAreMadeOfTaggedPieces()
    {
        var (_, refs, assets) = Load();
        foreach (var name in refs.Obstacles)
        {
            var group = assets.Build(name, out _)!;
            Assert.NotEmpty(group.Children);
            Assert.All(group.Children, c => Assert.Contains(c.Tag, new[] { "Obstacle", "Trap", "Rotate", "Untagged", "Cleaner" }));
            var deadly = group.GetComponentsInChildren<Engine.Physics.CollisionShape>().Any(c => c.Owner.Tag is "Obstacle" or "Trap" or "Rotate");
            // A group must be able to end a run: by a deadly tag on one of its shapes or by a
            // piece that launches knives. Untagged and Cleaner pieces alone are not enough.
            Assert.True(deadly || group.GetComponentsInChildren<TranslaterObstacle>().Any(t => t.isKnife), name);
        }
    }

    /// <summary>
    /// The second text is cut off, the third is valid JSON of the wrong shape, and the fourth
    /// parses but holds a null level. In the first, the absent ID reads as -1 and absent lists are
    /// empty, not null.
    /// </summary>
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
        // The capture has to be open before the read, since the line is logged during it.
        using var log = new LogCapture();
        Assert.Null(WorldFile.Read(new AssetLibrary(), out var error));
        Assert.Equal("Jason file not found", error);
        Assert.Contains("Jason file not found", log.Texts);
    }

    [Fact]
    public void PlacedObjectsAreWrittenUnderTheirTemplatesNamesAndUnknownOnesAreLeftOut()
    {
        var refs = new LevelReferences { Obstacles = ["Level_Gate"], AIPositions = ["AI_Left"] };
        // The clone suffix is removed before the lookup, which is case-sensitive and uses only the
        // list chosen by the pose flag. A name without the suffix is accepted as it is.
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
            // The exact text is fixed: field order, no spaces, a point in 2.5, and empty lists
            // written out for the two left unset.
            Assert.Equal("{\"levels\":[{\"ID\":0,\"prefabIDs\":[\"Level_Gate\"],\"aiPosesIDs\":[],\"prefabDistances\":[2.5],\"aiDistances\":[]}]}", text);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
