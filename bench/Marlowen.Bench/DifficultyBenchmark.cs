/*
 * Splits the measurement into text jobs, has DifficultyWorker carry them out, and turns the lines
 * that come back into survival tables and run statistics. The same entry point serves both sides:
 * arguments with --worker run one job and return, others plan the jobs and report. The two sides
 * share only text, so the first word of a line (try, run, inrun, rundeath) and the position of its
 * fields are a contract with the worker. Options are parsed first, because --world sets an
 * environment variable that has to be in place before the world is read and jobs are started.
 */
using System.Diagnostics;
using System.Globalization;

namespace Marlowen.Bench;

/// <summary>
/// Measures how hard the shipped world is: a seeded bot plays every level many times through the real input path, the
/// same levels are played with no input at all, then whole runs are played as the game plays them. The game keeps its
/// parts in static references, so tries run one after another inside a process and in several processes side by side.
/// </summary>
public sealed class DifficultyBenchmark : IBenchmark
{
    private const string WorkerFlag = "--worker";

    public string Name => "difficulty";

    public string Description => "survival per level (bot, no input) and whole runs; --tries N --runs N --jobs N --seed N --levels 0,3 --world DRAFT.json";

    public void Run(string[] args, TextWriter output)
    {
        var options = DifficultyOptions.Parse(args);
        // An empty job text still counts as worker mode, since only null means that --worker was
        // absent.
        if (options.Worker is { } work)
        {
            DifficultyWorker.Run(work, output);
            return;
        }
        var clock = Stopwatch.StartNew();
        var world = DifficultyPlay.ShippedWorld(out _);
        // Without --levels, all levels of the world are played, by index from 0.
        var levels = options.Levels ?? [.. Enumerable.Range(0, world.levels.Count)];
        output.WriteLine($"difficulty: {options.Tries} tries a level, {options.Runs} runs, seed {options.Seed}, {options.Jobs} processes;"
            + " survival = tries that passed the level's end; median = seconds until the level ended either way; four figures clinging overwhelm the player");

        var jobs = new List<string>();
        foreach (var policy in (string[])["bot", "none"])
        {
            foreach (var level in levels)
            {
                // One job holds all tries of one level under one policy, so 16 levels make 32 such
                // jobs.
                jobs.Add($"level {level} {policy} {options.Seed} {options.Tries}");
            }
        }
        // Runs take longest: spread them over every process.
        var perJob = Math.Max(1, (int)Math.Ceiling(options.Runs / (double)options.Jobs));
        // Each job gets its own stretch of seeds. With 100 runs, 3 processes and seed 1, perJob is
        // 34 and the jobs are "runs 1 34", "runs 35 34" and "runs 69 32". With --runs 0 the loop
        // adds none.
        for (var first = 0; first < options.Runs; first += perJob)
        {
            jobs.Add($"runs {options.Seed + first} {Math.Min(perJob, options.Runs - first)}");
        }
        var lines = DifficultyWorker.RunAll(jobs, options.Jobs);

        // Fields of a try line: 1 level, 2 policy, 3 survived (1 or 0), 4 seconds, 5 cause of
        // death, 6 figures clinging, and optionally 7 the course group, "-" for none.
        var tries = lines.Where(l => l.StartsWith("try ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
        output.WriteLine("difficulty, the bot (drags the shield onto the nearest threat):");
        WriteTable(output, tries.Where(t => t[2] == "bot"), levels);
        output.WriteLine("difficulty, no input at all:");
        WriteTable(output, tries.Where(t => t[2] == "none"), levels);

        var runs = lines.Where(l => l.StartsWith("run ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
        // A run line holds completed (1 or 0) and then the levels passed, where -1 marks a crash.
        // Crashed runs are removed before the percentage and median are taken, or the -1 would
        // pull the median down.
        var crashed = runs.Count(r => r[2] == "-1");
        runs = [.. runs.Where(r => r[2] != "-1")];
        var completed = runs.Count(r => r[1] == "1");
        var passed = runs.Select(r => double.Parse(r[2], CultureInfo.InvariantCulture)).ToList();
        output.WriteLine($"difficulty runs: completed {Percent(completed, runs.Count)}%, median levels passed {Median(passed):0.#}"
            + (crashed > 0 ? $" ({crashed} runs crashed and are left out)" : ""));
        // A level met inside a run comes after others and is laid out above the player on the way: its own survival there.
        var inRun = lines.Where(l => l.StartsWith("inrun ", StringComparison.Ordinal)).Select(l => l.Split(' '))
            .GroupBy(l => int.Parse(l[1], CultureInfo.InvariantCulture)).OrderBy(g => g.Key);
        // The slice drops the nine characters of "rundeath " and leaves "cause" or "cause:group".
        var runDeaths = lines.Where(l => l.StartsWith("rundeath ", StringComparison.Ordinal)).Select(l => l[9..]).ToList();
        output.WriteLine("difficulty runs, deaths by cause (a continue gives a run two): " + string.Join(", ", runDeaths
            .GroupBy(d => d.Split(':')[0]).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {Percent(g.Count(), runDeaths.Count)}%")));
        // Shares are taken of all deaths, including those without a group, and only six groups are
        // listed, so they need not add up to 100%.
        output.WriteLine("difficulty runs, deaths by group: " + string.Join(", ", runDeaths.Where(d => d.Contains(':'))
            .GroupBy(d => d.Split(':')[1]).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).Take(6).Select(g => $"{g.Key} {Percent(g.Count(), runDeaths.Count)}%")));
        output.WriteLine("difficulty, each level as met inside the runs:");
        foreach (var g in inRun)
        {
            output.WriteLine($"difficulty in runs level {g.Key}: survival {Percent(g.Count(l => l[2] == "1"), g.Count())}% of {g.Count()} meetings");
        }
        output.WriteLine($"difficulty time: {clock.Elapsed.TotalSeconds:F0} s");
    }

    private static void WriteTable(TextWriter output, IEnumerable<string[]> tries, IReadOnlyList<int> levels)
    {
        var byLevel = tries.GroupBy(t => int.Parse(t[1], CultureInfo.InvariantCulture)).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var level in levels)
        {
            // A level whose tries are all missing is named in the table instead of being dropped
            // silently.
            if (!byLevel.TryGetValue(level, out var list))
            {
                output.WriteLine($"difficulty level {level}: no tries came back");
                continue;
            }
            var survived = list.Count(t => t[3] == "1");
            var seconds = list.Select(t => double.Parse(t[4], CultureInfo.InvariantCulture)).ToList();
            // Ties go to the name that sorts first ordinally, so equal counts print the same cause
            // whatever order the lines came back in.
            var deaths = list.Where(t => t[3] == "0").GroupBy(t => t[5]).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).FirstOrDefault();
            var most = deaths is null ? "none" : deaths.Key;
            // The course group that killed most often, for tuning.
            var killer = list.Where(t => t[3] == "0" && t.Length > 7 && t[7] != "-").GroupBy(t => t[7].Split('/')[0].Replace("(Clone)", ""))
                .OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).FirstOrDefault();
            // The share is of the level's deaths, not of its tries or of the cause named before
            // it: with 40 tries, 30 survived and 5 deaths by this group, it prints 50%.
            if (killer is not null)
            {
                most += $" ({killer.Key} {Percent(killer.Count(), list.Count - survived)}%)";
            }
            var clinging = list.Average(t => int.Parse(t[6], CultureInfo.InvariantCulture));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"difficulty level {level}: survival {Percent(survived, list.Count)}%, median {Median(seconds):F1} s, most deaths: {most}, figures clinging at the end {clinging:F1}"));
        }
    }

