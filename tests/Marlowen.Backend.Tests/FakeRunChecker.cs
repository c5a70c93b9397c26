using System.Globalization;
using System.Text;
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Runs;

namespace Marlowen.Backend.Tests;

/// <summary>
/// A run checker that needs no game: a "recording" is a line of text naming what it claims and what playing it
/// again gives, so a test can make every kind of run the backend has to judge.
/// </summary>
public sealed class FakeRunChecker : IRunChecker
{
    public const string Version = "1.0.0";

    private int playing;

    /// <summary>The version whose runs it takes (a new server's checker takes a new one).</summary>
    public string ChecksVersion { get; set; } = Version;

    /// <summary>Most replays seen at once.</summary>
    public int MostAtOnce { get; private set; }

    public int Replays;

    /// <summary>Held by every replay until set, to fill the checkers and the queue.</summary>
    public ManualResetEventSlim Hold { get; } = new(true);

    /// <param name="replay">What playing it again ends with ("score,level" or "score,level,partedAt"); the claims when null.</param>
    /// <param name="content">The run's content: two recordings with the same content are the same run.</param>
    public static string Recording(string playerId, int score, int level = 3, string? content = null, string? replay = null,
        double seconds = 60, string version = Version, int sleepMs = 0) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"run|{playerId}|{score}|{level}|{seconds}|{content ?? Guid.NewGuid().ToString("N")}|{replay ?? $"{score},{level}"}|{version}|{sleepMs}")));

    public RunReading Read(ReadOnlyMemory<byte> file)
    {
        var f = Encoding.UTF8.GetString(file.Span).Split('|');
        if (f.Length != 9 || f[0] != "run")
        {
            return RunReading.Refuse("not a Marlowen recording");
        }
        if (f[7] != ChecksVersion)
        {
            return RunReading.Refuse($"the run was recorded on game version {f[7]}; this server checks version {ChecksVersion}");
        }
        var inv = CultureInfo.InvariantCulture;
        return RunReading.Of(new RecordedRun(f[1], int.Parse(f[2], inv), int.Parse(f[3], inv), double.Parse(f[4], inv), f[5], f[7], f));
    }

    public RunReplayed Replay(RecordedRun run, CancellationToken ct)
    {
        var f = (string[])run.Tape;
        var now = Interlocked.Increment(ref playing);
        Interlocked.Increment(ref Replays);
        lock (this)
        {
            MostAtOnce = Math.Max(MostAtOnce, now);
        }
        try
        {
            Hold.Wait(ct);
            var sleep = int.Parse(f[8], CultureInfo.InvariantCulture);
            if (sleep > 0)
            {
                ct.WaitHandle.WaitOne(sleep);
                ct.ThrowIfCancellationRequested();
            }
            var r = f[6].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return new RunReplayed(r[0], r[1], r.Length > 2 ? r[2] : null, 600, null);
        }
        finally
        {
            Interlocked.Decrement(ref playing);
        }
    }

    /// <summary>Posts a league value with a recording that bears it out.</summary>
    public static Task<BackendResult<UpdatePlayerStatisticsResult>> PostLeagueAsync(GameBackendService service, LoginResult who, int value, string statistic = "League") =>
        service.UpdatePlayerStatisticsAsync(who.SessionToken, new UpdatePlayerStatisticsRequest([new StatisticUpdate(statistic, value)], Recording(who.PlayerId, value)));
}
