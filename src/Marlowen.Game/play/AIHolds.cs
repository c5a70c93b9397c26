/*
 * Hands out the hold poses and sways the player between the middle and the side where more figures
 * cling. A figure first reserves a pose through GetMyHoldPosition, and on arrival calls
 * SetPosStatus, which raises that side's count and lets CalculateMovement pick the side. Tick
 * reads that side each frame and moves the owner.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>The places on the player where AI figures cling, and the sideways pull towards the side with more of them.</summary>
public sealed class AIHolds : Component
{
    public List<HoldPose> holdPoses = [];
    public int _rightPeopleCount;
    public int _leftPeopleCount;
    public float MoveSpeed = 1f;
    public SceneObject? movePosRight;
    public SceneObject? movePosLeft;
    public SceneObject? movePosMid;
    /// <summary>
    /// World positions read once at start, so they stay put while the owner moves; a missing marker
    /// falls back to the owner's starting place.
    /// </summary>
    public Vector3 posRight;
    public Vector3 posLeft;
    public Vector3 posMid;
    public MetaData.MoveSide myMoveSide = MetaData.MoveSide.Mid;
    public Vector3 ReachPosition;
    public bool SideOnGoing;

    /// <summary>One place on the player's body where a figure can cling.</summary>
    public sealed class HoldPose
    {
        public SceneObject? pos;
        public bool status;
        /// <summary>
        /// The reservation, and the only flag GetMyHoldPosition checks; status marks arrival.
        /// Freeing an occupied pose therefore means clearing both, as the figure's DestroySelf
        /// does.
        /// </summary>
        public bool temporaryUse;
        public object? AI;
        public MetaData.MoveSide mySide;
    }

    protected override void OnStarted()
    {
        posRight = movePosRight?.Position ?? Owner.Position;
        posLeft = movePosLeft?.Position ?? Owner.Position;
        posMid = movePosMid?.Position ?? Owner.Position;
        ReachPosition = posMid;
    }

    protected override void Tick()
    {
        if (Time.Delta <= 0)
        {
            // Standing still, the sway would turn back and forth every frame of a pause.
            return;
        }
        // False heads for the middle, true for the heavier side. When that side is Mid, neither
        // branch applies and the target keeps its last X.
        if (!SideOnGoing)
        {
            ReachPosition = posMid;
        }
        else if (myMoveSide == MetaData.MoveSide.Right)
        {
            ReachPosition = posRight;
        }
        else if (myMoveSide == MetaData.MoveSide.Left)
        {
            ReachPosition = posLeft;
        }
        var here = Owner.Position;
        ReachPosition = new Vector3(ReachPosition.X, here.Y, here.Z);
        if (Vector3.Distance(here, ReachPosition) > 0.1f)
        {
            var step = MoveSpeed * Time.Delta;
            var to = ReachPosition - here;
            var len = to.Length();
            // Lands exactly on the target when it is within one step, else moves one step: at
            // speed 1 and 0.02 s, 0.02 units.
            Owner.Position = len <= step ? ReachPosition : here + (to / len * step);
        }
        // The limit is squared, so the sway turns about 0.22 short of the target: at 0.2 away,
        // 0.04 is below 0.05.
        if (Vector3.DistanceSquared(Owner.Position, ReachPosition) < 0.05f)
        {
            SideOnGoing = !SideOnGoing;
        }
    }

    /// <summary>Reserves and returns the first pose in list order that nobody has chosen yet, or null.</summary>
    public HoldPose? GetMyHoldPosition()
    {
        foreach (var p in holdPoses)
        {
            if (!p.temporaryUse)
            {
                p.temporaryUse = true;
                return p;
            }
        }
        return null;
    }

    /// <summary>Records that a figure arrived on its pose.</summary>
    public void SetPosStatus(HoldPose holdPose, object AI)
    {
        holdPose.status = true;
        holdPose.AI = AI;
        if (holdPose.mySide == MetaData.MoveSide.Right)
        {
            _rightPeopleCount++;
        }
        else if (holdPose.mySide == MetaData.MoveSide.Left)
        {
            _leftPeopleCount++;
        }
        CalculateMovement();
    }

    /// <summary>
    /// Two right and one left give Right, two each give Mid; with both counts at zero the side
    /// stays as it was.
    /// </summary>
    public void CalculateMovement()
    {
        if (_rightPeopleCount < _leftPeopleCount)
        {
            myMoveSide = MetaData.MoveSide.Left;
        }
        else if (_leftPeopleCount < _rightPeopleCount)
        {
            myMoveSide = MetaData.MoveSide.Right;
        }
        else if (_rightPeopleCount != 0)
        {
            myMoveSide = MetaData.MoveSide.Mid;
        }
    }

    public void temporaryUse_false(int index)
    {
        if (index >= 0 && index < holdPoses.Count)
        {
            holdPoses[index].temporaryUse = false;
        }
    }

    public void status_false(int index)
    {
        if (index >= 0 && index < holdPoses.Count)
        {
            holdPoses[index].status = false;
        }
    }
}
