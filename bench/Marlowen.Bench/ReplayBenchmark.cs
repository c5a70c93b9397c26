using System.Diagnostics;
using System.Globalization;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Replay;
using Marlowen.Game;
using Marlowen.Game.Model;
using Marlowen.Game.Play;
using Marlowen.Game.Screens;

namespace Marlowen.Bench;

/// <summary>
/// Records seeded bot runs of the shipped game (with an uneven frame rate, as a window has), plays each again from its
/// file in a fresh runtime, and counts how many end exactly where they were recorded; also the file size per minute of
/// play and how much faster than real time a replay runs on one core. With <c>--across-settings</c> each recording is
/// also checked by the game's own <c>replay --check</c> in a process of its own under each instruction-set setting, and
/// runs recorded by processes under those settings are checked under the defaults: the stand-ins for other processors.
/// </summary>
public sealed class ReplayBenchmark : IBenchmark
{
    /// <summary>The settings a process is started with, each standing in for another kind of processor.</summary>
    private static readonly (string Name, string? Variable)[] Settings =
    [
        ("the defaults", null),
        ("DOTNET_EnableAVX2=0", "DOTNET_EnableAVX2"),
        ("DOTNET_EnableHWIntrinsic=0", "DOTNET_EnableHWIntrinsic"),
    ];

    public string Name => "replay";

    public string Description =>
        "record seeded bot runs, replay each from its file; --runs N (default 200) --seed N --keep DIR (keeps the recordings); "
        + "--across-settings: also check them in processes under DOTNET_EnableAVX2=0 and DOTNET_EnableHWIntrinsic=0, and check "
        + "runs recorded under those (up to --across N of them, default 8) under the defaults";

    public void Run(string[] args, TextWriter output)
    {
        var runs = Measure.IntOption(args, "--runs", 200);
        var seed = Measure.IntOption(args, "--seed", 1);
        var keep = Option(args, "--keep");
        if (Option(args, "--record-only") is { } only)
        {
            // A child of --across-settings: records under the setting it was started with, and nothing else.
            for (var i = 0; i < runs; i++)
            {
                Record(seed + i, only);
            }
            return;
        }
        var folder = Directory.CreateTempSubdirectory("marlowen-replay-bench");
        var identical = 0;
        var sizes = new List<double>();
        double played = 0;
        double replayWall = 0;
        var failures = new List<string>();
        var kept = new List<string>();
        try
        {
            for (var i = 0; i < runs; i++)
            {
                var file = Record(seed + i, folder.FullName);
                var tape = ReplayTapeFile.Load(file);
                var clock = Stopwatch.StartNew();
                var outcome = ReplayCheck.Run(tape);
                replayWall += clock.Elapsed.TotalSeconds;
                played += tape.Seconds;
                sizes.Add(new FileInfo(file).Length / (tape.Seconds / 60));
                if (outcome.Matches(tape))
                {
                    identical++;
                }
                else if (failures.Count < 5)
                {
                    failures.Add(string.Create(CultureInfo.InvariantCulture,
                        $"run {seed + i}: recorded score {tape.Score} level {tape.Level}, replayed {outcome.Score} {outcome.Level}, parted at {outcome.PartedAt?.ToString(CultureInfo.InvariantCulture) ?? "-"}{(outcome.Refused is null ? "" : ", " + outcome.Refused)}"));
                }
                if (keep is not null)
                {
                    Directory.CreateDirectory(keep);
                    File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
                }
                kept.Add(file);
            }
            sizes.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: {identical} of {runs} identical"));
            foreach (var f in failures)
            {
                output.WriteLine("replay differs: " + f);
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay file size: {sizes[sizes.Count / 2] / 1024:0.0} KB per minute of play (median)"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay speed: {played / replayWall:0}x real time ({played / 60:0.0} min of play replayed in {replayWall:0.0} s)"));
            if (args.Contains("--across-settings"))
            {
                AcrossSettings(kept, Math.Min(runs, Measure.IntOption(args, "--across", 8)), seed + runs, folder.FullName, output);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static string? Option(string[] args, string name) =>
        Array.IndexOf(args, name) is var k and >= 0 && k + 1 < args.Length ? args[k + 1] : null;

    /// <summary>
    /// Checks <paramref name="recorded"/> under every setting, then records <paramref name="count"/> runs under each
    /// other setting (in a child of this benchmark) and checks those under the defaults.
    /// </summary>
    private static void AcrossSettings(List<string> recorded, int count, int seed, string folder, TextWriter output)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay across settings: each check is `marlowen replay FILE --check` in a process of its own (load average {LoadAverage()})"));
        foreach (var setting in Settings)
        {
            Report($"recorded with the defaults, replayed with {setting.Name}", Check(recorded, setting.Variable), output);
        }
        foreach (var setting in Settings.Where(s => s.Variable is not null))
        {
            var dir = Path.Combine(folder, setting.Variable!);
            Directory.CreateDirectory(dir);
            var child = Start(Self(), setting.Variable, "replay", "--record-only", dir,
                "--runs", count.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture));
            var (code, _, err) = Finish(child);
            var files = Directory.GetFiles(dir, "seed-*.mrun").Order(StringComparer.Ordinal).ToList();
            if (code != 0 || files.Count == 0)
            {
                output.WriteLine($"replay across settings: recording with {setting.Name} failed (exit {code}): {err.Trim()}");
                continue;
            }
            Report($"recorded with {setting.Name}, replayed with the defaults", Check(files, null), output);
            seed += count;
        }
    }

