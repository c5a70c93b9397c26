using System.Numerics;

namespace Marlowen.Engine.Tweening;

/// <summary>A tween that moves one value, read and written through delegates, from a start to an end value.</summary>
public abstract class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private T start = default!;
    private bool hasStart;
    private Ease ease = Ease.QuadOut;
    private Func<float, float>? curve;

    private protected ValueTween(TweenRunner runner, Func<T> getter, Action<T> setter, T end, float duration)
        : base(runner)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenSettings.RequireTime(duration, nameof(duration));
        this.getter = getter;
        this.setter = setter;
        End = end;
        Duration = duration;
    }

    public T End { get; }

    public float Duration { get; }

    public Ease Ease => ease;

    /// <summary>The value the tween starts from: given, or read when it begins.</summary>
    public T Start => start;

    /// <summary>Starts from <paramref name="value"/> instead of the value read when the tween begins.</summary>
    public ValueTween<T> StartingFrom(T value)
    {
        RequireValid(value, nameof(value));
        start = value;
        hasStart = true;
        return this;
    }

    public ValueTween<T> Eased(Ease value)
    {
        if (!Enum.IsDefined(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "unknown easing");
        }
        ease = value;
        curve = null;
        return this;
    }

    /// <summary>Shapes progress with a curve of one's own (0..1 in; should give 0 at 0 and 1 at 1).</summary>
    public ValueTween<T> Eased(Func<float, float> shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        curve = shape;
        return this;
    }

    private protected override float MeasureCycle() => Duration;

    private protected override void Begin()
    {
        // The start is read once, so that a restart or a loop replays the same course.
        if (!hasStart)
        {
            start = getter();
            hasStart = true;
        }
    }

    private protected override void Render(float from, float to, bool silent)
    {
        var progress = Duration > 0f ? to / Duration : 1f;
        var shaped = curve is null ? Easing.Apply(ease, progress) : curve(Math.Clamp(progress, 0f, 1f));
        // The ends are written as given, not as mixed, so that a finished tween lands exactly.
        setter(shaped == 1f ? End : shaped == 0f ? start : Blend(start, End, shaped));
    }

    private protected abstract T Blend(T from, T to, float t);

    private protected static void RequireValid(T value, string name)
    {
        if (!IsFinite(value))
        {
            throw new ArgumentException($"a tween value must be finite, got {value}", name);
        }
    }

    private static bool IsFinite(T value) => value switch
    {
        float f => float.IsFinite(f),
        Vector2 v => float.IsFinite(v.X) && float.IsFinite(v.Y),
        Vector3 v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z),
        Vector4 v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W),
        Quaternion q => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W),
        _ => true,
    };
}

/// <summary>How one kind of value is mixed between two ends.</summary>
internal interface IBlend<T>
{
    static abstract T Mix(T from, T to, float t);
}

internal sealed class BlendTween<T, TBlend> : ValueTween<T>
    where TBlend : IBlend<T>
{
    public BlendTween(TweenRunner runner, Func<T> getter, Action<T> setter, T end, float duration)
        : base(runner, getter, setter, end, duration)
    {
        RequireValid(end, nameof(end));
    }

    private protected override T Blend(T from, T to, float t) => TBlend.Mix(from, to, t);
}

internal readonly struct FloatBlend : IBlend<float>
{
    public static float Mix(float from, float to, float t) => from + ((to - from) * t);
}

/// <summary>Counts move along a float course and show the nearest whole number.</summary>
internal readonly struct IntBlend : IBlend<int>
{
    public static int Mix(int from, int to, float t) =>
        (int)Math.Round(from + (((double)to - from) * t), MidpointRounding.AwayFromZero);
}

internal readonly struct Vector2Blend : IBlend<Vector2>
{
    public static Vector2 Mix(Vector2 from, Vector2 to, float t) => from + ((to - from) * t);
}

internal readonly struct Vector3Blend : IBlend<Vector3>
{
    public static Vector3 Mix(Vector3 from, Vector3 to, float t) => from + ((to - from) * t);
}

internal readonly struct Vector4Blend : IBlend<Vector4>
{
    public static Vector4 Mix(Vector4 from, Vector4 to, float t) => from + ((to - from) * t);
}

internal readonly struct RotationBlend : IBlend<Quaternion>
{
    public static Quaternion Mix(Quaternion from, Quaternion to, float t) => PortableMath.Slerp(from, to, t);
}

/// <summary>A tween with no value: a delay that ends in its completion callback.</summary>
internal sealed class TimerTween : Tween
{
    private readonly float duration;

    public TimerTween(TweenRunner runner, float duration)
        : base(runner)
    {
        TweenSettings.RequireTime(duration, nameof(duration));
        this.duration = duration;
    }

    private protected override float MeasureCycle() => duration;

    private protected override void Begin()
    {
    }

    private protected override void Render(float from, float to, bool silent)
    {
    }
}
