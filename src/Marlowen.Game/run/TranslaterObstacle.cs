using Marlowen.Engine;

namespace Marlowen.Game;

/// <summary>
/// A moving piece of a course template, as far as the AI figures read it: the kind of motion a figure standing on it
/// copies, and whether that figure is a fighter. The piece's own motion and its knife launcher come with the course.
/// </summary>
public sealed class TranslaterObstacle : Component
{
    public MetaData.StatusMovement statusMovement;
    public bool IsMove;
    public bool IsCollision;
    public bool isKnife;
    public bool IsAI;
    public bool IsFight;
    public float speed = 1f;
}
