/*
 * Records the sprite's scale at the start, then swings between that and a smaller one. Grow and
 * Shrink each create their tween on first use and restart it afterwards, and each tween's
 * completion calls the other method. Disabling or destroying the component stops the pair.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Tweening;

namespace Marlowen.Game.Presentation;

/// <summary>A breathing star: scales between its own size and 0.2 smaller for as long as it exists.</summary>
public sealed class AnimationStar : Component
{
    public SceneObject? StarSprite;
    public float Duration = 0.5f;
    public Vector3 Scale1;
    public Vector3 Scale2;
    public Tween? ScaleUpTween;
    public Tween? ScaleDownTween;

    protected override void OnStarted()
    {
        if (StarSprite is null)
        {
            return;
        }
        Scale1 = StarSprite.LocalScale;
        // The 0.2 is taken off each axis as an absolute amount: a star of scale 1 shrinks to 0.8,
        // one of 0.5 to 0.3.
        Scale2 = Scale1 - new Vector3(0.2f);
        // The sprite already has Scale1 here, so the first Duration passes without visible change
        // before Shrink takes over.
        Grow();
    }

    /// <summary>
    /// Asked at each handover, because a completion can arrive after the sprite or its owner is
    /// gone.
    /// </summary>
    private bool Alive => !IsDestroyed && Owner.Exists() && StarSprite.Exists();

    // The two tweens are made once and hand over to each other, so breathing allocates nothing.
    private void Grow()
    {
        if (!Alive)
        {
            return;
        }
        if (ScaleUpTween is null)
        {
            ScaleUpTween = StarSprite!.ScaleTo(Scale1, Duration).WhenCompleted(Shrink);
        }
        else
        {
            ScaleUpTween.Restart();
        }
    }

    private void Shrink()
    {
        if (!Alive)
        {
            return;
        }
        if (ScaleDownTween is null)
        {
            ScaleDownTween = StarSprite!.ScaleTo(Scale2, Duration).WhenCompleted(Grow);
        }
        else
        {
            ScaleDownTween.Restart();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    private void Stop()
    {
        if (ScaleUpTween is not null && ScaleDownTween is not null)
        {
            ScaleUpTween.Pause();
            ScaleDownTween.Pause();
            ScaleUpTween.Kill();
            ScaleDownTween.Kill();
        }
    }
}
