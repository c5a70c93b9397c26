using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Design;

/// <summary>The click marker on palette entries and placed copies.</summary>
public sealed class EditorObstacleID : Component
{
    public const string PaletteSlideMark = "ObstaclesSlide";

    /// <summary>The scene where placed copies need no marker (the designers' physics test scene).</summary>
    public const string PhysicsTestScene = "PhysicsTest";

    public enum obstacleType
    {
        Stay = 0,
        Move = 1,
    }

    public int ID = -1;
    public obstacleType ObstacleType;
    public EditorTool? editorTool;

    protected override void OnStarted()
    {
        if (Owner.Parent?.Parent?.Name.Contains(PaletteSlideMark, StringComparison.Ordinal) == true
            || Runtime.ActiveScene.Name == PhysicsTestScene)
        {
            return;
        }
        editorTool = Runtime.FindFirstWithTag(EditorTool.ToolTag)?.GetComponent<EditorTool>();
        if (GetComponent<UiButton>() is { } button)
        {
            button.Clicked.Add(() => editorTool?.ClickedObject(Owner));
        }
    }
}
