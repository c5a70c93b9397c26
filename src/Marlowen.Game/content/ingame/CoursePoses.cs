/*
 * Builds the pose objects listed in a table that pairs each template name with a function making a
 * new object per call. Pose hangs one anchor per tuple under a root and puts a moving piece on
 * each, while KnifePose hangs launchers there instead. Both add ManagerTranslaterObstacle to the
 * root last, when its children are in place.
 */
using System.Numerics;
using Marlowen.Engine;
using Kind = Marlowen.Game.MetaData.StatusMovement;

namespace Marlowen.Game;

/// <summary>
/// The AI poses: each anchor is a moving piece whose kind the figure spawned on it patrols with (and whose fighter
/// flag it copies). "Knife_2_2_2" holds knife launchers instead of figures.
/// </summary>
internal static class CoursePoses
{
    /// <summary>
    /// The table passes its own name to the builder, so the root is named after its entry. Sideways
    /// kinds start on the side they head away from: Right at x -3.4, Left at 3.4. The rotating
    /// kinds are placed the other way round, as with ShortRotateRight at x 3.
    /// </summary>
    public static readonly (string Name, Func<string, SceneObject> Build)[] All =
    [
        ("AI_Still", n => Pose(n, (Kind.None, new(-3.4f, 0, 0), false))),
        ("AI_Left", n => Pose(n, (Kind.Left, new(3.4f, 0, 0), false))),
        ("AI_Right", n => Pose(n, (Kind.Right, new(-3.4f, 0, 0), false))),
        ("AI_Pair", n => Pose(n, (Kind.Right, new(-3.4f, 0, 0), false), (Kind.Left, new(3.4f, 0.8f, 0), false))),
        ("AI_Fighter", n => Pose(n, (Kind.Right, new(-3.6f, 0, 0), true), (Kind.Left, new(3.6f, 2.5f, 0), true))),
        ("AI_Orbit", n => Pose(n, (Kind.ShortRotateRight, new(3f, 0, 0), false), (Kind.ShortRotateLeft, new(-3f, 1.5f, 0), false))),
        ("AI_Wheel", n => Pose(n, (Kind.LongRotateRight, new(3.2f, 0, 0), false), (Kind.LongRotateLeft, new(-3.2f, 2f, 0), false))),
        ("AI_Fall", n => Pose(n, (Kind.Vertical, new(-2.6f, 0, 0), false), (Kind.VerticalRock, new(2.6f, 1.5f, 0), false))),
        ("AI_Slant", n => Pose(n, (Kind.VerticalRight, new(-3.2f, 0, 0), false), (Kind.VerticalLeft, new(3.2f, 1.5f, 0), false))),
        ("AI_Dive", n => Pose(n, (Kind.DiagonalRight, new(-3.6f, 0, 0), false), (Kind.DiagonalLeft, new(3.6f, 1.5f, 0), false))),
        ("AI_Trio", n => Pose(n, (Kind.Right, new(-3.4f, 0, 0), false), (Kind.Left, new(3.4f, 0, 0), false), (Kind.ShortRotateRight, new(2.6f, 1.6f, 0), false))),
        (LevelGenerator.KnifeOnlyPose, KnifePose),
    ];

    private static SceneObject Pose(string name, params (Kind Kind, Vector3 At, bool Fighter)[] anchors)
    {
        var root = new SceneObject(name);
        for (var i = 0; i < anchors.Length; i++)
        {
            var (kind, at, fighter) = anchors[i];
            var a = new SceneObject($"Anchor {i}");
            // Parented before it is placed, so that the offset counts from the root and not from
            // the world origin.
            a.SetParent(root, keepWorldPlacement: false);
            a.LocalPosition = at;
            var piece = Look.Moves(a, kind);
            // The flags go on the piece that Look.Moves returns, not on the anchor object itself.
            piece.IsAI = true;
            piece.IsFight = fighter;
        }
        root.AddComponent<ManagerTranslaterObstacle>();
        return root;
    }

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
