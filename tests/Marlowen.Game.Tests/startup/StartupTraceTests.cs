/*
 * Checks that StartupTrace keeps a name's first mark, and that its readings lie between two Now
 * values taken around them.
 */
namespace Marlowen.Game.Tests.Startup;

/// <summary>Marks are kept as clock readings and read back as seconds since the process started.</summary>
public class StartupTraceTests
{
    [Fact]
    public void MarksReadBackInTheirOrderWithinTheProcessLifetimeAndOnlyTheFirstCounts()
    {
        var before = StartupTrace.Now;
        StartupTrace.Mark("test-first");
        Thread.Sleep(20);
        StartupTrace.Mark("test-second");
        StartupTrace.Mark("test-first");
        var after = StartupTrace.Now;

        var figures = StartupTrace.Snapshot();
        Assert.InRange(figures["test-first"], before, after);
        // The 15 ms gap sits below the 20 ms sleep; had the repeated mark replaced the first,
        // test-first would come later and fail this.
        Assert.InRange(figures["test-second"], figures["test-first"] + 0.015, after);
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        Assert.InRange(before, 0, (DateTime.Now - self.StartTime).TotalSeconds + 1);
    }
}
