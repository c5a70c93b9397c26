using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>A knife thrown sideways by its launcher while the player is near; it keeps its height and breaks on the shield.</summary>
public sealed class KnifeScript : Component
{
    /// <summary>How far a knife flies before it is gone.</summary>
    public const float Range = 10f;

    public MetaData.StatusMovement statusMovement;
    public SceneObject? StartPostion;
    public Vector3 StartPos;
    public float DistanceRightLeft = 10f;
    public float speed = 1f;

    protected override void OnStarted()
    {
        StartPos = Owner.Position;
        if (StartPostion?.GetComponent<TranslaterObstacle>() is { statusMovement: MetaData.StatusMovement.Left or MetaData.StatusMovement.Right } launcher)
        {
            statusMovement = launcher.statusMovement;
        }
    }

    protected override void LateTick()
    {
        var sign = statusMovement switch
        {
            MetaData.StatusMovement.Left => -1f,
            MetaData.StatusMovement.Right => 1f,
            _ => 0f,
        };
        if (sign == 0 || PlayerController.instance is not { } player
            || Vector3.Distance(Owner.Position, player.Owner.Position) >= DistanceRightLeft)
        {
            return;
        }
        var p = Owner.Position;
        if (sign < 0 ? p.X < StartPos.X - Range : p.X > StartPos.X + Range)
        {
            Destroy(Owner);
        }
        Owner.Position = new Vector3(p.X + (sign * 13 * speed * Time.Delta), StartPos.Y, p.Z);
    }

    protected override void OnContactBegin(Contact contact) => Struck(contact.OtherObject);

    protected override void OnZoneEnter(CollisionShape other) => Struck(other.Owner);

    private void Struck(SceneObject other)
    {
        if (other.Tag == "ShieldTag")
        {
            InGameManagerScript.Instance?.EnableDustShieldCollisionList(Owner.Position);
            // A blocked knife is a hard hit, whatever the shield's own speed.
            RunFeedback.Struck?.Invoke(Owner.Position, 13 * MathF.Max(speed, 1));
            Destroy(Owner);
        }
    }
}
