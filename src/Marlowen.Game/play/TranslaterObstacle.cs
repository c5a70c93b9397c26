using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>
/// A scripted moving piece of a course template: asleep until its group wakes it, then it slides, drifts in depth,
/// sinks or steps along a circle; a shield contact stops it for good. A launcher piece throws knives across the path.
/// </summary>
public sealed class TranslaterObstacle : Component
{
    /// <summary>Seconds between a launcher's knives (counted from when the last one is gone).</summary>
    public const float KnifeInterval = 1.5f;

    public MetaData.StatusMovement statusMovement;
    public bool IsMove;
    public bool IsCollision;
    public bool isKnife;
    public bool IsAI;
    public bool IsFight;
    public float speed = 1f;
    public Vector3 rotationCenter;
    public float posX;
    public float posY;
    public float angle;
    public float rotationRadius = 4f;
    public float angularSpeed = 1f;
    public KnifeScript? Knife;
    public float DurationKnife;

    protected override void Tick()
    {
        var dt = Time.Delta;
        if (!IsCollision)
        {
            rotationCenter = Owner.LocalPosition;
            if (IsMove)
            {
                Step(dt);
            }
        }
        if (isKnife)
        {
            if (!Knife.Exists() && DurationKnife > KnifeInterval)
            {
                LevelGenerator.Instance?.KnifeSpawn(Owner.Position, Owner.Rotation, LevelGenerator.Instance.Traps, Owner);
            }
            if (DurationKnife > KnifeInterval)
            {
                DurationKnife = 0;
            }
            DurationKnife += dt;
        }
    }

    /// <summary>One frame of this piece's motion.</summary>
    public void Step(float dt)
    {
        var v = speed * dt;
        switch (statusMovement)
        {
            case MetaData.StatusMovement.Left:
                Owner.Position += new Vector3(-v, 0, 0);
                break;
            case MetaData.StatusMovement.Right:
                Owner.Position += new Vector3(v, 0, 0);
                break;
            case MetaData.StatusMovement.Vertical:
                Owner.Position += new Vector3(0, 0, 2 * v);
                break;
            case MetaData.StatusMovement.VerticalRight:
                Owner.Position += new Vector3(v, 0, 2 * v);
                break;
            case MetaData.StatusMovement.VerticalLeft:
                Owner.Position += new Vector3(-v, 0, 2 * v);
                break;
            case MetaData.StatusMovement.DiagonalLeft:
                Owner.Position += new Vector3(-2 * v, 0, 2 * v);
                break;
            case MetaData.StatusMovement.DiagonalRight:
                Owner.Position += new Vector3(2 * v, 0, 2 * v);
                break;
            case MetaData.StatusMovement.VerticalRock:
                Owner.Position += new Vector3(0, -5 * v, 0);
                break;
            case MetaData.StatusMovement.ShortRotateRight:
                Circle(0.5f, 1, dt);
                break;
            case MetaData.StatusMovement.ShortRotateLeft:
                Circle(0.5f, -1, dt);
                break;
            case MetaData.StatusMovement.LongRotateRight:
                Circle(1, 1, dt);
                break;
            case MetaData.StatusMovement.LongRotateLeft:
                Circle(1, -1, dt);
                break;
        }
    }

    /// <summary>
    /// The circling step: the piece moves along a circle of <see cref="rotationRadius"/> times the factor at
    /// <see cref="angularSpeed"/> radians a second, as a change from where it is, so a push it got stays with it.
    /// </summary>
    private void Circle(float factor, float sign, float dt)
    {
        var r = rotationRadius * factor * sign;
        var c = rotationCenter;
        var before = angle;
        angle = NextAngle(angle, sign * angularSpeed * dt);
        posX = c.X + ((PortableMath.Cos(angle) - PortableMath.Cos(before)) * r);
        posY = c.Y + ((PortableMath.Sin(angle) - PortableMath.Sin(before)) * r);
        Owner.LocalPosition = new Vector3(posX, posY, c.Z);
    }

    /// <summary>The angle after one step, kept within one turn either way without a jump.</summary>
    public static float NextAngle(float angle, float change)
    {
        var a = angle + change;
        const float turn = MathF.Tau;
        return a >= turn ? a - turn : a <= -turn ? a + turn : a;
    }

    /// <summary>Whether the kind is one this piece knows how to move (a template can carry any number).</summary>
    public static bool IsKnownKind(MetaData.StatusMovement kind) =>
        kind >= MetaData.StatusMovement.None && kind <= MetaData.StatusMovement.VerticalRock;

    protected override void OnContactBegin(Contact contact) => Struck(contact.OtherObject);

    protected override void OnZoneEnter(CollisionShape other) => Struck(other.Owner);

    private void Struck(SceneObject other)
    {
        if (other.Tag == "shieldTag")
        {
            IsMove = false;
            IsCollision = true;
        }
    }
}
