/*
 * Checks that systems belong to one runtime each and that Runtime.InPlay follows whichever runtime
 * last ran. Counter is the system looked up through RuntimeSystems, and CountsThroughInPlay
 * reaches it through InPlay alone, so a mix-up between runtimes shows in the counts. The last test
 * runs two hosts on separate threads to show that InPlay is not shared between them.
 */
using Marlowen.Engine.Hosting;

namespace Marlowen.Engine.Tests.Core;

public class RuntimeRegistryTests
{
    private sealed class Counter : IRuntimeSystem
    {
        public int Frames;

        public void Frame(FrameClock clock) => Frames++;
    }

    /// <summary>Counts its ticks in the per-runtime counter of whichever runtime is in play when it ticks.</summary>
    private sealed class CountsThroughInPlay : Component
    {
        /// <summary>
        /// A tick adds 1000 and a frame adds 1, so one number shows both: 200 of each give 200,200.
        /// </summary>
        protected override void Tick() => RuntimeSystems.GetOrAdd<Counter>(Engine.Runtime.InPlay!).Frames += 1000;
    }

    [Fact]
    public void EachRuntimeHoldsItsOwnSystemMadeOnce()
    {
        var a = new Runtime();
        var b = new Runtime();

        var first = RuntimeSystems.GetOrAdd<Counter>(a);
        Assert.Same(first, RuntimeSystems.GetOrAdd<Counter>(a));
        Assert.NotSame(first, RuntimeSystems.GetOrAdd<Counter>(b));
        // The factory is passed over once a system of that type exists.
        Assert.Same(first, RuntimeSystems.GetOrAdd(a, _ => new Counter()));
        Assert.Single(a.Systems.OfType<Counter>());
    }

    [Fact]
    public void TheRuntimeInPlayIsTheOneThatLastRanOnThisFlow()
    {
        // Constructing a runtime is enough to put it in play; running a frame or loading a scene
        // does so again.
        var a = new Runtime();
        Assert.Same(a, Runtime.InPlay);
        var b = new Runtime();
        Assert.Same(b, Runtime.InPlay);

        a.RunFrame(0.016f);
        Assert.Same(a, Runtime.InPlay);
        b.LoadSceneNow(Register(b));
        Assert.Same(b, Runtime.InPlay);

        Runtime.LeavePlay();
        Assert.Null(Runtime.InPlay);
    }

    [Fact]
    public async Task RuntimesOnTwoThreadsAtOnceEachSeeThemselvesInPlay()
    {
        using var bothStarted = new Barrier(2);
        int Run()
        {
            var host = new HeadlessHost();
            host.Runtime.Scenes.Register("s", scene => scene.Create("o").AddComponent<CountsThroughInPlay>());
            host.Runtime.LoadSceneNow("s");
            // Neither thread steps until both have loaded their scenes, so the two runs overlap.
            bothStarted.SignalAndWait();
            host.Step(200);
            return RuntimeSystems.GetOrAdd<Counter>(host.Runtime).Frames;
        }

        var counts = await Task.WhenAll(Task.Run(Run), Task.Run(Run));

        // Each counter saw only its own runtime's 200 ticks and 200 frames.
        Assert.All(counts, c => Assert.Equal((200 * 1000) + 200, c));
    }

    private static string Register(Runtime runtime)
    {
        runtime.Scenes.Register("empty", _ => { });
        return "empty";
    }
}
