using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Marlowen.Bench;

/// <summary>
/// One job of the difficulty benchmark, in a process of its own: "level L POLICY SEED TRIES" prints one
/// "try L POLICY SURVIVED SECONDS CAUSE CLINGING" line per try, "runs SEED COUNT" one "run COMPLETED PASSED" line per run, followed by one "inrun L PASSED" line per level met.
/// </summary>
internal static class DifficultyWorker
{
    public static void Run(string job, TextWriter output)
    {
        var w = job.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int N(int i) => int.Parse(w[i], CultureInfo.InvariantCulture);
        if (w[0] == "level" && w.Length == 5)
        {
            var (level, bot, seed, tries) = (N(1), w[2] == "bot", N(3), N(4));
            for (var t = 0; t < tries; t++)
            {
                var trySeed = seed + (t * 101) + (level * 7);
                var r = Guarded(() => DifficultyPlay.PlayLevel(level, bot, trySeed), new TryResult(false, 0, "Crash"), $"level {level} {w[2]} seed {trySeed}");
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"try {level} {w[2]} {(r.Survived ? 1 : 0)} {r.Seconds:F2} {(r.Cause.Length == 0 ? "-" : r.Cause)} {r.Clinging} {(r.Killer.Length == 0 ? "-" : r.Killer)}"));
            }
            return;
        }
        if (w[0] == "runs" && w.Length == 3)
        {
            for (var k = 0; k < N(2); k++)
            {
                var runSeed = N(1) + k;
                var r = Guarded(() => DifficultyPlay.PlayRun(runSeed), new RunResult(false, -1), $"run seed {runSeed}");
                output.WriteLine($"run {(r.Completed ? 1 : 0)} {r.LevelsPassed}");
                foreach (var (level, passed) in r.Met ?? [])
                {
                    output.WriteLine($"inrun {level} {(passed ? 1 : 0)}");
                }
                foreach (var death in r.Deaths ?? [])
                {
                    output.WriteLine($"rundeath {death}");
                }
            }
            return;
        }
        throw new ArgumentException($"unknown difficulty job '{job}'");
    }

    /// <summary>A try that throws counts as lost to a "Crash" and is named on the error output, so that it can be replayed.</summary>
    private static T Guarded<T>(Func<T> play, T crashed, string what)
    {
        try
        {
            return play();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"difficulty: {what} crashed: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            return crashed;
        }
    }

    /// <summary>Runs the jobs in child processes, at most <paramref name="parallel"/> at a time; returns every line they printed.</summary>
    public static List<string> RunAll(List<string> jobs, int parallel)
    {
        var lines = new ConcurrentBag<string>();
        var queue = new ConcurrentQueue<string>(jobs);
        var threads = Enumerable.Range(0, Math.Min(parallel, jobs.Count)).Select(_ => new Thread(() =>
        {
            while (queue.TryDequeue(out var job))
            {
                foreach (var line in Spawn(job))
                {
                    lines.Add(line);
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return [.. lines];
    }

    private static List<string> Spawn(string job)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find this program to start workers");
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }
        info.ArgumentList.Add("difficulty");
        info.ArgumentList.Add("--worker");
        foreach (var part in job.Split(' '))
        {
            info.ArgumentList.Add(part);
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start a worker for '{job}'");
        var result = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("try ", StringComparison.Ordinal) || line.StartsWith("run ", StringComparison.Ordinal)
                || line.StartsWith("inrun ", StringComparison.Ordinal) || line.StartsWith("rundeath ", StringComparison.Ordinal))
            {
                result.Add(line);
            }
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"difficulty worker '{job}' failed with code {process.ExitCode}");
        }
        return result;
    }
}
