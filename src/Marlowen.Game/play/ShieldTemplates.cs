using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>The shields the player can drag, "ShieldGame/shield1" to "ShieldGame/shield42", each its own colours and trim.</summary>
[GameAssets]
public static class ShieldTemplates
{
    public const int Count = 42;

    public static void Register(AssetLibrary assets)
    {
        for (var i = 1; i <= Count; i++)
        {
            var n = i;
            assets.RegisterTemplate($"ShieldGame/shield{n}", () => Build(n));
        }
    }

    /// <summary>The look of shield <paramref name="n"/> without its physics: the in-game shield and the shop's preview.</summary>
    public static SceneObject Model(int n, string tag = "Untagged")
    {
        // Sizes are before the in-game scale of 0.3: about 2.7 units wide in play.
        var o = new SceneObject($"shield{n}", tag);
        var face = n == 1 ? Look.Shield : new Material($"Shield {n}", ShieldColors.Of(n)) { Flags = MaterialFlags.Emissive };
        var rim = n == 1 ? Look.ShieldRim : new Material($"Shield rim {n}", ShieldColors.Of(n) * new Vector4(0.55f, 0.55f, 0.55f, 1));
        Look.Part(o, "Face", MeshShape.Box, face, Vector3.Zero, new Vector3(9, 1.4f, 2));
        var kind = (n - 1) % 3;
        if (kind == 0)
        {
            Look.Part(o, "Rim", MeshShape.Box, rim, new Vector3(0, 0.9f, 0), new Vector3(9.4f, 0.5f, 2.2f));
        }
        else if (kind == 1)
        {
            Look.Part(o, "Cap L", MeshShape.Sphere, rim, new Vector3(-4.6f, 0, 0), new Vector3(1.8f, 1.8f, 1.8f));
            Look.Part(o, "Cap R", MeshShape.Sphere, rim, new Vector3(4.6f, 0, 0), new Vector3(1.8f, 1.8f, 1.8f));
        }
        else
        {
            Look.Part(o, "Boss", MeshShape.Cylinder, rim, new Vector3(0, -0.6f, 0), new Vector3(1.6f, 1.2f, 1.6f));
        }
        return o;
    }

    private static SceneObject Build(int n)
    {
        var o = Model(n, "ShieldTag");
        var box = o.AddComponent<CollisionBox>();
        box.Size = new Vector3(9, 1.4f, 2);
        var capsule = o.AddComponent<CollisionCapsule>();
        capsule.Axis = CapsuleAxis.X;
        capsule.Radius = 0.8f;
        capsule.Height = 10f;
        var body = o.AddComponent<Body>();
        body.UseGravity = false;
        body.Mass = 40f;
        body.FreezeRotation = PhysicsAxes.All;
        body.FreezePosition = PhysicsAxes.Z;
        // It rides on the camera and follows the finger exactly: shown where it is, never between steps.
        body.Interpolate = false;
        o.AddComponent<TouchController>();
        return o;
    }
}
