/*
 * Fills one TweenRunner with endlessly looping tweens and sequences that write into a shared float
 * array, then times Advance at a fixed 60 frames a second. Nothing is drawn and no scene is
 * loaded, so the figures are the runner's own cost.
 */
using System.Globalization;
using Marlowen.Engine.Tweening;

namespace Marlowen.Bench;

/// <summary>Frame cost of the tween runner with many looping tweens and sequences.</summary>
public sealed class TweenBenchmark : IBenchmark
{
    private const int Tweens = 5000;
    private const int Sequences = 500;
    private const float Frame = 1f / 60f;

    public string Name => "tween-advance";

    public string Description => $"{Tweens} looping tweens and {Sequences} looping sequences advanced per frame";

    public void Run(string[] args, TextWriter output)
    {
        var runner = new TweenRunner();
        // One slot for each plain tween, then two for each sequence: sequence 0 uses 5000 and
        // 5001, sequence 499 uses 5998 and 5999.
        var values = new float[Tweens + (Sequences * 2)];
        var calls = 0;
        for (var i = 0; i < Tweens; i++)
        {
            // The lambdas need a copy of their own: they would all share the loop variable, which
            // ends at 5000, a slot belonging to the first sequence.
            var slot = i;
            runner.AnimateFloat(() => values[slot], v => values[slot] = v, 1f, 0.5f + (i % 7 * 0.1f))
                .Eased((Ease)(i % Enum.GetValues<Ease>().Length))
                .Repeat(Tween.Forever, i % 2 == 0 ? LoopKind.PingPong : LoopKind.Restart);
        }
        for (var i = 0; i < Sequences; i++)
        {
            var a = Tweens + (i * 2);
            var b = a + 1;
            runner.NewSequence()
                .Then(runner.AnimateFloat(() => values[a], v => values[a] = v, 1f, 0.3f))
                .With(runner.AnimateFloat(() => values[b], v => values[b] = v, 2f, 0.2f))
                .ThenWait(0.1f)
                .ThenCall(() => calls++)
                .Then(runner.AnimateFloat(() => values[a], v => values[a] = v, 0f, 0.25f))
                .Repeat(Tween.Forever, i % 2 == 0 ? LoopKind.PingPong : LoopKind.Restart);
        }
        // The 600 warm-up frames are ten seconds of tween time, so the sampled frames see loops
        // that have been round several times.
        var (median, bytes) = Measure.Steps(() => runner.Advance(Frame, Frame), warmup: 600, samples: 3000);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tween-advance median: {median:F1} us/frame"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tween-advance allocated: {bytes:F1} B/frame"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tween-advance active: {runner.ActiveCount} (sequence calls {calls})"));
    }
}
