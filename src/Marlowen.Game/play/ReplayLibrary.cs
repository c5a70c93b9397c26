using System.Globalization;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Replay;

namespace Marlowen.Game.Play;

/// <summary>The recordings kept in the data folder: the player's best run and the last ten.</summary>
public static class ReplayLibrary
{
    public const string BestFile = "best.mrun";
    public const int LastKept = 10;
    private const string LastPrefix = "run-";
    private const string Extension = ".mrun";

    // What the recording's writer names a file until it is complete.
    private const string TempSuffix = ".tmp";

    public static string? BestPath => ReplaySession.Folder is { } f ? Path.Combine(f, BestFile) : null;

    /// <summary>Saves a run among the last ten, and as the best when it may be one and beats the best kept.</summary>
    public static void Keep(ReplayTape tape, bool mayBeBest = true)
    {
        ArgumentNullException.ThrowIfNull(tape);
        if (ReplaySession.Folder is not { } folder)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
            var name = LastPrefix + tape.RecordedAt.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + Extension;
            ReplayTapeFile.Save(tape, Path.Combine(folder, name));
            var best = Path.Combine(folder, BestFile);
            if (mayBeBest && (BestScore(best) is not { } kept || tape.Score > kept))
            {
                ReplayTapeFile.Save(tape, best);
            }
            foreach (var old in Last(folder).Skip(LastKept))
            {
                File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk costs the recording, never the run.
            Log.Warning($"could not keep the run's recording in {folder}: {e.Message}");
        }
    }

    /// <summary>
    /// Deals with what a kill left between the write of a recording and its rename: a complete one takes the place it
    /// was written for (the best only when it beats the best kept), anything else is removed. Called at start, before
    /// any run is kept.
    /// </summary>
    public static void FinishLeftovers(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        try
        {
            foreach (var temp in Directory.GetFiles(folder, "*" + Extension + TempSuffix))
            {
                FinishLeftover(temp, temp[..^TempSuffix.Length]);
            }
            foreach (var old in Last(folder).Skip(LastKept))
            {
                File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not tidy the recordings in {folder}: {e.Message}");
        }
    }

    private static void FinishLeftover(string temp, string target)
    {
        int score;
        try
        {
            score = ReplayTapeFile.Load(temp).Score;
        }
        catch (ReplayFormatException e)
        {
            File.Delete(temp);
            Log.Warning($"removed {Path.GetFileName(temp)}, a recording cut short by the game's last exit ({e.Message})");
            return;
        }
        var isBest = Path.GetFileName(target) == BestFile;
        if (File.Exists(target) && (!isBest || (BestScore(target) is { } kept && score <= kept)))
        {
            // Written in full under its own name already, or no better than the best kept.
            File.Delete(temp);
            return;
        }
        File.Move(temp, target, overwrite: true);
        Log.Info($"kept {Path.GetFileName(target)}, a complete recording the game's last exit left unnamed");
    }

    /// <summary>Removes every kept recording (the best and the last runs): the player's data goes with its runs.</summary>
    public static void DeleteAll()
    {
        if (ReplaySession.Folder is not { } folder || !Directory.Exists(folder))
        {
            return;
        }
        foreach (var file in Last(folder).Append(Path.Combine(folder, BestFile)))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"could not delete the recording {Path.GetFileName(file)}: {e.Message}");
            }
        }
    }

    /// <summary>The recordings of the last runs, newest first.</summary>
    public static IReadOnlyList<string> Last(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, LastPrefix + "*" + Extension).OrderDescending(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>A recording the library keeps, as the league lists it: read whole, so that it can be played.</summary>
    public sealed record KeptRun(string Path, ReplayTape Tape);

    /// <summary>
    /// The player's own runs the library keeps (the best and the last ten), best score first, each run once (the best
    /// is also among the last while it is recent). Files that cannot be read are left out.
    /// </summary>
    public static IReadOnlyList<KeptRun> Kept()
    {
        if (ReplaySession.Folder is not { } folder || !Directory.Exists(folder))
        {
            return [];
        }
        var runs = new List<KeptRun>();
        var seen = new HashSet<(int Seed, DateTime At)>();
        foreach (var path in (string[])[Path.Combine(folder, BestFile), .. Last(folder)])
        {
            if (!File.Exists(path))
            {
                continue;
            }
            try
            {
                var tape = ReplayTapeFile.Load(path);
                if (seen.Add((tape.Seed, tape.RecordedAt)))
                {
                    runs.Add(new KeptRun(path, tape));
                }
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the kept run {Path.GetFileName(path)} cannot be read: {e.Message}");
            }
        }
        return [.. runs.OrderByDescending(r => r.Tape.Score).ThenByDescending(r => r.Tape.RecordedAt)];
    }

    private static int? BestScore(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return ReplayTapeFile.Load(path).Score;
        }
        catch (ReplayFormatException e)
        {
            Log.Warning($"the kept best run cannot be read ({e.Message}); the new run takes its place");
            return null;
        }
    }
}
