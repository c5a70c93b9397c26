/*
 * Checks the scrolling backdrop, in which two wall segments take turns moving above each other as
 * a target climbs. The Start helper builds the backdrop in a registered scene and hands the
 * manager its target. The tests then move the target, step frames and compare the positions of the
 * segments.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;

namespace Marlowen.Game.Tests.levels;

public class PatternTests
{
    private static (HeadlessHost Host, PatternManagerScript Manager, SceneObject Target) Start()
    {
        var host = new HeadlessHost();
        PatternManagerScript? manager = null;
        SceneObject? target = null;
        host.Runtime.Scenes.Register("Patterns", scene =>
        {
            manager = Backdrop.Build(scene);
            target = scene.Create("target");
        });
        host.Runtime.LoadSceneNow("Patterns");
        host.Step(2);
        // The target is assigned only after the scene has run its first frames, and the reset then
        // puts the segments in their recorded places for it.
        manager!.Target = target;
        manager.ResetPostions();
        return (host, manager, target!);
    }

    [Fact]
    public void AClimbingTargetAlwaysHasSceneryFromBelowTheViewToAboveIt()
    {
        var (host, manager, target) = Start();
        var moves = 0;
        var last = (manager.Pattern1!.Owner.Position, manager.Pattern2!.Owner.Position);
        // 3000 frames of 0.1 make a climb of 300, enough for many switches.
        for (var i = 0; i < 3000; i++)
        {
            target.Position += new Vector3(0, 0.1f, 0);
            host.Step();
            var now = (manager.Pattern1.Owner.Position, manager.Pattern2.Owner.Position);
            if (now != last)
            {
                moves++;
                Assert.True(now.Item1 == last.Item1 || now.Item2 == last.Item2, "one switch per frame at most");
                last = now;
            }
            // What the run's view shows of the back wall: about 10 below the player to 16 above.
            var low = target.Position.Y - 10;
            var high = target.Position.Y + 16;
            var spans = new[] { manager.Pattern1, manager.Pattern2 }.Select(p => (p.Owner.Position.Y, p.EndPos!.Position.Y)).OrderBy(s => s.Item1).ToArray();
            // With the segments sorted by their lower edge, the lower one must reach below the
            // view, the upper one above it, and the two must meet or overlap.
            Assert.True(spans[0].Item1 <= low && spans[1].Item2 >= high && spans[0].Item2 >= spans[1].Item1, $"gap at {target.Position.Y}: {spans[0]} {spans[1]}");
        }
        // One switch is expected per segment length climbed, give or take one: a length of 40
        // would allow 6 to 8.
        Assert.InRange(moves, 300 / (int)Backdrop.SegmentLength - 1, (300 / (int)Backdrop.SegmentLength) + 1);
    }

    [Fact]
    public void AStillTargetMovesNothingAndAResetStartsFromTheRecordedPlaces()
    {
        var (host, manager, target) = Start();
        var p1 = manager.Pattern1!.Owner.Position;
        var p2 = manager.Pattern2!.Owner.Position;
        host.Step(100);
        Assert.Equal(p1, manager.Pattern1.Owner.Position);
        Assert.Equal(p2, manager.Pattern2.Owner.Position);
        // A jump of 100 disturbs the segments first, so the reset has something to undo.
        target.Position = new Vector3(0, 100, 0);
        host.Step(3);
        manager.ResetPostions();
        Assert.Equal(p1, manager.Pattern1.Owner.Position);
        Assert.Same(manager.Pattern1, manager.CurrantPattern);
        // With the target 19 below the current segment's end, one frame is enough to switch: the
        // second segment is moved to start at that end and becomes current.
        target.Position = manager.Pattern1.EndPos!.Position - new Vector3(0, 19, 0);
        host.Step();
        Assert.Same(manager.Pattern2, manager.CurrantPattern);
        Assert.Equal(manager.Pattern1.EndPos.Position, manager.Pattern2.Owner.Position);
    }

    /// <summary>
    /// The second load runs the scene's build callback again, so Backdrop.Build must hand back the
    /// existing manager rather than add another.
    /// </summary>
    [Fact]
    public void TheBackdropIsMadeOnceAndKeptAcrossSceneLoads()
    {
        var (host, manager, _) = Start();
        host.Runtime.LoadSceneNow("Patterns");
        host.Step(2);
        Assert.Same(manager, PatternManagerScript.instance);
        Assert.Single(host.Runtime.FindAll<PatternManagerScript>());
    }
}
