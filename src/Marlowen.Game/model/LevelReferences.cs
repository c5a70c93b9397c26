using Marlowen.Engine;

namespace Marlowen.Game.Model;

/// <summary>The template table of the course: obstacle templates and AI-pose templates by name, in list order.</summary>
public sealed class LevelReferences : Component
{
    /// <summary>Names of obstacle templates (groups of obstacles, traps, moving parts).</summary>
    public List<string> Obstacles = [];

    /// <summary>Names of AI-pose templates; a pose's direct children are the anchors where figures spawn.</summary>
    public List<string> AIPositions = [];

    /// <summary>The first obstacle template with exactly this name, or null.</summary>
    public string? FindObstacle(string name) => First(Obstacles, name);

    /// <summary>The first AI-pose template with exactly this name, or null.</summary>
    public string? FindPose(string name) => First(AIPositions, name);

    private static string? First(List<string> list, string name)
    {
        foreach (var t in list)
        {
            if (string.Equals(t, name, StringComparison.Ordinal))
            {
                return t;
            }
        }
        return null;
    }
}
