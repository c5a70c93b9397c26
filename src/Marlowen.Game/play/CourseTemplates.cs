using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>
/// The course's templates: obstacle groups ("Level_…"), the knife pose ("Knife_2_2_2"), the knife, the floating
/// level number, the end-of-level trigger and the template table that names them (the figure and the AI poses come
/// from <see cref="AITemplates"/>).
/// </summary>
[GameAssets]
public static class CourseTemplates
{
    /// <summary>Obstacle groups, gentlest first.</summary>
    public static string[] Obstacles => [.. CourseObstacles.All.Select(t => t.Name)];

    /// <summary>Poses of the course's own; the AI poses come from <see cref="AITemplates"/>.</summary>
    public static string[] Poses => [.. CoursePoses.All.Select(t => t.Name)];

    /// <summary>How near the player must come to a waiting knife before it flies.</summary>
    public const float KnifeReach = 4.5f;

    public static void Register(AssetLibrary assets)
    {
        assets.RegisterTemplate("LevelReferences", () =>
        {
            var o = new SceneObject("LevelReferences");
            var r = o.AddComponent<LevelReferences>();
            r.Obstacles = [.. Obstacles];
            r.AIPositions = [.. AITemplates.Poses, .. Poses];
            return o;
        });
        foreach (var (name, build) in CourseObstacles.All.Concat(CoursePoses.All))
        {
            assets.RegisterTemplate(name, () => build(name));
        }

        assets.RegisterTemplate("Knife", () =>
        {
            var k = new SceneObject("Knife", "Trap");
            // Drawn larger than it hits, hot against the cool course, with a bright edge: a player sees it from the wall.
            // The drawn parts hang under one holder, which the launcher's wind-up rattles without touching the knife.
            var drawn = new SceneObject("Drawn");
            drawn.SetParent(k, keepWorldPlacement: false);
            Look.Part(drawn, "Blade", MeshShape.Box, Look.ThrownKnife, Vector3.Zero, new Vector3(1.05f, 0.26f, 0.26f));
            Look.Part(drawn, "Edge", MeshShape.Box, Look.KnifeEdge, new Vector3(0.02f, -0.11f, -0.06f), new Vector3(1.07f, 0.07f, 0.2f));
            Look.Part(drawn, "Grip", MeshShape.Cylinder, Look.Pillar, new Vector3(-0.66f, 0, 0), new Vector3(0.2f, 0.4f, 0.2f)).LocalEulerAngles = new Vector3(0, 0, 90);
            k.AddComponent<CollisionBox>().Size = new Vector3(1.2f, 0.2f, 0.3f);
            // It flies as the player comes up to it and crosses the corridor just above the player's head.
            k.AddComponent<KnifeScript>().DistanceRightLeft = KnifeReach;
            KnifeTrail.Build(k);
            return k;
        });
        assets.RegisterTemplate("LevelText", () =>
        {
            var o = new SceneObject("LevelText");
            var t = o.AddComponent<FloatingText>();
            t.Size = 1.6f;
            t.Color = new Vector4(1, 1, 1, 0.85f);
            o.AddComponent<ObsticalParent>();
            o.SetActive(false);
            return o;
        });
        assets.RegisterTemplate("NewLevelTrigger", () =>
        {
            var o = new SceneObject("NewLevelTrigger");
            var box = o.AddComponent<CollisionBox>();
            box.IsTrigger = true;
            box.Size = new Vector3(30, 0.5f, 20);
            o.AddComponent<NewLevel>();
            return o;
        });
    }
}
