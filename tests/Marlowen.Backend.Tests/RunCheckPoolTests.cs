/*
 * Checks that a RunCheckPool admits one run per checker plus one per queue slot, answers null
 * beyond that, and frees places as checks finish. The fake checker's Hold is closed while the runs
 * are queued and counted, then opened.
 */
using Marlowen.Backend.Runs;

namespace Marlowen.Backend.Tests;

public sealed class RunCheckPoolTests
{
    [Fact]
    public async Task A_burst_before_the_checkers_start_takes_a_place_for_each_checker_and_each_queue_slot()
    {
        var checker = new FakeRunChecker();
        checker.Hold.Reset();
        using var pool = new RunCheckPool(checker, new RunCheckOptions { Checkers = 2, QueueLength = 2 });
        var run = checker.Read(Convert.FromBase64String(FakeRunChecker.Recording("P1", 10))).Run!;

        // Back to back, before either checker's thread has taken a run: the burst must not count as queued only.
        var taken = Enumerable.Range(0, 4).Select(_ => pool.TryQueue(run, CancellationToken.None)).ToList();
        var fifth = pool.TryQueue(run, CancellationToken.None);

        Assert.All(taken, Assert.NotNull);
        Assert.Null(fifth);
        Assert.Equal(4, pool.Pending);
        checker.Hold.Set();
        await Task.WhenAll(taken.Select(t => t!)).WaitAsync(TimeSpan.FromSeconds(20));
        // Polled, since a task may complete slightly before its place is given back.
        Assert.True(SpinWait.SpinUntil(() => pool.Pending == 0, TimeSpan.FromSeconds(5)), "every finished check gives its place back");
        Assert.NotNull(pool.TryQueue(run, CancellationToken.None));
    }
}
