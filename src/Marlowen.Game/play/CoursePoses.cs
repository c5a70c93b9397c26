using System.Numerics;
using Marlowen.Engine;
using Kind = Marlowen.Game.Model.MetaData.StatusMovement;

namespace Marlowen.Game.Play;

/// <summary>The course's own pose: "Knife_2_2_2" holds knife launchers where other poses hold figures.</summary>
internal static class CoursePoses
{
    public static readonly (string Name, Func<string, SceneObject> Build)[] All =
    [
        (LevelGenerator.KnifeOnlyPose, KnifePose),
    ];

    /// <summary>Two launchers on the walls, one throwing each way, at different heights.</summary>
    private static SceneObject KnifePose(string name)
    {
        var root = new SceneObject(name);
        CourseObstacles.Launcher(root, new Vector3(-4f, 0, 0), Kind.Right, 0.05f);
        CourseObstacles.Launcher(root, new Vector3(4f, 2.2f, 0), Kind.Left, 0.05f);
        root.AddComponent<ManagerTranslaterObstacle>();
        return root;
    }
}
