/*
 * Plays figures against the player's hold poses in a headless run and follows a reservation
 * through its life. A figure that locks marks a free pose as temporaryUse, flies to it, and on
 * arrival the pose's status goes true and the figure clings. A pose comes free again when its
 * figure is struck or destroyed in flight, or turns out to be a fighter. Four arrivals overwhelm
 * the player, and the continue starts the level afresh. The tests build an AIRun from template
 * names with a number, a larger number bringing the figure into play later, then step the host and
 * inspect poses, figures and player.
 */
using System.Numerics;
using Marlowen.Engine;

namespace Marlowen.Game.Tests.run;

public class AITests
{
    [Fact]
    public void FiguresOnScreenReservePosesInListOrderFlyInAndCling()
    {
        using var run = new AIRun(("AI_Pair", 5));
        var sound = run.AddSound();
        run.ParkShieldHigh();
        var figures = run.Figures;
        Assert.Equal(2, figures.Count);
        Assert.All(figures, f => Assert.True(f.DidLock));
        Assert.Same(run.Holds.holdPoses[0], figures[0]._holdPose);
        Assert.Same(run.Holds.holdPoses[1], figures[1]._holdPose);
        // Locking only reserves: temporaryUse is true for the first two of the four poses, while
        // status has to wait for the arrivals checked below.
        Assert.Equal([true, true, false, false], run.Holds.holdPoses.Select(p => p.temporaryUse));
        Assert.Null(figures[0].Owner.Parent);

        Assert.True(run.Host.StepUntil(() => figures.All(f => f.DoneLocking), 600), "both figures arrive");
        Assert.Equal([true, true, false, false], run.Holds.holdPoses.Select(p => p.status));
        Assert.Same(figures[0], run.Holds.holdPoses[0].AI);
        Assert.False(figures[0]._boxCollider!.Enabled);
        Assert.Equal(2, sound.CatchSound.PlayRequest);
        run.Host.Step(30);
        foreach (var f in figures)
        {
            Assert.True(Vector3.Distance(f.Owner.Position, f._target!.Position) < 0.01f, "a rider sits on its pose as the player rises");
        }

        // A rider is not removed by DestroySelf; the player is not overwhelmed while poses are free.
        figures[0].DestroySelf();
        // Ten frames give a removal time to take effect, so a figure that still exists was really
        // spared.
        run.Host.Step(10);
        Assert.True(figures[0].Exists());
        Assert.True(run.Player.Owner.ActiveSelf);
        Assert.False(run.Player.Puase);
    }

    [Theory]
    [InlineData("AI_WalkLeft")]
    [InlineData("AI_WalkRight")]
    public void AWalkerComesInFromTheSideUnderAShieldLeftAtRest(string pose)
    {
        using var run = new AIRun((pose, 12));
        var walker = run.Figures.Single();
        Assert.False(walker.DidLock, "it stands beside the screen until the player comes near");
        Assert.True(run.Host.StepUntil(() => walker.DidLock, 600));
        Assert.True(walker.Owner.Position.Y - run.Player.Owner.Position.Y < 3, "it comes into view near the player's height");
        // The wait also ends when the walker is removed, so a walker knocked off by the shield
        // fails at the next assertion, with its message, instead of running out the limit.
        Assert.True(run.Host.StepUntil(() => walker.DoneLocking || !walker.Exists(), 600));
        Assert.True(walker.Exists() && walker.DoneLocking, "the resting shield does not knock it off");
    }

