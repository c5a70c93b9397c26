using Marlowen.Backend.Runs;
using Marlowen.Game;

namespace Marlowen.Server;

/// <summary>Section "Marlowen:Runs": what checking league runs may cost.</summary>
public sealed class RunSettings
{
    /// <summary>Runs played at once, a thread each; 0: half the processor's cores, at least 1.</summary>
    public int Checkers { get; set; }

    /// <summary>Runs waiting for a checker; past it a post gets 503 with Retry-After.</summary>
    public int QueueLength { get; set; } = 64;

    /// <summary>The largest recording taken (its file's bytes, before base64); about 20 KB a minute of play.</summary>
    public int MaxRecordingBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Recordings of more frames are refused before their frames are decoded.</summary>
    public int MaxFrames { get; set; } = GameRunChecker.DefaultMaxFrames;

    /// <summary>A check may take this long plus the run's recorded time divided by <see cref="MinSpeed"/>.</summary>
    public TimeSpan TimeLimitBase { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How many times faster than real time a run must at least replay.</summary>
    public double MinSpeed { get; set; } = 5;

    public RunCheckOptions ToOptions() => new()
    {
        Checkers = Math.Max(0, Checkers),
        QueueLength = Math.Max(1, QueueLength),
        MaxRecordingBytes = Math.Max(1024, MaxRecordingBytes),
        TimeLimitBase = TimeLimitBase > TimeSpan.Zero ? TimeLimitBase : TimeSpan.FromSeconds(5),
        MinSpeed = MinSpeed > 0 ? MinSpeed : 5,
    };

    /// <summary>The body limit of a statistics post: the largest recording as base64, and the values beside it.</summary>
    public long StatisticsBodyBytes(long playerBodyBytes) => ToOptions().MaxRecordingChars + playerBodyBytes;

    public string Describe() =>
        $"{ToOptions().EffectiveCheckers} checkers, queue {Math.Max(1, QueueLength)}, recordings up to {Math.Max(1024, MaxRecordingBytes)} bytes, game version {GameRunChecker.Version}";
}
