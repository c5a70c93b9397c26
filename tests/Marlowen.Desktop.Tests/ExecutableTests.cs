/*
 * Starts the built marlowen program as a child process and checks its exit code and printed text
 * for a missing display, bad arguments and --help. The tests go through Run, which lets a callback
 * adjust the start settings and hands back the exit code with both output streams. TempDir gives a
 * test a fresh folder to pass as --data-dir.
 */
using System.Diagnostics;

namespace Marlowen.Desktop.Tests;

/// <summary>Runs the built executable as a user would.</summary>
public class ExecutableTests
{
    internal static (int Code, string Out, string Err) Run(Action<ProcessStartInfo> setup, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "marlowen.exe" : "marlowen");
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The callback runs after the arguments are added and before the start, so what it does to
        // the environment reaches the child.
        setup(psi);
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read here. Reading
        // one stream to its end before touching the other could hang both processes, since the
        // child blocks once the unread pipe is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("marlowen did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr);
    }

    internal static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "marlowen-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void Without_a_display_it_exits_2_with_a_message_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var data = TempDir();
        var (code, _, err) = Run(p => p.Environment.Remove("DISPLAY"), "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Contains("marlowen: no display found (set DISPLAY, or run under xvfb-run)", err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--frames", "5")]
    public void Bad_input_exits_2_with_a_clear_message(params string[] args)
    {
        var data = TempDir();
        var (code, _, err) = Run(p => p.Environment.Remove("DISPLAY"), [.. args, "--data-dir", data]);
        Assert.Equal(2, code);
        Assert.StartsWith("marlowen: ", err, StringComparison.Ordinal);
        if (args[0] == "--scene")
        {
            // The message lists the scenes there are.
            Assert.Contains("Sandbox", err, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Help_prints_the_options_the_commands_and_the_scenes_and_exits_0()
    {
        var (code, output, _) = Run(_ => { }, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot", output, StringComparison.Ordinal);
        Assert.Contains("marlowen catalog pack", output, StringComparison.Ordinal);
        // The slice starts at the first "scenes" and its lines are trimmed, so the check below
        // compares whole lines: "Main" must stand on a line of its own, and a mention inside a
        // sentence does not count.
        var scenes = output[output.IndexOf("scenes", StringComparison.Ordinal)..].Split('\n', StringSplitOptions.TrimEntries);
        foreach (var scene in new[] { "Main", "InGame", "Sandbox", "UiGallery" })
        {
            Assert.Contains(scene, scenes);
        }
    }
}
