/*
 * Tests what advances with time: physics steps, delayed and repeating calls, routines and tweens.
 * Each test picks a fixed frame time, steps a headless host and counts what ran, so the expected
 * numbers follow from frames times frame time. Clock.Scale separates game time from real time: at
 * 0 the frames go on and real time passes, but game time stands still. Calls and routines belong
 * to a component and end with it; deactivating its object stops routines but not scheduled calls.
 */
using System.Collections;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Tweening;

namespace Marlowen.Engine.Tests.Core;

public class TimeAndSchedulingTests
{
    [Fact]
    public void PhysicsStepsAccumulateFromScaledTimeAndStopAtScaleZero()
    {
        var host = Fixture.Empty(frameTime: 0.05f);
        var r = Fixture.Add<Recorder>(host);
        host.Step(4); // 0.2 s
        // A physics step is 0.02 s, so a 0.05 s frame holds two and a half. The remainder is
        // carried to the next frame, which is how four frames give 10 steps and not 8.
        Assert.Equal(10, r.Journal.Count(j => j == "r.physics"));

        r.Journal.Clear();
        host.Runtime.Clock.Scale = 0;
        host.Step(10);
        Assert.DoesNotContain("r.physics", r.Journal);
        Assert.Equal(0, host.Runtime.Clock.Delta);
        Assert.Equal(0.05f, host.Runtime.Clock.UnscaledDelta);

        r.Journal.Clear();
        host.Runtime.Clock.Scale = 0.5f;
        host.Step(4); // 0.1 s of game time
        Assert.Equal(5, r.Journal.Count(j => j == "r.physics"));
    }

    [Fact]
    public void ALongStallIsCutToTheMaximumFrameTime()
    {
        var host = Fixture.Empty(frameTime: 2f);
        host.Step();
        // A frame of 2 s counts as the maximum, and the time since the scene was loaded grows by
        // the cut value too.
        Assert.Equal(FrameClock.MaxFrameTime, host.Runtime.Clock.UnscaledDelta);
        Assert.Equal(FrameClock.MaxFrameTime, (float)host.Runtime.Clock.SinceSceneLoad, 5);
    }

