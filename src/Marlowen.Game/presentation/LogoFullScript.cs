/*
 * Starts two delayed one-second tweens, the logo's fill and then the caption's colour.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Tweening;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Presentation;

/// <summary>A logo that fills in, then its caption turns white.</summary>
public sealed class LogoFullScript : Component
{
    public UiPicture? Logo;
    public UiLabel? Texts;
    public float Duration = 1f;
    public float DurationTostart = 0.5f;
    public float DurationToStartText = 1.5f;

    protected override void OnStarted()
    {
        After(DurationTostart, () => Logo?.FillTo(1, 1).Eased(Ease.Linear));
        // This delay also counts from the start, not from the fill's end; the defaults meet
        // because 0.5 + 1 = 1.5.
        After(DurationToStartText, () => Texts?.ColorTo(Vector4.One, 1).Eased(Ease.Linear));
    }
}
