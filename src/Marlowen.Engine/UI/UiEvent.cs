using Marlowen.Engine.Diagnostics;

namespace Marlowen.Engine.UI;

/// <summary>
/// Listeners that can be added and removed. Raising calls each one in the order added; one that throws is
/// logged and the others still run. Adding or removing while raising takes effect from the next raise.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = [];

    public int Count => listeners.Length;

    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last added copy of <paramref name="listener"/>; false if it was not there.</summary>
    public bool Remove(Action listener) => Listeners.Remove(ref listeners, listener);

    public void Clear() => listeners = [];

    public void Raise(object source)
    {
        foreach (var l in listeners)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Error($"a listener of {source} failed", e);
            }
        }
    }
}

/// <summary>Listeners that receive a value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = [];

    public int Count => listeners.Length;

    public void Add(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public bool Remove(Action<T> listener) => Listeners.Remove(ref listeners, listener);

    public void Clear() => listeners = [];

    public void Raise(T value, object source)
    {
        foreach (var l in listeners)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Error($"a listener of {source} failed", e);
            }
        }
    }
}

internal static class Listeners
{
    /// <summary>Copies the array without the last copy of <paramref name="listener"/>, so a raise in progress keeps its own.</summary>
    public static bool Remove<TDelegate>(ref TDelegate[] listeners, TDelegate listener)
        where TDelegate : Delegate
    {
        var i = Array.LastIndexOf(listeners, listener);
        if (i < 0)
        {
            return false;
        }
        listeners = [.. listeners.AsSpan(0, i), .. listeners.AsSpan(i + 1)];
        return true;
    }
}
