using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Kind = Marlowen.Game.Model.MetaData.StatusMovement;

namespace Marlowen.Game.Play;

/// <summary>
/// The obstacle groups of the course. The player rises up the middle; what stands in the corridor there
/// (|x| below <see cref="Corridor"/>) can be pushed, broken or moves; fixed pieces keep to the sides.
/// </summary>
internal static class CourseObstacles
{
    /// <summary>Half the width of the clear corridor the player rises through.</summary>
    public const float Corridor = 1.95f;

    private static readonly Vector3 Crate = new(1.1f, 1.1f, 1.1f);
    private static readonly Vector3 Tall = new(1.1f, 1.8f, 1.1f);

    public static readonly (string Name, Func<string, SceneObject> Build)[] All =
    [
        ("Level_Crate", n => Still(n, g => Look.HeavyBody(g, "Crate", MeshShape.Box, Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f)))),
        ("Level_Pair", n => Still(n, g =>
        {
            Look.HeavyBody(g, "Crate L", MeshShape.Box, new Vector3(-0.75f, 0, 0), Crate);
            Look.HeavyBody(g, "Crate R", MeshShape.Box, new Vector3(0.75f, 0.7f, 0), Crate);
        })),
        ("Level_Gate", n => Still(n, g =>
        {
            SideWalls(g, 0);
            Look.HeavyBody(g, "Plug", MeshShape.Sphere, Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f), freezeRotation: false).AddComponent<CollisionOnKosmatScript>();
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Bunting on the walls: scenery that tidies itself away once it has left the screen.
                var flag = Look.Part(g, "Bunting", MeshShape.Quad, Look.Rotor, new Vector3(side * 3.2f, 0.85f, -0.2f), new Vector3(1.6f, 0.5f, 1), "Cleaner");
                var box = flag.AddComponent<CollisionBox>();
                box.IsTrigger = true;
                Lamp(g, new Vector3(side * 2.3f, 0.8f, -0.3f));
            }
        })),
        ("Level_Stack", n => Still(n, g =>
        {
            // A beam resting on two ledges with bricks stacked on it: every body touches the one below, none overlaps.
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Look.Solid(g, "Ledge", MeshShape.Box, Look.Obstacle, new Vector3(side * 3.2f, 0, 0), new Vector3(2.5f, 0.5f, 1), "Obstacle");
            }
            Look.HeavyBody(g, "Beam", MeshShape.Box, new Vector3(0, 0.52f, 0), new Vector3(4.6f, 0.5f, 1));
            Look.HeavyBody(g, "Brick L", MeshShape.Box, new Vector3(-0.55f, 1.19f, 0), new Vector3(1, 0.8f, 1));
            Look.HeavyBody(g, "Brick R", MeshShape.Box, new Vector3(0.55f, 1.19f, 0), new Vector3(1, 0.8f, 1));
            Look.HeavyBody(g, "Brick Top", MeshShape.Box, new Vector3(0, 2.01f, 0), new Vector3(1, 0.8f, 1));
        })),
        ("Level_Balls", n => Still(n, g =>
        {
            foreach (var at in (ReadOnlySpan<Vector3>)[new(-1f, 0, 0), new(0.1f, 0.9f, 0), new(1.1f, 0, 0)])
            {
                Look.HeavyBody(g, "Ball", MeshShape.Sphere, at, new Vector3(0.9f, 0.9f, 0.9f), freezeRotation: false).AddComponent<CollisionOnKosmatScript>();
            }
        })),
        ("Level_Blades", n => Still(n, g =>
        {
            var a = Look.HeavyBody(g, "Blade L", MeshShape.Box, new Vector3(-0.6f, 0, 0), new Vector3(1.6f, 0.22f, 0.4f), knife: true);
            a.LocalEulerAngles = new Vector3(0, 0, 20);
            var b = Look.HeavyBody(g, "Blade R", MeshShape.Box, new Vector3(0.7f, 1.2f, 0), new Vector3(1.6f, 0.22f, 0.4f), knife: true);
            b.AddComponent<RandomFallRotate>().rotateAxes = new Vector3(0, 0, 40);
        })),
        ("Level_Slider", n => Moving(n, g =>
        {
            // Tall crates that slide in at the height of the player's head: the shield meets their upper half.
            Look.Moves(Look.HeavyBody(g, "Slider L", MeshShape.Box, new Vector3(-3.4f, 0, 0), Tall), Kind.Right, speed: 2.2f);
            Look.Moves(Look.HeavyBody(g, "Slider R", MeshShape.Box, new Vector3(3.4f, 2.6f, 0), Tall), Kind.Left, speed: 2.2f);
        })),
        ("Level_Rock", n => Moving(n, g =>
        {
            Look.Moves(Look.HeavyBody(g, "Rock", MeshShape.Sphere, new Vector3(0, 3, 0), new Vector3(1.3f, 1.3f, 1.3f), freezeRotation: false), Kind.VerticalRock, speed: 0.4f);
            Look.Moves(Look.HeavyBody(g, "Pebble", MeshShape.Sphere, new Vector3(1.2f, 6, 0), new Vector3(0.9f, 0.9f, 0.9f), freezeRotation: false), Kind.VerticalRock, speed: 0.3f);
        })),
        ("Level_Orbit", n => Moving(n, g =>
        {
            Look.Moves(Look.HeavyBody(g, "Orbiter R", MeshShape.Box, new Vector3(1.2f, 0, 0), new Vector3(0.9f, 0.9f, 0.9f)), Kind.ShortRotateRight, radius: 4, angularSpeed: 1.5f);
            Look.Moves(Look.HeavyBody(g, "Orbiter L", MeshShape.Box, new Vector3(-1.2f, 3.2f, 0), new Vector3(0.9f, 0.9f, 0.9f)), Kind.ShortRotateLeft, radius: 4, angularSpeed: 1.5f);
        })),
        ("Level_Wheel", n => Moving(n, g =>
        {
            Look.Moves(Look.HeavyBody(g, "Wheel R", MeshShape.Sphere, new Vector3(3.3f, 0, 0), new Vector3(1f, 1f, 1f), freezeRotation: false), Kind.LongRotateRight, radius: 3.3f, angularSpeed: 0.8f);
            Look.Moves(Look.HeavyBody(g, "Wheel L", MeshShape.Sphere, new Vector3(-3.3f, 5, 0), new Vector3(1f, 1f, 1f), freezeRotation: false), Kind.LongRotateLeft, radius: 3.3f, angularSpeed: 0.8f);
        })),
        ("Level_Drift", n => Moving(n, g =>
        {
            // Bars across the corridor that fall back into the depth as the player comes near.
            (Kind Kind, Vector3 At)[] bars =
            [
                (Kind.Vertical, new(0, 0, 0)), (Kind.VerticalRight, new(-0.8f, 3, 0)), (Kind.VerticalLeft, new(0.8f, 6, 0)),
                (Kind.DiagonalLeft, new(0.5f, 9, 0)), (Kind.DiagonalRight, new(-0.5f, 12, 0)),
            ];
            foreach (var (kind, at) in bars)
            {
                Look.Moves(Look.Solid(g, $"Bar {kind}", MeshShape.Box, Look.Trap, at, new Vector3(1.6f, 0.35f, 0.6f), "Trap"), kind, speed: 1.2f);
            }
        })),
        ("Level_Knives", n => Moving(n, g =>
        {
            Launcher(g, new Vector3(-4f, 0, 0), Kind.Right, 0.1f);
            Launcher(g, new Vector3(4f, 3.6f, 0), Kind.Left, 0.1f);
        })),
        ("Level_Mines", n => Moving(n, g =>
        {
            // Launchers whose knives hang where they appear, just off the corridor: deadly to a player the figures
            // pull aside, and back 1.5 s after the shield breaks one; and a rack that slides back into the depth.
            Launcher(g, new Vector3(-1.7f, 0, 0), Kind.None, 0);
            Launcher(g, new Vector3(1.7f, 4, 0), Kind.None, 0);
            Launcher(g, new Vector3(3.6f, 8, 0), Kind.Vertical, 0.3f);
            Look.HeavyBody(g, "Crate", MeshShape.Box, new Vector3(0, 2, 0), Crate);
        })),
        ("Level_Rotor", n =>
        {
            var root = new SceneObject(n, "Rotate") { Position = new Vector3(2.6f, 0, 0) };
            Look.Part(root, "Hub", MeshShape.Cylinder, Look.Pillar, Vector3.Zero, new Vector3(0.8f, 0.3f, 0.8f)).LocalEulerAngles = new Vector3(90, 0, 0);
            root.AddComponent<CollisionSphere>().Radius = 0.45f;
            root.AddComponent<RotateSelf>();
            root.AddComponent<ObsticalParent>();
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Look.Part(root, "Arm", MeshShape.Box, Look.Rotor, new Vector3(side * 1.05f, 0, 0.3f), new Vector3(1.6f, 0.18f, 0.18f));
                Look.HeavyBody(root, "Carried", MeshShape.Box, new Vector3(side * 2.2f, 0, 0), new Vector3(0.9f, 0.9f, 0.9f)).GetComponent<ObjectHeavy>()!.IsParentRotate = true;
            }
            return root;
        }),
        ("Level_Spinners", n => Still(n, g =>
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var star = Look.Solid(g, "Spinner", MeshShape.Box, Look.Trap, new Vector3(side * 3.1f, 0, 0), new Vector3(1.1f, 1.1f, 0.6f), "Trap");
                star.AddComponent<RandomRotate>().rotateAxes = new Vector3(0, 0, side * 120);
            }
            var coin = Look.Solid(g, "Coin Blade", MeshShape.Cylinder, Look.Trap, new Vector3(-3.1f, 2.4f, 0), new Vector3(1f, 0.12f, 1f), "Trap");
            coin.LocalEulerAngles = new Vector3(90, 0, 0);
            coin.AddComponent<Rotate>();
            Look.HeavyBody(g, "Crate", MeshShape.Box, new Vector3(0, 1, 0), Crate);
            ShieldLimit(g, new Vector3(0, 1.2f, 0), 4.4f);
        })),
        ("Level_Pendulum", n => Still(n, g =>
        {
            var saw = Look.Solid(g, "Saw", MeshShape.Cylinder, Look.Trap, new Vector3(3.6f, 0, 0), new Vector3(1f, 0.2f, 1f), "Trap");
            saw.LocalEulerAngles = new Vector3(90, 0, 0);
            var start = new SceneObject("Saw Start");
            start.SetParent(g, false);
            start.LocalPosition = new Vector3(3.7f, 0, 0);
            var end = new SceneObject("Saw End");
            end.SetParent(g, false);
            end.LocalPosition = new Vector3(2.5f, 0, 0);
            var move = g.AddComponent<MoveGrandScript>();
            move.Camera = saw;
            move.StartPos = start;
            move.EndPos = end;
            move.Duration = 2.5f;
            Look.Solid(g, "Wall", MeshShape.Box, Look.Obstacle, new Vector3(-3.2f, 1.5f, 0), new Vector3(2.5f, 1, 1), "Obstacle");
            Look.HeavyBody(g, "Ball", MeshShape.Sphere, new Vector3(0, 0.6f, 0), new Vector3(1.1f, 1.1f, 1.1f), freezeRotation: false);
            ShieldLimit(g, new Vector3(0, 0.75f, 0), 3.5f);
        })),
        ("Level_Carrier", n => Moving(n, g =>
        {
            // A bar carrying crates in from the left; the drop zone in the corridor lets them go.
            var bar = new SceneObject("Carrier");
            bar.SetParent(g, false);
            bar.LocalPosition = new Vector3(-3.6f, 0, 0);
            Look.Part(bar, "Bar", MeshShape.Box, Look.Pillar, new Vector3(0, 0, 0.6f), new Vector3(1.4f, 0.25f, 0.3f));
            Look.Moves(bar, Kind.Right, speed: 1.6f);
            Look.HeavyBody(bar, "Carried Low", MeshShape.Box, new Vector3(0, 0.6f, 0), new Vector3(0.9f, 0.9f, 0.9f));
            Look.HeavyBody(bar, "Carried High", MeshShape.Box, new Vector3(0, 1.55f, 0), new Vector3(0.9f, 0.9f, 0.9f));
            var drop = new SceneObject("Drop Zone");
            drop.SetParent(g, false);
            drop.LocalPosition = new Vector3(-0.3f, 1, 0);
            var zone = drop.AddComponent<CollisionBox>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(0.6f, 4, 2);
            drop.AddComponent<Removertraps>();
        })),
    ];

    /// <summary>A group of still pieces, removed once it has fallen back to the destroyer.</summary>
    private static SceneObject Still(string name, Action<SceneObject> build)
    {
        var root = new SceneObject(name);
        build(root);
        root.AddComponent<ObsticalParent>();
        return root;
    }

    /// <summary>A group with moving pieces, woken by the player's distance; it removes itself near the destroyer.</summary>
    private static SceneObject Moving(string name, Action<SceneObject> build)
    {
        var root = new SceneObject(name);
        build(root);
        root.AddComponent<ManagerTranslaterObstacle>();
        return root;
    }

    /// <summary>
    /// A volume over a group whose traps stand at the walls: while the shield is in it, the shield keeps a wider margin
    /// from the screen's sides, so it is not pushed into the traps it cannot move.
    /// </summary>
    private static void ShieldLimit(SceneObject g, Vector3 at, float height)
    {
        var o = new SceneObject("Shield Limit");
        o.SetParent(g, false);
        o.LocalPosition = at;
        var box = o.AddComponent<CollisionBox>();
        box.IsTrigger = true;
        box.Size = new Vector3(9, height, 6);
        var limit = o.AddComponent<LimitShielderScript>();
        limit.Min = -Backdrop.ColumnInner;
        limit.Max = Backdrop.ColumnInner;
    }

    private static void SideWalls(SceneObject g, float y)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Look.Solid(g, side < 0 ? "Wall L" : "Wall R", MeshShape.Box, Look.Obstacle, new Vector3(side * 3.2f, y, 0), new Vector3(2.5f, 1, 1), "Obstacle");
        }
    }

    /// <summary>
    /// A knife launcher: a housing with a lamp that throws knives in the direction it moves, and its wind-up (the lamp,
    /// a glow round the muzzle and a sight line across the corridor at the knife's height).
    /// </summary>
    public static SceneObject Launcher(SceneObject g, Vector3 at, Kind kind, float speed)
    {
        var housing = Look.Part(g, $"Launcher {kind}", MeshShape.Box, Look.Pillar, at, new Vector3(0.5f, 0.5f, 0.5f));
        var piece = Look.Moves(housing, kind, speed);
        piece.isKnife = true;
        var lamp = Lamp(g, at + new Vector3(0, 0.45f, -0.3f));
        var tell = housing.AddComponent<LauncherTell>();
        tell.Launcher = piece;
        tell.Lamp = lamp;
        tell.Glow = Look.Part(g, "Wind-up", MeshShape.Sphere, Look.Tell, at + new Vector3(0, 0, 0.4f), new Vector3(0.4f, 0.4f, 0.05f));
        var across = kind == Kind.Left ? -1f : 1f;
        tell.Sight = Look.Part(g, "Sight", MeshShape.Box, Look.Sight, at + new Vector3(across * 4, 0, 0.1f), new Vector3(8, 0.09f, 0.05f));
        return housing;
    }

    /// <summary>A small warning light that pulses; returns what draws it.</summary>
    private static ShapeRenderer Lamp(SceneObject g, Vector3 at)
    {
        var lamp = new SceneObject("Lamp");
        lamp.SetParent(g, false);
        lamp.LocalPosition = at;
        var light = Look.Part(lamp, "Light", MeshShape.Sphere, Look.Rotor, Vector3.Zero, new Vector3(0.22f, 0.22f, 0.22f));
        lamp.AddComponent<ScalebigbongScript>();
        return light.GetComponent<ShapeRenderer>()!;
    }
}
