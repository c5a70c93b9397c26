using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Replay;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game;

/// <summary>What playing a recording again gave.</summary>
public sealed record ReplayOutcome(int Score, int Level, int? PartedAt, int Frames, string? Refused)
{
    public bool Matches(ReplayTape tape) => Refused is null && PartedAt is null && Score == tape.Score && Level == tape.Level;
}

/// <summary>Plays a recording headless in a fresh runtime, as fast as it goes, and says how the run ended.</summary>
public static class ReplayCheck
{
    /// <summary>Frames that are not the run's own (a death's wait, a result screen) allowed between two recorded ones.</summary>
    private const int StallLimit = 2_000;

    /// <summary>Plays <paramref name="tape"/> as a game apart: the caller's own game, if any, is left as it was.</summary>
    public static ReplayOutcome Run(ReplayTape tape) => Run(tape, CancellationToken.None);

    /// <summary>As <see cref="Run(ReplayTape)"/>, stopping with <see cref="OperationCanceledException"/> once <paramref name="ct"/> is cancelled.</summary>
    public static ReplayOutcome Run(ReplayTape tape, CancellationToken ct) => GameSession.Apart(() => Play(tape, ct));

    private static ReplayOutcome Play(ReplayTape tape, CancellationToken ct)
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        // Left for at the end, so that the run's objects (and the instances they hold) go away.
        runtime.Scenes.Register(AfterScene, static _ => { });
        var world = WorldFile.Read(runtime.Assets, out _);
        if (ReplaySession.Refusal(tape, world) is { } why)
        {
            return new ReplayOutcome(0, 0, null, 0, why);
        }
        var host = new HeadlessHost(runtime);
        ReplaySession.Request(tape);
        try
        {
            runtime.LoadSceneNow("InGame");
            var frames = 0;
            var stalled = 0;
            var fed = 0;
            while (ReplaySession.Result is null && stalled < StallLimit)
            {
                if ((frames & 63) == 0)
                {
                    ct.ThrowIfCancellationRequested();
                }
                host.Step();
                frames++;
                var at = runtime.Tap is TapePlayer p ? p.Position : fed;
                stalled = at == fed ? stalled + 1 : 0;
                fed = at;
            }
            var (score, level) = ReplaySession.Result ?? (RunRecording.Instance?.Score ?? 0, RunRecording.Instance?.Level ?? 0);
            return new ReplayOutcome(score, level, ReplaySession.PartedAt ?? (ReplaySession.Result is null ? fed : null), frames, null);
        }
        finally
        {
            runtime.LoadSceneNow(AfterScene);
            ReplaySession.Reset();
        }
    }

    private const string AfterScene = "ReplayChecked";
}
