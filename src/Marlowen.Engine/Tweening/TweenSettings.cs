namespace Marlowen.Engine.Tweening;

/// <summary>Setting up a tween or a sequence after creating it; each method returns the same object for chaining.</summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="seconds"/> before beginning (the start value is read after the wait).</summary>
    public static T AfterDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        RequireTime(seconds, nameof(seconds));
        RequireUnstarted(tween);
        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> cycles (or <see cref="Tween.Forever"/>) of the given kind.</summary>
    public static T Repeat<T>(this T tween, int count, LoopKind kind = LoopKind.Restart)
        where T : Tween
    {
        if (count < 1 && count != Tween.Forever)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "a loop count is 1 or more, or Tween.Forever");
        }
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown loop kind");
        }
        RequireUnstarted(tween);
        if (count == Tween.Forever && tween.Parent is not null)
        {
            throw new InvalidOperationException("a tween inside a sequence cannot loop forever");
        }
        tween.Loops = count;
        tween.LoopKind = kind;
        return tween;
    }

    /// <summary>Runs on real time, so it keeps going while the game's time scale is 0.</summary>
    public static T OnRealTime<T>(this T tween, bool realTime = true)
        where T : Tween
    {
        tween.IsRealTime = realTime;
        return tween;
    }

    /// <summary>Ties the tween to <paramref name="target"/> for <see cref="TweenRunner.KillAll(object)"/> and friends; an <see cref="ITweenTarget"/> that dies kills it.</summary>
    public static T For<T>(this T tween, object? target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T WhenStarted<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.onStarted = action;
        return tween;
    }

    /// <summary>Called after every advance that changed the tween.</summary>
    public static T WhenUpdated<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.onUpdated = action;
        return tween;
    }

    /// <summary>Called each time a cycle ends and the next one begins.</summary>
    public static T WhenLooped<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.onLooped = action;
        return tween;
    }

    public static T WhenCompleted<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.onCompleted = action;
        return tween;
    }

    internal static void RequireTime(float seconds, string name)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(name, seconds, "a time in seconds must be finite and not negative");
        }
    }

    private static void RequireUnstarted(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.IsStarted)
        {
            throw new InvalidOperationException("set a tween up before it starts");
        }
    }
}
