using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Marlowen.Engine.Diagnostics;

/// <summary>
/// Compiles the game's code ahead of its first call, on a worker, while the game is still loading: a run's first
/// frames would otherwise wait on the compiler for hundreds of methods (its scene, the physics, the first death).
/// Nothing of the game runs: methods are only compiled (a static constructor is compiled, not run), so behaviour, saved data
/// and recorded runs are as they were. Besides every method of the given assemblies it compiles the generic
/// instantiations their code calls (a list of a game struct, a dictionary keyed by one), a few calls deep.
/// </summary>
public static class CodeWarmup
{
    /// <summary>How far from the game's own methods the generic instantiations they call are followed.</summary>
    private const int CallDepth = 6;

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];
    private static Task<Result>? running;

    static CodeWarmup()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is OpCode op)
            {
                var value = (ushort)op.Value;
                if (value < 0x100)
                {
                    OneByte[value] = op;
                }
                else if ((value & 0xFF00) == 0xFE00)
                {
                    TwoByte[value & 0xFF] = op;
                }
            }
        }
    }

    /// <summary>What a warm-up did: methods compiled, ones that could not be, and how long it took.</summary>
    public readonly record struct Result(int Compiled, int Failed, TimeSpan Took);

    /// <summary>Set to 0 to leave the warm-up out (to measure the game without it).</summary>
    public const string Variable = "MARLOWEN_CODE_WARMUP";

    /// <summary>Whether the environment leaves the warm-up on.</summary>
    public static bool Wanted => Environment.GetEnvironmentVariable(Variable) != "0";

    /// <summary>The engine and the physics library it runs on.</summary>
    public static IReadOnlyList<Assembly> EngineAssemblies { get; } = [typeof(CodeWarmup).Assembly, typeof(Jitter2.World).Assembly];

    /// <summary>The warm-up under way or done, if one was started.</summary>
    public static Task<Result>? Running => running;

    /// <summary>Starts warming <paramref name="assemblies"/> on a background thread, once per process.</summary>
    public static Task<Result> Begin(IReadOnlyList<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var started = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Interlocked.CompareExchange(ref running, started.Task, null) is { } already)
        {
            return already;
        }
        var worker = new Thread(() =>
        {
            try
            {
                started.SetResult(Warm(assemblies));
            }
            catch (Exception e)
            {
                // A warm-up is only a head start: whatever stops it, the game compiles on first call as before.
                Log.Warning($"code warm-up stopped: {e.Message}");
                started.SetResult(default);
            }
        })
        {
            IsBackground = true,
            Name = "code warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        worker.Start();
        return started.Task;
    }

    /// <summary>Compiles every method of <paramref name="assemblies"/> and the generic instantiations they call, on this thread.</summary>
    public static Result Warm(IReadOnlyList<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var clock = Stopwatch.StartNew();
        var seen = new HashSet<(nint, nint)>();
        var seenTypes = new HashSet<nint>();
        var queue = new Queue<(MethodBase Method, int Depth)>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }
                foreach (var m in Methods(type))
                {
                    // An interface's own bodies (default implementations, statics) are compiled like a class's.
                    if (!m.ContainsGenericParameters)
                    {
                        Enqueue(m, 0);
                    }
                }
            }
        }
        int compiled = 0, failed = 0;
        while (queue.TryDequeue(out var next))
        {
            if (Prepare(next.Method))
            {
                compiled++;
            }
            else
            {
                failed++;
            }
            if (next.Depth < CallDepth)
            {
                // The game's own methods' callees in the libraries are all made ready (most only need their precompiled
                // code looked up); past those, only generic instantiations, which have no precompiled code.
                foreach (var callee in Callees(next.Method, generic: next.Depth > 0))
                {
                    Enqueue(callee, next.Depth + 1);
                }
            }
        }
        return new Result(compiled, failed, clock.Elapsed);

        void Enqueue(MethodBase m, int depth)
        {
            if (m.IsAbstract || m.DeclaringType is not { } type || !seen.Add((m.MethodHandle.Value, type.TypeHandle.Value)))
            {
                return;
            }
            if (depth > 0 && assemblies.Contains(type.Assembly) && !type.IsGenericType && !m.IsGenericMethod)
            {
                // Already queued as one of the game's own.
                return;
            }
            queue.Enqueue((m, depth));
            // A generic instantiation's static constructor (a list's empty array, a comparer's default) is compiled too.
            if (type.IsGenericType && seenTypes.Add(type.TypeHandle.Value) && type.TypeInitializer is { } init)
            {
                Enqueue(init, depth);
            }
        }
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private static IEnumerable<MethodBase> Methods(Type type)
    {
        foreach (var m in type.GetMethods(Declared))
        {
            yield return m;
        }
        foreach (var c in type.GetConstructors(Declared))
        {
            yield return c;
        }
    }

    private static bool Prepare(MethodBase m)
    {
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            // Runtime-provided bodies have nothing to compile.
            return true;
        }
        try
        {
            var typeArgs = m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericArguments() : [];
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : [];
            if (m.IsVirtual && !m.IsGenericMethod)
            {
                // With tiered compilation a virtual method (an override, an interface's implementation) is only
                // compiled ahead once it has an entry point of its own; asking for its address makes one. Generic
                // instantiations too: a list's Add, Clear and Count over a game struct implement its interfaces, and
                // with precompiled callers nothing else makes their entry points, so they were compiled on the run's
                // first frame.
                _ = m.MethodHandle.GetFunctionPointer();
            }
            if (typeArgs.Length + methodArgs.Length == 0)
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
            else
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle, [.. typeArgs.Concat(methodArgs).Select(t => t.TypeHandle)]);
            }
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidProgramException)
        {
            return false;
        }
    }

    /// <summary>
    /// The methods <paramref name="m"/>'s body calls or takes the address of; with <paramref name="generic"/>, only closed
    /// generic ones (or methods of closed generic types).
    /// </summary>
    private static List<MethodBase> Callees(MethodBase m, bool generic)
    {
        var found = new List<MethodBase>();
        byte[]? il;
        try
        {
            il = m.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            return found;
        }
        if (il is null)
        {
            return found;
        }
        var typeArgs = m.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            OpCode op;
            if (il[at] == 0xFE && at + 1 < il.Length)
            {
                op = TwoByte[il[at + 1]];
                at += 2;
            }
            else
            {
                op = OneByte[il[at]];
                at += 1;
            }
            var operand = OperandSize(op.OperandType, il, at);
            if (op.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                var token = BitConverter.ToInt32(il, at);
                try
                {
                    if (m.Module.ResolveMethod(token, typeArgs, methodArgs) is { } callee
                        && (!generic || callee.IsGenericMethod || callee.DeclaringType is { IsGenericType: true })
                        && !callee.ContainsGenericParameters && callee.DeclaringType?.ContainsGenericParameters != true)
                    {
                        found.Add(callee);
                    }
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException or FileNotFoundException)
                {
                    // A call the runtime cannot resolve here is simply not warmed.
                }
            }
            at += operand;
        }
        return found;
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + (4 * BitConverter.ToInt32(il, at)) : il.Length,
        _ => 4,
    };
}
