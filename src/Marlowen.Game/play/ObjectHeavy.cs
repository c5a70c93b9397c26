using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game.Play;

/// <summary>
/// A loose obstacle the shield shoves aside: a floating rigid body that is braked hard once it starts to sink and
/// slides freely again when the shield strikes it; one hanging in a rotating group stops the group on the first hit.
/// </summary>
public sealed class ObjectHeavy : Component
{
    public const float HeavyMass = 5f;
    public const float FreeDrag = 0.2f;
    public const float SinkingDrag = 8f;

    /// <summary>Contacts faster than this (units a second) raise the heavy dust, slower ones the light dust.</summary>
    public const float HardHit = 10f;

    public bool IsMover;
    public bool IsParentRotate;
    public bool FreezeRotation;
    public bool IsKnife;
    public bool OnCollision;
    public bool DestoryReady;
    public bool once;
    public Vector3 Cash;

    private Body? body;

    protected override void OnCreated()
    {
        IsMover = GetComponent<TranslaterObstacle>() is not null;
        body = GetComponent<Body>();
        if (body is null)
        {
            return;
        }
        body.UseGravity = false;
        body.FreezePosition = PhysicsAxes.Z;
        body.FreezeRotation = FreezeRotation ? PhysicsAxes.X | PhysicsAxes.Y : PhysicsAxes.None;
        body.Interpolate = true;
        body.ContinuousDetection = true;
        body.Mass = HeavyMass;
        body.AngularDrag = 0.5f;
        body.Drag = FreeDrag;
    }

    protected override void OnStarted() => Cash = Owner.Position;

    protected override void Tick()
    {
        if (IsMover || IsParentRotate)
        {
            return;
        }
        // The body's own motion tells whether it sinks: the shown position lags between physics steps.
        var vy = body?.Velocity.Y ?? (Owner.Position.Y - Cash.Y);
        if (!once && vy < 0)
        {
            if (body is not null)
            {
                body.Drag = SinkingDrag;
            }
            once = true;
        }
        else if (vy > 0)
        {
            once = false;
        }
        Cash = Owner.Position;
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherObject;
        if (other.Tag != "ShieldTag")
        {
            return;
        }
        var manager = InGameManagerScript.Instance;
        RunFeedback.Struck?.Invoke((Owner.Position + other.Position) / 2, contact.RelativeVelocity.Length());
        if (IsKnife)
        {
            manager?.EnableDustShieldCollisionList(other.Position);
        }
        else if (contact.RelativeVelocity.Length() > HardHit)
        {
            manager?.EnableDustEffectList(other.Position);
        }
        else
        {
            manager?.EnableDustSmallEffectList(other.Position);
        }
        if (IsParentRotate && !OnCollision)
        {
            if (Owner.Parent?.GetComponent<RotateSelf>() is { } group)
            {
                group.isRotate = false;
            }
            OnCollision = true;
        }
        if (body is not null)
        {
            body.Drag = FreeDrag;
        }
    }
}
