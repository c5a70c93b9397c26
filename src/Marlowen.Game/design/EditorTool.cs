using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Design;

/// <summary>
/// The design palette: an entry for every obstacle and AI-pose template of the template table, sorted into five
/// panels that a drop-down list switches between; clicking an entry places a copy on the workbench.
/// </summary>
public sealed class EditorTool : Component
{
    public const string ToolTag = "EditorTool";
    public const int PanelCount = 5;
    public const int PosePanel = 4;
    public const int PageSize = 10;
    public const int Columns = 5;
    public static readonly Vector2 EntrySize = new(98, 70);

    public static readonly string[] PanelNames = ["Walls", "Heavy bodies", "Moving parts", "Traps & knives", "AI poses"];

    /// <summary>The templates offered, obstacles first, then AI poses (filled from the template table when the palette starts).</summary>
    public List<string> Obstacles = [];

    /// <summary>How many of <see cref="Obstacles"/> are obstacles; the rest are poses.</summary>
    public int ObstacleCount;

    public SceneObject? obstaclesParent;
    public UiBox? listStartPosition;
    public UiBox?[] levelBasedSlides = new UiBox?[PanelCount];
    public DesignDropdown? levelsDropdown;
    public List<editorObstacle> createdObstacles = [];
    public SceneObject? obstaclesWorkplace;
    public List<SceneObject> generatedObjects = [];
    public string? AIPos;
    public SceneObject? aiWorkplace;

    /// <summary>The page shown of each panel, and the label and arrows that page it.</summary>
    public int[] Pages = new int[PanelCount];
    public UiLabel? PageLabel;

    /// <summary>Raised with each copy placed on the workbench.</summary>
    public event Action<SceneObject>? Generated;

    public struct editorObstacle
    {
        public SceneObject objectSelf;
        public int ID;
        public int Panel;
    }

    protected override void OnStarted()
    {
        ListObstacles();
        if (levelsDropdown is not null)
        {
            levelsDropdown.Relabel([.. PanelNames.Select((n, p) => $"{n} ({EntriesOf(p).Count()})")]);
            // Open on the panel shown last (back from a trial), else the first that has something in it.
            levelsDropdown.Select(DesignSession.Current is { Panel: >= 0 } session ? session.Panel : Enumerable.Range(0, PanelCount).FirstOrDefault(p => EntriesOf(p).Any()));
            levelsDropdown.Changed.Add(_ => ChangeSlideObjects());
        }
        ChangeSlideObjects();
    }

    /// <summary>The panel shown now.</summary>
    public int CurrentPanel => Math.Clamp(levelsDropdown?.value ?? 0, 0, PanelCount - 1);

    /// <summary>Entries of a panel, in palette order.</summary>
    public IEnumerable<editorObstacle> EntriesOf(int panel) => createdObstacles.Where(e => e.Panel == panel);

    /// <summary>Rebuilds every palette entry from the template table.</summary>
    public void ListObstacles()
    {
        foreach (var e in createdObstacles)
        {
            Destroy(e.objectSelf);
        }
        createdObstacles.Clear();
        var references = Runtime.Assets.Build(LevelGenerator.ReferencesTemplate, out _)?.GetComponent<LevelReferences>();
        Obstacles = references is null ? [] : [.. references.Obstacles, .. references.AIPositions];
        ObstacleCount = references?.Obstacles.Count ?? 0;
        AIPos ??= references?.AIPositions.FirstOrDefault();
        var perPanel = new int[PanelCount];
        for (var i = 0; i < Obstacles.Count; i++)
        {
            var name = Obstacles[i];
            var built = Runtime.Assets.Build(name, out _);
            if (built is null)
            {
                Log.Warning($"the palette has no template '{name}'");
                continue;
            }
            var look = built.GetComponent<UIObstacleScale>();
            var panel = Math.Clamp(look?.level ?? TemplateTraits.PanelOf(built, pose: i >= ObstacleCount), 0, PanelCount - 1);
            var parent = levelBasedSlides[panel]?.Owner ?? obstaclesParent;
            if (parent is null)
            {
                continue;
            }
            var id = i - 1;
            var entry = EditorPaletteEntry.Build(parent, name, built, look?.scaleMultiply ?? 1f, perPanel[panel]++, listStartPosition?.Offset ?? Vector2.Zero);
            var marker = entry.Owner.AddComponent<EditorObstacleID>();
            marker.ID = id;
            marker.ObstacleType = TemplateTraits.PanelOf(built, pose: false) == 2 ? EditorObstacleID.obstacleType.Move : EditorObstacleID.obstacleType.Stay;
            entry.Clicked.Add(() => GenerateObject(id + 1));
            createdObstacles.Add(new editorObstacle { objectSelf = entry.Owner, ID = id, Panel = panel });
        }
        ShowPage();
    }

