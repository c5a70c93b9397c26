/*
 * Registers the course's templates with the asset library as named builder functions, each of
 * which makes a new object tree when it runs. Obstacle groups go through Group, which supplies the
 * root, and bare anchor poses through RegisterPose; the remaining templates build their own root.
 * Spin, at the end, turns the arms of the groups that have one. The name lists are copied into
 * LevelReferences, so a name in Obstacles needs a registration with exactly the same spelling.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game;

/// <summary>
/// The course's templates: obstacle groups ("Level_…"), knife poses ("Knife_…"), the knife, the
/// floating level number, the end-of-level trigger and the template table that names them.
/// </summary>
[GameAssets]
public static class CourseTemplates
{
    /// <summary>Obstacle groups, easiest first.</summary>
    public static readonly string[] Obstacles =
    [
        "Level_Crate", "Level_Pair", "Level_Gate", "Level_Beam", "Level_Spikes", "Level_Rotor", "Level_Stack", "Level_Funnel",
        "Level_Balls", "Level_Gauntlet",
    ];

    /// <summary>Poses of the course's own; the AI poses come from <see cref="AITemplates"/>.</summary>
    public static readonly string[] Poses = ["Knife_2_2_2"];

    /// <summary>
    /// Adding an obstacle group takes two edits: its name in Obstacles, at the place its difficulty
    /// calls for, and a registration here.
    /// </summary>
    public static void Register(AssetLibrary assets)
    {
        assets.RegisterTemplate("LevelReferences", () =>
        {
            var o = new SceneObject("LevelReferences");
            var r = o.AddComponent<LevelReferences>();
            // The spreads copy the names on each build, so changing one object's list leaves the
            // shared static arrays as they were. In the pose list the AI poses come first and the
            // course's own follow.
            r.Obstacles = [.. Obstacles];
            r.AIPositions = [.. AITemplates.Poses, .. Poses];
            return o;
        });
        assets.RegisterTemplate("Level_Crate", () => Group("Level_Crate", g => Look.Pushable(g, "Crate", MeshShape.Box, Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f))));
        assets.RegisterTemplate("Level_Pair", () => Group("Level_Pair", g =>
        {
            Look.Pushable(g, "Crate L", MeshShape.Box, new Vector3(-0.8f, 0, 0), new Vector3(1.1f, 1.1f, 1.1f));
            Look.Pushable(g, "Crate R", MeshShape.Box, new Vector3(0.8f, 0.6f, 0), new Vector3(1.1f, 1.1f, 1.1f));
        }));
        assets.RegisterTemplate("Level_Gate", () => Group("Level_Gate", g =>
        {
            // Reading the last vector as full size, the walls' inner edges lie at x -1.8 and 1.8.
            // The 1.3 wide plug in the middle leaves 1.15 free on either side until it is pushed.
            Look.Solid(g, "Wall L", MeshShape.Box, Look.Obstacle, new Vector3(-3.1f, 0, 0), new Vector3(2.6f, 1, 1), "Obstacle");
            Look.Solid(g, "Wall R", MeshShape.Box, Look.Obstacle, new Vector3(3.1f, 0, 0), new Vector3(2.6f, 1, 1), "Obstacle");
            Look.Pushable(g, "Plug", MeshShape.Box, new Vector3(0, 0, 0), new Vector3(1.3f, 0.9f, 1));
        }));
        assets.RegisterTemplate("Level_Beam", () => Group("Level_Beam", g =>
            Look.Pushable(g, "Beam", MeshShape.Box, new Vector3(0.6f, 0, 0), new Vector3(3.4f, 0.5f, 1), mass: 4f)));
        assets.RegisterTemplate("Level_Spikes", () => Group("Level_Spikes", g =>
        {
            for (var i = 0; i < 4; i++)
            {
                var side = i < 2 ? -1 : 1;
                // Spikes 0 and 1 go left, 2 and 3 right, and the remainder picks the inner or
                // outer place: x is -2.6, -3.6, 2.6 and 3.6.
                var x = side * (2.6f + (i % 2 * 1.0f));
                var spike = Look.Solid(g, $"Spike {i}", MeshShape.Box, Look.Trap, new Vector3(x, 0, 0), new Vector3(0.6f, 0.6f, 0.6f), "Trap");
                // Standing on an edge, a 0.6 cube is about 0.85 wide, which still fits the 1.0
                // spacing between neighbours.
                spike.LocalEulerAngles = new Vector3(0, 0, 45);
            }
            Look.Pushable(g, "Ball", MeshShape.Sphere, new Vector3(0.2f, 0.4f, 0), new Vector3(1.1f, 1.1f, 1.1f));
        }));
        assets.RegisterTemplate("Level_Rotor", () => Group("Level_Rotor", g =>
        {
            var hub = Look.Part(g, "Hub", MeshShape.Cylinder, Look.Pillar, new Vector3(-2.4f, 0, 0.3f), new Vector3(0.5f, 0.5f, 0.5f));
            // The cylinder's length runs along y; this quarter turn lays it along z, the axis the
            // arm spins about.
            hub.LocalEulerAngles = new Vector3(90, 0, 0);
            var arm = Look.Solid(g, "Arm", MeshShape.Box, Look.Rotor, new Vector3(-2.4f, 0, 0), new Vector3(2.8f, 0.3f, 0.6f), "Rotate");
            // One full turn takes four seconds. The arm is centred on the hub's x and y, so it
            // turns in place and reaches 1.4 to each side.
            arm.AddComponent<Spin>().DegreesPerSecond = 90;
            Look.Pushable(g, "Crate", MeshShape.Box, new Vector3(0.9f, 1.5f, 0), new Vector3(1, 1, 1));
        }));
        assets.RegisterTemplate("Level_Stack", () => Group("Level_Stack", g =>
        {
            for (var i = 0; i < 5; i++)
            {
                // The remainder gives the column and the whole-number division the row, so i / 3
                // must be worked out before the float factor. Brick 4 lands in column 1, row 1, at
                // x 0 and y 1.1; the result is three bricks below and two above.
                Look.Pushable(g, $"Brick {i}", MeshShape.Box, new Vector3(-1.2f + (i % 3 * 1.2f), i / 3 * 1.1f, 0), new Vector3(1, 0.9f, 1), mass: 1.5f);
            }
        }));
        assets.RegisterTemplate("Level_Funnel", () => Group("Level_Funnel", g =>
        {
            var l = Look.Solid(g, "Slope L", MeshShape.Box, Look.Obstacle, new Vector3(-2.9f, 0, 0), new Vector3(3, 0.6f, 1), "Obstacle");
            // Opposite tilts make the funnel: each slope's inner end dips about 0.63 below its
            // centre. Swapping the signs would turn it into a roof.
            l.LocalEulerAngles = new Vector3(0, 0, -25);
            var r = Look.Solid(g, "Slope R", MeshShape.Box, Look.Obstacle, new Vector3(2.9f, 0, 0), new Vector3(3, 0.6f, 1), "Obstacle");
            r.LocalEulerAngles = new Vector3(0, 0, 25);
            Look.Pushable(g, "Plug", MeshShape.Sphere, new Vector3(0, 1.2f, 0), new Vector3(1.2f, 1.2f, 1.2f), mass: 3f);
        }));
        assets.RegisterTemplate("Level_Balls", () => Group("Level_Balls", g =>
        {
            for (var i = 0; i < 4; i++)
            {
                // Balls stand 1 apart and alternate between two heights: ball 2 is at (0.5, 0) and
                // ball 3 at (1.5, 1.2).
                Look.Pushable(g, $"Ball {i}", MeshShape.Sphere, new Vector3(-1.5f + i, (i % 2) * 1.2f, 0), new Vector3(0.9f, 0.9f, 0.9f), mass: 1f);
            }
        }));
        assets.RegisterTemplate("Level_Gauntlet", () => Group("Level_Gauntlet", g =>
        {
            Look.Solid(g, "Wall L", MeshShape.Box, Look.Obstacle, new Vector3(-3.4f, 0, 0), new Vector3(2.2f, 1, 1), "Obstacle");
            Look.Solid(g, "Wall R", MeshShape.Box, Look.Obstacle, new Vector3(3.4f, 1.5f, 0), new Vector3(2.2f, 1, 1), "Obstacle");
            var arm = Look.Solid(g, "Arm", MeshShape.Box, Look.Rotor, new Vector3(2.6f, -1.2f, 0), new Vector3(2.2f, 0.3f, 0.6f), "Rotate");
            // The negative rate turns this arm against the one in Level_Rotor, once in three
            // seconds. Its sweep tops out near y -0.1, below the beam's underside at 0.35, so a
            // longer or higher arm could strike the beam at rest.
            arm.AddComponent<Spin>().DegreesPerSecond = -120;
            Look.Pushable(g, "Beam", MeshShape.Box, new Vector3(-0.2f, 0.6f, 0), new Vector3(2.4f, 0.5f, 1), mass: 3f);
        }));

        RegisterPose(assets, "Knife_2_2_2", new Vector3(-3f, 0, 0), new Vector3(3f, 0, 0));

        assets.RegisterTemplate("Knife", () =>
        {
            var k = new SceneObject("Knife", "Trap");
            Look.Part(k, "Blade", MeshShape.Box, Look.Knife, Vector3.Zero, new Vector3(0.9f, 0.12f, 0.2f));
            Look.Part(k, "Grip", MeshShape.Cylinder, Look.Pillar, new Vector3(-0.6f, 0, 0), new Vector3(0.16f, 0.35f, 0.16f)).LocalEulerAngles = new Vector3(0, 0, 90);
            // The root carries the "Trap" tag and this one box stands for blade and grip together.
            // It ends at x -0.6, the middle of the grip, so the grip's far end sticks out of it.
            k.AddComponent<CollisionBox>().Size = new Vector3(1.2f, 0.2f, 0.3f);
            return k;
        });
        assets.RegisterTemplate("LevelText", () =>
        {
            var o = new SceneObject("LevelText");
            var t = o.AddComponent<FloatingText>();
            t.Size = 1.6f;
            t.Color = new Vector4(1, 1, 1, 0.85f);
            // Built inactive, so a copy has to be activated before its text can show.
            o.SetActive(false);
            return o;
        });
        assets.RegisterTemplate("NewLevelTrigger", () =>
        {
            var o = new SceneObject("NewLevelTrigger");
            var box = o.AddComponent<CollisionBox>();
            box.IsTrigger = true;
            // Spans x -15 to 15, far beyond the obstacle pieces, which stay within about 4.5 of
            // the centre, so going round a group does not miss it.
            box.Size = new Vector3(30, 0.5f, 20);
            o.AddComponent<NewLevel>();
            return o;
        });
    }

    private static SceneObject Group(string name, Action<SceneObject> build)
    {
        var root = new SceneObject(name);
        build(root);
        return root;
    }

    /// <summary>
    /// The builder keeps the anchor array and reads it on each run, making new objects every time.
    /// With no anchors it yields a bare root.
    /// </summary>
    private static void RegisterPose(AssetLibrary assets, string name, params Vector3[] anchors) =>
        assets.RegisterTemplate(name, () =>
        {
            var root = new SceneObject(name);
            for (var i = 0; i < anchors.Length; i++)
            {
                var a = new SceneObject($"Anchor {i}");
                a.SetParent(root, keepWorldPlacement: false);
                a.LocalPosition = anchors[i];
            }
            return root;
        });
}

/// <summary>Turns its object about z at a steady rate of game time.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = 90;

    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate: at 90 degrees per
    /// second, a 0.02 second tick turns 1.8 degrees. A negative rate reverses the turn, and zero
    /// time stops it.
    /// </summary>
    protected override void Tick() => Owner.Rotate(new Vector3(0, 0, DegreesPerSecond * Time.Delta));
}