    [Fact]
    public void WhenEveryPoseIsTakenThePlayerIsOverwhelmedAndTheResultOpens()
    {
        // The pair and the trio make five figures for four poses, so exactly one must go without;
        // Single below fails if none or several do.
        using var run = new AIRun(("AI_Pair", 5), ("AI_Trio", 6));
        run.ParkShieldHigh();
        var figures = run.Figures;
        Assert.Equal(5, figures.Count);
        var late = figures.Single(f => f._holdPose is null);
        // DidLock means that a figure has tried for a pose, not that it holds one; _holdPose tells
        // the two apart.
        Assert.True(late.DidLock, "the fifth figure tried once and found no pose");

        Assert.True(run.Host.StepUntil(() => run.Player.Puase, 900), "four arrivals overwhelm the player");
        Assert.All(run.Holds.holdPoses, p => Assert.True(p.status));
        // Defeat comes in stages: Puase is set first, then the player's object goes inactive
        // together with the riders, and only then is the result awaited.
        Assert.True(run.Host.StepUntil(() => !run.Player.Owner.ActiveSelf, 90));
        Assert.All(run.Holds.holdPoses, p => Assert.False(((AI)p.AI!).Owner.ActiveSelf));
        Assert.True(run.Host.StepUntil(() => InGameUIScript.instance!.ResultUI!.IsOpen, 90));
        Assert.Null(late._target);

        // The continue clears the riders and the course; the level's figures come again for free poses.
        InGameUIScript.instance!.ResultUI!.Resume();
        // Resume gets two frames to take effect, because a wait begun before the hold is set would
        // find IsHeld false and end at once.
        run.Host.Step(2);
        Assert.True(run.Host.StepUntil(() => !InGameManagerScript.Instance!.IsHeld, 300), "the get-ready count ends");
        run.Host.Step(20);
        // The old list still points at the removed figures, so it proves the clearing; run.Figures
        // is read again for the new ones.
        Assert.All(figures, f => Assert.False(f.Exists()));
        Assert.True(run.Player.Owner.ActiveSelf);
        var again = run.Figures;
        Assert.Equal(5, again.Count);
        Assert.Equal(4, again.Count(f => f._holdPose is not null));
        // The four new figures have reserved poses but not reached them, so status is false even
        // though _holdPose is set.
        Assert.All(run.Holds.holdPoses, p => Assert.False(p.status));
    }

    [Fact]
    public void KnockingAFlyingFigureOffWithTheShieldFreesItsPoseForTheNextFigure()
    {
        using var run = new AIRun(("AI_Left", 5), ("AI_Right", 24));
        run.TakeShield();
        var first = run.Figures[0];
        var next = run.Figures[1];
        Assert.False(next.DidLock, "the second figure is still above the screen");
        var pose = first._holdPose!;
        Assert.Same(run.Holds.holdPoses[0], pose);
        // Follow the figure with the finger until the shield meets it.
        var fling = first.GetComponent<AIExplosion>()!;
        // The target is worked out afresh on each pass because the figure keeps moving. The loop
        // ends on a hit, on an arrival or after 120 passes, and the assertions below tell which of
        // them it was.
        for (var i = 0; i < 120 && !fling.Exploded && !first.DoneLocking; i++)
        {
            run.DragTo(run.ScreenOf(first.Owner.Position), 1);
        }
        Assert.False(first.DoneLocking, "struck before it arrived");
        Assert.True(fling.Exploded);
        // Both flags must be clear for the pose to count as free; the second figure then gets this
        // very pose, the first in the list.
        Assert.False(pose.temporaryUse);
        Assert.False(pose.status);
        run.Host.Step(10);
        Assert.False(first.Exists(), "the flung figure is removed");

        run.ParkShieldHigh();
        Assert.True(run.Host.StepUntil(() => next.DidLock, 900));
        Assert.Same(pose, next._holdPose);
    }

