using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;

namespace Marlowen.Game;

/// <summary>
/// The lock volume: the screen's rectangle with a margin, as deep as the course. A figure that comes into it
/// reserves a hold pose and flies at the player.
/// </summary>
public sealed class AITrigger : Component
{
    public float ExtraSize = 20f;
    public float BoxColliderSize = 10000f;

    /// <summary>The rectangle's size in reference pixels when the parent carries no interface rectangle.</summary>
    public Vector2 RectSize = new(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight);

    /// <summary>The size of the box in world units, as computed at start.</summary>
    public Vector3 size;

    private CollisionBox? box;

    protected override void OnStarted()
    {
        var rect = Owner.Parent?.GetComponent<UiBox>()?.Size ?? RectSize;
        box = GetComponent<CollisionBox>() ?? Owner.AddComponent<CollisionBox>();
        box.IsTrigger = true;
        // Reference pixels become world units on the plane of the box, as the main camera sees it there.
        var unit = 1f;
        if (Runtime.FindFirstWithTag("MainCamera")?.GetComponent<ViewCamera>() is { } camera)
        {
            var distance = MathF.Abs(Owner.Position.Z - camera.Owner.Position.Z);
            var top = camera.ViewportToWorld(new Vector3(0.5f, 1, distance));
            var bottom = camera.ViewportToWorld(new Vector3(0.5f, 0, distance));
            unit = Vector3.Distance(top, bottom) / ScreenInfo.ReferenceHeight;
        }
        size = new Vector3(rect.X + ExtraSize, rect.Y + ExtraSize, BoxColliderSize + ExtraSize) * unit;
        box.Size = size / Owner.LossyScale;
    }

    protected override void OnZoneEnter(CollisionShape other)
    {
        var o = other.AttachedBody?.Owner ?? other.Owner;
        if (o.Tag == "AI" && (o.GetComponent<AI>() ?? o.GetComponentInParent<AI>()) is { } figure)
        {
            figure.Lock();
        }
    }
}
