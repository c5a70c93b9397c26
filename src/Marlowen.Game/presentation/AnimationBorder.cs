using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Tweening;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Presentation;

/// <summary>Two pairs of border pictures that move apart by <see cref="Max"/> and back, in a loop.</summary>
public sealed class AnimationBorder : Component
{
    public UiPicture? LeftImg1;
    public UiPicture? LeftImg2;
    public UiPicture? RightImg1;
    public UiPicture? RightImg2;
    public float Duration = 1f;
    public float Max = 20f;
    public Ease esy = Ease.SineInOut;
    public Sequence? sequence;

    protected override void OnCreated()
    {
        var seq = Runtime.Tweens.NewSequence();
        AddStep(seq, -Max);
        seq.ThenWait(Duration);
        AddStep(seq, 0);
        seq.ThenWait(Duration);
        sequence = seq.Repeat(Tween.Forever).For(Owner);
    }

    // Up is towards the top of the screen: the first of each pair moves up, the second down (lift 0 is back home).
    private void AddStep(Sequence seq, float lift)
    {
        var first = true;
        foreach (var (img, sign) in new[] { (LeftImg1, 1f), (RightImg1, 1f), (LeftImg2, -1f), (RightImg2, -1f) })
        {
            if (img is null)
            {
                continue;
            }
            var box = img.Box;
            var home = box.Offset;
            var tween = box.MoveOffsetTo(home + new Vector2(0, lift * sign), Duration).Eased(esy);
            if (first)
            {
                seq.Then(tween);
                first = false;
            }
            else
            {
                seq.With(tween);
            }
        }
        if (first)
        {
            seq.ThenWait(Duration);
        }
    }

    protected override void OnEnabled() => sequence?.Resume();

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    private void Stop()
    {
        sequence?.Pause();
        sequence?.Kill();
    }
}
