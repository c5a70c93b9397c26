using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game.Play;

/// <summary>Below the screen: removes obstacles and the figures that are not fighters.</summary>
public sealed class DestroyTrigger : Component
{
    protected override void OnZoneEnter(CollisionShape other)
    {
        var o = Destroyers.ObjectOf(other);
        if (o.Tag == "Obstacle" || (o.Tag == "AI" && o.GetComponent<AI>() is { Fight: false }))
        {
            Destroy(o);
        }
    }
}

/// <summary>
/// A line things must not cross twice: an obstacle crossing it becomes a trap (still deadly), a trap is removed.
/// Fighters, which the lower destroyer spares, are removed here, so the course never keeps what the player has passed.
/// </summary>
public sealed class DestroyerLines : Component
{
    protected override void OnZoneEnter(CollisionShape other)
    {
        var o = Destroyers.ObjectOf(other);
        switch (o.Tag)
        {
            case "Trap":
                Destroy(o);
                break;
            case "Obstacle":
                o.Tag = "Trap";
                break;
            case "AI" when o.GetComponent<AI>() is { Fight: true, DoneLocking: false }:
                Destroy(o);
                break;
        }
    }
}

/// <summary>Above the screen: removes heavy bodies pushed out of view once they have been seen; new ones pass.</summary>
public sealed class DestroyerOver : Component
{
    protected override void OnZoneEnter(CollisionShape other)
    {
        var o = Destroyers.ObjectOf(other);
        if (o.Tag == "Obstacle" && o.GetComponent<ObjectHeavy>() is { DestoryReady: true })
        {
            Destroy(o);
        }
    }
}

internal static class Destroyers
{
    /// <summary>The object a shape belongs to for tagging: its body's object when it has one.</summary>
    public static SceneObject ObjectOf(CollisionShape shape) => shape.AttachedBody?.Owner ?? shape.Owner;
}
