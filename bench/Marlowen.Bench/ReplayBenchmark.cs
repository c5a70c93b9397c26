using System.Diagnostics;
using System.Globalization;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Replay;
using Marlowen.Game;
using Marlowen.Game.Play;
using Marlowen.Game.Screens;

namespace Marlowen.Bench;

/// <summary>
/// Records seeded bot runs of the shipped game (with an uneven frame rate, as a window has), plays each again from its
/// file in a fresh runtime, and counts how many end exactly where they were recorded; also the file size per minute of
/// play and how much faster than real time a replay runs on one core.
/// </summary>
public sealed class ReplayBenchmark : IBenchmark
{
    public string Name => "replay";

    public string Description => "record seeded bot runs, replay each from its file; --runs N (default 200) --seed N --keep DIR (keeps the recordings)";

    public void Run(string[] args, TextWriter output)
    {
        var runs = Measure.IntOption(args, "--runs", 200);
        var seed = Measure.IntOption(args, "--seed", 1);
        var keep = Array.IndexOf(args, "--keep") is var k and >= 0 && k + 1 < args.Length ? args[k + 1] : null;
        var folder = Directory.CreateTempSubdirectory("marlowen-replay-bench");
        ReplaySession.Folder = folder.FullName;
        var identical = 0;
        var sizes = new List<double>();
        double played = 0;
        double replayWall = 0;
        var failures = new List<string>();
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
                    File.Copy(file, Path.Combine(keep, $"run-{seed + i}.mrun"), overwrite: true);
                }
                File.Delete(file);
            }
        }
        finally
        {
            ReplaySession.Folder = null;
            folder.Delete(recursive: true);
        }
        sizes.Sort();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: {identical} of {runs} identical"));
        foreach (var f in failures)
        {
            output.WriteLine("replay differs: " + f);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay file size: {sizes[sizes.Count / 2] / 1024:0.0} KB per minute of play (median)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay speed: {played / replayWall:0}x real time ({played / 60:0.0} min of play replayed in {replayWall:0.0} s)"));
    }

    /// <summary>Plays one run with the bot at an uneven frame rate, the one continue taken, and returns its recording.</summary>
    private static string Record(int seed, string folder)
    {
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
        return ReplayLibrary.Last(folder)[0];
    }
}
