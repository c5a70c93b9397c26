/*
 * Times how long the game takes to start by launching it repeatedly as a separate process and
 * reporting medians. Run finds the game and the optional floor program, launches each once
 * unmeasured, then alternates floor and game launches and prints figures and goals. Launch
 * prepares a throwaway data folder, tells the child through environment variables where to write
 * its reports, and turns those into a dictionary keyed by figure name, or null when the launch
 * failed. For launches that also play a run, ReadSwaps adds frame and memory figures to that
 * dictionary and collects slow frames in a list that Run shares across launches.
 */
using System.Diagnostics;
using System.Globalization;
using Marlowen.Desktop;
using Marlowen.Engine.Storage;
using Marlowen.Game.Model;
using Marlowen.Game.Online;

namespace Marlowen.Bench;

/// <summary>
/// Launches the game several times on fresh data folders with the embedded backend and the privacy notice already
/// accepted (and the notification question answered), and reads the startup figures each launch writes before it quits on reaching "Main" (needs a display).
/// Each game launch is paired with one of the floor, a minimal Raylib-cs program that opens the same window and draws
/// one frame (bench/Marlowen.Floor), so the two are measured under the same load.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    /// <summary>
    /// These must match the names in the startup report exactly: a phase that is missing there
    /// prints as 0 rather than failing. The list also keeps these names out of the extra marks
    /// printed after the phases.
    /// </summary>
    private static readonly string[] Phases = ["runtime", "content", "host", "window", "renderer-audio", "scene-built", "first-update", "world-catalog", "backend-open", "login"];

    public string Name => "startup";

    public string Description => "process start to Entry's first frame and to Main, the loading bar's floor and the phases (median of launches)";

    public void Run(string[] args, TextWriter output)
    {
        if (!DisplayProbe.HasDisplay())
        {
            output.WriteLine("startup: skipped, no display (run under xvfb-run)");
            return;
        }
        var runs = Measure.IntOption(args, "--runs", 7);
        // Seconds of a run played after "Main" (Play pressed a second after the menu shows); 0 quits at "Main".
        var play = Measure.IntOption(args, "--play", 10);
        // Filled by every measured game launch, so the slow frames can be grouped over all of them
        // at the end.
        var worst = new List<string>();
        var game = FindGame(args);
        if (game is null)
        {
            output.WriteLine("startup: the game is not built; run dotnet build -c Release first (or give --exe PATH)");
            return;
        }
        var floorExe = FindFloor(args);
        var samples = new List<IReadOnlyDictionary<string, double>>();
        var floors = new List<IReadOnlyDictionary<string, double>>();
        // One launch first so that the disk cache is warm for every measured one.
        Launch(game, output);
        if (floorExe is not null)
        {
            Launch(floorExe, output);
        }
        for (var i = 0; i < runs; i++)
        {
            // The floor runs directly before its game launch so that both meet a similar load. A
            // failed launch returns null and is left out, so the two lists can end up with
            // different lengths.
            if (floorExe is not null && Launch(floorExe, output, toMain: false) is { } floorRun)
            {
                floors.Add(floorRun);
            }
            if (Launch(game, output, play: play, worst: worst) is { } figures)
            {
                samples.Add(figures);
            }
        }
        // Median indexes into the samples, so at least one is needed from here on.
        if (samples.Count == 0)
        {
            output.WriteLine("startup: no launch reached Main");
            return;
        }
        // Sorts one figure over all launches and takes the middle one, or the upper of the two
        // middle ones: with 4 launches, index 2, the third smallest. Each figure is sorted by
        // itself, so two medians may come from different launches.
        double Median(Func<IReadOnlyDictionary<string, double>, double> pick)
        {
            var values = samples.Select(pick).OrderBy(v => v).ToArray();
            return values[values.Length / 2];
        }
        // The indexer is used for "first-frame" and "main", so a report without them throws; the
        // figures read with GetValueOrDefault count as 0 when absent.
        var first = Median(f => f["first-frame"]);
        var main = Median(f => f["main"]);
        var floor = Median(f => f.GetValueOrDefault("bar-floor"));
        // The median of each launch's own difference, not the difference of the two medians. With
        // first frames 0.4, 0.5, 0.6 and mains 1.0, 0.9, 1.3 the differences are 0.6, 0.4, 0.7 and
        // this gives 0.6, while the medians lie 0.5 apart.
        var afterFirst = Median(f => f["main"] - f["first-frame"]);
        output.WriteLine(F($"startup launches: {samples.Count}"));
        output.WriteLine(F($"startup first-frame: {first:F3} s"));
        output.WriteLine(F($"startup main: {main:F3} s"));
        output.WriteLine(F($"startup bar floor: {floor:F3} s"));
        output.WriteLine(F($"startup first-frame to main: {afterFirst:F3} s (over the floor: {afterFirst - floor:F3} s)"));
        foreach (var phase in Phases)
        {
            output.WriteLine(F($"startup phase {phase}: {Median(f => f.GetValueOrDefault(phase)):F3} s"));
        }
        // Marks added while looking for where the time goes, in the order they came.
        foreach (var mark in samples.SelectMany(f => f.Keys).Distinct().Where(k => !Phases.Contains(k) && k is not ("first-frame" or "main" or "bar-floor" or "stutters" or "peak-rss" or "managed-heap" or "swap-p99" or "swap-max")).OrderBy(k => Median(f => f.GetValueOrDefault(k))))
        {
            // A launch without the mark counts as 0, so a mark found in 3 of 7 launches has a
            // median of 0 and sorts to the front.
            output.WriteLine(F($"startup mark {mark}: {Median(f => f.GetValueOrDefault(mark)):F3} s"));
        }
        if (play > 0)
        {
            var stutters = samples.Select(f => f.GetValueOrDefault("stutters")).Order().ToArray();
            // The goal is judged on the largest count, so a single slow frame in one launch misses
            // it even when the median is 0.
            output.WriteLine(F($"startup frames over {SwapReport.StutterMs} ms after the first frame, to {play} s into a run: median {stutters[stutters.Length / 2]:F0}, max {stutters[^1]:F0} (swap p99 {Median(f => f.GetValueOrDefault("swap-p99")):F1} ms, max {Median(f => f.GetValueOrDefault("swap-max")):F1} ms); goal 0 {(stutters[^1] == 0 ? "met" : "missed")}"));
            foreach (var (frame, count) in worst.GroupBy(w => w[(w.IndexOf('(', StringComparison.Ordinal) + 1)..w.IndexOf(')', StringComparison.Ordinal)]).Select(g => (g.Key, g.Count())))
            {
                // The group name is the text between the first parentheses and the time follows
                // the last colon: "frame 412 (InGame): 41.5 ms" falls under InGame with 41.5.
                output.WriteLine(F($"startup frames over {SwapReport.StutterMs} ms in {frame}: {count} over {samples.Count} launches, worst {worst.Where(w => w.Contains($"({frame})", StringComparison.Ordinal)).Max(w => double.Parse(w[(w.LastIndexOf(':') + 1)..].Replace("ms", "", StringComparison.Ordinal), CultureInfo.InvariantCulture)):F1} ms"));
            }
            var rss = Median(f => f.GetValueOrDefault("peak-rss"));
            output.WriteLine(F($"startup peak resident memory in a run: {rss:F0} MB (managed heap at the end {Median(f => f.GetValueOrDefault("managed-heap")):F0} MB); goal <= 200 MB {(rss <= 200 ? "met" : "missed")}"));
        }
        // The loading bar's floor is allowed for in the second goal: with a floor of 0.5 s, Main
        // may come up to 0.7 s after the first frame.
        output.WriteLine(F($"startup goals: first frame <= 0.5 s {(first <= 0.5 ? "met" : "missed")}, main <= first frame + floor + 0.2 s {(afterFirst <= floor + 0.2 ? "met" : "missed")}"));
        if (floors.Count == 0)
        {
            output.WriteLine("startup floor: not measured (build bench/Marlowen.Floor, or give --floor-exe PATH)");
            return;
        }
        var low = floors.Select(f => f["first-frame"]).Order().ToArray();
        // All the floor arrays come from the same list, so this middle index serves the window and
        // memory figures below as well.
        var floorFirst = low[low.Length / 2];
        var floorWindow = floors.Select(f => f["window"]).Order().ToArray()[low.Length / 2];
        var window = Median(f => f.GetValueOrDefault("window"));
        output.WriteLine(F($"startup floor first-frame: {floorFirst:F3} s (min {low[0]:F3}, max {low[^1]:F3}), window {floorWindow:F3} s, peak resident memory {floors.Select(f => f.GetValueOrDefault("peak-rss")).Order().ToArray()[low.Length / 2]:F0} MB"));
        output.WriteLine(F($"startup game window: {window:F3} s, window to first frame {first - window:F3} s (floor {floorFirst - floorWindow:F3} s)"));
        output.WriteLine(F($"startup game over the floor: {first - floorFirst:F3} s ({first / floorFirst:F2}x); goal <= 0.1 s {(first - floorFirst <= 0.1 ? "met" : "missed")}"));
    }

    /// <summary>
    /// Runs one program to its end and returns its figures, or writes the reason and returns null.
    /// With toMain false the program gets no data folder argument and no play settings, which is
    /// how the floor is measured.
    /// </summary>
    private static IReadOnlyDictionary<string, double>? Launch(string[] game, TextWriter output, bool toMain = true, double play = 0, List<string>? worst = null)
    {
        var folder = Directory.CreateTempSubdirectory("marlowen-startup-bench-").FullName;
        var report = Path.Combine(folder, "startup.txt");
        var swapReport = Path.Combine(folder, "swaps.txt");
        try
        {
            var prefs = new PreferenceStore(folder);
            prefs.SetText(MetaData.ConstVariable.FilesSetting.PrivcyPolicy, "1");
            // Answered before, as on any start after the first: the question would hold the bar.
            prefs.SetText(HousePush.PermissionKey, "0");
            // Has to happen before the process starts, because the child can only see answers that
            // are already in the folder.
            prefs.Flush();
            var start = new ProcessStartInfo(game[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in toMain ? game.Skip(1).Concat(["--data-dir", folder]) : game.Skip(1))
            {
                start.ArgumentList.Add(a);
            }
            start.Environment[StartupTrace.ReportVariable] = report;
            if (toMain && play > 0)
            {
                start.Environment[StartupPlay.Variable] = play.ToString(CultureInfo.InvariantCulture);
                start.Environment[SwapReport.Variable] = swapReport;
            }
            // A server setting inherited from the caller's environment would otherwise reach the
            // game and change which backend is timed.
            start.Environment.Remove(GameBackendClients.ServerVariable);
            using var process = Process.Start(start)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            // The output is read and dropped: a redirected pipe that nobody empties fills up and
            // would block the child.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Played seconds extend the limit, so the default of 10 allows 70 s in all.
            if (!process.WaitForExit(TimeSpan.FromSeconds(60 + play)))
            {
                process.Kill(entireProcessTree: true);
                output.WriteLine(toMain ? "startup: a launch did not reach Main within 60 s" : "startup: the floor did not draw within 60 s");
                return null;
            }
            // Success is judged by the report's presence; the exit code is only printed.
            if (!File.Exists(report))
            {
                output.WriteLine($"startup: a launch exited ({process.ExitCode}) without figures");
                return null;
            }
            // Each line is a name, a space and a number. A repeated name makes ToDictionary throw.
            var figures = File.ReadAllLines(report)
                .Select(l => l.Split(' ', 2))
                .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
            if (toMain && play > 0)
            {
                // The whole launch is dropped here, its startup figures included, so that every
                // sample has both kinds.
                if (!File.Exists(swapReport))
                {
                    output.WriteLine($"startup: a launch exited ({process.ExitCode}) without its swap report");
                    return null;
                }
                ReadSwaps(File.ReadAllLines(swapReport), figures, worst);
            }
            return figures;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Takes the frames over 33 ms, the peak resident memory and the managed heap from a swap report, and its worst frames.</summary>
    private static void ReadSwaps(string[] lines, Dictionary<string, double> figures, List<string>? worst)
    {
        // Lines are recognised by their opening words and others are passed over, so a change in
        // the report's wording loses figures silently.
        foreach (var line in lines)
        {
            if (line.StartsWith("over ", StringComparison.Ordinal) && line.LastIndexOf(':') is var colon and > 0)
            {
                figures["stutters"] = double.Parse(line[(colon + 1)..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("peak resident memory ", StringComparison.Ordinal))
            {
                var words = line.Replace(",", "", StringComparison.Ordinal).Split(' ');
                // Positions after splitting at spaces: in "peak resident memory 182 MB, managed
                // heap 35 MB" word 3 is 182 and the second from the end is 35.
                figures["peak-rss"] = double.Parse(words[3], CultureInfo.InvariantCulture);
                figures["managed-heap"] = double.Parse(words[^2], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("swap p50 ", StringComparison.Ordinal))
            {
                var words = line.Replace(",", "", StringComparison.Ordinal).Split(' ');
                // In "swap p50 16.7 ms, p99 17.2 ms, max 21.0 ms" words 5 and 8 are 17.2 and 21.0.
                figures["swap-p99"] = double.Parse(words[5], CultureInfo.InvariantCulture);
                figures["swap-max"] = double.Parse(words[8], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("  frame ", StringComparison.Ordinal) && worst is not null
                && double.Parse(line[(line.LastIndexOf(':') + 1)..].Replace("ms", "", StringComparison.Ordinal), CultureInfo.InvariantCulture) > SwapReport.StutterMs)
            {
                worst.Add(line.Trim());
            }
        }
    }

    /// <summary>The floor program: --floor-exe PATH, else its Release build beside this checkout.</summary>
    private static string[]? FindFloor(string[] args)
    {
        var at = Array.IndexOf(args, "--floor-exe");
        if (at >= 0 && at + 1 < args.Length)
        {
            // A given path is returned without checking that it exists; the option as the last
            // argument, with no value, falls through to the search.
            return [args[at + 1]];
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Marlowen.sln")))
            {
                var exe = Path.Combine(dir.FullName, "bench", "Marlowen.Floor", "bin", "Release", "net10.0", "marlowen-floor");
                // The climb ends at the first folder holding the solution, built or not; null
                // makes Run skip the floor.
                return File.Exists(exe) ? [exe] : null;
            }
        }
        return null;
    }

    /// <summary>The built game: --exe PATH, else the Release build of the desktop project beside this checkout.</summary>
    private static string[]? FindGame(string[] args)
    {
        var at = Array.IndexOf(args, "--exe");
        if (at >= 0 && at + 1 < args.Length)
        {
            return [args[at + 1]];
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var exe = Path.Combine(dir.FullName, "src", "Marlowen.Desktop", "bin", "Release", "net10.0", "marlowen");
            if (File.Exists(Path.Combine(dir.FullName, "Marlowen.sln")))
            {
                // Null here ends the benchmark, since there is nothing to measure without the
                // game.
                return File.Exists(exe) ? [exe] : null;
            }
        }
        return null;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting, so decimals get a point whatever the
    /// machine's culture.
    /// </summary>
    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