    /// <summary>
    /// An empty whole gives 0 instead of a division by zero. Halves round to the even number, so 1
    /// of 8 (12.5) prints as 12.
    /// </summary>
    private static int Percent(int part, int whole) => whole == 0 ? 0 : (int)Math.Round(100.0 * part / whole);

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        // This sorts the caller's own list; the callers here pass lists built for the purpose. For
        // 1, 2, 4, 9 the two middle values give 3, and an empty list has already returned 0.
        values.Sort();
        var n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[(n / 2) - 1] + values[n / 2]) / 2;
    }

    /// <summary>The benchmark's options; a worker's job comes after <c>--worker</c>.</summary>
    private sealed record DifficultyOptions(int Tries, int Runs, int Jobs, int Seed, List<int>? Levels, string? Worker)
    {
        public static DifficultyOptions Parse(string[] args)
        {
            int tries = 40, runs = 100, seed = 1;
            // Half the processors, kept within 1 to 4: 6 processors give 3, 16 give 4 and a single
            // one gives 1.
            var jobs = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
            List<int>? levels = null;
            for (var i = 0; i < args.Length; i++)
            {
                // Tested before a value is demanded, because everything after the flag belongs to
                // the job and is joined back into one text.
                if (args[i] == WorkerFlag)
                {
                    return new DifficultyOptions(tries, runs, jobs, seed, levels, string.Join(' ', args.Skip(i + 1)));
                }
                var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--tries": tries = Positive(value, args[i]); break;
                    // Unlike tries and jobs, runs may be 0, which leaves only the tries of single
                    // levels.
                    case "--runs": runs = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--jobs": jobs = Positive(value, args[i]); break;
                    case "--seed": seed = int.Parse(value, CultureInfo.InvariantCulture); break;
                    // The path is made absolute so that it names the same file from any working
                    // directory.
                    case "--world": Environment.SetEnvironmentVariable(DifficultyPlay.WorldVariable, Path.GetFullPath(value)); break;
                    case "--levels": levels = [.. value.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture))]; break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
                // Steps over the value just used; the loop's own increment then reaches the next
                // option.
                i++;
            }
            return new DifficultyOptions(tries, runs, jobs, seed, levels, null);
        }

        private static int Positive(string value, string name)
        {
            var n = int.Parse(value, CultureInfo.InvariantCulture);
            return n > 0 ? n : throw new ArgumentException($"{name} must be at least 1");
        }
    }
}
