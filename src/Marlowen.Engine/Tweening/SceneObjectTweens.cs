/*
 * Adds tween shortcuts to scene objects: each finds the runner through the object's runtime, hands
 * it a getter, a setter and an end value, and ties the resulting tween to the object with For.
 */
using System.Numerics;

namespace Marlowen.Engine.Tweening;

/// <summary>Tweens of an object's placement, played by its runtime and ended with the object.</summary>
public static class SceneObjectTweens
{
    public static ValueTween<Vector3> MoveTo(this SceneObject o, Vector3 position, float duration) =>
        Runner(o).AnimateVector3(() => o.Position, v => o.Position = v, position, duration).For(o);

    public static ValueTween<Vector3> MoveLocalTo(this SceneObject o, Vector3 localPosition, float duration) =>
        Runner(o).AnimateVector3(() => o.LocalPosition, v => o.LocalPosition = v, localPosition, duration).For(o);

    public static ValueTween<Vector3> ScaleTo(this SceneObject o, Vector3 scale, float duration) =>
        Runner(o).AnimateVector3(() => o.LocalScale, v => o.LocalScale = v, scale, duration).For(o);

    /// <summary>
    /// Turns the local rotation, unlike MoveTo, which drives Position rather than LocalPosition.
    /// </summary>
    public static ValueTween<Quaternion> RotateTo(this SceneObject o, Quaternion rotation, float duration) =>
        Runner(o).AnimateRotation(() => o.LocalRotation, v => o.LocalRotation = v, rotation, duration).For(o);

    /// <summary>
    /// Fails at the call itself, before a tween is created, when the object has no runtime or that
    /// runtime has no runner.
    /// </summary>
    private static TweenRunner Runner(SceneObject o) =>
        o.Runtime?.Tweens ?? throw new InvalidOperationException($"'{o.Name}' is not in a running scene, so nothing would play its tween");
}
