/*
 * Holds the course's materials and the static builders that assemble its pieces from primitives.
 * The builders stack: Part makes a drawn child, Solid adds a collision shape to it, and HeavyBody
 * adds a Body and an ObjectHeavy to that. Moves stands apart and turns an object that already
 * exists into a moving piece. The materials are created once, when the class is initialised, and
 * Checker paints the wall texture at that same time.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>The course's palette and the small builders its templates are made with.</summary>
internal static class Look
{
    public static readonly Material Ground = new("Ground", new Vector4(0.28f, 0.42f, 0.36f, 1));
    public static readonly Material Obstacle = new("Obstacle", new Vector4(0.93f, 0.42f, 0.25f, 1));
    public static readonly Material Heavy = new("Heavy", new Vector4(0.98f, 0.7f, 0.22f, 1));
    public static readonly Material Trap = new("Trap", new Vector4(0.78f, 0.16f, 0.34f, 1));
    public static readonly Material Rotor = new("Rotor", new Vector4(0.98f, 0.86f, 0.3f, 1)) { Flags = MaterialFlags.Emissive };
    public static readonly Material Figure = new("Figure", new Vector4(0.52f, 0.33f, 0.86f, 1));
    public static readonly Material FigureHead = new("FigureHead", new Vector4(0.7f, 0.55f, 0.95f, 1));
    public static readonly Material Knife = new("Knife", new Vector4(0.82f, 0.86f, 0.92f, 1));

    // A thrown knife is hot and bright against the cool walls, its edge and trail brighter still.
    public static readonly Material ThrownKnife = new("Thrown knife", new Vector4(1f, 0.32f, 0.16f, 1)) { Flags = MaterialFlags.Emissive };
    public static readonly Material KnifeEdge = new("Knife edge", new Vector4(1f, 0.92f, 0.6f, 1)) { Flags = MaterialFlags.Emissive };
    public static readonly Material Tell = new("Wind-up", new Vector4(1f, 0.4f, 0.15f, 1)) { Flags = MaterialFlags.Unlit };
    public static readonly Material Sight = new("Sight", new Vector4(1f, 0.2f, 0.15f, 1)) { Flags = MaterialFlags.Unlit };
    public static readonly Material PlayerBody = new("PlayerBody", new Vector4(0.96f, 0.94f, 0.88f, 1));
    public static readonly Material PlayerSkin = new("PlayerSkin", new Vector4(0.98f, 0.8f, 0.66f, 1));
    public static readonly Material Shield = new("Shield", ShieldColors.Course) { Flags = MaterialFlags.Emissive };
    public static readonly Material ShieldRim = new("ShieldRim", new Vector4(0.2f, 0.5f, 0.75f, 1));
    public static readonly Material Wall = new("Wall", new Vector4(0.22f, 0.27f, 0.4f, 1)) { Texture = Checker(), Flags = MaterialFlags.Fog };
    public static readonly Material Pillar = new("Pillar", new Vector4(0.3f, 0.36f, 0.52f, 1));

    public static readonly Vector4 Sky = new(0.13f, 0.17f, 0.28f, 1);

    /// <summary>A child with a drawn primitive; the object's scale is the primitive's size.</summary>
    public static SceneObject Part(SceneObject parent, string name, MeshShape shape, Material material, Vector3 at, Vector3 size, string tag = "Untagged")
    {
        var o = new SceneObject(name, tag);
        // Parented first and without keeping the world placement, so the position and scale set
        // next count in the parent's space.
        o.SetParent(parent, keepWorldPlacement: false);
        o.LocalPosition = at;
        o.LocalScale = size;
        var r = o.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        r.Material = material;
        return o;
    }

    /// <summary>A solid piece of the course: drawn and collidable, tagged for what touching it does.</summary>
    public static SceneObject Solid(SceneObject parent, string name, MeshShape shape, Material material, Vector3 at, Vector3 size, string tag)
    {
        var o = Part(parent, name, shape, material, at, size, tag);
        switch (shape)
        {
            case MeshShape.Sphere:
                // A radius of 0.5 is a diameter of 1 in the object's own units; the real size sits
                // in the scale that Part has set.
                o.AddComponent<CollisionSphere>().Radius = 0.5f;
                break;
            case MeshShape.Capsule:
                var c = o.AddComponent<CollisionCapsule>();
                c.Radius = 0.5f;
                c.Height = 2f;
                break;
            default:
                // Any shape other than a sphere or capsule lands here, so a new MeshShape collides
                // as a box until it gets its own case.
                o.AddComponent<CollisionBox>();
                break;
        }
        return o;
    }

    /// <summary>A loose heavy body the shield can shove aside (its mass and drags are the heavy body's own).</summary>
    public static SceneObject HeavyBody(SceneObject parent, string name, MeshShape shape, Vector3 at, Vector3 size, bool freezeRotation = true, bool knife = false)
    {
        // The knife flag changes only the material here and IsKnife below; the tag is Obstacle
        // either way.
        var o = Solid(parent, name, shape, knife ? Look.Knife : Look.Heavy, at, size, "Obstacle");
        o.AddComponent<Body>();
        var heavy = o.AddComponent<ObjectHeavy>();
        heavy.FreezeRotation = freezeRotation;
        heavy.IsKnife = knife;
        return o;
    }

    /// <summary>Makes <paramref name="o"/> a moving piece of the given kind.</summary>
    public static TranslaterObstacle Moves(SceneObject o, MetaData.StatusMovement kind, float speed = 1f, float radius = 4f, float angularSpeed = 1f)
    {
        // The piece is only configured here. ManagerTranslaterObstacle sets IsMove once the player
        // is within the distance for its kind, and a kind missing from its WakeDistance is never
        // woken by it. When that group gathers its own list it looks below its root, so a piece on
        // the root itself is not found.
        var piece = o.AddComponent<TranslaterObstacle>();
        piece.statusMovement = kind;
        piece.speed = speed;
        piece.rotationRadius = radius;
        piece.angularSpeed = angularSpeed;
        return piece;
    }

    private static TextureData Checker()
    {
        // Small tiles so that the climb reads as motion against the wall.
        const int size = 64;
        var t = new TextureData(size, size) { Name = "wall tiles", PointFilter = true };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Integer division makes blocks of 8 pixels, 8 to a side. At y = 0, x = 0 to 7
                // gives 0 and is dark, while x = 8 to 15 gives 1 and is light.
                var dark = ((x / 8) + (y / 8)) % 2 == 0;
                // Seams fall at 0, 16, 32 and 48 on both axes, framing two blocks by two. Pixel 63
                // has none, so copies laid side by side meet in a single line.
                var seam = x % 16 == 0 || y % 16 == 0;
                // The seam is tested first and covers the block colour: pixel (8, 0) is seam, (8,
                // 1) is light.
                t.SetPixel(x, y, seam ? new Vector4(0.7f, 0.74f, 0.86f, 1) : dark ? new Vector4(0.86f, 0.88f, 0.95f, 1) : Vector4.One);
            }
        }
        return t;
    }
}
