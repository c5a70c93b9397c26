using Marlowen.Engine;
using Marlowen.Engine.Tweening;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Screens;

/// <summary>
/// A twinkling star decoration: after a wait it fades in and out again, for ever. A random one picks its own wait
/// (0.5 to 5 s) and speed (0.5 to 1 s) and starts unseen. The fades run on game time.
/// </summary>
public sealed class StarsScript : Component
{
    public UiPicture? StarImage;
    public bool isRandom;
    public float Duration = 1f;
    public float Speed = 1f;

    /// <summary>Where a random star draws its timing from; not the run's own generator.</summary>
    public Random random = Random.Shared;

    public Sequence? Twinkle { get; private set; }

    protected override void OnStarted()
    {
        StarImage ??= GetComponent<UiPicture>();
        if (StarImage is null)
        {
            return;
        }
        if (isRandom)
        {
            Duration = 0.5f + (random.NextSingle() * 4.5f);
            Speed = 0.5f + (random.NextSingle() * 0.5f);
            StarImage.FadeTo(0, 1);
        }
        var star = StarImage;
        Twinkle = Runtime.Tweens.NewSequence()
            .ThenWait(Duration)
            .ThenCall(() => star.FadeTo(1, Speed))
            .ThenWait(Speed)
            .ThenCall(() => star.FadeTo(0, Speed))
            .ThenWait(Speed)
            .Repeat(Tween.Forever)
            .For(Owner);
    }

    protected override void OnDestroyed() => Twinkle?.Kill();
}
