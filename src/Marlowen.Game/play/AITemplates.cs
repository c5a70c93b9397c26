using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>
/// The AI figure ("AI") and the AI poses ("AI_…"): a pose's direct children are the pieces figures spawn on, and each
/// piece's motion kind is the patrol its figure takes. Every patrol kind has a pose of its own; the fighters dash.
/// </summary>
[GameAssets]
public static class AITemplates
{
    /// <summary>One piece of a pose: where it stands in the pose, the patrol it gives its figure, and whether that
    /// figure is a fighter.</summary>
    public readonly record struct Piece(Vector3 At, MetaData.StatusMovement Kind, bool Fight = false);

    private const MetaData.StatusMovement Stand = MetaData.StatusMovement.None;

    /// <summary>
    /// How far out beside the course the walkers stand: the screen shows about 4.6 either side, and a sideways patrol
    /// starts once the player is within 10, so a walker comes into view near the player's height and flies in from the
    /// side, under a shield left at rest, instead of down through it.
    /// </summary>
    public const float WalkInFrom = 8f;

    /// <summary>The poses by name, with their pieces in child order.</summary>
    public static readonly IReadOnlyList<(string Name, Piece[] Pieces)> PoseTable =
    [
        ("AI_Left", [new(new Vector3(-3.2f, 0, 0), Stand)]),
        ("AI_Right", [new(new Vector3(3.2f, 0, 0), Stand)]),
        ("AI_Pair", [new(new Vector3(-3.2f, 0, 0), Stand), new(new Vector3(3.2f, 0.8f, 0), Stand)]),
        ("AI_Trio", [new(new Vector3(-3.4f, 0, 0), Stand), new(new Vector3(3.4f, 0, 0), Stand), new(new Vector3(-2.6f, 1.4f, 0), Stand)]),
        ("AI_WalkLeft", [new(new Vector3(WalkInFrom, 0, 0), MetaData.StatusMovement.Left)]),
        ("AI_WalkRight", [new(new Vector3(-WalkInFrom, 0, 0), MetaData.StatusMovement.Right)]),
        // A crowd walking in from both sides at once, enough to fill every hold: one shield cannot meet them all.
        ("AI_Crowd",
        [
            new(new Vector3(-WalkInFrom, 0, 0), MetaData.StatusMovement.Right), new(new Vector3(WalkInFrom, 0.4f, 0), MetaData.StatusMovement.Left),
            new(new Vector3(-WalkInFrom - 1.5f, 1.2f, 0), MetaData.StatusMovement.Right), new(new Vector3(WalkInFrom + 1.5f, 1.6f, 0), MetaData.StatusMovement.Left),
        ]),
        ("AI_CircleRight", [new(new Vector3(-2.8f, 0, 0), MetaData.StatusMovement.ShortRotateRight)]),
        ("AI_CircleLeft", [new(new Vector3(2.8f, 0, 0), MetaData.StatusMovement.ShortRotateLeft)]),
        ("AI_WheelRight", [new(new Vector3(-3f, 0, 0), MetaData.StatusMovement.LongRotateRight)]),
        ("AI_WheelLeft", [new(new Vector3(3f, 0, 0), MetaData.StatusMovement.LongRotateLeft)]),
        ("AI_Drop", [new(new Vector3(-3f, 0, 0), MetaData.StatusMovement.Vertical), new(new Vector3(3f, 0.6f, 0), MetaData.StatusMovement.Vertical)]),
        ("AI_Rock", [new(new Vector3(3.2f, 0, 0), MetaData.StatusMovement.VerticalRock)]),
        ("AI_DropRight", [new(new Vector3(-3.4f, 0, 0), MetaData.StatusMovement.VerticalRight)]),
        ("AI_DropLeft", [new(new Vector3(3.4f, 0, 0), MetaData.StatusMovement.VerticalLeft)]),
        ("AI_DiveRight", [new(new Vector3(-3.4f, 0.5f, 0), MetaData.StatusMovement.DiagonalRight)]),
        ("AI_DiveLeft", [new(new Vector3(3.4f, 0.5f, 0), MetaData.StatusMovement.DiagonalLeft)]),
        ("AI_FighterLeft", [new(new Vector3(3.4f, 0, 0), MetaData.StatusMovement.Left, Fight: true)]),
        ("AI_FighterRight", [new(new Vector3(-3.4f, 0, 0), MetaData.StatusMovement.Right, Fight: true)]),
    ];

    /// <summary>The pose names, in table order, for the course's template table.</summary>
    public static readonly string[] Poses = [.. PoseTable.Select(p => p.Name)];

    public static void Register(AssetLibrary assets)
    {
        foreach (var (name, pieces) in PoseTable)
        {
            assets.RegisterTemplate(name, () => Pose(name, pieces));
        }
        assets.RegisterTemplate(LevelGenerator.AITemplate, Figure);
    }

    private static SceneObject Pose(string name, Piece[] pieces)
    {
        var root = new SceneObject(name);
        for (var i = 0; i < pieces.Length; i++)
        {
            var a = new SceneObject($"Anchor {i}");
            a.SetParent(root, keepWorldPlacement: false);
            a.LocalPosition = pieces[i].At;
            var piece = a.AddComponent<TranslaterObstacle>();
            piece.statusMovement = pieces[i].Kind;
            piece.IsFight = pieces[i].Fight;
            piece.IsAI = true;
        }
        // Removed with its anchors once the player has left it behind.
        root.AddComponent<ObsticalParent>();
        return root;
    }

    /// <summary>An AI figure: a small purple body with a head and arms, tagged "AI"; its own box meets the shield.</summary>
    private static SceneObject Figure()
    {
        var o = new SceneObject(LevelGenerator.AITemplate, "AI");
        var body = Look.Part(o, "Body", MeshShape.Capsule, Look.Figure, Vector3.Zero, new Vector3(0.45f, 0.35f, 0.45f));
        var head = Look.Part(o, "Head", MeshShape.Sphere, Look.FigureHead, new Vector3(0, 0.55f, 0), new Vector3(0.42f, 0.42f, 0.42f));
        var armL = Look.Part(o, "Arm L", MeshShape.Capsule, Look.FigureHead, new Vector3(-0.3f, 0.15f, 0), new Vector3(0.14f, 0.24f, 0.14f));
        armL.LocalEulerAngles = new Vector3(0, 0, -35);
        var armR = Look.Part(o, "Arm R", MeshShape.Capsule, Look.FigureHead, new Vector3(0.3f, 0.15f, 0), new Vector3(0.14f, 0.24f, 0.14f));
        armR.LocalEulerAngles = new Vector3(0, 0, 35);
        var ai = o.AddComponent<AI>();
        ai.AIObjectList = [body, head, armL, armR];
        o.AddComponent<AIExplosion>();
        o.AddComponent<CollisionBox>().Size = new Vector3(0.7f, 1.2f, 0.7f);
        return o;
    }
}