    [Fact]
    public void AFigureThatWillNotUseItsPoseGivesItBackAndNeverTouchesItAgain()
    {
        using var run = new AIRun(("AI_FighterLeft", 5), ("AI_Left", 22), ("AI_Right", 23));
        run.ParkShieldHigh();
        var fighter = run.Figures[0];
        Assert.Same(run.Holds.holdPoses[0], fighter._holdPose);
        // The fighter keeps its _holdPose reference after giving the reservation back, so a
        // non-null _holdPose alone doesn't prove that the figure still owns the pose.
        Assert.False(run.Holds.holdPoses[0].temporaryUse, "a fighter dashes instead and hands its reservation back");

        var (rider, flyer) = (run.Figures[1], run.Figures[2]);
        Assert.True(run.Host.StepUntil(() => rider.DoneLocking && flyer.DidLock, 900));
        // Fighter and rider now refer to the same pose object, and only the rider's claim counts.
        // Were the fighter's removal to free its pose again, it would clear the flags under the
        // rider.
        Assert.Same(fighter._holdPose, rider._holdPose);
        // The course being cleared removes the fighter through DestroySelf: the pose it gave away stays taken.
        fighter.DestroySelf();
        Assert.True(rider._holdPose!.status);
        Assert.True(rider._holdPose.temporaryUse);

        // A figure removed on its way (below the screen) frees the pose it was flying to.
        var pose = flyer._holdPose!;
        Assert.False(flyer.DoneLocking);
        // Destroying the owner directly goes round DestroySelf, so the pose has to be freed by the
        // removal itself; the step lets that happen.
        run.Host.Runtime.Destroy(flyer.Owner);
        run.Host.Step();
        Assert.False(pose.temporaryUse);
    }

