/*
 * Checks how obstacle pieces wake, move, stop and throw knives, and how a group is removed. Start
 * sets up a run whose player stands still and whose own course lies far above, so distances change
 * only when a test changes them. Group then builds a root with one piece and its manager. Tests
 * either let the piece wake by its distance to the player or set IsMove by hand, step the host,
 * and compare positions or object lifetimes.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Kind = Marlowen.Game.Model.MetaData.StatusMovement;

namespace Marlowen.Game.Tests.run;

public class MovingPieceTests
{
    /// <summary>A run with a still player far from the course, and a destroyer object the test can move.</summary>
    private static RunFixture Start()
    {
        // Obstacles at 400 and poses at 390 keep the generated course away from the pieces under
        // test. The "Knife" template is registered here for the launchers to throw.
        var f = new RunFixture(RunFixture.World(obstacleAt: 400, poseAt: 390), moreTemplates: a => a.RegisterTemplate("Knife", () =>
        {
            var k = new SceneObject("Knife", "Trap");
            k.AddComponent<CollisionBox>().Size = new Vector3(1.2f, 0.2f, 0.3f);
            k.AddComponent<KnifeScript>();
            return k;
        }));
        // Without this the player would rise and the distances given in the tests would drift.
        f.Controller.currentSpeed = 0;
        f.Manager.Destoryer = f.Runtime.ActiveScene.Create("Destoryer");
        // Far below, so that no group comes near the destroyer until a test moves it.
        f.Manager.Destoryer.Position = new Vector3(0, -1000, 0);
        f.Host.Step(2);
        return f;
    }

    private static (SceneObject Root, ManagerTranslaterObstacle Group, TranslaterObstacle Piece) Group(RunFixture f, Kind kind, Vector3 at, bool ai = false, float speed = 1)
    {
        var root = f.Runtime.ActiveScene.Create("group");
        var o = f.Runtime.ActiveScene.Create("piece", root);
        o.Position = at;
        var piece = o.AddComponent<TranslaterObstacle>();
        piece.statusMovement = kind;
        piece.IsAI = ai;
        piece.speed = speed;
        // The manager is added last, when the piece below the root already has its position, kind
        // and speed.
        var group = root.AddComponent<ManagerTranslaterObstacle>();
        return (root, group, piece);
    }

    /// <summary>
    /// The rows sit on or near the limits: a sideways piece wakes at 5 but not at 5.05, or at 20
    /// when IsAI is set; vertical and circling kinds wake at 10, and the rock not at 10.1. None
    /// stays asleep even at distance 0.
    /// </summary>
    [Theory]
    [InlineData(Kind.Left, false, 5f, true)]
    [InlineData(Kind.Left, false, 5.05f, false)]
    [InlineData(Kind.Left, true, 20f, true)]
    [InlineData(Kind.Right, true, 19.9f, true)]
    [InlineData(Kind.Right, false, 6f, false)]
    [InlineData(Kind.Vertical, false, 10f, true)]
    [InlineData(Kind.VerticalRock, false, 10.1f, false)]
    [InlineData(Kind.LongRotateLeft, false, 10f, true)]
    [InlineData(Kind.DiagonalRight, false, 5.5f, false)]
    [InlineData(Kind.None, false, 0f, false)]
    public void APieceWakesAtTheDistanceForItsKindAndKeepsMovingOncePassed(Kind kind, bool ai, float distance, bool wakes)
    {
        var f = Start();
        var (_, _, piece) = Group(f, kind, f.Player.Position + new Vector3(0, distance, 0), ai);
        f.Host.Step(2);
        Assert.Equal(wakes, piece.IsMove);
        // Moves the player far past the piece. One that woke must go on moving, and one that slept
        // must not wake.
        f.Player.Position += new Vector3(0, 500, 0);
        f.Host.Step(2);
        Assert.Equal(wakes, piece.IsMove);
    }

    /// <summary>
    /// Expected movement in one second at speed 1. The vertical kinds travel along Z, while the
    /// rock falls along Y.
    /// </summary>
    public static TheoryData<Kind, Vector3> Steps => new()
    {
        { Kind.Left, new(-1, 0, 0) },
        { Kind.Right, new(1, 0, 0) },
        { Kind.Vertical, new(0, 0, 2) },
        { Kind.VerticalRight, new(1, 0, 2) },
        { Kind.VerticalLeft, new(-1, 0, 2) },
        { Kind.DiagonalLeft, new(-2, 0, 2) },
        { Kind.DiagonalRight, new(2, 0, 2) },
        { Kind.VerticalRock, new(0, -5, 0) },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void EachStraightKindMovesItsWayAtItsSpeed(Kind kind, Vector3 perSecond)
    {
        var f = Start();
        var (_, _, piece) = Group(f, kind, new Vector3(0, 100, 0));
        // Set by hand, so the movement is tested apart from the wake distance.
        piece.IsMove = true;
        var before = piece.Owner.Position;
        f.Host.Step(60);
        var moved = piece.Owner.Position - before;
        // The tolerance is about one frame of travel for the diagonals (2.83 / 60 = 0.047), but
        // less than one for the rock (5 / 60 = 0.083).
        Assert.True(Vector3.Distance(perSecond, moved) < 0.05f, $"{kind}: {moved}");
    }

    [Theory]
    [InlineData(Kind.ShortRotateRight, 2f, 30)]
    [InlineData(Kind.ShortRotateLeft, 2f, 120)]
    [InlineData(Kind.LongRotateRight, 4f, 60)]
    [InlineData(Kind.LongRotateLeft, 4f, 30)]
    public void CirclingKindsGoRoundACircleOfTheirSizeWhateverTheFrameRate(Kind kind, float radius, int fps)
    {
        var f = Start();
        f.Host.FrameTime = 1f / fps;
        var (_, _, piece) = Group(f, kind, new Vector3(0, 100, 0));
        piece.IsMove = true;
        var start = piece.Owner.Position;
        var path = new List<Vector3>();
        // The condition is used only to record the path and returns false, so the full count of
        // frames runs. At speed 1 a turn takes Tau seconds, for example 189 frames at 30 fps.
        f.Host.StepUntil(() =>
        {
            path.Add(piece.Owner.Position);
            return false;
        }, (int)(MathF.Tau * fps) + 1);
        // Widest reach from the start is the diameter; a whole turn comes back to the start.
        var reach = path.Max(p => Vector3.Distance(p, start));
        Assert.InRange(reach, (2 * radius) - 0.1f, (2 * radius) + 0.1f);
        // One frame at radius 4 and 30 fps covers about 0.13, so 0.2 leaves room for ending a
        // frame off the start.
        Assert.True(Vector3.Distance(start, path[^1]) < 0.2f, $"{kind} at {fps} fps ends at {path[^1]}, started at {start}");
        Assert.InRange(piece.angle, -MathF.Tau, MathF.Tau);
    }

    [Fact]
    public void AShieldContactStopsAPieceForGoodButNotItsLauncher()
    {
        var f = Start();
        var (_, _, piece) = Group(f, Kind.Right, f.Player.Position + new Vector3(-2, 2, 0));
        piece.isKnife = true;
        piece.Owner.AddComponent<CollisionBox>();
        var stopper = f.Runtime.ActiveScene.Create("stopper", tag: "shieldTag");
        stopper.AddComponent<CollisionBox>();
        var body = stopper.AddComponent<Body>();
        body.UseGravity = false;
        stopper.Position = new Vector3(-10, 0, 0);
        f.Host.Step(10);
        Assert.True(piece.IsMove);
        // The piece is still moving, so the stopper is aimed at its current position again before
        // each step.
        for (var i = 0; i < 3; i++)
        {
            body.MoveTo(piece.Owner.Position);
            f.Host.Step();
        }
        // With the stopper gone, the piece can stay put only because it remembers the contact in
        // IsCollision.
        stopper.SetActive(false);
        Assert.True(piece.IsCollision);
        var at = piece.Owner.Position;
        f.Host.Step(120);
        Assert.Equal(at, piece.Owner.Position);
        // About 2.2 seconds (133 frames) have passed since the piece was built, more than the 2
        // that DurationKnife must stay under.
        Assert.True(piece.DurationKnife < 2f);
    }

    [Fact]
    public void ALauncherThrowsOneKnifeAtATimeThatFliesSidewaysAtItsHeightAndIsGoneAfterTenUnits()
    {
        var f = Start();
        var (_, _, piece) = Group(f, Kind.Left, f.Player.Position + new Vector3(4, 3, 0), speed: 0);
        piece.isKnife = true;
        // The first throw falls between 1.4 and 1.6 seconds after the launcher is set up.
        f.Host.StepSeconds(1.4f);
        Assert.Null(piece.Knife);
        f.Host.StepSeconds(0.2f);
        var knife = piece.Knife;
        Assert.NotNull(knife);
        Assert.Same(piece.Owner, knife!.StartPostion);
        Assert.Equal(Kind.Left, knife.statusMovement);
        Assert.Contains(knife.Owner, f.Generator.InstantiatedObjectsList);
        // The knife hangs under Traps, not under the launcher's group, so removing the group
        // doesn't take it along.
        Assert.Same(f.Generator.Traps, knife.Owner.Parent);
        var start = knife.StartPos;
        var x = knife.Owner.Position.X;
        f.Host.Step(6);
        // Thirteen units a second to the left: six frames are a tenth of a second, so X changes by
        // -1.3.
        Assert.Equal(-13f * 6 / 60, knife.Owner.Position.X - x, 2);
        Assert.Equal(start.Y, knife.Owner.Position.Y, 4);
        Assert.Single(f.Runtime.FindAll<KnifeScript>());
        f.Host.StepUntil(() => !knife.Exists(), 120);
        // A frame covers 13 / 60 = 0.22 units, so the knife ends slightly beyond ten units; 0.5
        // allows for that overshoot.
        Assert.InRange(knife.Owner.Position.X, start.X - 10 - 0.5f, start.X - 10);
    }

    [Fact]
    public void AKnifeFromALauncherThatIsNotThrowingSidewaysHangsStillAndTheShieldBreaksIt()
    {
        var f = Start();
        // A piece of kind None never wakes, yet it still throws. The knife takes over that kind
        // and so has no direction to fly in.
        var (_, _, piece) = Group(f, Kind.None, f.Player.Position + new Vector3(0, 3, 0));
        piece.isKnife = true;
        f.Host.StepSeconds(1.7f);
        var knife = piece.Knife!;
        var at = knife.Owner.Position;
        f.Host.Step(30);
        Assert.Equal(at, knife.Owner.Position);
        // heldLocal is in the space of the shield's parent, so the knife's world position is
        // converted before the shield is held there.
        f.Manager.Shield!.GetComponent<TouchController>()!.heldLocal = f.Manager.Shield.Parent!.InverseTransformPoint(at);
        f.Host.Step(5);
        Assert.False(knife.Exists());
    }

    [Fact]
    public void AKnifeGoneMidCycleIsReplacedAtTheNextMarkNotAtOnce()
    {
        var f = Start();
        f.Player.Position = new Vector3(0, -100, 0);
        var (_, _, piece) = Group(f, Kind.Right, new Vector3(0, 0, 0), speed: 0);
        piece.isKnife = true;
        f.Host.StepUntil(() => piece.Knife is not null, 200);
        f.Host.StepSeconds(1f);
        f.Runtime.Destroy(piece.Knife!.Owner);
        var gone = piece.Knife;
        f.Host.Step(2);
        // The piece keeps its reference to the destroyed knife until the next throw, so the test
        // compares references and not null.
        Assert.Same(gone, piece.Knife);
        var frames = 0;
        f.Host.StepUntil(() => { frames++; return piece.Knife != gone; }, 200);
        // A second and two frames have already passed since the first throw, which puts the next
        // one about 1.33 to 1.63 seconds after it.
        Assert.InRange(frames / 60f, 0.3f, 0.6f);
    }

    [Fact]
    public void AGroupNearTheDestroyerIsRemovedWithItsPiecesButItsKnivesStay()
    {
        var f = Start();
        var (root, _, piece) = Group(f, Kind.Right, f.Player.Position + new Vector3(-3, 1, 0), speed: 0);
        piece.isKnife = true;
        f.Host.StepUntil(() => piece.Knife is not null, 200);
        var knife = piece.Knife!;
        // Distance is taken from the group's root: 10.5 leaves the group alone and 10 removes it.
        f.Manager.Destoryer!.Position = root.Position + new Vector3(0, 10.5f, 0);
        f.Host.Step(2);
        Assert.True(root.Exists());
        f.Manager.Destoryer.Position = root.Position + new Vector3(0, 10f, 0);
        f.Host.Step(2);
        Assert.False(root.Exists());
        Assert.False(piece.Exists());
        Assert.True(knife.Exists());
    }
}
