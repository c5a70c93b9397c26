/*
 * Records runs in child processes, one child per instruction-set setting, then replays each
 * recording in further children under each setting and gathers the mismatches. Run starts the
 * children and sees to it that only the wanted setting is in their environment. Recording has to
 * finish first, since the replay list is built from the file names the recorders print. Both
 * phases run in parallel and so collect into concurrent bags.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Marlowen.Desktop.Tests;

/// <summary>
/// The same run on every machine: runs recorded in processes under each instruction-set setting, standing in for
/// other processors, are checked by <c>marlowen replay FILE --check</c> in processes under every setting.
/// </summary>
public sealed class AcrossInstructionSetsTests : IDisposable
{
    /// <summary>
    /// A null variable means that nothing is switched off. The name is used only in failure
    /// messages.
    /// </summary>
    private static readonly (string Name, string? Variable)[] Settings =
    [
        ("the defaults", null),
        ("DOTNET_EnableAVX2=0", "DOTNET_EnableAVX2"),
        ("DOTNET_EnableHWIntrinsic=0", "DOTNET_EnableHWIntrinsic"),
    ];

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("marlowen-isa");

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// Starts dotnet with the given assembly and arguments, with the variable, if there is one, set
    /// to 0. A child that outlasts the wait is killed and reported as code -1, which no caller
    /// takes for success.
    /// </summary>
    private static (int Code, string Out, string Err) Run(string? variable, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment.Remove("DISPLAY");
        // Clears settings inherited from the test run's own environment; otherwise "the defaults"
        // might not be the defaults, or two settings could be active at once.
        foreach (var (_, v) in Settings)
        {
            if (v is not null)
            {
                psi.Environment.Remove(v);
            }
        }
        if (variable is not null)
        {
            psi.Environment[variable] = "0";
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. Waiting first could hang, with the child
        // blocked on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Generous: the machine may be busy, and a slow check is not a wrong one.
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "", "timed out");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void RunsRecordedUnderEachSettingReplayIdenticalUnderEveryOther()
    {
        // The test assembly itself is started as the recorder, while the replays below go through
        // the game's marlowen.dll.
        var self = typeof(ShortRun).Assembly.Location;
        var game = Path.Combine(AppContext.BaseDirectory, "marlowen.dll");
        var recorded = new ConcurrentBag<(string Setting, string File)>();
        Parallel.For(0, Settings.Length, i =>
        {
            var (name, variable) = Settings[i];
            // A folder per setting, so recorders working at the same time do not write over each
            // other.
            var dir = Path.Combine(folder.FullName, i.ToString(CultureInfo.InvariantCulture));
            var (code, output, err) = Run(variable, self, "record", dir, (100 * (i + 1)).ToString(CultureInfo.InvariantCulture), "2");
            Assert.True(code == 0, $"recording with {name} failed ({code}): {err}");
            foreach (var file in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                recorded.Add((name, file));
            }
        });
        // Two files from each of three settings make six. Without this, a recorder that printed
        // nothing would leave less to check and the test would still pass.
        Assert.Equal(2 * Settings.Length, recorded.Count);

        // Six recordings times three settings give 18 replays, including those under the setting
        // that made the recording.
        var checks = recorded.SelectMany(r => Settings.Select(s => (Recorded: r, Replay: s))).ToList();
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(checks, new ParallelOptions { MaxDegreeOfParallelism = 4 }, c =>
        {
            var (code, output, err) = Run(c.Replay.Variable, game, "replay", c.Recorded.File, "--check");
            // Both signs are required: a zero exit code without the sentence counts as a failure
            // too.
            if (code != 0 || !output.Contains("identical to the recording", StringComparison.Ordinal))
            {
                // Prefers the last error line that starts with "marlowen:", and falls back to the
                // whole error text when there is none.
                var why = err.Split('\n').LastOrDefault(l => l.StartsWith("marlowen:", StringComparison.Ordinal)) ?? err.Trim();
                failures.Add($"{Path.GetFileName(c.Recorded.File)} recorded with {c.Recorded.Setting}, replayed with {c.Replay.Name}: exit {code}, {why}");
            }
        });
        // Sorted because the bag fills in no fixed order; the message then lists all mismatches
        // and not just the first.
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Order(StringComparer.Ordinal)));
    }
}