    /// <summary>
    /// Expected shifts follow from speed times time. Plain patrols move 2 units a second, so 0.25 s
    /// gives 0.5; a fighter moves 15, giving 3.75; VerticalRight and VerticalLeft drift sideways at
    /// 1, giving 0.25. Circles turn one radian a second: a quarter turn at radius 2 from (2, 0) to
    /// (0, 2) about the centre is a shift of (-2, 2), and the long kinds do the same at radius 4.
    /// </summary>
    public static TheoryData<MetaData.StatusMovement, bool, float, float> Patrols => new()
    {
        // kind, fighter, dx and dy after a quarter second (circles: after a quarter turn, pi/2 s)
        { MetaData.StatusMovement.Left, false, -0.5f, 0 },
        { MetaData.StatusMovement.Right, false, 0.5f, 0 },
        { MetaData.StatusMovement.Left, true, -3.75f, 0 },
        { MetaData.StatusMovement.Right, true, 3.75f, 0 },
        { MetaData.StatusMovement.Vertical, false, 0, -0.5f },
        { MetaData.StatusMovement.VerticalRock, false, 0, -0.5f },
        { MetaData.StatusMovement.VerticalRight, false, 0.25f, -0.5f },
        { MetaData.StatusMovement.VerticalLeft, false, -0.25f, -0.5f },
        { MetaData.StatusMovement.DiagonalRight, false, 0.5f, -0.5f },
        { MetaData.StatusMovement.DiagonalLeft, false, -0.5f, -0.5f },
        { MetaData.StatusMovement.ShortRotateRight, false, -2, 2 },
        { MetaData.StatusMovement.ShortRotateLeft, false, 2, 2 },
        { MetaData.StatusMovement.LongRotateRight, false, -4, 4 },
        { MetaData.StatusMovement.LongRotateLeft, false, 4, 4 },
        { MetaData.StatusMovement.None, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Patrols))]
    public void AFigureWithoutAPosePatrolsWithItsKind(MetaData.StatusMovement kind, bool fighter, float dx, float dy)
    {
        using var run = new AIRun(("AI_Pair", 5), ("AI_Trio", 6));
        run.ParkShieldHigh();
        var figure = run.Figures.Single(f => f._holdPose is null);
        figure.statusMovement = kind;
        figure.Fight = fighter;
        // The range pattern goes by the numeric order of the enum, so a member moved into or out
        // of the span from ShortRotateRight to ShortRotateLeft changes which kinds are timed as
        // circles.
        var circling = kind is >= MetaData.StatusMovement.ShortRotateRight and <= MetaData.StatusMovement.ShortRotateLeft
            or MetaData.StatusMovement.LongRotateRight or MetaData.StatusMovement.LongRotateLeft;
        var seconds = circling ? MathF.PI / 2 : 0.25f;
        // A quarter second is 15 frames. A quarter turn is 94.25 frames, rounded to 94; the 0.004
        // rad lost shifts a circle of radius 4 by less than 0.02, inside the 0.05 tolerance.
        var frames = (int)MathF.Round(seconds * 60);
        var before = figure.Owner.Position;
        run.Host.Step(frames);
        var moved = figure.Owner.Position - before;
        Assert.Equal(dx, moved.X, 0.05f);
        Assert.Equal(dy, moved.Y, 0.05f);
    }

    [Fact]
    public void SidewaysPatrolsRunOnlyNearThePlayerAndStartAgainAfterTenUnits()
    {
        using var run = new AIRun(("AI_FighterLeft", 5), ("AI_WalkRight", 30));
        run.ParkShieldHigh();
        var fighter = run.Figures[0];
        Assert.True(fighter.Fight);
        Assert.Equal(MetaData.StatusMovement.Left, fighter.statusMovement);
        Assert.Null(fighter._target);
        Assert.All(run.Holds.holdPoses, p => Assert.False(p.temporaryUse));
        var far = run.Figures[1];
        Assert.Equal(MetaData.StatusMovement.Right, far.statusMovement);
        var start = far.Owner.Position;

        var xs = new List<float>();
        // At 15 units a second the fighter covers ten units in about 40 frames, so 60 frames take
        // in at least one restart.
        for (var i = 0; i < 60; i++)
        {
            run.Host.Step();
            xs.Add(fighter.Owner.Position.X);
        }
        // One frame moves the fighter 0.25, so it may stand at 10.25 before the restart is
        // noticed; 10.3 leaves room for that last step.
        Assert.True(xs.Min() >= fighter.StartPos.X - 10.3f, "never more than ten units out");
        // Pairs each position with the next. Normal travel is leftward in small steps, so a jump
        // of more than 5 to the right within one frame can only be the return to the start.
        Assert.Contains(xs.Zip(xs.Skip(1)), p => p.Second > p.First + 5);
        Assert.Equal(start, far.Owner.Position);
    }

    /// <summary>
    /// The side with more arrivals wins: two left against one right gives Left, while one of each
    /// is a tie and gives Mid.
    /// </summary>
    [Theory]
    [InlineData(new[] { MetaData.MoveSide.Right }, MetaData.MoveSide.Right)]
    [InlineData(new[] { MetaData.MoveSide.Left, MetaData.MoveSide.Left, MetaData.MoveSide.Right }, MetaData.MoveSide.Left)]
    [InlineData(new[] { MetaData.MoveSide.Right, MetaData.MoveSide.Left }, MetaData.MoveSide.Mid)]
    [InlineData(new[] { MetaData.MoveSide.Mid }, MetaData.MoveSide.Mid)]
    public void ArrivalsPullThePlayerTowardsTheSideWithMoreFigures(MetaData.MoveSide[] arrivals, MetaData.MoveSide side)
    {
        using var run = new AIRun(("AI_Left", 200));
        var holds = run.Holds;
        foreach (var s in arrivals)
        {
            // Arrivals are reported straight to the holds with a fresh pose and a plain object as
            // occupant, so the pull is tested from mySide alone, without flying any figure in.
            holds.SetPosStatus(new AIHolds.HoldPose { mySide = s }, new object());
        }
        Assert.Equal(side, holds.myMoveSide);
        var xs = new List<float>();
        for (var i = 0; i < 300; i++)
        {
            run.Host.Step();
            xs.Add(run.Player.Owner.Position.X);
        }
        var toward = side == MetaData.MoveSide.Right ? holds.posRight.X : side == MetaData.MoveSide.Left ? holds.posLeft.X : holds.posMid.X;
        // The sway turns once within about 0.22 of its target, so it swings between near the middle and near the side.
        Assert.Contains(xs, x => MathF.Abs(x - toward) < 0.25f);
        Assert.All(xs, x => Assert.True(MathF.Abs(x) <= MathF.Abs(toward) + 0.01f));
    }
}
