namespace Marlowen.Engine.Rendering;

internal static class RuntimeSystems
{
    /// <summary>The runtime's system of a type, added on first use.</summary>
    public static T GetOrAdd<T>(Runtime runtime)
        where T : class, IRuntimeSystem, new()
    {
        var s = runtime.GetSystem<T>();
        if (s is null)
        {
            s = new T();
            runtime.AddSystem(s);
        }
        return s;
    }
}
