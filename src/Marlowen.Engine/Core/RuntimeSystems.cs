namespace Marlowen.Engine;

/// <summary>
/// The per-runtime registry: each runtime holds at most one system of a type, made on first use, so that state a game
/// or an engine service keeps per runtime never lives in a static field that a second runtime would overwrite.
/// </summary>
public static class RuntimeSystems
{
    /// <summary>The runtime's system of a type, added on first use.</summary>
    public static T GetOrAdd<T>(Runtime runtime)
        where T : class, IRuntimeSystem, new()
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem<T>() ?? Add(runtime, new T());
    }

    /// <summary>The runtime's system of a type, made by <paramref name="make"/> on first use.</summary>
    public static T GetOrAdd<T>(Runtime runtime, Func<Runtime, T> make)
        where T : class, IRuntimeSystem
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(make);
        return runtime.GetSystem<T>() ?? Add(runtime, make(runtime));
    }

    private static T Add<T>(Runtime runtime, T system)
        where T : class, IRuntimeSystem
    {
        runtime.AddSystem(system);
        return system;
    }
}
