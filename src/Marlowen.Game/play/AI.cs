using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>
/// An AI figure: it stands on a piece of the course and may patrol with that piece's motion; once it comes on screen
/// it reserves one of the player's hold poses, flies there and clings on, riding with the player. A fighter never
/// flies to a pose: it dashes sideways instead.
/// </summary>
public sealed class AI : Component
{
    /// <summary>Squared distance across (x and z, height left out) at which a flying figure has arrived.</summary>
    public const float ArriveDistanceSquared = 0.05f;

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
    public float DistanceRightLeft = 10f;
    public bool Fight;
    public Vector3 rotationCenter;
    public float posX;
    public float posY;
    public float angle;
    public float rotationRadius = 4f;
    public float angularSpeed = 1f;
    public float speed = 1f;
    public Vector3 StartPos;
    public float SmoothToGetTarget = 5f;
    public bool onTarget;

    /// <summary>The figures that exist in <paramref name="runtime"/>, for the lock volume to look through.</summary>
    internal static List<AI> LiveIn(Runtime runtime) => GameSession.Of(runtime).Shared<LiveFigures>().All;

    // Set once this figure has handed its pose back, so that nothing it does later touches a pose another figure took.
    private bool poseGivenBack;

    /// <summary>The circling patrol's fixed middle; see <see cref="AIPatrol"/>.</summary>
    internal Vector3 circleMiddle;

    internal bool circling;

    protected override void OnCreated()
    {
        if (Owner.Runtime is { } runtime)
        {
            LiveIn(runtime).Add(this);
        }
    }

    protected override void OnStarted()
    {
        StartPos = Owner.Position;
        if (StartPostion?.GetComponent<TranslaterObstacle>() is { } piece
            && piece.statusMovement is MetaData.StatusMovement.Left or MetaData.StatusMovement.Right)
        {
            statusMovement = piece.statusMovement;
            Fight = piece.IsFight;
        }
        _player = InGameManagerScript.Instance?.Player?.GetComponent<PlayerController>() ?? PlayerController.instance;
        _boxCollider = GetComponent<CollisionBox>();
        IgnoreGroundAndShield();
    }

    /// <summary>The body parts pass through the ground and the shield; the figure's own box still meets the shield.</summary>
    private void IgnoreGroundAndShield()
    {
        var ground = Ground?.GetComponent<CollisionBox>();
        var shield = InGameManagerScript.Instance?.Shield;
        var shieldBox = shield?.GetComponent<CollisionBox>();
        var shieldCapsule = shield?.GetComponent<CollisionCapsule>();
        if (ground is null && shieldBox is null && shieldCapsule is null)
        {
            return;
        }
        var physics = PhysicsSystem.Ensure(Runtime);
        foreach (var part in AIObjectList)
        {
            if (!part.Exists())
            {
                continue;
            }
            foreach (var collider in part.GetComponents<CollisionShape>())
            {
                foreach (var other in (ReadOnlySpan<CollisionShape?>)[ground, shieldBox, shieldCapsule])
                {
                    if (other is not null)
                    {
                        physics.IgnoreCollision(collider, other);
                    }
                }
            }
        }
    }

    /// <summary>Reserves a hold pose and starts the flight to it; tried once, so a figure that found none keeps patrolling.</summary>
    public void Lock()
    {
        if (DidLock)
        {
            return;
        }
        _holdPose = _player?.AIHolds?.GetMyHoldPosition();
        if (_holdPose is not null)
        {
            _target = _holdPose.pos;
        }
        DidLock = true;
    }

    protected override void LateTick()
    {
        var dt = Time.Delta;
        if (dt <= 0)
        {
            // A frame the run does not play (a pause, a get-ready count, a death's beat) changes nothing: its replay has no such frame.
            return;
        }
        if (_target is null)
        {
            if (statusMovement != MetaData.StatusMovement.None)
            {
                AIPatrol.Step(this, dt);
            }
        }
        if (Fight)
        {
            // A fighter keeps dashing; the pose it may have reserved goes back to the others.
            if (_target is not null || (_holdPose is not null && !poseGivenBack))
            {
                _target = null;
                GiveBackReservation();
            }
            return;
        }
        if (_target is null)
        {
            return;
        }
        if (!_target.Exists())
        {
            _target = null;
            return;
        }
        if (!DoneLocking)
        {
            Fly(dt);
        }
        else
        {
            Ride(dt);
        }
    }