    [Theory]
    [InlineData(false, 1f, 0.5f, 0)]
    [InlineData(false, 0f, 1.0f, 0)]
    [InlineData(true, 0f, 0.7f, 1)]
    [InlineData(false, 1f, 0.7f, 1)]
    public void DelayedCallsCountGameTimeUnlessAskedForRealTime(bool realTime, float scale, float after, int expected)
    {
        var host = Fixture.Empty(frameTime: 0.1f);
        var c = Fixture.Add<Plain>(host);
        var calls = 0;
        // The delay is 0.6 s. After 0.5 s it is not yet due; 0.7 s goes one frame past it, so
        // rounding in the summed frame times does not decide the result. At scale 0 a game-time
        // call stays pending however long the host runs.
        c.After(0.6f, () => calls++, realTime);
        host.Runtime.Clock.Scale = scale;
        host.StepSeconds(after);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void RepeatingCallsRunAfterTheirDelayThenEveryPeriodUntilCancelled()
    {
        var host = Fixture.Empty(frameTime: 0.1f);
        var c = Fixture.Add<Plain>(host);
        var times = new List<double>();
        var call = c.Every(0.3f, 0.5f, () => times.Add(Math.Round(host.Runtime.Clock.SinceSceneLoad, 2)));
        host.Step(14);
        // First after the 0.3 s delay, then every 0.5 s. The next call would be due at 1.8 s,
        // within the ten frames stepped after the cancel.
        Assert.Equal([0.3, 0.8, 1.3], times);
        call.Cancel();
        host.Step(10);
        Assert.Equal(3, times.Count);
    }

    [Fact]
    public void ScheduledCallsGoOnWhileInactiveAndEndWithTheComponent()
    {
        var host = Fixture.Empty(frameTime: 0.1f);
        var c = Fixture.Add<Plain>(host);
        var calls = 0;
        c.After(0.2f, () => calls++);
        c.After(0.5f, () => calls += 10);
        c.Owner.SetActive(false);
        host.Step(3);
        // After 0.3 s the first call has run although the owner is inactive. The second, due at
        // 0.5 s, would add 10, but the owner is destroyed at the end of the next frame, at 0.4 s.
        Assert.Equal(1, calls);
        host.Runtime.Destroy(c.Owner);
        host.Step(10);
        Assert.Equal(1, calls);
        Assert.Equal(0, host.Runtime.ScheduledCallCount);
    }

    [Fact]
    public void CancellingByActionLeavesOtherCalls()
    {
        var host = Fixture.Empty(frameTime: 0.1f);
        var c = Fixture.Add<Plain>(host);
        var log = new List<string>();
        void A() => log.Add("a");
        void B() => log.Add("b");
        c.After(0.1f, A);
        c.After(0.1f, B);
        // Each use of A makes a new delegate from the local function, so finding the call relies
        // on delegate equality, meaning the same method and target.
        Assert.True(c.IsScheduled(A));
        c.CancelScheduled(A);
        Assert.False(c.IsScheduled(A));
        host.Step(2);
        Assert.Equal(["b"], log);
    }

    /// <summary>
    /// Logs the frame number after each kind of wait, so the test can tell in which frame the
    /// routine resumed.
    /// </summary>
    private static IEnumerator Steps(List<string> log, HeadlessHost host)
    {
        log.Add($"begin@{host.Runtime.Clock.FrameCount}");
        yield return null;
        log.Add($"frame@{host.Runtime.Clock.FrameCount}");
        yield return Wait.EndOfFrame;
        log.Add($"end-of-frame@{host.Runtime.Clock.FrameCount}");
        yield return Wait.Seconds(0.3f);
        log.Add($"game@{host.Runtime.Clock.FrameCount}");
        yield return Inner(log, host);
        log.Add($"after-inner@{host.Runtime.Clock.FrameCount}");
    }

    private static IEnumerator Inner(List<string> log, HeadlessHost host)
    {
        yield return null;
        log.Add($"inner@{host.Runtime.Clock.FrameCount}");
    }

    [Fact]
    public void RoutinesRunToTheirFirstWaitAtOnceThenResumeInOrder()
    {
        var host = Fixture.Empty(frameTime: 0.1f);
        var c = Fixture.Add<Plain>(host);
        host.Step(); // frame 1
        var log = new List<string>();
        c.StartRoutine(Steps(log, host));
        host.Step(7);
        // The first part runs inside StartRoutine, still in frame 1. The 0.3 s wait begins at the
        // end of frame 2 and takes frames 3, 4 and 5. Inner starts at once in frame 5, resumes in
        // frame 6, and the outer routine goes on in that same frame.
        Assert.Equal(["begin@1", "frame@2", "end-of-frame@2", "game@5", "inner@6", "after-inner@6"], log);
        Assert.Equal(0, host.Runtime.RoutineCount);
    }

    [Fact]
    public void GameTimeWaitsFreezeAtScaleZeroAndRealTimeWaitsDoNot()
    {
        var host = Fixture.Empty(frameTime: 0.1f);
        var c = Fixture.Add<Plain>(host);
        var done = new List<string>();
        IEnumerator Waiting(string label, WaitInstruction w)
        {
            yield return w;
            done.Add(label);
        }
        c.StartRoutine(Waiting("game", Wait.Seconds(0.5f)));
        c.StartRoutine(Waiting("real", Wait.RealSeconds(0.5f)));
        host.Runtime.Clock.Scale = 0;
        // Ten frames are 1 s of real time and no game time, so the real wait ends alone. Six
        // frames at scale 1 then cover the 0.5 s of game time.
        host.Step(10);
        Assert.Equal(["real"], done);
        host.Runtime.Clock.Scale = 1;
        host.Step(6);
        Assert.Equal(["real", "game"], done);
    }

    [Fact]
    public void RoutinesWaitForConditionsAndOtherRoutines()
    {
        var host = Fixture.Empty();
        var c = Fixture.Add<Plain>(host);
        var go = false;
        var log = new List<string>();
        IEnumerator Gate()
        {
            yield return Wait.Until(() => go);
            log.Add("gate");
        }
        IEnumerator Follower(Routine first)
        {
            // Yielding a routine that is already running waits for it to finish; it does not start
            // it again.
            yield return first;
            log.Add("follower");
        }
        var gate = c.StartRoutine(Gate());
        c.StartRoutine(Follower(gate));
        host.Step(5);
        Assert.Empty(log);
        go = true;
        host.Step(3);
        Assert.Equal(["gate", "follower"], log);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        var host = Fixture.Empty();
        var a = Fixture.Add<Plain>(host, "a");
        var b = Fixture.Add<Plain>(host, "b");
        var ticks = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0 };
        IEnumerator Count(string key)
        {
            while (true)
            {
                ticks[key]++;
                yield return null;
            }
        }
        var ra = a.StartRoutine(Count("a"));
        var rb = b.StartRoutine(Count("b"));
        host.Step(2);
        a.Owner.SetActive(false);
        host.Runtime.Destroy(b.Owner);
        host.Step(5);
        // Each count is 1 from StartRoutine plus 2 from the two frames. Deactivation stops a's
        // routine at once, so it stays at 3.
        Assert.Equal(3, ticks["a"]);
        Assert.Equal(4, ticks["b"]); // destruction lands at the end of the next frame

        Assert.True(ra.IsDone && rb.IsDone);
        a.Owner.SetActive(true);
        host.Step(2);
        // A stopped routine is done for good; activating the object again does not resume it.
        Assert.Equal(3, ticks["a"]);
    }
}

/// <summary>
/// Checks that tweens made from scene objects advance with the host's frames, on game time unless
/// OnRealTime is asked for, and are gone from the runtime's tween list once their object is
/// destroyed.
/// </summary>
public class RuntimeTweenTests
{
    [Fact]
    public void ObjectTweensPlayInTheFrameLoopFreezeAtScaleZeroAndDieWithTheObject()
    {
        var host = Fixture.Empty(frameTime: 0.1f);
        var o = host.Runtime.ActiveScene.Create("o");
        var real = host.Runtime.ActiveScene.Create("real");
        o.MoveTo(new System.Numerics.Vector3(10, 0, 0), 1f).Eased(Marlowen.Engine.Tweening.Ease.Linear);
        real.ScaleTo(new System.Numerics.Vector3(3, 3, 3), 0.5f).OnRealTime();
        host.Runtime.Clock.Scale = 0;
        // In 0.6 s of real time the 0.5 s scale tween finishes, while the move has not begun to
        // advance.
        host.Step(6);
        Assert.Equal(0, o.Position.X);
        Assert.Equal(3, real.LocalScale.X, 3);
        host.Runtime.Clock.Scale = 1;
        host.Step(5);
        // Half of the 1 s linear move gives x = 5; the range allows one frame, or 1 unit, either
        // way.
        Assert.InRange(o.Position.X, 4, 6);
        host.Runtime.Destroy(o);
        host.Step(10);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }
}
