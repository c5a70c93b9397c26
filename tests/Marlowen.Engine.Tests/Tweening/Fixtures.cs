using Marlowen.Engine.Tweening;

namespace Marlowen.Engine.Tests.Tweening;

/// <summary>A value to animate and a log of what happened, in order.</summary>
internal sealed class Box : ITweenTarget
{
    public float Value;

    public bool Alive = true;

    public List<string> Calls { get; } = [];

    public bool IsTweenTargetAlive => Alive;

    public ValueTween<float> Move(TweenRunner runner, float end, float duration) =>
        runner.AnimateFloat(() => Value, v => Value = v, end, duration).For(this);

    public Action Note(string what) => () => Calls.Add(what);

    /// <summary>Records every callback of <paramref name="tween"/> under <paramref name="name"/>.</summary>
    public T Record<T>(T tween, string name)
        where T : Tween =>
        tween.WhenStarted(Note(name + ".start"))
            .WhenLooped(Note(name + ".loop"))
            .WhenCompleted(Note(name + ".done"));
}
