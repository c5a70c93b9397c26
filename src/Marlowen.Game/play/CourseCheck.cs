using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game.Play;

/// <summary>What makes a placed course template unusable: a motion the pieces do not know, or a part that is missing.</summary>
public static class CourseCheck
{
    /// <summary>The first problem found in <paramref name="root"/> and below, or null when it can be played.</summary>
    public static string? Problem(SceneObject root)
    {
        foreach (var piece in root.GetComponentsInChildren<TranslaterObstacle>(includeInactive: true))
        {
            if (!TranslaterObstacle.IsKnownKind(piece.statusMovement))
            {
                return $"'{piece.Owner.Name}' has the unknown motion kind {(int)piece.statusMovement}";
            }
        }
        foreach (var group in root.GetComponentsInChildren<ManagerTranslaterObstacle>(includeInactive: true))
        {
            if (group.listTranslatorObs.Contains(null))
            {
                return $"'{group.Owner.Name}' lists a moving piece that is missing";
            }
        }
        foreach (var heavy in root.GetComponentsInChildren<ObjectHeavy>(includeInactive: true))
        {
            if (heavy.GetComponent<Body>() is null || heavy.GetComponent<CollisionShape>() is null)
            {
                return $"heavy body '{heavy.Owner.Name}' has no rigid body or no collider";
            }
        }
        foreach (var group in root.GetComponentsInChildren<RotateSelf>(includeInactive: true))
        {
            if (group.Owner.ChildCount == 0)
            {
                return $"rotating group '{group.Owner.Name}' holds nothing";
            }
        }
        return null;
    }
}
