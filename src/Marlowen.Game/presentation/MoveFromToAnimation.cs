/*
 * Runs one tween pass at a time on its owner: a wait, a linear move, then a rest. OnStarted places
 * the object and calls Run, which builds the pass; when the pass completes, its callback puts the
 * object back and, if isLoop is set, calls Run again. Disabling the component kills the pass held
 * in sequence.
 */
using Marlowen.Engine;
using Marlowen.Engine.Tweening;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Presentation;

/// <summary>
/// Glides its object from <see cref="StartPos"/> to <see cref="EndPos"/> after a wait, then puts it back at the start, once or
/// in a loop. Interface elements move by their pivots on screen; other objects by their world positions.
/// </summary>
public sealed class MoveFromToAnimation : Component
{
    public SceneObject? StartPos;
    public SceneObject? EndPos;
    public float Duration = 1f;
    /// <summary>
    /// A time despite its name: Run uses it for the move and again for the rest after it, so a
    /// larger value lengthens the pass.
    /// </summary>
    public float speed = 1f;
    public bool isLoop;
    public Sequence? sequence;

    protected override void OnStarted()
    {
        if (StartPos is null || EndPos is null)
        {
            return;
        }
        PlaceAtStart();
        Run();
    }

    private void Run()
    {
        if (!Owner.ActiveInHierarchy)
        {
            return;
        }
        var seq = Runtime.Tweens.NewSequence().ThenCall(PlaceAtStart).ThenWait(Duration);
        var box = Owner.GetComponent<UiBox>();
        if (box is not null && StartPos!.GetComponent<UiBox>() is { } from && EndPos!.GetComponent<UiBox>() is { } to)
        {
            // Layout comes first because the offsets are worked out from the markers' pivots. Both
            // ends are read again on each pass, so a marker that has moved counts from the next
            // loop.
            UiSystem.Ensure(Runtime).Layout();
            var start = box.OffsetFor(from.WorldPivot);
            var end = box.OffsetFor(to.WorldPivot);
            seq.Then(box.MoveOffsetTo(end, speed).StartingFrom(start).Eased(Ease.Linear));
        }
        else
        {
            seq.Then(Owner.MoveTo(EndPos!.Position, speed).StartingFrom(StartPos!.Position).Eased(Ease.Linear));
        }
        sequence = seq.ThenWait(speed).For(Owner).WhenCompleted(() =>
        {
            PlaceAtStart();
            if (isLoop)
            {
                Run();
            }
        });
    }

    private void PlaceAtStart()
    {
        if (StartPos is null)
        {
            return;
        }
        var box = Owner.GetComponent<UiBox>();
        if (box is not null && StartPos.GetComponent<UiBox>() is { } from)
        {
            UiSystem.Ensure(Runtime).Layout();
            box.Offset = box.OffsetFor(from.WorldPivot);
        }
        else
        {
            Owner.Position = StartPos.Position;
        }
    }

    protected override void OnDisabled()
    {
        sequence?.Pause();
        sequence?.Kill();
    }
}
