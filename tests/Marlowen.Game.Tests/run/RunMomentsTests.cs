using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.Replay;

namespace Marlowen.Game.Tests.run;

/// <summary>The moments every run passes through: a death, its ad, the continue, the score it ends with.</summary>
public sealed class RunMomentsTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    // A continue's video closed early pays nothing; watched to its end it gives the run back only once it is closed,
    // however long the player leaves "Reward earned!" up, and nothing of the run moves meanwhile.
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(3.2f, true)]
    [InlineData(25f, true)]
    public void AContinueGivesTheRunBackOnlyOnceItsVideoIsClosed(float closeAfter, bool earned)
    {
        using var f = new MomentsFixture();
        f.Host.StepSeconds(1);
        f.Hazard();
        f.UntilResult();
        var (frames, score, y, shield) = (f.Tape.Frames.Count, f.Hud.Score, f.Player.Owner.Position.Y, f.Manager.Shield!.Position);

        f.Click("ContinueButton");
        Assert.True(f.Overlay.IsShowing, "the continue's video");
        f.Host.StepSeconds(closeAfter);
        Assert.True(f.Overlay.IsShowing);
        Assert.Equal(earned, f.Overlay.Finished);
        Assert.Equal((frames, score, y, shield), (f.Tape.Frames.Count, f.Hud.Score, f.Player.Owner.Position.Y, f.Manager.Shield!.Position));
        Assert.False(f.Player.Owner.ActiveSelf);
        Assert.Equal(0, f.Runtime.Clock.Scale);
        Assert.True(f.Result.IsOpen, "the result waits under the video");

        f.Ui.Click(f.Overlay.CloseButton!);
        f.Host.Step(3);
        if (!earned)
        {
            Assert.True(f.Result.IsOpen);
            Assert.True(f.Result.ContinueInteractable);
            Assert.DoesNotContain(f.Tape.Marks, m => m.Kind == TapeMarkKind.Continue);
            return;
        }
        Assert.False(f.Result.IsOpen);
        Assert.True(f.Player.Owner.ActiveSelf);
        // The course is laid out again and stands still for the count.
        Assert.Equal("3", f.Hud.GetReady!.Showing);
        Assert.Equal(RunHold.Ready, f.Manager.Holds);
        Assert.Equal(frames + 1, f.Tape.Frames.Count);
        f.UntilPlaying();
        f.Host.StepSeconds(1.5f);
        Assert.True(f.Player.Owner.ActiveSelf, "the continue is not lost to an unseen death");
        Assert.True(f.Hud.Score > score);
        Assert.Single(f.Tape.Marks, m => m.Kind == TapeMarkKind.Continue);
    }

    // A drag still going when the interstitial opens never presses it: not the ad, not its close button; nor do taps
    // in its first moments. After that its close button works.
    [Fact]
    public void ADragAcrossTheInterstitialsOpeningNeitherClicksNorClosesIt()
    {
        using var f = new MomentsFixture();
        var clicks = 0;
        f.Runtime.FindFirst<HouseMediation>()!.InterstitialClicked += _ => clicks++;
        f.Host.Press(270, 300);
        f.Host.Step();
        f.Hazard();
        var close = f.Overlay.CloseButton!;
        var x = 270f;
        Assert.True(f.Host.StepUntil(() =>
        {
            x = x > 480 ? 60 : x + 9;
            f.Host.MoveTo(x, 200 + (x % 600));
            return f.Overlay.IsShowing;
        }, 600), "the interstitial opens");
        // Still dragging: over the ad and onto its close button, let go there.
        for (var i = 0; i < 20; i++)
        {
            f.Host.MoveTo(60 + (i * 20), 300 + (i * 25));
            f.Host.Step();
        }
        f.Host.MoveTo(Engine.UI.UiCoords.ToPointer(f.Ui.CenterOf(close)));
        f.Host.Step();
        f.Host.Release();
        f.Host.Step();
        Assert.True(f.Overlay.IsShowing);
        // Taps right after it opened, on the ad and on the close button, do nothing either.
        f.Ui.Click(f.Overlay.AdBody!);
        Assert.Equal(0, clicks);
        Assert.True(f.Overlay.Elapsed < f.Overlay.Remaining + 1.1f);
        f.Host.StepSeconds(1.1f);
        f.Ui.Click(close);
        Assert.False(f.Overlay.IsShowing);
        Assert.Equal(0, clicks);
    }

    // The first game of an installation goes from its death straight to the result; later ones show the interstitial,
    // but only after the death's beat and wait have played.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void NoInterstitialInTheFirstGameAndNeverBeforeTheDeathHasPlayed(int gamesPlayed, bool interstitial)
    {
        using var f = new MomentsFixture(gamesPlayed);
        f.Host.StepSeconds(1);
        f.Hazard();
        f.Host.Step(2);
        Assert.False(f.Player.Owner.ActiveSelf);
        var hitAt = f.Runtime.Clock.RealSinceStart;
        Assert.True(f.Host.StepUntil(() => f.Overlay.IsShowing || f.Result.IsOpen, 600));
        var waited = f.Runtime.Clock.RealSinceStart - hitAt;
        Assert.True(waited >= DeathBeat.FreezeSeconds + 1.9f, $"the death plays for {waited:0.00} s before anything opens");
        Assert.Equal(interstitial, f.Overlay.IsShowing);
    }

    // The death stands the run still for a breath: the character flies apart, what clung to it falls away (drawn
    // stand-ins: the figures themselves are only hidden), and what killed it is called out and told on the result.
    [Fact]
    public void ADeathHoldsABeatBreaksTheCharacterApartDropsItsClingersAndTellsTheCause()
    {
        using var f = new MomentsFixture();
        var player = f.Player;
        var figure = f.Runtime.Instantiate(LevelGenerator.AITemplate, player.Owner.Position + new Vector3(1.5f, 0.5f, 0), Quaternion.Identity).GetComponent<AI>()!;
        f.Host.Step();
        figure.Lock();
        Assert.True(f.Host.StepUntil(() => figure.DoneLocking, 300), "the figure clings on");
        var knife = f.Runtime.Instantiate(LevelGenerator.KnifeTemplate, player.Owner.Position, Quaternion.Identity);
        Assert.True(f.Host.StepUntil(() => !player.Owner.ActiveSelf, 10));
        f.Host.Step();

        Assert.Equal(RunHold.Beat, f.Manager.Holds);
        Assert.Equal(0, f.Runtime.Clock.Scale);
        var shout = f.Runtime.FindFirst<DeathShout>()!;
        Assert.True(shout.IsShowing);
        Assert.Equal(("Knife!", "Hit by a knife"), (shout.Shout!.Text, shout.Told!.Text));
        Assert.Equal(1, f.Beat.Dropped);
        Assert.True(f.Beat.PieceCount >= player.PlayerObjList.Count + 8 + 4, $"{f.Beat.PieceCount} pieces");
        Assert.All(figure.Owner.GetComponentsInChildren<ShapeRenderer>(), r => Assert.False(r.Visible));
        var pieces = f.Runtime.ActiveScene.RootObjects.First(o => o.Name == "Death Beat").Children;
        var high = pieces.Max(p => p.Position.Y);
        var knifeAt = knife.Exists() ? knife.Position : Vector3.Zero;

        f.Host.StepSeconds(DeathBeat.FreezeSeconds / 2);
        Assert.Equal(0, f.Runtime.Clock.Scale);
        Assert.Equal(knifeAt, knife.Exists() ? knife.Position : Vector3.Zero);
        Assert.True(f.Host.StepUntil(() => f.Runtime.Clock.Scale == 1, 60), "the beat ends");
        f.Host.StepSeconds(0.6f);
        Assert.True(pieces.Where(p => p.Exists()).Max(p => p.Position.Y) < high, "the pieces fall");
        Assert.False(f.Result.IsOpen, "the course plays on a moment before the result");

        f.UntilResult();
        Assert.Equal("Hit by a knife", f.Result.CauseText);
    }

    // One number by one rule: a death takes nothing back and a continue keeps it. The HUD, the result, the best score
    // saved, the league post and the recording's claim (checked by playing it again) agree at every moment of a run.
    // The league hears the run once, at its end, with the very recording the library keeps.
    [Fact]
    public void TheScoreIsOneNumberThroughADeathAContinueAndTheEnd()
    {
        using var f = new MomentsFixture(bestScore: 5);
        var rng = new Random(12);
        var table = new List<(string Moment, string Hud, string Result, int Best, int? League, int? Claim)>();
        void Row(string moment, int? claim = null) => table.Add((moment, f.Hud.ScoreText, f.Result.ScoreText, GameManager.Player!.BestScore,
            f.LeaguePosts.Count > 0 ? f.LeaguePosts[^1] : null, claim));

        f.PlayUntilDown(rng);
        f.UntilResult();
        Row("first death");
        var first = f.Hud.Score;
        Assert.Equal(RunState.ScoreRule, f.Result.RuleText);

        f.Click("ContinueButton");
        f.Host.StepSeconds(3.2f);
        f.Ui.Click(f.Overlay.CloseButton!);
        f.UntilPlaying();
        Assert.Equal(Number(first), f.Hud.ScoreText);
        f.Host.StepSeconds(1);
        Assert.True(f.Hud.Score > first, "the score counts on from where it was");
        f.PlayUntilDown(rng);
        f.UntilResult();
        Row("second death");
        var final = f.Hud.Score;

        f.Click("LetMeLoseButton");
        Assert.True(f.Host.StepUntil(() => f.Runtime.ActiveScene.Name == "Main", 300));
        var tape = ReplayTapeFile.Load(ReplayLibrary.BestPath!);
        var replayed = ReplayCheck.Run(tape);
        Assert.True(replayed.Matches(tape), $"{replayed}");
        table.Add(("gave up", Number(final), "", GameManager.Player!.BestScore, f.LeaguePosts[^1], tape.Score));
        table.Add(("replayed", Number(replayed.Score), "", GameManager.Player.BestScore, f.LeaguePosts[^1], replayed.Score));
        foreach (var r in table)
        {
            output.WriteLine($"{r.Moment,-13} HUD {r.Hud,5}  result {r.Result,-10} best {r.Best,5}  league {r.League,5}  claim {r.Claim,5}");
        }

        Assert.Equal(("first death", Number(first), "Score " + first, first, null, null), table[0]);
        Assert.Equal(("second death", Number(final), "Score " + final, final, null, null), table[1]);
        Assert.Equal(("gave up", Number(final), "", final, final, final), table[2]);
        Assert.Equal(("replayed", Number(final), "", final, final, final), table[3]);
        Assert.Equal([final], f.LeaguePosts);
        Assert.Equal(File.ReadAllBytes(ReplayLibrary.BestPath!), f.Sync.Recordings.Single());
    }

    // Games played and the best score unlock items: the result says what this run has just unlocked and how near
    // the next one is.
    [Theory]
    [InlineData(90, 105, 1, "Unlocked: Moss, Copper Disc! Claim them in the shop", "Best 105 of 200 to Kite Shield", "New record!")]
    [InlineData(0, 30, 4, "Unlocked: Tide, Ivy Ward! Claim them in the shop", "5 of 10 games to Saffron", "New record!")]
    [InlineData(500, 40, 1, "", "Best 500 of 600 to Marigold", "Best 500")]
    public void TheResultAnnouncesWhatTheRunUnlockedAndTheNextUnlock(int bestBefore, int score, int gamesBefore, string unlocked, string next, string best)
    {
        using var f = new MomentsFixture(gamesBefore, bestBefore);
        f.Player.CounterScore = score;
        f.Host.Step(2);
        f.Hazard();
        f.UntilResult();
        Assert.Equal(Number(score), f.Hud.ScoreText);
        Assert.Equal((unlocked, next, best), (f.Result.UnlockedText, f.Result.NextUnlockText, f.Result.BestText));
    }
}
