/*
 * Checks what ends a run and what the player is shown: deaths by contact, by a direct Die call or
 * by being overwhelmed, the score, pausing, effects and the result screen. Tests put a tagged box
 * on the player or call Die, step the host, then read the HUD, the result and the clock. A death
 * by contact opens the result only after about two seconds, while Die opens it at once, so the
 * waits differ. RunState.Current and PlayerController.InterstitialRequest are static and reach
 * beyond a single fixture.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game.Tests.run;

public class PlayerTests
{
    /// <summary>
    /// Contact is found while the host steps, so a caller must step after placing the box.
    /// </summary>
    private static SceneObject Hazard(RunFixture f, string tag, Vector3 at)
    {
        var o = f.Runtime.ActiveScene.Create($"hazard-{tag}", tag: tag);
        o.AddComponent<CollisionBox>();
        o.Position = at;
        return o;
    }

    [Fact]
    public void ADeathIsReportedOnceWhereItHappenedOnTheLevelLaidOut()
    {
        var f = new RunFixture(RunFixture.World(), seed: 5);
        f.Host.Step(30);
        f.PassLevel();
        f.Host.Step(30);
        var deaths = new List<(int Level, Vector2 At)>();
        RunState.Current.DiedAt += (level, at) => deaths.Add((level, at));
        var where = f.Player.Position;

        Hazard(f, "Trap", where);
        // Two deadly boxes on the same spot are met together, yet only one death may be reported.
        Hazard(f, "Obstacle", where);
        f.Host.Step(3);

        var (worldLevel, at) = Assert.Single(deaths);
        // The level reported is the one picked by the generator, not its place in the run.
        Assert.Equal(f.Generator.SelectedLevel[^1], worldLevel);
        Assert.Equal(where.X, at.X, 2);
        // The reported height counts from the base of the current level, not from the world's
        // origin.
        Assert.Equal(where.Y - RunState.Current.LevelBaseY, at.Y, 2);
    }

    /// <summary>
    /// The counts match a point every seventh, third and second frame (70 / 7, 30 / 3, 20 / 2):
    /// six, two or one frames gather the tenth of a second and the next one gives the point. A long
    /// frame of 0.3 therefore earns no extra points.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 70, 10)]
    [InlineData(0.05f, 30, 10)]
    [InlineData(0.3f, 20, 10)]
    public void TheScoreGainsAtMostOnePointPerFrameOnceATenthOfASecondHasGathered(float frame, int frames, int points)
    {
        var f = new RunFixture(RunFixture.World());
        f.Host.FrameTime = frame;
        f.Host.Step(frames);
        Assert.Equal(points, f.Controller.CounterScore);
    }

    [Fact]
    public void NothingIsShownBelowHeightZeroThenTheWholeCountAppears()
    {
        var f = new RunFixture(RunFixture.World());
        f.Player.Position = new Vector3(0, -2, 0);
        f.Host.Step(30);
        Assert.Equal("", f.Hud.ScoreText);
        // Points are counted below height zero too; only the text stays empty.
        Assert.True(f.Controller.CounterScore > 0);
        f.Host.StepUntil(() => f.Player.Position.Y > 0, 100);
        // One more frame, so that the HUD can write its text after the height has passed zero.
        f.Host.Step();
        Assert.Equal(((int)f.Controller.CounterScore).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Hud.ScoreText);
    }

    [Theory]
    [InlineData("Obstacle", true)]
    [InlineData("Trap", true)]
    [InlineData("Rotate", true)]
    [InlineData("AI", false)]
    [InlineData("Untagged", false)]
    public void TouchingObstaclesTrapsAndRotatorsKillsButFiguresDoNot(string tag, bool kills)
    {
        var f = new RunFixture(RunFixture.World());
        f.Host.Step(3);
        Hazard(f, tag, f.Player.Position + new Vector3(0, 0.5f, 0));
        f.Host.Step(3);
        Assert.Equal(kills, !f.Player.ActiveSelf);
        // Long enough for the result to open after a deadly contact. For harmless tags the same
        // wait shows that nothing opens and the clock keeps running.
        f.Host.StepSeconds(2.1f);
        Assert.Equal(kills, f.Hud.ResultUI!.IsOpen);
        Assert.Equal(kills ? 0 : 1, f.Runtime.Clock.Scale);
    }

    // A run keeps every point it climbed; a recording of the first rules took the level's points back, and replays so.
    [Theory]
    [InlineData(RunRules.KeptScore, false)]
    [InlineData(RunRules.First, true)]
    public void ADeathKeepsTheScoreAndTheResultShowsItAsTheHudDid(int rules, bool levelTakenBack)
    {
        var f = new RunFixture(RunFixture.World(), seed: 5);
        // Set before the first step, so the whole run is played under these rules.
        RunState.Current.Rules = rules;
        f.Host.Step(60);
        f.PassLevel();
        var levelStart = RunState.Current.LevelStartScore;
        Assert.True(levelStart > 0);
        f.Host.Step(60);
        var reached = f.Hud.Score;
        // Makes sure the two scores differ; otherwise both rules would expect the same number and
        // the test would prove nothing.
        Assert.True(reached > levelStart);

        Hazard(f, "Trap", f.Player.Position);
        f.Host.StepSeconds(2.2f);

        var score = levelTakenBack ? levelStart : reached;
        Assert.True(f.Hud.ResultUI!.IsOpen);
        Assert.Equal(score, f.Hud.Score);
        Assert.Equal(score, (int)f.Controller.CounterScore);
        // Shown at once, never counted down: the HUD and the result say the same number.
        Assert.Equal($"Score {score}", f.Hud.ResultUI.ScoreText);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Hud.ScoreText);
    }

    [Fact]
    public void TheOverwhelmSequenceStartsOnceAndEndsInTheResult()
    {
        var f = new RunFixture(RunFixture.World());
        f.Host.Step(3);
        // Taken before the poses fill up, to count what the sequence schedules.
        var calls = f.Runtime.ScheduledCallCount;
        foreach (var p in f.Player.GetComponent<AIHolds>()!.holdPoses)
        {
            // With all hold poses taken, the player counts as overwhelmed.
            p.status = true;
        }
        f.Host.Step(10);
        Assert.True(f.Controller.Puase);
        // Ten frames have passed with the poses still full. Just two new calls show that the
        // sequence wasn't started again on later frames.
        Assert.Equal(calls + 2, f.Runtime.ScheduledCallCount);
        f.Host.StepSeconds(1.05f);
        // About 1.2 seconds in, the player is gone but the result is still closed; it opens within
        // the next 1.1 seconds.
        Assert.False(f.Player.ActiveSelf);
        Assert.False(f.Hud.ResultUI!.IsOpen);
        f.Host.StepSeconds(1.1f);
        Assert.True(f.Hud.ResultUI.IsOpen);
    }

    [Fact]
    public void OnlyTheFirstDeathOfARunAsksForAnInterstitial()
    {
        var asked = 0;
        // Stands in for the ad: it calls done at once, so the result opens without waiting, and
        // returns true to say the request was taken.
        PlayerController.InterstitialRequest = done =>
        {
            asked++;
            done();
            return true;
        };
        try
        {
            var f = new RunFixture(RunFixture.World());
            f.Host.Step(3);
            f.Controller.Die();
            f.Hud.ResultUI!.Continue_OnClick();
            f.Host.Step(3);
            f.Controller.Die();
            // The second death goes straight to the result without asking again, and no further
            // continue is offered.
            Assert.Equal(1, asked);
            Assert.True(f.Hud.ResultUI.IsOpen);
            Assert.False(f.Hud.ResultUI.ContinueInteractable);
        }
        finally
        {
            // The hook is static, so leaving it set would carry this test's counter into later
            // tests.
            PlayerController.InterstitialRequest = null;
        }
    }

    [Fact]
    public void EffectPoolsDropRequestsWhenExhaustedAndPlaceEffectsAboveAndBehind()
    {
        var f = new RunFixture(RunFixture.World());
        f.Host.Step(2);
        for (var i = 0; i < 3; i++)
        {
            // Three requests leave the whole pool active; one that finds no free effect must pass
            // without an error.
            f.Manager.EnableDustPlayerCollisionList(new Vector3(0, 10, 0));
        }
        var pool = f.Manager.DustPlayerCollisionList;
        Assert.All(pool, e => Assert.True(e.Owner.ActiveSelf));
        // The effect sits 0.5 above the requested point and 5 further along Z.
        Assert.Equal(new Vector3(0, 10.5f, 5), pool[0].Owner.Position);
        f.Host.StepSeconds(1.1f);
        Assert.All(pool, e => Assert.False(e.Owner.ActiveSelf));
    }

    [Fact]
    public void PausingStopsTheRiseAndKeepsEffectsUntilTheRunGoesOn()
    {
        var f = new RunFixture(RunFixture.World());
        f.Host.Step(2);
        f.Manager.EnableDustPlayerCollisionList(Vector3.Zero);
        f.Manager.Pause();
        var y = f.Player.Position.Y;
        // Nearly three times what the effect needs to end in a running game, so its still being
        // active shows that its time stands still too.
        f.Host.StepSeconds(3);
        Assert.Equal(y, f.Player.Position.Y);
        Assert.True(f.Manager.DustPlayerCollisionList[0].Owner.ActiveSelf);
        // The effect still has its time left to run, so it ends only now, within 1.1 seconds.
        f.Manager.Run();
        f.Host.StepSeconds(1.1f);
        Assert.True(f.Player.Position.Y > y);
        Assert.False(f.Manager.DustPlayerCollisionList[0].Owner.ActiveSelf);
    }
}

public class ResultRecordingTests
{
    // The level told is the one the run stands at each time the result opens, not the first death's.
    [Fact]
    public void TheResultTellsTheLevelReachedAtEachDeathAndTheScoreAsTheHudShowedIt()
    {
        var f = new RunFixture(RunFixture.World(), seed: 2);
        f.Host.Step(60);
        f.PassLevel();
        f.Host.Step(90);
        // Read before the death, so that a score changed by dying would show up as a difference.
        var shown = f.Hud.ScoreText;
        f.Controller.Die();
        f.Host.Step(1);
        Assert.Equal(0, f.Runtime.Clock.Scale);
        var result = f.Hud.ResultUI!;
        Assert.Equal("Level 2 of 16", result.LevelText);
        Assert.Equal(shown, f.Hud.ScoreText);
        Assert.Equal("Score " + shown, result.ScoreText);

        result.Resume();
        f.Host.Step(2);
        // After Resume the run is held for a while. The next level is passed only once the hold
        // has ended, within 300 frames at most.
        Assert.True(f.Host.StepUntil(() => !f.Manager.IsHeld, 300));
        f.PassLevel();
        f.Host.Step(30);
        f.Controller.Die();
        f.Host.Step(1);
        // One more level was passed after the continue, so the same result object must now say 3
        // and not keep the 2 from its first opening.
        Assert.Equal("Level 3 of 16", result.LevelText);
        Assert.Equal("Score " + f.Hud.ScoreText, result.ScoreText);
        Assert.False(result.ContinueInteractable);
    }
}