    private static void Report(string what, Checked c, TextWriter output)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"replay {what}: {c.Identical} of {c.Total} identical");
        if (c.Refused > 0)
        {
            text += string.Create(CultureInfo.InvariantCulture, $", {c.Refused} refused ({c.Reason})");
        }
        if (c.Differ > 0)
        {
            text += string.Create(CultureInfo.InvariantCulture, $", {c.Differ} differ ({c.Reason})");
        }
        output.WriteLine(text);
    }

    private sealed record Checked(int Total, int Identical, int Refused, int Differ, string? Reason);

    /// <summary>Runs the game's check on each file under a setting, a few processes at a time.</summary>
    private static Checked Check(List<string> files, string? variable)
    {
        var results = new (int Code, string Err)[files.Count];
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 4) }, i =>
        {
            var (code, _, err) = Finish(Start(Game(), variable, "replay", files[i], "--check"));
            results[i] = (code, err);
        });
        var identical = results.Count(r => r.Code == 0);
        var refused = results.Count(r => r.Code == 2);
        var reason = results.Where(r => r.Code != 0).Select(r => r.Err.Split('\n').LastOrDefault(l => l.StartsWith("marlowen:", StringComparison.Ordinal))?.Trim()).FirstOrDefault();
        return new Checked(files.Count, identical, refused, files.Count - identical - refused, reason);
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>The game, as built beside this benchmark.</summary>
    private static string[] Game() => [Path.Combine(AppContext.BaseDirectory, "marlowen.dll")];

    /// <summary>This benchmark, to be started again as a child.</summary>
    private static string[] Self() => [typeof(ReplayBenchmark).Assembly.Location];

    private static Process Start(string[] program, string? variable, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in program.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("DOTNET_EnableAVX2");
        psi.Environment.Remove("DOTNET_EnableHWIntrinsic");
        if (variable is not null)
        {
            psi.Environment[variable] = "0";
        }
        return Process.Start(psi)!;
    }

    private static (int Code, string Out, string Err) Finish(Process p)
    {
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                p.Kill(entireProcessTree: true);
                return (-1, "", "timed out");
            }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host)
        {
            return host;
        }
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>Plays one run with the bot at an uneven frame rate, the one continue taken, and returns its recording.</summary>
    internal static string Record(int seed, string folder) => GameSession.Apart(() =>
    {
        // A game apart per run: the recording folder is this run's game's own setting.
        ReplaySession.Folder = folder;
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.Runtime.Scenes.Register("ReplayBenchDone", static _ => { });
        host.Runtime.LoadSceneNow("InGame");
        var rng = new Random(seed);
        var bot = new DifficultyBot(host, seed);
        var continued = false;
        for (var frame = 0; frame < 60 * 60 * 10; frame++)
        {
            if (InGameManagerScript.Instance?.FinishUi is { IsOpen: true })
            {
                break;
            }
            if (InGameUIScript.instance?.ResultUI is { IsOpen: true } result)
            {
                if (continued)
                {
                    break;
                }
                continued = true;
                result.Resume();
                bot = new DifficultyBot(host, seed + 7919);
            }
            host.FrameTime = 1f / (50 + rng.Next(0, 40));
            bot.Act();
            host.Step();
        }
        host.Runtime.LoadSceneNow("ReplayBenchDone");
        var file = ReplayLibrary.Last(folder)[0];
        // Named by its seed, so that the next run's recording is found as the newest and the kept ones say what they were.
        var named = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"seed-{seed}.mrun"));
        File.Move(file, named, overwrite: true);
        return named;
    });
}
