using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game.Play;

/// <summary>Removes its object, children and all, once it has fallen back to the destroyer below the screen.</summary>
public sealed class ObsticalParent : Component
{
    public const float DestroyDistance = 5f;

    protected override void Tick()
    {
        if (Time.Delta <= 0)
        {
            // Removed in a frame the run plays, where its replay removes it too.
            return;
        }
        if (InGameManagerScript.Instance?.Destoryer is { } destroyer
            && Vector3.Distance(Owner.Position, destroyer.Position) <= DestroyDistance)
        {
            Destroy(Owner);
        }
    }
}

/// <summary>A volume that lets go of the obstacles and traps touching it: they move under the course's own parent.</summary>
public sealed class Removertraps : Component
{
    protected override void OnZoneEnter(CollisionShape other)
    {
        var o = other.AttachedBody?.Owner ?? other.Owner;
        if (o.Tag is "Trap" or "Obstacle" && InGameManagerScript.Instance?.Trabs?.Parent is { } course)
        {
            o.SetParent(course, keepWorldPlacement: true);
        }
    }
}
