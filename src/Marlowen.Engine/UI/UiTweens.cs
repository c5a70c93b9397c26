/*
 * Starts animations of UI properties: apart from ScaleTo, which passes the work to the owner
 * object, the methods give the scene's tween runner a getter, a setter, a target and a duration,
 * then bind the result to the element's owner through For. Runner finds that tween runner and must
 * succeed before a tween is made, so the element has to be in a running scene first.
 */
using System.Numerics;
using Marlowen.Engine.Tweening;

namespace Marlowen.Engine.UI;

/// <summary>Tweens of UI looks and placement. Each is tied to the element's object, so it dies with it.</summary>
public static class UiTweens
{
    /// <summary>
    /// Reads the opacity from Color.W but writes it through Alpha, so the tween relies on both
    /// describing the same value.
    /// </summary>
    public static ValueTween<float> FadeTo(this UiGraphic g, float alpha, float duration) =>
        Runner(g).AnimateFloat(() => g.Color.W, a => g.Alpha = a, alpha, duration).For(g.Owner);

    public static ValueTween<Vector4> ColorTo(this UiGraphic g, Vector4 color, float duration) =>
        Runner(g).AnimateVector4(() => g.Color, c => g.Color = c, color, duration).For(g.Owner);

    public static ValueTween<float> FillTo(this UiPicture p, float amount, float duration) =>
        Runner(p).AnimateFloat(() => p.FillAmount, a => p.FillAmount = a, amount, duration).For(p.Owner);

    public static ValueTween<float> FadeTo(this UiGroup g, float alpha, float duration) =>
        Runner(g).AnimateFloat(() => g.Alpha, a => g.Alpha = a, alpha, duration).For(g.Owner);

    /// <summary>Moves the element's offset from its anchors.</summary>
    public static ValueTween<Vector2> MoveOffsetTo(this UiBox b, Vector2 offset, float duration) =>
        Runner(b).AnimateVector2(() => b.Offset, v => b.Offset = v, offset, duration).For(b.Owner);

    /// <summary>Scales the element (and its children) about its pivot.</summary>
    public static ValueTween<Vector3> ScaleTo(this UiBox b, float scale, float duration) =>
        b.Owner.ScaleTo(new Vector3(scale, scale, 1), duration);

    public static ValueTween<float> RotateTo(this UiBox b, float degrees, float duration) =>
        Runner(b).AnimateFloat(() => b.Rotation, v => b.Rotation = v, degrees, duration).For(b.Owner);

    /// <summary>
    /// Steps are written through the slider's Value property, so whatever its setter does happens
    /// on every step too.
    /// </summary>
    public static ValueTween<float> ValueTo(this UiSlider s, float value, float duration) =>
        Runner(s).AnimateFloat(() => s.Value, v => s.Value = v, value, duration).For(s.Owner);

    /// <summary>
    /// A null anywhere along owner, runtime or tweens ends in the exception, thrown at the call
    /// itself.
    /// </summary>
    private static TweenRunner Runner(Component c) =>
        c.Owner?.Runtime?.Tweens ?? throw new InvalidOperationException($"{c.GetType().Name} is not in a running scene, so nothing would play its tween");
}
