/*
 * Builds a grow-and-shrink sequence when the object is enabled, and lets the completion callback
 * replay it for as long as the owner is active in the hierarchy.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Tweening;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Presentation;

/// <summary>A pulsing button: grows to 1.1 with a white caption, then back to 1 with a black one, while its object is active.</summary>
public sealed class AnimationScaller : Component
{
    public UiLabel? Text;
    public SceneObject? GOButton;
    public float duration = 0.5f;

    public Sequence? Pulse { get; private set; }

    protected override void OnEnabled()
    {
        // A sequence still active from an earlier enable is kept, so that two never drive the same
        // button's scale.
        if (Pulse is { IsActive: true } || GOButton is null)
        {
            return;
        }
        var seq = Runtime.Tweens.NewSequence();
        seq.Then(GOButton.ScaleTo(new Vector3(1.1f, 1.1f, 1f), duration));
        if (Text is not null)
        {
            // The colour runs alongside the scale step, so a missing caption leaves the timing
            // unchanged: four steps of duration, 2 seconds at 0.5.
            seq.With(Text.ColorTo(Vector4.One, duration));
        }
        seq.ThenWait(duration);
        seq.Then(GOButton.ScaleTo(Vector3.One, duration));
        if (Text is not null)
        {
            seq.With(Text.ColorTo(new Vector4(0, 0, 0, 1), duration));
        }
        seq.ThenWait(duration);
        Pulse = seq.For(GOButton).WhenCompleted(() =>
        {
            if (Owner.ActiveInHierarchy)
            {
                seq.Restart();
            }
        });
    }
}