    /// <summary>Places a copy of template <paramref name="index"/> at the workbench.</summary>
    public SceneObject? GenerateObject(int index)
    {
        if (index < 0 || index >= Obstacles.Count || obstaclesWorkplace is null)
        {
            return null;
        }
        var copy = Runtime.Instantiate(Obstacles[index], obstaclesWorkplace);
        copy.Position = obstaclesWorkplace.Position;
        TemplateTraits.Freeze(copy);
        generatedObjects.Add(copy);
        Generated?.Invoke(copy);
        return copy;
    }

    public void ClearScene()
    {
        foreach (var o in generatedObjects)
        {
            if (o.Exists())
            {
                o.SetActive(false);
                Destroy(o);
            }
        }
        generatedObjects.Clear();
    }

    /// <summary>Places the AI-pose template <see cref="AIPos"/> at the AI workplace.</summary>
    public SceneObject? GenerateAI()
    {
        if (aiWorkplace is null)
        {
            Log.Error("ERROR! Please create a AIWorkplace | Edit a AIWorkplace to instantiate positions");
            return null;
        }
        if (AIPos is null || !Runtime.Assets.HasTemplate(AIPos))
        {
            return null;
        }
        var pose = Runtime.Instantiate(AIPos, aiWorkplace.Position, Quaternion.Identity, aiWorkplace);
        TemplateTraits.Freeze(pose);
        generatedObjects.Add(pose);
        Generated?.Invoke(pose);
        return pose;
    }

    /// <summary>Shows only the panel the drop-down list has selected.</summary>
    public void ChangeSlideObjects()
    {
        if (DesignSession.Current is { } session)
        {
            session.Panel = CurrentPanel;
        }
        for (var i = 0; i < levelBasedSlides.Length; i++)
        {
            levelBasedSlides[i]?.Owner.SetActive(i == CurrentPanel);
        }
        ShowPage();
    }

    public void ClickedObject(SceneObject obj)
    {
    }

    /// <summary>Turns the shown panel's page by <paramref name="step"/>, wrapping around.</summary>
    public void TurnPage(int step)
    {
        var pages = PageCount(CurrentPanel);
        Pages[CurrentPanel] = ((Pages[CurrentPanel] + step) % pages + pages) % pages;
        ShowPage();
    }

    public int PageCount(int panel) => Math.Max(1, (EntriesOf(panel).Count() + PageSize - 1) / PageSize);

    private void ShowPage()
    {
        var panel = CurrentPanel;
        var page = Math.Min(Pages[panel], PageCount(panel) - 1);
        Pages[panel] = page;
        var k = 0;
        foreach (var e in createdObstacles)
        {
            if (e.Panel == panel)
            {
                e.objectSelf.SetActive(k / PageSize == page);
                k++;
            }
        }
        if (PageLabel is not null)
        {
            PageLabel.Text = PageCount(panel) > 1 ? $"{page + 1}/{PageCount(panel)}" : "";
        }
    }
}
