namespace Marlowen.Backend.Runs;

/// <summary>What league runs cost to check, and which statistics need one.</summary>
public sealed record RunCheckOptions
{
    /// <summary>The statistics whose posts must carry a run's recording, checked before the value counts.</summary>
    public IReadOnlyList<string> Statistics { get; init; } = ["League"];

    /// <summary>Runs checked at once, each on a thread of its own. 0: half the processor's cores, at least 1.</summary>
    public int Checkers { get; init; }

    /// <summary>Runs waiting for a checker; past it a post is answered "busy, try again".</summary>
    public int QueueLength { get; init; } = 64;

    /// <summary>The largest recording taken (its file's bytes), refused before anything of it is decoded.</summary>
    public int MaxRecordingBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>The check's time limit: this much, plus the run's recorded seconds divided by <see cref="MinSpeed"/>.</summary>
    public TimeSpan TimeLimitBase { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How many times faster than it was played a run must at least replay (a replay alone goes 100 times and more).</summary>
    public double MinSpeed { get; init; } = 5;

    public int EffectiveCheckers => Checkers > 0 ? Checkers : Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>The time limit for a run of <paramref name="seconds"/> recorded seconds.</summary>
    public TimeSpan TimeLimit(double seconds) =>
        TimeLimitBase + TimeSpan.FromSeconds(Math.Max(0, double.IsFinite(seconds) ? seconds : 0) / Math.Max(0.01, MinSpeed));

    /// <summary>The longest base64 text that can hold <see cref="MaxRecordingBytes"/>.</summary>
    public int MaxRecordingChars => (int)Math.Min(int.MaxValue, ((MaxRecordingBytes + 2L) / 3) * 4);
}
