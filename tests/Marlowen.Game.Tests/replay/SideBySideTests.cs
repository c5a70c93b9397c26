/*
 * Checks that games in separate runtimes do not mix their players, managers or replay results,
 * even on several threads at once. GameSession.Apart records each tape in a game of its own,
 * ReplayCheck.Run replays it, and GameFixture supplies a live game whose state must survive.
 * Barriers force the overlap that thread timing alone would not guarantee.
 */
using Marlowen.Engine.Replay;

namespace Marlowen.Game.Tests.replay;

/// <summary>Games in one process, each in its own runtime: they never see each other's state, even running at once.</summary>
public sealed class SideBySideTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("marlowen-side-by-side");

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// Each name gets its own subfolder, because ReplayTests.Record returns the newest tape of the
    /// folder it is given.
    /// </summary>
    private ReplayTape Record(string name, int seed) => GameSession.Apart(() =>
        ReplayTests.Record(Directory.CreateDirectory(Path.Combine(folder.FullName, name)).FullName, seed, continues: 1, maxSeconds: 40));

    [Fact]
    public async Task RunsReplayedOnSeveralThreadsAtOnceEachEndAsRecorded()
    {
        // A death is continued once, so the result screen and the continue are shared paths too.
        var tapes = new[] { Record("a", 3), Record("b", 4), Record("c", 5) };
        // ToArray makes these replays finish one after another before any thread starts, which
        // gives a baseline to compare the simultaneous ones with.
        var alone = tapes.Select(ReplayCheck.Run).ToArray();

        using var start = new Barrier(tapes.Length);
        var together = await Task.WhenAll(tapes.Select(t => Task.Run(() =>
        {
            start.SignalAndWait();
            return ReplayCheck.Run(t);
        })));

        for (var i = 0; i < tapes.Length; i++)
        {
            Assert.True(together[i].Matches(tapes[i]), $"run {i}: {together[i]} against score {tapes[i].Score}, level {tapes[i].Level}");
            Assert.Equal(alone[i], together[i]);
        }
    }

    [Fact]
    public void AReplayCheckLeavesTheCallersGameAsItWas()
    {
        var tape = Record("d", 6);
        using var f = new GameFixture();
        f.Start();
        GameManager.Player = new MinePlayer { NamePlayer = "ann" };
        // Called directly, not through Apart, while this game is live, so a replay that left its
        // own runtime or player behind would show in the checks below.
        Assert.True(ReplayCheck.Run(tape).Matches(tape));
        Assert.Same(f.Runtime, Engine.Runtime.InPlay);
        Assert.Equal("ann", GameManager.Player?.NamePlayer);
        Assert.Same(f.Manager, GameManager.instance);
    }

    [Fact]
    public async Task EachGameKeepsItsOwnProfileAndInstances()
    {
        using var bothSet = new Barrier(2);
        (string?, int, bool) Game(string name, int best)
        {
            using var f = new GameFixture();
            f.Start();
            GameManager.Player = new MinePlayer { NamePlayer = name, BestScore = best };
            // This wait lets both games set their player before either steps; the second holds the
            // reads until both have stepped. A shared player would then show up as the same name
            // and score in both results.
            bothSet.SignalAndWait();
            f.Host!.Step(30);
            bothSet.SignalAndWait();
            return (GameManager.Player?.NamePlayer, GameManager.Player?.BestScore ?? -1, ReferenceEquals(GameManager.instance, f.Manager));
        }
        var seen = await Task.WhenAll(Task.Run(() => Game("ann", 10)), Task.Run(() => Game("bo", 20)));
        // WhenAll gives results in the order of its tasks, so it does not matter which game
        // finishes first.
        Assert.Equal([("ann", 10, true), ("bo", 20, true)], seen);
    }
}
