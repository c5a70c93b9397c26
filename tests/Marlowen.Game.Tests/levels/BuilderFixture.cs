/*
 * Sets up a headless scene around a LevelBuilder, so that tests can see what it places for a given
 * world. The constructor registers the templates and the scene, loads it, runs one step and then
 * has the builder read the world. World turns compact tuples into the level data to pass in, and
 * ObstacleHeights reads the placed obstacles back for comparison.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Tests.levels;

/// <summary>
/// A design scene with small templates: "Level_A" (one box), "Level_M" (a moving group whose last part stands 3 above
/// its root), "AI_P" (two anchors), and the figure, number and end-line templates the builder places.
/// </summary>
internal sealed class BuilderFixture
{
    public BuilderFixture(DesignerToolReferences.WorldObj world, bool spaced = false, Vector3? playerAt = null)
    {
        Host = new HeadlessHost();
        // The builder's references name templates by text, so they are registered before the scene
        // that uses them loads.
        Register(Host.Runtime.Assets);
        // This callback runs when the scene is loaded, not here. Builder and Traps are null until
        // LoadSceneNow below has run.
        Host.Runtime.Scenes.Register("Design", scene =>
        {
            var course = scene.Create("Course");
            Traps = scene.Create("Traps", course);
            var player = scene.Create("Player", course);
            player.Position = playerAt ?? Vector3.Zero;
            var b = scene.Create("LevelBuilder").AddComponent<LevelBuilder>();
            b.player = player;
            b.Traps = Traps;
            b.Spaced = spaced;
            b.Frozen = true;
            // Hands back the same world object on each call, so a change a test makes to it shows
            // the next time the builder asks. It must be set before ReadWorld.
            b.WorldSource = () => world;
            Builder = b;
        });
        Host.Runtime.LoadSceneNow("Design");
        Host.Step();
        Builder.ReadWorld(true);
    }

    public HeadlessHost Host { get; }

    public LevelBuilder Builder { get; private set; } = null!;

    public SceneObject Traps { get; private set; } = null!;

    /// <summary>The heights of the placed obstacles of level <paramref name="level"/>, in list order.</summary>
    public List<float> ObstacleHeights(int level) =>
        [.. Builder.Placed.Where(p => !p.Pose && p.Level == level).OrderBy(p => p.Index).Select(p => p.Obj.Position.Y)];

    /// <summary>
    /// Names and heights are parallel arrays: Obstacles ["Level_A", "Level_M"] with Heights [2, 6]
    /// put Level_A at 2 and Level_M at 6. Their lengths are not compared, so a caller has to keep
    /// them equal.
    /// </summary>
    public static DesignerToolReferences.WorldObj World(params (string[] Obstacles, float[] Heights, string[] Poses, float[] PoseHeights)[] levels)
    {
        var w = new DesignerToolReferences.WorldObj();
        foreach (var l in levels)
        {
            // The ID is taken before the level is added, so levels are numbered 0, 1, 2 in
            // argument order.
            w.levels.Add(new DesignerToolReferences.LevelJsonObj
            {
                ID = w.levels.Count,
                prefabIDs = [.. l.Obstacles],
                prefabDistances = [.. l.Heights],
                aiPosesIDs = [.. l.Poses],
                aiDistances = [.. l.PoseHeights],
            });
        }
        return w;
    }

    /// <summary>
    /// The templates are factories: each call builds a new object tree, so instances share no
    /// parts.
    /// </summary>
    public static void Register(AssetLibrary assets)
    {
        assets.RegisterTemplate("LevelReferences", () =>
        {
            var o = new SceneObject("LevelReferences");
            var r = o.AddComponent<LevelReferences>();
            // These names must match the templates registered below letter for letter.
            r.Obstacles = ["Level_A", "Level_M"];
            r.AIPositions = ["AI_P", "Knife_2_2_2"];
            return o;
        });
        assets.RegisterTemplate("Level_A", () => WithBox(new SceneObject("Level_A"), Vector3.Zero));
        assets.RegisterTemplate("Level_M", () =>
        {
            var root = new SceneObject("Level_M");
            root.AddComponent<ManagerTranslaterObstacle>();
            WithBox(root, Vector3.Zero);
            // With the root at height 5, this second box stands at 8 while the first stays at 5.
            WithBox(root, new Vector3(1, 3, 0));
            return root;
        });
        // The loop variable is new in each round, so each factory keeps its own pose name.
        foreach (var pose in new[] { "AI_P", "Knife_2_2_2" })
        {
            assets.RegisterTemplate(pose, () =>
            {
                var root = new SceneObject(pose);
                foreach (var x in new[] { -3f, 3f })
                {
                    var a = new SceneObject("Anchor");
                    // The anchor is attached first and then placed, so its x of -3 or 3 counts
                    // from the root.
                    a.SetParent(root, false);
                    a.LocalPosition = new Vector3(x, 0, 0);
                }
                return root;
            });
        }
        assets.RegisterTemplate("AI", () => WithBox(new SceneObject("AI", "AI"), Vector3.Zero));
        assets.RegisterTemplate("LevelText", () =>
        {
            var o = new SceneObject("LevelText");
            o.AddComponent<FloatingText>();
            // Instances start inactive and stay so until something activates them.
            o.SetActive(false);
            return o;
        });
        assets.RegisterTemplate("NewLevelTrigger", () => new SceneObject("NewLevelTrigger"));
    }

    /// <summary>
    /// Adds the box as a child and returns the root, not the box, so a factory can return the
    /// result directly and calls can be repeated on one root.
    /// </summary>
    private static SceneObject WithBox(SceneObject root, Vector3 at)
    {
        var box = new SceneObject("Box", "Obstacle");
        box.SetParent(root, false);
        box.LocalPosition = at;
        box.AddComponent<ShapeRenderer>();
        return root;
    }
}
