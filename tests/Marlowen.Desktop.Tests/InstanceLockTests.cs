/*
 * Starts one game on a virtual display and keeps it running, then starts others on the same data
 * folder and reads their exit codes, errors and files. The order carries the test: the first game
 * must have logged its start before a second is tried, and must be dead before the last start is
 * expected to succeed. StartDisplay and Start put their processes in the started list, which
 * Dispose uses to stop whatever is left. The one-off starts go through ExecutableTests.Run.
 */
using System.Diagnostics;
using Marlowen.Engine.Replay;

namespace Marlowen.Desktop.Tests;

/// <summary>Two real game processes on one data folder, on a virtual display of the test's own.</summary>
public sealed class InstanceLockTests : IDisposable
{
    private readonly string data = ExecutableTests.TempDir();
    private readonly List<Process> started = [];

    /// <summary>
    /// Processes are stopped and waited for before the folder is deleted, since a live game could
    /// still be writing into it. The display is in the list as well.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in started)
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            p.Dispose();
        }
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void ASecondGameOnTheFolderSaysSoAndExitsAndAKilledGameLeavesNoLockBehind()
    {
        // Elsewhere the test returns at once and counts as passed, so a green result on such a
        // machine says nothing about the lock.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb"))
        {
            return;
        }
        var display = StartDisplay();
        var first = Start(display, "--data-dir", data);
        var log = Path.Combine(data, "marlowen.log");
        // The log line shows that the first game is up. Starting the second any sooner would be a
        // race over which of them gets the folder.
        WaitFor(() => File.Exists(log) && Read(log).Contains("marlowen starting", StringComparison.Ordinal), first, "the first game's start");

        // On the terminal alone where there is no display, and in a window too where there is one.
        var (code, _, err) = ExecutableTests.Run(p => p.Environment.Remove("DISPLAY"), "--data-dir", data);
        // Exit code 3 stands for a folder in use. Code and message are compared as a pair, so a
        // failure shows both.
        Assert.Equal((3, true), (code, err.Contains("Marlowen is already running with the data folder " + data, StringComparison.Ordinal)));
        var shot = Path.Combine(data, "in-use.png");
        (code, _, err) = ExecutableTests.Run(p => p.Environment["DISPLAY"] = display, "--data-dir", data, "--screenshot", shot, "--frames", "5");
        Assert.Equal(3, code);
        Assert.Contains("already running", err, StringComparison.Ordinal);
        Assert.True(new FileInfo(shot).Length > 0, "the window's screenshot");
        // The refused starts must not have disturbed the game that holds the folder.
        Assert.False(first.HasExited);
        // The refused starts wrote nothing of their own into the folder's log.
        Assert.Single(Read(log).Split('\n'), l => l.Contains("marlowen starting", StringComparison.Ordinal));

        // A kill leaves the lock file, never the lock; the leftovers of its last recording are dealt with at the next start.
        first.Kill();
        // Kill returns before the process is gone, and until then the lock may still be held and
        // the next start refused.
        first.WaitForExit();
        var replays = Directory.CreateDirectory(Path.Combine(data, "replays")).FullName;
        // A small but complete recording; its score of 12 is what identifies it after the restart.
        var tape = new ReplayTape { Score = 12, RecordedAt = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), Frames = { default(TapeFrame) } };
        var bytes = ReplayTapeFile.ToBytes(tape);
        File.WriteAllBytes(Path.Combine(replays, "run-20260101-000000-000.mrun.tmp"), bytes);
        // The same bytes cut off after 20, like a write that was interrupted. The whole one should
        // be kept and this one dropped.
        File.WriteAllBytes(Path.Combine(replays, "run-20260101-000001-000.mrun.tmp"), bytes[..20]);
        // The lock file is still there, so the start below succeeds although the file exists: its
        // presence alone must not mean "in use".
        Assert.True(File.Exists(Path.Combine(data, InstanceLock.FileName)));
        (code, _, err) = ExecutableTests.Run(p => p.Environment["DISPLAY"] = display, "--data-dir", data, "--screenshot", Path.Combine(data, "after.png"), "--frames", "5");
        Assert.True(code == 0, err);
        Assert.DoesNotContain("already running", err, StringComparison.Ordinal);
        // One name is left: the complete recording without its .tmp ending. The cut one is gone
        // under either name.
        Assert.Equal(["run-20260101-000000-000.mrun"], Directory.GetFiles(replays).Select(Path.GetFileName));
        Assert.Equal(12, ReplayTapeFile.Load(Path.Combine(replays, "run-20260101-000000-000.mrun")).Score);
    }

    /// <summary>A virtual display for this test alone; its number is the one the server picked.</summary>
    private string StartDisplay()
    {
        var info = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1 the server picks a free display number and writes it to its standard
        // output, so parallel tests need not agree on one.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(a);
        }
        var xvfb = Process.Start(info)!;
        started.Add(xvfb);
        // The lines are thrown away, but they must be read or the server could block on a full
        // error pipe.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLineAsync();
        // Fails when no line comes within 60 seconds, and also when the server ends without
        // writing one, as the result is then null.
        Assert.True(number.Wait(TimeSpan.FromSeconds(60)) && number.Result is { Length: > 0 }, "Xvfb gave no display number");
        return ":" + number.Result!.Trim();
    }

    /// <summary>
    /// Starts a game that stays running and hands it back. Its output is drained and ignored so it
    /// cannot block on a full pipe, and Dispose stops it if the test does not.
    /// </summary>
    private Process Start(string display, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "marlowen");
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        var p = Process.Start(info)!;
        started.Add(p);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Polls every 50 ms for up to 90 seconds. An exit of the watched process fails at once with
    /// its code, instead of using up the whole wait.
    /// </summary>
    private static void WaitFor(Func<bool> condition, Process alive, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!condition())
        {
            if (alive.HasExited)
            {
                Assert.Fail($"the game exited ({alive.ExitCode}) before {what}");
            }
            Assert.True(DateTime.UtcNow < until, $"gave up waiting for {what}");
            Thread.Sleep(50);
        }
    }

    private static string Read(string path)
    {
        // Shares reading, writing and deletion, because the game may have the log open for writing
        // while it is read here.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
