using Marlowen.Engine.Replay;
namespace Marlowen.Game.Tests.run;

/// <summary>A run inside the whole game: the game manager and a profile exist, as after a login.</summary>
public sealed class ProfileRunTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly RecordingSync sync = new();

    public ProfileRunTests()
    {
        // Set before Start and run when the scene is built: the templates are registered first,
        // because Build creates its objects from them.
        game.SceneContent["InGame"] = scene =>
        {
            CourseTemplates.Register(scene.Runtime.Assets);
            ShieldTemplates.Register(scene.Runtime.Assets);
            WorldResource.Register(scene.Runtime.Assets);
            InGameScene.Build(scene);
        };
        game.Start();
        // These follow Start, so the profile and the recorder are put into a game that is already
        // up. Both are static, which is how the code under test reaches them.
        BrimlowCore.ReadIAP();
        PlayerDataSync.Target = sync;
        GameManager.Player = new MinePlayer();
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheRunUsesTheSelectedShieldAndSkinAndRecordsPlaysBestScoreAndLevelWhenGivingUp()
    {
        var profile = GameManager.Player!;
        profile.SetCurrantShield(MetaData.TypeItem.shield7);
        profile.SetCurrantPlayer(MetaData.TypeItem.skin3);
        sync.SignedInPlayer = "5F3A9C0E7B21D864";
        game.Runtime.LoadScene("InGame");
        game.Host!.Step(120);
        // The run is played as whoever was signed in when it started.
        sync.SignedInPlayer = "0000000000000000";

        Assert.Equal("shield7(Clone)", InGameManagerScript.Instance!.Shield!.Name);
        Assert.Equal("skin3", PlayerController.instance!.MaterialPlayer!.Material!.Name);
        Assert.Equal(0, profile.CurrantLevel);
        var reached = InGameUIScript.instance!.Score;
        Assert.True(reached > 5);
        Assert.Equal(reached, RunState.Current.Score);
        // The run owns its score: the profile gets it once, from the run's record.
        Assert.Equal(0, profile.CurrentScore);

        // The death and the giving up after it are one game.
        var plays = game.Manager.CountPlayGame;
        var trap = game.Runtime.ActiveScene.Create("trap", tag: "Trap");
        trap.AddComponent<Engine.Physics.CollisionBox>();
        trap.Position = PlayerController.instance.Owner.Position;
        Assert.True(game.Host.StepUntil(() => InGameUIScript.instance!.ResultUI!.IsOpen, 300));
        InGameUIScript.instance!.ResultUI!.LetMeLose();
        Assert.Equal(RunState.Current.Score, profile.CurrentScore);

        Assert.Equal(plays + 1, game.Manager.CountPlayGame);
        Assert.True(profile.BestScore >= reached, $"best {profile.BestScore}, reached {reached}");
        Assert.Contains($"CountPlayGame {game.Manager.CountPlayGame}", sync.Calls);
        // Given up, the run is over: the league hears its best at the frame's end, with the run's recording.
        game.Host.Step();
        Assert.Contains($"League {profile.BestScore}", sync.Calls);
        var posted = ReplayTapeFile.Read(new MemoryStream(sync.Recordings.Single()));
        Assert.Equal((profile.BestScore, "5F3A9C0E7B21D864", "skin3"), (posted.Score, posted.PlayerId, posted.Skin));
        Assert.Contains("Levels 1", sync.Calls);
    }

    [Fact]
    public void EachContinueIsCountedAcrossRestarts()
    {
        game.Runtime.LoadScene("InGame");
        game.Host!.Step(10);
        var before = game.Manager.CounterContinue;
        PlayerController.instance!.Die();
        game.Host.Step(2);
        InGameUIScript.instance!.ResultUI!.Continue_OnClick();
        game.Host.Step(5);
        Assert.Equal(before + 1, game.Manager.CounterContinue);
        game.Restart();
        // Reads the stored count back after the restart, so the check covers saving and not just
        // the counter in memory.
        game.Manager.GetContinue();
        Assert.Equal(before + 1, game.Manager.CounterContinue);
    }

    // However a run ends after a death (giving up, or a continue that plays on to the finish), it is one game.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARunThatDiedIsOneGamePlayedWhetherGivenUpOrFinished(bool finished)
    {
        game.Runtime.LoadScene("InGame");
        game.Host!.Step(60);
        var before = game.Manager.CountPlayGame;
        PlayerController.instance!.Die();
        game.Host.Step(2);
        var result = InGameUIScript.instance!.ResultUI!;
        Assert.True(result.IsOpen);
        if (finished)
        {
            // Resume takes the run out of the result, and showing the finish screen then ends it a
            // second time. Counting at both ends would give two games.
            result.Resume();
            game.Host.Step(2);
            InGameManagerScript.Instance!.FinishUi!.Show();
            game.Host.Step(2);
        }
        else
        {
            result.LetMeLose();
        }
        Assert.Equal(before + 1, game.Manager.CountPlayGame);
        Assert.Single(sync.Calls, c => c.StartsWith("CountPlayGame", StringComparison.Ordinal));
        // Giving up records the score the result showed: the league hears each best once.
        var league = sync.Calls.Where(c => c.StartsWith("League", StringComparison.Ordinal)).ToList();
        // Equal counts mean that no league value was sent twice; a second call with a higher score
        // is still allowed.
        Assert.Equal(league.Distinct().Count(), league.Count);
    }
}