    private void Fly(float dt)
    {
        if (Owner.Parent is not null)
        {
            Owner.SetParent(null, keepWorldPlacement: true);
        }
        var to = _target!.Position;
        Owner.Position = PortableMath.Lerp(Owner.Position, to, Math.Clamp(dt, 0, 1));
        Owner.Rotation = _target.Rotation;
        var here = Owner.Position;
        var dx = here.X - to.X;
        var dz = here.Z - to.Z;
        if ((dx * dx) + (dz * dz) < ArriveDistanceSquared && _holdPose is not null)
        {
            _player?.AIHolds?.SetPosStatus(_holdPose, this);
            if (_boxCollider is not null)
            {
                _boxCollider.Enabled = false;
            }
            AIFeedback.Caught?.Invoke(this);
            DoneLocking = true;
        }
    }

    private void Ride(float dt)
    {
        var to = _target!.Position;
        if (onTarget)
        {
            Owner.Position = to;
        }
        else if (_player is not null && _player.Owner.Position.Y >= Owner.Position.Y)
        {
            onTarget = true;
            return;
        }
        else
        {
            Owner.Position = PortableMath.Lerp(Owner.Position, to, Math.Clamp(SmoothToGetTarget * dt, 0, 1));
        }
        Owner.Rotation = _target.Rotation;
    }

    public void DestroySelf() => DestroySelf(0.1f);

    /// <summary>Frees the figure's pose and removes it after <paramref name="dur"/> seconds; a rider stays unless
    /// <see cref="DoneLocking"/> was cleared first.</summary>
    public void DestroySelf(float dur)
    {
        if (DoneLocking || IsDestroyed || Owner.IsDestroyed)
        {
            return;
        }
        if (_holdPose is not null)
        {
            _target = null;
            if (!poseGivenBack)
            {
                _holdPose.temporaryUse = false;
                _holdPose.status = false;
                poseGivenBack = true;
            }
        }
        Destroy(Owner, dur);
    }

    public void CancelLocking()
    {
        if (_holdPose is not null && !poseGivenBack)
        {
            _holdPose.temporaryUse = false;
        }
    }

    private void GiveBackReservation()
    {
        if (_holdPose is not null && !poseGivenBack && !_holdPose.status)
        {
            _holdPose.temporaryUse = false;
        }
        poseGivenBack = true;
    }

    /// <summary>A figure removed while on its way (below the screen, with its course) gives its reservation back.</summary>
    protected override void OnDestroyed()
    {
        if (Owner.Runtime is { } runtime)
        {
            LiveIn(runtime).Remove(this);
        }
        if (!DoneLocking)
        {
            GiveBackReservation();
        }
    }

    /// <summary>Fills <see cref="AIObjectList"/> with every object below the figure, depth first in child order.</summary>
    public void GetObject()
    {
        AIObjectList.Clear();
        GetAllObjectPlayer(Owner);
    }

    private void GetAllObjectPlayer(SceneObject root)
    {
        for (var i = 0; i < root.Children.Count; i++)
        {
            var c = root.Children[i];
            AIObjectList.Add(c);
            GetAllObjectPlayer(c);
        }
    }

    /// <summary>What the shield does to a figure it strikes: detach it, free its pose and fling it away.</summary>
    public void KnockOff()
    {
        Owner.SetParent(null, keepWorldPlacement: true);
        var fling = GetComponent<AIExplosion>() ?? Owner.AddComponent<AIExplosion>();
        if (_target is null)
        {
            DestroySelf(0.1f);
            fling.Exploded = true;
            return;
        }
        _player?.RemoveHoldAI(_holdPose);
        _target = null;
        fling.Exploded = true;
        if (this.Exists())
        {
            DoneLocking = false;
            DestroySelf();
        }
    }

    /// <summary>The figure's own position, for effects.</summary>
    public Vector3 Where => Owner.Position;

    private sealed class LiveFigures
    {
        public readonly List<AI> All = [];
    }
}

/// <summary>What a figure's arrival sounds like: the sound manager listens and plays its catch sound.</summary>
public static class AIFeedback
{
    /// <summary>Raised when a figure arrives on its hold pose.</summary>
    public static Action<AI>? Caught
    {
        get => GameSession.Current.Shared<Listeners>().Caught;
        set => GameSession.Current.Shared<Listeners>().Caught = value;
    }

    private sealed class Listeners
    {
        public Action<AI>? Caught;
    }
}
