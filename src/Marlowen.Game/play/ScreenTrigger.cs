using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Play;

/// <summary>
/// The volume of what is on screen: figures start their patrol as they come into view, heavy bodies become
/// removable once seen, and "Cleaner" objects that leave it go away 3 s later.
/// </summary>
public sealed class ScreenTrigger : Component
{
    public float ExtraSize = 20;
    public float BoxColliderSize = 10000;

    /// <summary>The rectangle's size in reference pixels when the parent carries no interface rectangle.</summary>
    public Vector2 RectSize = new(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight);

    public CollisionBox? boxCollider;
    public Vector3 size;

    protected override void OnCreated()
    {
        boxCollider = GetComponent<CollisionBox>() ?? Owner.AddComponent<CollisionBox>();
        var rect = Owner.Parent?.GetComponent<UiBox>()?.Size ?? RectSize;
        size = FitToScreen(this, boxCollider, rect, ExtraSize, BoxColliderSize);
    }

    /// <summary>
    /// Sizes <paramref name="box"/> to the rectangle plus <paramref name="extra"/> (and <paramref name="depth"/> deep), in
    /// the rectangle's pixels turned into world units on the plane of the box, as the main camera sees it there.
    /// </summary>
    public static Vector3 FitToScreen(Component owner, CollisionBox box, Vector2 rect, float extra, float depth)
    {
        var size = WorldSize(owner, rect, extra, depth);
        box.IsTrigger = true;
        box.Size = size / owner.Owner.LossyScale;
        return size;
    }

    /// <summary>The rectangle plus <paramref name="extra"/> (and <paramref name="depth"/> deep) in world units on the
    /// plane of <paramref name="owner"/>, as the main camera sees it there.</summary>
    public static Vector3 WorldSize(Component owner, Vector2 rect, float extra, float depth)
    {
        var unit = 1f;
        if (owner.Runtime.FindFirstWithTag("MainCamera")?.GetComponent<ViewCamera>() is { } camera)
        {
            var distance = MathF.Abs(owner.Owner.Position.Z - camera.Owner.Position.Z);
            var top = camera.ViewportToWorld(new Vector3(0.5f, 1, distance));
            var bottom = camera.ViewportToWorld(new Vector3(0.5f, 0, distance));
            unit = Vector3.Distance(top, bottom) / rect.Y;
        }
        return new Vector3(rect.X + extra, rect.Y + extra, depth + extra) * unit;
    }

    protected override void OnZoneEnter(CollisionShape other)
    {
        var o = other.AttachedBody?.Owner ?? other.Owner;
        if (o.Tag == "AI" && o.GetComponent<AI>() is { } figure
            && figure.StartPostion?.GetComponent<TranslaterObstacle>() is { } piece)
        {
            figure.statusMovement = piece.statusMovement;
        }
        else if (o.Tag == "Obstacle" && o.GetComponent<ObjectHeavy>() is { } heavy)
        {
            heavy.DestoryReady = true;
        }
    }

    protected override void OnZoneExit(CollisionShape other)
    {
        var o = other.Owner;
        if (o.Tag == "Cleaner" && !o.IsDestroyed)
        {
            other.Enabled = false;
            Destroy(o, 3f);
        }
    }
}
