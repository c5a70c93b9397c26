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
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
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
        var game = FindGame(args);
        if (game is null)
        {
            output.WriteLine("startup: the game is not built; run dotnet build -c Release first (or give --exe PATH)");
            return;
        }
        var samples = new List<IReadOnlyDictionary<string, double>>();
        // One launch first so that the disk cache is warm for every measured one.
        Launch(game, output);
        for (var i = 0; i < runs; i++)
        {
            if (Launch(game, output) is { } figures)
            {
                samples.Add(figures);
            }
        }
        if (samples.Count == 0)
        {
            output.WriteLine("startup: no launch reached Main");
            return;
        }
        double Median(Func<IReadOnlyDictionary<string, double>, double> pick)
        {
            var values = samples.Select(pick).OrderBy(v => v).ToArray();
            return values[values.Length / 2];
        }
        var first = Median(f => f["first-frame"]);
        var main = Median(f => f["main"]);
        var floor = Median(f => f.GetValueOrDefault("bar-floor"));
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
        output.WriteLine(F($"startup goals: first frame <= 0.5 s {(first <= 0.5 ? "met" : "missed")}, main <= first frame + floor + 0.2 s {(afterFirst <= floor + 0.2 ? "met" : "missed")}"));
    }

    private static IReadOnlyDictionary<string, double>? Launch(string[] game, TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("marlowen-startup-bench-").FullName;
        var report = Path.Combine(folder, "startup.txt");
        try
        {
            var prefs = new PreferenceStore(folder);
            prefs.SetText(MetaData.ConstVariable.FilesSetting.PrivcyPolicy, "1");
            // Answered before, as on any start after the first: the question would hold the bar.
            prefs.SetText(HousePush.PermissionKey, "0");
            prefs.Flush();
            var start = new ProcessStartInfo(game[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in game.Skip(1).Concat(["--data-dir", folder]))
            {
                start.ArgumentList.Add(a);
            }
            start.Environment[StartupTrace.ReportVariable] = report;
            start.Environment.Remove(GameBackendClients.ServerVariable);
            using var process = Process.Start(start)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                output.WriteLine("startup: a launch did not reach Main within 60 s");
                return null;
            }
            if (!File.Exists(report))
            {
                output.WriteLine($"startup: a launch exited ({process.ExitCode}) without figures");
                return null;
            }
            return File.ReadAllLines(report)
                .Select(l => l.Split(' ', 2))
                .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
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
                return File.Exists(exe) ? [exe] : null;
            }
        }
        return null;
    }

    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
