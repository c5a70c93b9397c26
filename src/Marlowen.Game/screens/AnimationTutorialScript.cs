/*
 * Plays a looping hand animation until it runs out or the button is tapped; both ways lead to
 * Done, which stores the seen flag and deactivates the object. Deactivation reaches OnDisabled,
 * which stops the tweens and clears Seq, so that a later Show plays from the beginning.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Tweening;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;

namespace Marlowen.Game.Screens;

/// <summary>The drag tutorial of a first run: a hand swings from side to side six times; a tap anywhere ends it.</summary>
public sealed class AnimationTutorialScript : Component
{
    public const int Passes = 6;

    public UiButton? tapToTouchButton;
    public UiBox? leftObj;
    public UiBox? rightObj;
    public UiBox? handObj;
    public float duration = 1;
    public Sequence? Seq;
    /// <summary>
    /// Keeps OnEnabled from playing before OnStarted has hooked up the button; after that, a null
    /// Seq is what lets it play.
    /// </summary>
    private bool started;

    public bool IsOpen => Owner.ActiveSelf;

    public void Show() => Owner.SetActive(true);

    protected override void OnStarted()
    {
        started = true;
        tapToTouchButton ??= GetComponent<UiButton>();
        tapToTouchButton?.Clicked.Add(Done);
        Play();
    }

    protected override void OnEnabled()
    {
        if (started && Seq is null)
        {
            Play();
        }
    }

    private void Play()
    {
        if (handObj is null || leftObj is null || rightObj is null)
        {
            return;
        }
        var hand = handObj;
        // One pass holds both swings, so it lasts twice the duration: 2 seconds at the default of
        // 1. The target offsets are read when each swing begins.
        Seq = Runtime.Tweens.NewSequence()
            .ThenCall(() => Swing(hand, rightObj.Offset))
            .ThenWait(duration)
            .ThenCall(() => Swing(hand, leftObj.Offset))
            .ThenWait(duration)
            .Repeat(Passes)
            .For(this)
            .WhenCompleted(Done);
    }

    private void Swing(UiBox hand, Vector2 to) =>
        Runtime.Tweens.AnimateVector2(() => hand.Offset, v => hand.Offset = v, to, duration).For(hand);

    /// <summary>Hides the tutorial and marks it seen for good.</summary>
    public void Done()
    {
        if (ScurityCore.Store is not null)
        {
            GameManager.Scurity.Writing(MetaData.ConstVariable.Tutorial.TutorialInGame, "1");
        }
        Owner.SetActive(false);
    }

    protected override void OnDisabled()
    {
        Seq?.Pause();
        Seq?.Kill();
        Seq = null;
        if (handObj is not null)
        {
            // Swing's tweens belong to the hand and are not part of Seq, so they have to be killed
            // separately.
            Runtime.Tweens.KillAll(handObj);
        }
    }
}
