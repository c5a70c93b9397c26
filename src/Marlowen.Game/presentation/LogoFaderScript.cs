using Marlowen.Engine;
using Marlowen.Engine.Tweening;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Presentation;

/// <summary>Each time its object shows: the logo at full alpha, a wait, a fade to <see cref="full"/>, a wait, and the object hides.</summary>
public sealed class LogoFaderScript : Component
{
    public UiPicture? Logo;
    public float Duration = 1f;
    public float DurationTostart = 1f;
    public float full = 1f;

    public Sequence? Fade { get; private set; }

    protected override void OnEnabled()
    {
        Fade?.Kill();
        if (Logo is null)
        {
            return;
        }
        Logo.Alpha = 1;
        Fade = Runtime.Tweens.NewSequence()
            .ThenWait(DurationTostart)
            .Then(Logo.FadeTo(full, Duration))
            .ThenWait(Duration)
            .ThenCall(() => Owner.SetActive(false))
            .For(Owner);
    }
}
