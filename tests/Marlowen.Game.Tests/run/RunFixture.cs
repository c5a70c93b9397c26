/*
 * Builds a complete small run without a display, for tests that need the player, generator, shield
 * and screens working together. The constructor registers the templates, lets the caller add or
 * replace some, and loads the scene at once, so the objects are ready when it returns. World
 * produces the level data, from which both the template names and the generator's course are
 * taken. Tests then move time forward through Host, and PassLevel carries the player over a level
 * boundary.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Tests.run;

/// <summary>
/// A small run: a player with hold poses, a camera, a shield, a generator over a world made in the test,
/// and plain templates (a box per obstacle, anchors per pose), stepped headless.
/// </summary>
internal sealed class RunFixture
{
    public RunFixture(DesignerToolReferences.WorldObj world, int seed = 1, int poses = 2, Action<AssetLibrary>? moreTemplates = null)
    {
        Host = new HeadlessHost(frameTime: 1f / 60f);
        var assets = Host.Runtime.Assets;
        RegisterTemplates(assets, world);
        // Called after the built-in templates and before the scene loads, so a test can register
        // its own version of a name in time for the scene.
        moreTemplates?.Invoke(assets);
        Host.Runtime.Scenes.Register("InGame", scene => Build(scene, world, seed, poses));
        // Loading has to finish here, because Build sets Player and Camera and the tests use them
        // right after construction.
        Host.Runtime.LoadSceneNow("InGame");
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public SceneObject Player { get; private set; } = null!;

    /// <summary>
    /// This and the next three properties read static instances and not this fixture's own fields,
    /// so they answer for the run that set them last. Use one fixture at a time.
    /// </summary>
    public PlayerController Controller => PlayerController.instance!;

    public LevelGenerator Generator => LevelGenerator.Instance!;

    public InGameUIScript Hud => InGameUIScript.instance!;

    public InGameManagerScript Manager => InGameManagerScript.Instance!;

    public ViewCamera Camera { get; private set; } = null!;

    /// <summary>
    /// Gains an entry whenever the AI template's factory runs; the other templates do not report
    /// here.
    /// </summary>
    public List<string> Spawned { get; } = [];

    /// <summary>A world of <paramref name="levels"/> levels, each one obstacle and one pose, with the given heights.</summary>
    public static DesignerToolReferences.WorldObj World(int levels = 16, float obstacleAt = 10, float poseAt = 6, string pose = "AI_Pair", string obstacle = "Level_Block")
    {
        var w = new DesignerToolReferences.WorldObj();
        // Levels differ only in their ID, 0 to levels - 1. Large distances, such as 400 and 390,
        // give a test an empty stretch around the player.
        for (var i = 0; i < levels; i++)
        {
            w.levels.Add(new DesignerToolReferences.LevelJsonObj
            {
                ID = i,
                prefabIDs = [obstacle],
                prefabDistances = [obstacleAt],
                aiPosesIDs = [pose],
                aiDistances = [poseAt],
            });
        }
        return w;
    }

    private void RegisterTemplates(AssetLibrary assets, DesignerToolReferences.WorldObj world)
    {
        // Names are collected from the world, so a test can invent obstacle and pose names without
        // registering them. Distinct matters because levels usually share a name, and each needs
        // one template.
        var obstacleNames = world.levels.SelectMany(l => l.prefabIDs).Distinct().ToList();
        var poseNames = world.levels.SelectMany(l => l.aiPosesIDs).Distinct().ToList();
        assets.RegisterTemplate("LevelReferences", () =>
        {
            var o = new SceneObject("LevelReferences");
            var r = o.AddComponent<LevelReferences>();
            r.Obstacles = [.. obstacleNames];
            r.AIPositions = [.. poseNames];
            return o;
        });
        foreach (var name in obstacleNames)
        {
            assets.RegisterTemplate(name, () =>
            {
                var root = new SceneObject(name);
                // The tag that kills sits on this child and not on the root. The child is three
                // units to the side, so the middle of the course is not where the box is centred.
                var piece = new SceneObject("piece", "Obstacle");
                piece.SetParent(root, false);
                piece.LocalPosition = new Vector3(3, 0, 0);
                piece.AddComponent<CollisionBox>();
                return root;
            });
        }
        foreach (var name in poseNames)
        {
            assets.RegisterTemplate(name, () =>
            {
                var root = new SceneObject(name);
                for (var i = 0; i < 2; i++)
                {
                    var anchor = new SceneObject($"anchor{i}");
                    anchor.SetParent(root, false);
                    // The two anchors land at x = -3 and x = 3, seven units deep.
                    anchor.LocalPosition = new Vector3(-3 + (i * 6), 0, 7);
                }
                return root;
            });
        }
        assets.RegisterTemplate("AI", () =>
        {
            var o = new SceneObject("AI", "AI");
            o.AddComponent<AI>();
            Spawned.Add("AI");
            return o;
        });
        assets.RegisterTemplate("Knife", () => new SceneObject("Knife", "Trap"));
        assets.RegisterTemplate("LevelText", () =>
        {
            var o = new SceneObject("LevelText");
            o.AddComponent<FloatingText>();
            o.SetActive(false);
            return o;
        });
        assets.RegisterTemplate("NewLevelTrigger", () =>
        {
            var o = new SceneObject("NewLevelTrigger");
            var box = o.AddComponent<CollisionBox>();
            box.IsTrigger = true;
            // Forty units wide and deep but one unit high, so a rising player meets it wherever it
            // is across the course.
            box.Size = new Vector3(40, 1, 40);
            o.AddComponent<NewLevel>();
            return o;
        });
        assets.RegisterTemplate("ShieldGame/shield1", () =>
        {
            var o = new SceneObject("shield1", "ShieldTag");
            o.AddComponent<CollisionBox>().Size = new Vector3(3, 1, 1);
            var b = o.AddComponent<Body>();
            b.UseGravity = false;
            // No turning, no gravity and no movement in depth: the shield stays upright in the
            // plane of the course and moves only where it is led.
            b.FreezeRotation = PhysicsAxes.All;
            b.FreezePosition = PhysicsAxes.Z;
            o.AddComponent<TouchController>();
            return o;
        });
    }

    private void Build(Scene scene, DesignerToolReferences.WorldObj world, int seed, int poses)
    {
        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Position = new Vector3(0, 3, -20);
        Camera = cam.AddComponent<ViewCamera>();

        var ground = scene.Create("Ground");
        ground.Position = new Vector3(0, -1, 0);
        ground.AddComponent<CollisionBox>().Size = new Vector3(40, 1, 40);

        Player = scene.Create("Player", tag: "Player");
        var trigger = Player.AddComponent<CollisionBox>();
        trigger.IsTrigger = true;
        var holds = Player.AddComponent<AIHolds>();
        for (var i = 0; i < poses; i++)
        {
            var p = scene.Create($"hold{i}", Player);
            // Sides alternate from the left, so the default two poses give one on each side.
            holds.holdPoses.Add(new AIHolds.HoldPose { pos = p, mySide = i % 2 == 0 ? MetaData.MoveSide.Left : MetaData.MoveSide.Right });
        }
        var controller = Player.AddComponent<PlayerController>();
        controller.Ground = ground;

        var traps = scene.Create("Traps");
        var hud = scene.Create("HUD").AddComponent<InGameUIScript>();
        var result = scene.Create("Result");
        hud.ResultUI = result.AddComponent<ResultUIScript>();
        // Result and finish screens start inactive, and a test sees them open only once the run
        // shows them.
        result.SetActive(false);
        var finish = scene.Create("Finish");
        var finishUi = finish.AddComponent<FinishUI>();
        finish.SetActive(false);

        var managerObject = scene.Create("InGameManager");
        var manager = managerObject.AddComponent<InGameManagerScript>();
        manager.Player = Player;
        manager.FinishUi = finishUi;
        var pool = scene.Create("Pool");
        // Two effects are the whole pool; the exhaustion test in PlayerTests relies on a third
        // request finding nothing.
        for (var i = 0; i < 2; i++)
        {
            var e = scene.Create($"dust{i}", pool);
            manager.DustPlayerCollisionList.Add(e.AddComponent<DisplayEffectScript>());
            e.SetActive(false);
        }

        var genObject = scene.Create("LevelGenerator", tag: "LevelGen");
        var gen = genObject.AddComponent<LevelGenerator>();
        // These are assigned after AddComponent, so nothing that runs during the adding can use
        // them yet.
        gen.player = Player;
        gen.Traps = traps;
        gen.ground = ground;
        gen.World = world;
        // A fixed seed makes the generator's random choices repeatable from one test run to the
        // next.
        gen.random = new Random(seed);
    }

    /// <summary>Moves the player into the current level's end trigger, waits for the next level, returns its world position.</summary>
    public int PassLevel()
    {
        // Triggers of earlier levels may still be under Traps, so the last one is taken as the
        // current level's end.
        var trigger = Runtime.ActiveScene.RootObjects.First(r => r.Name == "Traps").Children.Last(c => c.Name.StartsWith("NewLevelTrigger", StringComparison.Ordinal));
        var before = Generator.LevelId;
        // At the default 1/60 this is 1.08 seconds. A test that shortens the frame time would fall
        // below the second: at 1/120 it is only 0.54. The run goes on meanwhile, so the score
        // rises too.
        Host.Step(65); // the trigger arms after a second
        Player.Position = trigger.Position;
        // After the last level there is no new id to wait for, so an open finish screen ends the
        // wait as well. The limit of 120 frames keeps a failed passage from looping forever.
        Host.StepUntil(() => Generator.LevelId != before || Manager.FinishUi!.IsOpen, 120);
        Host.Step(2);
        return Generator.SelectedLevel[^1];
    }
}
