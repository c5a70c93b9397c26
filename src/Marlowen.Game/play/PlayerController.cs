using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>The player of a run: rises on its own, counts the score, and dies on obstacles, traps or when overwhelmed.</summary>
public sealed class PlayerController : Component
{
    public static PlayerController? instance
    {
        get => GameSession.Current.Get<PlayerController>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>Asks the ad bridge for an interstitial; returns false when none will be shown (then the result opens at once),
    /// otherwise calls the given action once the interstitial is over or has failed.</summary>
    public static Func<Action, bool>? InterstitialRequest
    {
        get => GameSession.Current.Shared<Hooks>().InterstitialRequest;
        set => GameSession.Current.Shared<Hooks>().InterstitialRequest = value;
    }

    private sealed class Hooks
    {
        public Func<Action, bool>? InterstitialRequest;
    }

    public ShapeRenderer? MaterialPlayer;
    public AIHolds? AIHolds;
    public SceneObject? Ground;
    public List<SceneObject> PlayerObjList = [];
    public float currentSpeed = 2.5f;
    public float CounterScore;
    public float DurationScore;
    public bool Once;
    public bool Puase;

    private static readonly string[] DeadlyTags = ["Obstacle", "Trap", "Rotate"];

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnStarted()
    {
        var groundShape = Ground?.GetComponent<CollisionShape>();
        if (groundShape is not null)
        {
            var physics = PhysicsSystem.Ensure(Runtime);
            foreach (var part in PlayerObjList)
            {
                foreach (var shape in part.GetComponents<CollisionShape>())
                {
                    physics.IgnoreCollision(groundShape, shape);
                }
            }
        }
        AIHolds = GetComponent<AIHolds>();
        if (GameManager.instance is { } manager && MaterialPlayer is not null)
        {
            MaterialPlayer.Material = (manager.ImageContainer ??= ImageContainer.CreateDefault()).RetrunMaterial(Skin());
        }
    }

    /// <summary>The skin the run wears: a replay wears the one its run was recorded in (the first, if it names none).</summary>
    private static MetaData.TypeItem Skin()
    {
        if (ReplaySession.Playing is { } replay)
        {
            return MetaData.TryParse<MetaData.TypeItem>(replay.Skin, out var taped) ? taped : MetaData.TypeItem.skin1;
        }
        return GameManager.Player?.GetCurrantPlayer().Type ?? MetaData.TypeItem.skin1;
    }

    protected override void LateTick()
    {
        // A death pauses the run part way through a frame: from then on nothing rises or scores, not even in that frame.
        var dt = InGameManagerScript.Instance is { IsRun: false } ? 0 : Time.Delta;
        Owner.Position += new Vector3(0, currentSpeed * dt, 0);

        // Checked only in a frame the run plays, so the overwhelm's timers start where its replay starts them.
        if (dt > 0 && CheckAIPostion() && !Puase)
        {
            Puase = true;
            RunState.Current.Death(Owner.Position);
            After(1f, DestoryPlayer);
            After(2f, ShowDieAfterDuration);
        }

        if (Owner.Position.Y > 0)
        {
            RunState.Current.Count((int)CounterScore);
        }

        DurationScore += dt;
        if (DurationScore > 0.1f)
        {
            DurationScore = 0;
            CounterScore += 1;
        }
    }

    protected override void OnZoneEnter(CollisionShape other)
    {
        if (!Owner.ActiveInHierarchy || Array.IndexOf(DeadlyTags, other.Owner.Tag) < 0)
        {
            return;
        }
        InGameManagerScript.Instance?.EnableDustPlayerCollisionList(Owner.Position);
        Owner.SetActive(false);
        RunState.Current.Die(DeathCauses.Of(other.Owner));
        if (Puase)
        {
            // Overwhelmed a moment ago: that death already brings the result up.
            return;
        }
        Puase = true;
        RunState.Current.Death(Owner.Position);
        After(2f, ShowDieAfterDuration);
    }

    /// <summary>True when no hold pose is free; a player without poses counts as overwhelmed.</summary>
    public bool CheckAIPostion()
    {
        if (AIHolds is null)
        {
            return true;
        }
        foreach (var p in AIHolds.holdPoses)
        {
            if (!p.status)
            {
                return false;
            }
        }
        return true;
    }

    public void DestoryPlayer()
    {
        Owner.SetActive(false);
        var manager = InGameManagerScript.Instance;
        if (AIHolds is not null)
        {
            foreach (var p in AIHolds.holdPoses)
            {
                if (p.AI is AI figure && figure.Exists())
                {
                    figure.Owner.SetActive(false);
                    manager?.EnableDustAIEffectList(figure.Owner.Position);
                }
            }
        }
        manager?.EnableEffectByAIList(Owner.Position);
        RunState.Current.Die(DeathCause.Overwhelmed);
    }

    public void ShowDieAfterDuration() => Die();

    public void Die()
    {
        InGameManagerScript.Instance?.Pause();
        RevertScore();
        if (Once)
        {
            ShowResultUI();
            return;
        }
        Once = true;
        if (InterstitialRequest is not { } ask || !ask(ShowResultUI))
        {
            ShowResultUI();
        }
    }

    /// <summary>Ends the run at once, without an interstitial.</summary>
    public void GetObject()
    {
        InGameManagerScript.Instance?.Pause();
        RevertScore();
        ShowResultUI();
    }

    /// <summary>The score after a death: kept, or under the first rules put back to the level's start.</summary>
    private void RevertScore()
    {
        var run = RunState.Current;
        if (run.TakeBackLevel())
        {
            CounterScore = run.LevelStartScore;
        }
    }

    public void ShowResultUI() => RunState.Current.AskForResult();

    public void AfterContinue()
    {
        // A death still on its way (a hit just after being overwhelmed) must not end the new start.
        CancelScheduled(DestoryPlayer);
        CancelScheduled(ShowDieAfterDuration);
        RemoveAI();
        if (AIHolds is not null)
        {
            AIHolds.myMoveSide = MetaData.MoveSide.Mid;
            AIHolds._rightPeopleCount = 0;
            AIHolds._leftPeopleCount = 0;
            foreach (var p in AIHolds.holdPoses)
            {
                p.temporaryUse = false;
                p.status = false;
                p.AI = null;
            }
        }
    }

    public void RemoveAI()
    {
        if (AIHolds is null)
        {
            return;
        }
        foreach (var p in AIHolds.holdPoses)
        {
            if (p.AI is AI figure)
            {
                figure.DoneLocking = false;
                figure.DestroySelf();
            }
            p.status = false;
        }
    }

    public void RemoveHoldAI(AIHolds.HoldPose? pose)
    {
        if (pose is null)
        {
            return;
        }
        pose.status = false;
        pose.temporaryUse = false;
        if (pose.AI is AI figure)
        {
            figure.DoneLocking = false;
            figure.DestroySelf();
        }
    }

    /// <summary>Appends every object below <paramref name="root"/>, depth first, to <see cref="PlayerObjList"/>.</summary>
    public void GetAllObjectPlayer(SceneObject root)
    {
        for (var i = 0; i < root.Children.Count; i++)
        {
            var c = root.Children[i];
            PlayerObjList.Add(c);
            GetAllObjectPlayer(c);
        }
    }
}
