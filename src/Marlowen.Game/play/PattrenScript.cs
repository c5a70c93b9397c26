using Marlowen.Engine;

namespace Marlowen.Game.Play;

/// <summary>One background segment: markers at its lower and upper end.</summary>
public sealed class PattrenScript : Component
{
    public SceneObject? StartPos;
    public SceneObject? EndPos;
}
