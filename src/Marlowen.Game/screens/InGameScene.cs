/*
 * Assembles the whole in-game scene by creating objects, adding components and wiring their
 * references. Build runs top to bottom and the order matters: the player and camera come first,
 * then the volumes that ride with the camera, the run manager with its effect pools, and the level
 * generator. The references the screens need are gathered in an InGameParts, which has to be
 * filled before InGameScreens.Build reads it. Play itself is driven by the components added here,
 * not by this class.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;
using Marlowen.Game.Presentation;

namespace Marlowen.Game.Screens;

/// <summary>One run: the player rising through the course, the camera following, the shield, the effect pools and the screens.</summary>
[GameScene("InGame", 2)]
public static class InGameScene
{
    /// <summary>How far the camera stands in front of the course.</summary>
    public const float CameraDistance = 14f;

    /// <summary>
    /// The player's gameplay plane is z = 0. The camera stands at z = -CameraDistance, so a child
    /// of the camera with local z CameraDistance lies on that plane and follows the camera up the
    /// course.
    /// </summary>
    public static void Build(Scene scene)
    {
        var parts = new InGameParts();

        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Position = new Vector3(0, 3, -CameraDistance);
        var view = cam.AddComponent<ViewCamera>();
        view.FieldOfView = 60;
        view.Background = Look.Sky;
        view.FarClip = 120;

        var sun = scene.Create("Sun");
        sun.LocalEulerAngles = new Vector3(40, -35, 0);
        var light = sun.AddComponent<SceneLight>();
        light.Ambient = new Vector3(0.42f, 0.44f, 0.52f);

        var ground = scene.Create("Ground");
        ground.Position = new Vector3(0, -1.6f, 0);
        ground.LocalScale = new Vector3(14, 1, 6);
        ground.AddComponent<ShapeRenderer>().Material = Look.Ground;
        ground.AddComponent<CollisionBox>();

        var player = BuildPlayer(scene, ground);
        parts.Player = player;
        var follow = cam.AddComponent<CameraFollow>();
        follow.target = player;
        // The offset equals the camera's starting position because the player starts at the
        // origin. If the two differ, the camera has to shift when following begins.
        follow.offset = new Vector3(0, 3, -CameraDistance);

        // The name is spelled like the manager's Destoryer field, which receives this object
        // further down. Being a child of the camera, it climbs with the view.
        var destroyer = scene.Create("Destoryer", cam);
        // Far enough below the view that groups removing themselves within 10 of it are gone only once out of sight.
        destroyer.LocalPosition = new Vector3(0, -20f, CameraDistance);

        Backdrop.Build(scene);
        // The lock area is built first, as the argument, because BuildCleanup hangs the screen
        // volume on that same rectangle.
        BuildCleanup(scene, cam, BuildLockArea(scene, cam));

        var traps = scene.Create("Traps");
        // The run's start hands the background patterns the player; in the menu the same component drives the scenery.
        traps.AddComponent<TrapsMove>();
        var managerObject = scene.Create("InGameManager");
        var manager = managerObject.AddComponent<InGameManagerScript>();
        managerObject.AddComponent<RunRecording>();
        scene.Create("Death Beat").AddComponent<DeathBeat>();
        manager.Player = player;
        manager.Destoryer = destroyer;
        // The pools are lists owned by the manager, so the manager component must exist before
        // they are filled.
        BuildPools(scene, manager);
        HitFeedback.Build(scene.Create("Hit Feedback"), cam.AddComponent<CameraShake>());
        parts.Manager = manager;

        var genObject = scene.Create("LevelGenerator", tag: "LevelGen");
        // This object is created under the name that LevelGenerator declares, as a child of Traps,
        // the same object the generator gets as its Traps. Keep the name and the parent in step
        // with the generator.
        scene.Create(LevelGenerator.ReleasedName, traps);
        var gen = genObject.AddComponent<LevelGenerator>();
        gen.player = player;
        gen.Traps = traps;
        gen.ground = ground;
        parts.Generator = gen;

        // The screens take the generator for the course problem notice and store the finish screen
        // on the manager, so both parts must be set by now.
        InGameScreens.Build(scene, parts);
        RunFeel.Build(scene);
        ReplayViewerUI.Build(scene);
        GameServices.Ensure(scene.Runtime, scene);
    }

    private static SceneObject BuildPlayer(Scene scene, SceneObject ground)
    {
        var player = scene.Create("Player", tag: "Player");
        var body = Look.Part(player, "Body", MeshShape.Capsule, Look.PlayerBody, new Vector3(0, 0, 0), new Vector3(0.62f, 0.5f, 0.5f));
        var head = Look.Part(player, "Head", MeshShape.Sphere, Look.PlayerSkin, new Vector3(0, 0.78f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var armL = Look.Part(player, "Arm L", MeshShape.Capsule, Look.PlayerSkin, new Vector3(-0.45f, 0.05f, 0), new Vector3(0.18f, 0.3f, 0.18f));
        armL.LocalEulerAngles = new Vector3(0, 0, -20);
        var armR = Look.Part(player, "Arm R", MeshShape.Capsule, Look.PlayerSkin, new Vector3(0.45f, 0.05f, 0), new Vector3(0.18f, 0.3f, 0.18f));
        armR.LocalEulerAngles = new Vector3(0, 0, 20);
        // One trigger box stands for the whole figure: it reports overlaps without blocking
        // movement. It reaches 0.4 to each side and 0.75 up, so the arm centres at 0.45 and the
        // head centre at 0.78 lie outside it.
        var trigger = player.AddComponent<CollisionBox>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.8f, 1.5f, 0.8f);

        // The hold points are children of the player and move with it. Negative x is paired with
        // Left and positive with Right, and z = -0.2 sets them slightly towards the camera.
        var holds = player.AddComponent<AIHolds>();
        (string Name, Vector3 At, MetaData.MoveSide Side)[] poses =
        [
            ("Hold L1", new Vector3(-0.6f, 0.35f, -0.2f), MetaData.MoveSide.Left),
            ("Hold R1", new Vector3(0.6f, 0.35f, -0.2f), MetaData.MoveSide.Right),
            ("Hold L2", new Vector3(-0.45f, -0.55f, -0.2f), MetaData.MoveSide.Left),
            ("Hold R2", new Vector3(0.45f, -0.55f, -0.2f), MetaData.MoveSide.Right),
        ];
        foreach (var (name, at, side) in poses)
        {
            var p = scene.Create(name, player);
            p.LocalPosition = at;
            holds.holdPoses.Add(new AIHolds.HoldPose { pos = p, mySide = side });
        }
        // Unlike the hold points, the sway markers hang on an object outside the player, so they
        // do not move along with it. The middle one keeps its parent's position, with the others
        // 1.4 to either side.
        var sway = scene.Create("Sway");
        holds.movePosLeft = scene.Create("Sway L", sway);
        holds.movePosLeft.Position = new Vector3(-1.4f, 0, 0);
        holds.movePosMid = scene.Create("Sway M", sway);
        holds.movePosRight = scene.Create("Sway R", sway);
        holds.movePosRight.Position = new Vector3(1.4f, 0, 0);

        var controller = player.AddComponent<PlayerController>();
        controller.MaterialPlayer = body.GetComponent<ShapeRenderer>();
        controller.Ground = ground;
        // The renderer above comes from the body alone, while this list holds all four parts. A
        // new visible part has to be added here to be known to the controller.
        controller.PlayerObjList = [body, head, armL, armR];
        return player;
    }

    /// <summary>The screen's rectangle on the player's plane, riding with the camera: figures that come into it lock on.</summary>
    private static SceneObject BuildLockArea(Scene scene, SceneObject camera)
    {
        var screen = scene.Create("Lock Area", camera);
        screen.LocalPosition = new Vector3(0, 0, CameraDistance);
        screen.AddComponent<UiBox>().Size = new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight);
        scene.Create("AITrigger", screen).AddComponent<AITrigger>();
        return screen;
    }

    /// <summary>
    /// The volumes that ride with the camera: the screen volume on the screen's rectangle, the side walls along the
    /// columns, the destroyer below the screen, the lines past it and beside the walls, and the remover of seen
    /// bodies above the screen.
    /// </summary>
    private static void BuildCleanup(Scene scene, SceneObject camera, SceneObject screenRect)
    {
        // Offsets are added to this point, the centre of the view on the player's plane, so the
        // volumes below keep their distance from the view as the camera climbs.
        var at = new Vector3(0, 0, CameraDistance);
        scene.Create("Screen Volume", screenRect).AddComponent<ScreenTrigger>();
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var wall = scene.Create(side < 0 ? "Side Wall L" : "Side Wall R", camera);
            // The wall is 2 wide and centred 1 beyond ColumnInner, so its inner face lies exactly
            // on ColumnInner and its outer face at ColumnInner + 2. The line behind it, 1 wide and
            // centred at + 3, begins at + 2.5, leaving a gap of half a unit. The wall is not made
            // a trigger here, while the line is.
            wall.LocalPosition = at + new Vector3(side * (Backdrop.ColumnInner + 1), 0, 0);
            wall.AddComponent<CollisionBox>().Size = new Vector3(2, 40, 6);
            var line = scene.Create(side < 0 ? "Line L" : "Line R", camera);
            line.LocalPosition = at + new Vector3(side * (Backdrop.ColumnInner + 3), 0, 0);
            Volume(line, new Vector3(1, 40, 40)).AddComponent<DestroyerLines>();
        }
        var below = scene.Create("Destroy Trigger", camera);
        // The volumes below are 1 tall: this one spans 10 to 11 under the view's centre and the
        // next 12.5 to 13.5. A falling body therefore meets DestroyTrigger before DestroyerLines.
        below.LocalPosition = at + new Vector3(0, -10.5f, 0);
        Volume(below, new Vector3(30, 1, 40)).AddComponent<DestroyTrigger>();
        var last = scene.Create("Destroyer Lines", camera);
        last.LocalPosition = at + new Vector3(0, -13, 0);
        Volume(last, new Vector3(30, 1, 40)).AddComponent<DestroyerLines>();
        var over = scene.Create("Destroyer Over", camera);
        over.LocalPosition = at + new Vector3(0, 10.5f, 0);
        Volume(over, new Vector3(30, 1, 40)).AddComponent<DestroyerOver>();
    }

    /// <summary>
    /// Returns the object it was given, so callers can chain the script on. The trigger box is then
    /// already in place when that script is added.
    /// </summary>
    private static SceneObject Volume(SceneObject o, Vector3 size)
    {
        var box = o.AddComponent<CollisionBox>();
        box.IsTrigger = true;
        box.Size = size;
        return o;
    }

    private static void BuildPools(Scene scene, InGameManagerScript manager)
    {
        // Each row names one of the manager's own lists, so adding to pool fills the manager
        // directly. Size is the number of instances made up front, 20 over all rows; for example
        // "Dust" gives "Dust 0" to "Dust 3".
        var pools = scene.Create("Effects");
        (List<DisplayEffectScript> Pool, string Name, Vector4 Color, int Size)[] kinds =
        [
            (manager.DustEffectByAIList, "Burst", new Vector4(0.75f, 0.5f, 1f, 1), 2),
            (manager.DustEffectList, "Dust", new Vector4(0.85f, 0.8f, 0.7f, 1), 4),
            (manager.DustSmallEffectList, "Small dust", new Vector4(0.85f, 0.8f, 0.7f, 1), 4),
            (manager.DustAIEffectList, "Figure dust", new Vector4(0.7f, 0.45f, 0.95f, 1), 4),
            (manager.DustPlayerCollisionList, "Hit", new Vector4(1f, 0.55f, 0.3f, 1), 2),
            (manager.DustShieldCollisionList, "Sparks", new Vector4(0.5f, 0.95f, 1f, 1), 4),
        ];
        foreach (var (pool, name, color, size) in kinds)
        {
            for (var i = 0; i < size; i++)
            {
                var e = scene.Create($"{name} {i}", pools);
                var emitter = e.AddComponent<ParticleEmitter>();
                // A rate of 0 gives no steady stream of particles. The values below set how each
                // particle looks and moves once emitted.
                emitter.Rate = 0;
                emitter.Capacity = 48;
                emitter.Lifetime = 0.7f;
                emitter.StartSpeed = 4f;
                emitter.Spread = 180;
                emitter.Gravity = new Vector3(0, -6, 0);
                emitter.StartSize = 0.22f;
                emitter.EndSize = 0.04f;
                emitter.StartColor = color;
                // Only the alpha goes to 0 while the colour stays, so particles fade out without
                // changing hue.
                emitter.EndColor = color with { W = 0 };
                pool.Add(e.AddComponent<DisplayEffectScript>());
                // Pooled effects start switched off and wait in their list until one is needed.
                e.SetActive(false);
            }
        }
    }
}

/// <summary>The pieces the in-game scene's screens are hooked to.</summary>
public sealed class InGameParts
{
    /// <summary>
    /// The null! initialisers only quiet the compiler. InGameScene.Build fills all three fields
    /// before passing the object on; reading one earlier would give null.
    /// </summary>
    public SceneObject Player = null!;
    public InGameManagerScript Manager = null!;
    public LevelGenerator Generator = null!;
}

