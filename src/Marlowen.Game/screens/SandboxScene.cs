/*
 * Builds a small physics playground in one pass and leaves it to three nested components to keep
 * it moving. PaddleDrag turns the held pointer into a paddle position, ZoneWatch counts the shapes
 * inside a trigger volume and recolours the pad and the hint, and BurstTimer fires the particle
 * emitters. Build wires them by setting their fields right after adding them, so a new object has
 * to be given its references there too. The Shape helper makes visible objects only; colliders and
 * bodies are added by Build where they are wanted.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Audio;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;

namespace Marlowen.Game.Screens;

/// <summary>
/// A development scene for checking the desktop host by eye: a lit ground, a kinematic paddle that follows a mouse
/// drag and pushes a pile of dynamic boxes and spheres kept in the x-y plane, a zone that lights up while something
/// is inside, particle bursts, a floating label and a UI hint.
/// </summary>
[GameScene("Sandbox", 100)]
public static class SandboxScene
{
    /// <summary>
    /// Used both for the pad's first colour and by ZoneWatch.Set, so an emptied zone looks just as
    /// it did at the start.
    /// </summary>
    private static readonly Vector4 ZoneIdle = new(0.2f, 0.75f, 0.35f, 1f);
    private static readonly Vector4 ZoneBusy = new(0.95f, 0.35f, 0.2f, 1f);

    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera", tag: "RenderCamera");
        cam.Position = new Vector3(0, 6.5f, -19);
        cam.LocalEulerAngles = new Vector3(12, 0, 0);
        var view = cam.AddComponent<ViewCamera>();
        view.FieldOfView = 55;
        view.Background = new Vector4(0.16f, 0.2f, 0.3f, 1);

        var sun = scene.Create("Sun");
        sun.LocalEulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<SceneLight>();

        var ground = Shape(scene, "Ground", MeshShape.Box, new Material("Ground", new Vector4(0.45f, 0.5f, 0.55f, 1)));
        // Lowered by half its 0.5 height, so that a unit box has its top at y = 0, the level the
        // other heights are chosen from.
        ground.Position = new Vector3(0, -0.25f, 0);
        ground.LocalScale = new Vector3(11, 0.5f, 8);
        ground.AddComponent<CollisionBox>();
        foreach (var side in new[] { -1, 1 })
        {
            // Invisible walls keep the pile on the ground.
            var wall = scene.Create(side < 0 ? "Left wall" : "Right wall");
            // With a width of 0.4 the inner faces stand at x = -5.5 and 5.5, level with the ends
            // of the 11 wide ground.
            wall.Position = new Vector3(side * 5.7f, 5, 0);
            wall.LocalScale = new Vector3(0.4f, 10, 4);
            wall.AddComponent<CollisionBox>();
        }

        var back = Shape(scene, "Back wall", MeshShape.Quad, new Material("Wall", new Vector4(0.3f, 0.34f, 0.45f, 1)) { Texture = Checker() });
        // Stands at the rear edge of the 8 deep ground; it has no collider and is only a backdrop.
        back.Position = new Vector3(0, 8, 4);
        back.LocalScale = new Vector3(11, 16, 1);

        var palette = new[]
        {
            new Vector4(0.9f, 0.3f, 0.25f, 1), new Vector4(0.95f, 0.7f, 0.2f, 1), new Vector4(0.3f, 0.6f, 0.95f, 1),
            new Vector4(0.6f, 0.35f, 0.85f, 1), new Vector4(0.3f, 0.8f, 0.6f, 1),
        };
        var pile = scene.Create("Pile");
        for (var i = 0; i < 14; i++)
        {
            // Stacks the 14 pieces in rows of 5, 4, 3 and 2. The bounds here, the offsets
            // subtracted below and the count of 5 - row must change together.
            var row = i < 5 ? 0 : i < 9 ? 1 : i < 12 ? 2 : 3;
            var inRow = row switch
            {
                0 => i,
                1 => i - 5,
                2 => i - 9,
                _ => i - 12,
            };
            var count = 5 - row;
            // Each third piece is a sphere: 2, 5, 8 and 11.
            var kind = i % 3 == 2 ? MeshShape.Sphere : MeshShape.Box;
            var o = Shape(scene, $"Piece {i}", kind, new Material($"Piece {i}", palette[i % palette.Length]), pile);
            // Centres each row on x = 1.8, with a gap of 0.15 between pieces 0.9 wide. Piece 6 is
            // second in row 1, which holds 4: x = 1.8 + (1 - 1.5) * 1.05 = 1.275, y = 1.5. The
            // division by 2f keeps the half step that even rows need.
            o.Position = new Vector3(1.8f + (inRow - (count - 1) / 2f) * 1.05f, 0.5f + row, 0);
            o.LocalScale = Vector3.One * 0.9f;
            var body = o.AddComponent<Body>();
            body.Mass = kind == MeshShape.Sphere ? 0.6f : 1f;
            // No movement in depth and turning about Z only, so the pieces stay in the plane where
            // the paddle can reach them.
            body.FreezePosition = PhysicsAxes.Z;
            body.FreezeRotation = PhysicsAxes.X | PhysicsAxes.Y;
            if (kind == MeshShape.Sphere)
            {
                o.AddComponent<CollisionSphere>();
            }
            else
            {
                o.AddComponent<CollisionBox>();
            }
        }
        // Has neither body nor collider, so it shows the mesh without taking part in the physics.
        var capsule = Shape(scene, "Capsule", MeshShape.Capsule, new Material("Capsule", new Vector4(0.95f, 0.5f, 0.7f, 1)));
        capsule.Position = new Vector3(-4.2f, 0.8f, 0);
        capsule.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);

        var zoneMaterial = new Material("Zone", ZoneIdle) { Flags = MaterialFlags.Emissive };
        var zone = Shape(scene, "Zone", MeshShape.Box, zoneMaterial);
        zone.Position = new Vector3(-2.2f, 0.05f, 0);
        zone.LocalScale = new Vector3(2f, 0.1f, 2.4f);
        var volume = scene.Create("Zone volume");
        // Reaches from y = 0.2 to 3.2, clear of the ground's top at 0, so the ground itself is not
        // counted as being inside.
        volume.Position = new Vector3(-2.2f, 1.7f, 0);
        var trigger = volume.AddComponent<CollisionBox>();
        trigger.Size = new Vector3(2f, 3f, 1.2f);
        trigger.IsTrigger = true;
        var watch = volume.AddComponent<ZoneWatch>();
        // The pad's renderer was given this same material object, which is how a colour set by the
        // watch gets to the pad.
        watch.Pad = zoneMaterial;

        var paddle = Shape(scene, "Paddle", MeshShape.Box, new Material("Paddle", new Vector4(0.95f, 0.95f, 0.92f, 1)));
        // Its underside starts at 3.8, above the zone volume's top at 3.2, so the zone is empty at
        // first.
        paddle.Position = new Vector3(-1.5f, 4f, 0);
        paddle.LocalScale = new Vector3(2.2f, 0.4f, 1);
        paddle.AddComponent<Body>().IsKinematic = true;
        paddle.AddComponent<CollisionBox>();
        var drag = paddle.AddComponent<PaddleDrag>();
        drag.Camera = view;
        // PaddleDrag finds this source on its own object and plays it when a press begins.
        var click = paddle.AddComponent<AudioSource>();
        click.Clip = SoundSynth.Click();
        click.Volume = 0.5f;

        var colors = new[] { new Vector4(1, 0.8f, 0.2f, 1), new Vector4(0.4f, 0.85f, 1, 1), new Vector4(1, 0.4f, 0.6f, 1) };
        for (var i = 0; i < 3; i++)
        {
            var fx = scene.Create($"Burst {i}");
            fx.Position = new Vector3(-3 + i * 3, 9f + (i % 2) * 1.5f, 1);
            var em = fx.AddComponent<ParticleEmitter>();
            // Room for two bursts of 40. With a life of 1.1 seconds and a shortest period of 0.9,
            // no more than two overlap; raise this along with the count or the lifetime.
            em.Capacity = 80;
            em.Lifetime = 1.1f;
            em.StartSpeed = 2.5f;
            em.Spread = 180;
            em.Gravity = new Vector3(0, -3, 0);
            em.StartSize = 0.45f;
            em.EndSize = 0.1f;
            em.StartColor = colors[i];
            em.EndColor = colors[i] with { W = 0.2f };
            em.Seed((uint)(i + 1) * 7919);
            var timer = fx.AddComponent<BurstTimer>();
            // Periods of 0.9, 1.1 and 1.3 seconds keep the three emitters from firing in step.
            timer.Period = 0.9f + i * 0.2f;
            timer.Count = 40;
        }

        var label = scene.Create("Label");
        // Low enough that the letters stay whole under the top edge at every letterboxed size.
        label.Position = new Vector3(0, 10.7f, 2);
        var text = label.AddComponent<FloatingText>();
        text.Text = "SANDBOX";
        text.Size = 1.3f;
        text.Color = new Vector4(1, 0.95f, 0.8f, 1);

        var hud = UiKit.Layer(scene, "HUD");
        var panel = UiKit.Panel(hud.Owner, "Hint", UiStyle.Surface with { W = 0.85f });
        panel.Owner.GetComponent<UiBox>()!.TopBand(860, 64, 40, 40);
        // Set() writes the same sentence when the zone empties, so change both together.
        watch.Label = UiKit.Label(panel.Owner, "Hint text", "Drag the paddle into the pile", UiStyle.BodySize, UiStyle.Text, bold: true);
    }

    private static SceneObject Shape(Scene scene, string name, MeshShape shape, Material material, SceneObject? parent = null)
    {
        var o = scene.Create(name, parent);
        var r = o.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        r.Material = material;
        return o;
    }

    private static TextureData Checker()
    {
        var t = new TextureData(16, 16) { Name = "Checker", PointFilter = true };
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                // Integer division groups the pixels in squares of 2 by 2, giving 8 by 8 squares;
                // pixel (3, 0) gives 1 + 0, which is odd, so it is dark.
                var light = ((x / 2) + (y / 2)) % 2 == 0;
                t.SetPixel(x, y, light ? new Vector4(0.85f, 0.87f, 0.95f, 1) : new Vector4(0.65f, 0.68f, 0.8f, 1));
            }
        }
        return t;
    }

    /// <summary>Moves the paddle to the pointer while it is held, in the paddle's depth plane.</summary>
    public sealed class PaddleDrag : Component
    {
        public ViewCamera? Camera;

        protected override void Tick()
        {
            var p = Runtime.Input.Pointer;
            if (Camera is null || !p.Held)
            {
                return;
            }
            // True only as the press begins, so holding the paddle does not repeat the click.
            if (p.Pressed)
            {
                GetComponent<AudioSource>()?.Play();
            }
            // The pointer has no depth, so the paddle's own is used to turn it back into a world
            // point.
            var depth = Camera.WorldToScreen(Position).Z;
            var target = Camera.ScreenToWorld(new Vector3(p.Position, depth));
            // Keeps the paddle between the side walls and off the ground: a target of (6, -1)
            // becomes (4.5, 0.3). Z is the paddle's own, because with the tilted camera a point at
            // the same depth can have another Z.
            var to = new Vector3(Math.Clamp(target.X, -4.5f, 4.5f), Math.Max(0.3f, target.Y), Position.Z);
            if (GetComponent<Body>() is { } body)
            {
                // Moving through the body lets the physics see the motion and push the pile;
                // setting Position is for an object without one.
                body.MoveTo(to);
            }
            else
            {
                Position = to;
            }
        }
    }

    /// <summary>Colours the zone's pad while anything is inside its trigger volume.</summary>
    public sealed class ZoneWatch : Component
    {
        public Material? Pad;

        public UiLabel? Label;

        /// <summary>
        /// Counts collision shapes, so an object with two of them would count twice.
        /// </summary>
        public int Inside { get; private set; }

        protected override void OnZoneEnter(CollisionShape other) => Set(Inside + 1);

        /// <summary>
        /// Never goes below zero, even if an exit comes without a counted enter.
        /// </summary>
        protected override void OnZoneExit(CollisionShape other) => Set(Math.Max(0, Inside - 1));

        private void Set(int count)
        {
            Inside = count;
            if (Pad is not null)
            {
                Pad.Color = count > 0 ? ZoneBusy : ZoneIdle;
            }
            if (Label is not null)
            {
                Label.Text = count > 0 ? $"In the zone: {count}" : "Drag the paddle into the pile";
            }
        }
    }

    /// <summary>Bursts its emitter every period.</summary>
    public sealed class BurstTimer : Component
    {
        public float Period = 1f;

        public int Count = 30;

        protected override void OnStarted()
        {
            var em = GetComponent<ParticleEmitter>();
            em?.Burst(Count);
            // Period is read once here, so it must be set before the component starts; Count is
            // read again at each burst. Without an emitter the timer does nothing.
            Every(Period, Period, () => em?.Burst(Count));
        }
    }
}
