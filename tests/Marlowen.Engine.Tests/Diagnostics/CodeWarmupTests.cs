using System.Runtime;
using System.Runtime.CompilerServices;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Engine.Tests.Diagnostics;

public class CodeWarmupTests
{
    [Fact]
    public void Compiles_ahead_without_running_any_of_the_code()
    {
        var result = CodeWarmup.Warm([typeof(CodeWarmupTests).Assembly]);

        Assert.True(result.Compiled > 0);
        // Only compiled: a static constructor with a side effect has not run.
        Assert.False(Probe.Initialised);
        Assert.Equal(0, Probe.Calls);

        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var sum = Warmed.Sum([1, 2, 3]);
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(6, sum);
        IWarmedStep step = new WarmedStep();
        before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var stepped = step.Step(2);
        // An interface's implementation, reached through the interface, is ready as well.
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal(3, stepped);
        // The call found its code and its list of a struct ready (cold, that is many more methods); what the type's
        // initialiser runs, now that it first runs, may still be compiled.
        Assert.True(compiled <= 3, $"{compiled} methods compiled on first call");
        Assert.True(Probe.Initialised);
    }

    /// <summary>Read apart from <see cref="Warmed"/>, so that reading it does not start that type.</summary>
    private static class Probe
    {
        public static bool Initialised;

        public static int Calls;
    }

    private static class Warmed
    {
        private static readonly int Start = Mark();

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Sum(int[] values)
        {
            Probe.Calls++;
            var list = new List<WarmedValue>();
            foreach (var v in values)
            {
                list.Add(new WarmedValue(v));
            }
            var total = Start;
            for (var i = 0; i < list.Count; i++)
            {
                total += list[i].Value;
            }
            return total;
        }

        private static int Mark()
        {
            Probe.Initialised = true;
            return 0;
        }
    }

    private readonly record struct WarmedValue(int Value);

    private interface IWarmedStep
    {
        int Step(int n);
    }

    private sealed class WarmedStep : IWarmedStep
    {
        int IWarmedStep.Step(int n) => n + 1;
    }
}
