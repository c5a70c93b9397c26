/*
 * Records a short run in this process and hands the file to the replay command, once inside the
 * process for watching and otherwise as a child process for checking. The exit codes tell the
 * outcomes apart: 0 for an identical replay, 1 for a recording whose claim does not hold, 2 for an
 * unreadable file or a missing argument. Recording goes through the static ReplaySession, which
 * Dispose has to put back.
 */
using System.Diagnostics;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Replay;
using Marlowen.Game;
using Marlowen.Game.Play;

namespace Marlowen.Desktop.Tests;

/// <summary><c>marlowen replay FILE --check</c>, run as its own process: a run recorded here plays again the same there.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("marlowen-replay-cmd");

    public void Dispose()
    {
        // Session state and folder are static and would otherwise reach later tests, with the
        // folder pointing at a directory that no longer exists.
        ReplaySession.Reset();
        ReplaySession.Folder = null;
        folder.Delete(recursive: true);
    }

    private string RecordShortRun() => ShortRun.Record(folder.FullName, 4);

    /// <summary>
    /// Runs the built executable without a display and returns its exit code and both outputs.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "marlowen.exe" : "marlowen");
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Standard output is read in the background while standard error is read to its end, so
        // neither pipe can fill up and stall the child.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "marlowen replay did not exit");
        return (p.ExitCode, stdout.Result, stderr);
    }

    // Watching asks for the replay in the game the window then starts: a runtime made to look the file over must not
    // take that game's session with the request in it (the window would open on a new run instead).
    [Fact]
    public void WatchingOpensTheWindowsGameOnTheRecordedRun()
    {
        var file = RecordShortRun();
        var tape = ReplayTapeFile.Load(file);
        // Runs in a game session of its own; only the plain values needed for the comparison are
        // brought out.
        var seen = Marlowen.Game.Model.GameSession.Apart(() =>
        {
            string[] args = ["replay", file, "--data-dir", folder.FullName];
            // Null means the command has not finished the program and the window should open. The
            // arguments are passed by reference because Begin rewrites them for that start.
            Assert.Null(ReplayCommand.Begin(ref args, TextWriter.Null, TextWriter.Null));
            // "replay" and the file are gone, and the scene to open has taken their place; the
            // data folder option is passed through.
            Assert.Equal(["--data-dir", folder.FullName, "--scene", "InGame"], args);
            var window = new Engine.Runtime();
            GameContent.Register(window);
            var host = new HeadlessHost(window);
            window.LoadSceneNow("InGame");
            host.Step(3);
            // Read inside the session, after the scene has loaded and three steps have run: the
            // seed shows which run is playing, and the flag shows that it is a replay and not a
            // new recording.
            return (ReplaySession.Playing?.Seed, RunRecording.Instance?.Replaying);
        });
        Assert.Equal((tape.Seed, true), seen);
    }

    [Fact]
    public void ARecordingChecksOutInAnotherProcessAndAFalseClaimOrABrokenFileDoesNot()
    {
        var file = RecordShortRun();
        var tape = ReplayTapeFile.Load(file);

        var (code, output, _) = Run("replay", file, "--check");
        Assert.Equal(0, code);
        Assert.Contains($"score {tape.Score}, level {tape.Level}", output, StringComparison.Ordinal);
        Assert.Contains("identical to the recording", output, StringComparison.Ordinal);

        // Only the claimed score changes, by 10, while the frames stay the same, so playing them
        // gives the old score and the claim fails.
        tape.Score += 10;
        var claimed = Path.Combine(folder.FullName, "claimed.mrun");
        ReplayTapeFile.Save(tape, claimed);
        (code, _, var err) = Run("replay", claimed, "--check");
        Assert.Equal(1, code);
        Assert.Contains($"claims score {tape.Score}", err, StringComparison.Ordinal);

        var broken = Path.Combine(folder.FullName, "broken.mrun");
        File.WriteAllText(broken, "not a run");
        (code, _, err) = Run("replay", broken, "--check");
        // Code 2 and not 1: the file could not be read as a recording, so nothing was replayed.
        Assert.Equal(2, code);
        Assert.Contains("not a Marlowen recording", err, StringComparison.Ordinal);

        (code, _, err) = Run("replay");
        Assert.Equal(2, code);
        Assert.Contains("usage: marlowen replay FILE", err, StringComparison.Ordinal);
    }
}
