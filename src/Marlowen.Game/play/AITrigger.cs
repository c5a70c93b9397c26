using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Play;

/// <summary>
/// The lock volume: the screen's rectangle with a margin, as deep as the course. A figure whose box comes into it
/// reserves a hold pose and flies at the player. The volume only ever looks for figures, so it tests the few live
/// ones against its box each frame rather than asking the physics step to overlap it with everything on screen.
/// </summary>
public sealed class AITrigger : Component
{
    public float ExtraSize = 20f;
    public float BoxColliderSize = 10000f;

    /// <summary>The rectangle's size in reference pixels when the parent carries no interface rectangle.</summary>
    public Vector2 RectSize = new(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight);

    /// <summary>The size of the box in world units, as computed at start.</summary>
    public Vector3 size;

    private bool sized;

    protected override void OnStarted()
    {
        var rect = Owner.Parent?.GetComponent<UiBox>()?.Size ?? RectSize;
        size = ScreenTrigger.WorldSize(this, rect, ExtraSize, BoxColliderSize);
        sized = true;
    }

    protected override void Tick()
    {
        if (!sized || Time.Delta <= 0)
        {
            // Nothing locks on while the run stands: a replay meets the figure in the next frame the run plays.
            return;
        }
        var centre = Owner.Position;
        var half = size * 0.5f;
        var live = AI.LiveIn(Runtime);
        for (var i = 0; i < live.Count; i++)
        {
            var figure = live[i];
            if (figure.DidLock || figure.IsDestroyed || !figure.Owner.ActiveInHierarchy
                || figure.Owner.Tag != "AI")
            {
                continue;
            }
            var reach = figure.GetComponent<CollisionBox>() is { Enabled: true } box ? box.Size * figure.Owner.LossyScale * 0.5f : Vector3.Zero;
            var d = Vector3.Abs(figure.Owner.Position - centre);
            if (d.X <= half.X + reach.X && d.Y <= half.Y + reach.Y && d.Z <= half.Z + reach.Z)
            {
                figure.Lock();
            }
        }
    }
}
