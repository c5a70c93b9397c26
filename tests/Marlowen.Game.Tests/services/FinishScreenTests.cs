/*
 * Plays a whole world to its end, then checks what the finish screen records and which rate link
 * it opens. The test replaces the static link launcher and title settings, so Dispose puts both
 * back for the tests that follow.
 */
using System.Diagnostics;
using Marlowen.Engine.Platform;
using Marlowen.Game.Tests.run;

namespace Marlowen.Game.Tests.services;

public sealed class FinishScreenTests : IDisposable
{
    private readonly GameFixture data = new();
    /// <summary>
    /// Taken when the test object is built, before the test puts its own launcher in place.
    /// </summary>
    private readonly Action<ProcessStartInfo> launcher = WebLink.Launcher;

    public void Dispose()
    {
        WebLink.Launcher = launcher;
        TitleSettingsView.Values = new TitleSettingValues();
        data.Dispose();
    }

    [Fact]
    public void FinishingTheWorldRecordsTheRunOnceAndRateUsOpensTheTitlesLink()
    {
        var f = new RunFixture(RunFixture.World(), seed: 7);
        f.Host.Step(2);
        var game = f.Runtime.ActiveScene.Create("Game").AddComponent<GameManager>();
        GameManager.Player = new MinePlayer { BestScore = 0, Level = 1 };
        for (var i = 0; i < 16; i++)
        {
            f.PassLevel();
        }
        var finish = (FinishUI)f.Manager.FinishUi!;
        Assert.True(finish.IsOpen);
        f.Host.Step(3);
        // Called by hand once the finish is already open: the run must still count as one game.
        finish.UpdateLeague();
        Assert.Equal(1, game.CountPlayGame);
        Assert.Equal(16, GameManager.Player.Level);
        Assert.Equal(GameManager.Player.CurrentScore, GameManager.Player.BestScore);

        var opened = new List<string>();
        WebLink.Launcher = start => opened.Add(string.Join(" ", start.ArgumentList));
        TitleSettingsView.Values = new TitleSettingValues { VoteButton = "https://marlowen.example/rate" };
        finish.OnRateUs();
        // A file address never reaches the launcher, so the list keeps its single https entry.
        TitleSettingsView.Values = new TitleSettingValues { VoteButton = "file:///etc/passwd" };
        finish.OnRateUs();
        Assert.Single(opened);
        Assert.Contains("https://marlowen.example/rate", opened[0], StringComparison.Ordinal);
    }
}
