using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game;

/// <summary>
/// An AI figure placed by the level generator on a pose's anchor. This holds what the generator, the player and the
/// shield work with; flying to hold poses and patrolling build on it.
/// </summary>
public sealed class AI : Component
{
    public MetaData.StatusMovement statusMovement;
    public AIHolds.HoldPose? _holdPose;
    public bool DidLock;
    public bool DoneLocking;
    public SceneObject? StartPostion;
    public SceneObject? Ground;
    public List<SceneObject> AIObjectList = [];
    public PlayerController? _player;
    public CollisionBox? _boxCollider;
    public SceneObject? _target;
    public bool Fight;

    /// <summary>Set when knocked off: the figure flies along its forward axis until it is removed.</summary>
    public bool Exploded;

    public float explosionForce = 100f;

    protected override void OnStarted()
    {
        _player = InGameManagerScript.Instance?.Player?.GetComponent<PlayerController>();
        _boxCollider = GetComponent<CollisionBox>();
    }

    protected override void LateTick()
    {
        if (Exploded)
        {
            Owner.Position += Owner.Forward * (explosionForce * Time.Delta);
        }
    }

    public void DestroySelf() => DestroySelf(0.1f);

    public void DestroySelf(float dur)
    {
        if (DoneLocking)
        {
            return;
        }
        if (_holdPose is not null)
        {
            _target = null;
            _holdPose.temporaryUse = false;
            _holdPose.status = false;
        }
        Destroy(Owner, dur);
    }

    public void CancelLocking()
    {
        if (_holdPose is not null)
        {
            _holdPose.temporaryUse = false;
        }
    }

    /// <summary>What the shield does to a figure it strikes: detach it, free its pose and fling it away.</summary>
    public void KnockOff()
    {
        Owner.SetParent(null, keepWorldPlacement: true);
        if (_target is null)
        {
            DestroySelf(0.1f);
            Exploded = true;
            return;
        }
        _player?.RemoveHoldAI(_holdPose);
        _target = null;
        Exploded = true;
        if (this.Exists())
        {
            DoneLocking = false;
            DestroySelf();
        }
    }

    /// <summary>The figure's own position, for effects.</summary>
    public Vector3 Where => Owner.Position;
}
