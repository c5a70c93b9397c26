/*
 * Half a real second after the start, checks that the name field still carries the guest mark and
 * that a button is set, then builds one sequence that grows and shrinks the button. The sequence's
 * completion callback counts the pulse and restarts it. Once a check fails, the pulsing is over,
 * since Begin runs only from OnStarted.
 */
using System.Collections;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Tweening;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Presentation;

/// <summary>Pulses the change-name button while the name field still holds a generated guest name; stops after a rename.</summary>
public sealed class AnimationChangeNameScaller : Component
{
    public const string GuestMark = "Guest_";

    public UiTextField? NameText;
    public SceneObject? GOButton;
    public float duration = 0.5f;

    public Sequence? Pulse { get; private set; }

    /// <summary>Pulses played to the end so far.</summary>
    public int Pulses { get; private set; }

    private bool HasGuestName => NameText is not null && NameText.Text.Contains(GuestMark, StringComparison.Ordinal);

    protected override void OnStarted() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        yield return Wait.RealSeconds(0.5f);
        if (!HasGuestName || GOButton is null)
        {
            yield break;
        }
        var seq = Runtime.Tweens.NewSequence()
            .Then(GOButton.ScaleTo(new Vector3(1.1f, 1.1f, 1f), duration))
            .ThenWait(duration)
            .Then(GOButton.ScaleTo(Vector3.One, duration))
            .ThenWait(duration);
        Pulse = seq.For(GOButton).WhenCompleted(() =>
        {
            Pulses++;
            // The name is read again only between pulses, so a rename halfway lets the button get
            // back to scale 1 first.
            if (Owner.ActiveInHierarchy && HasGuestName)
            {
                seq.Restart();
            }
        });
    }
}
