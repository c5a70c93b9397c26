using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Design;

/// <summary>
/// What the designer draws over the course: each level's number and end line, the selected object's frame with its
/// template and height, the file and status lines, and the message box. It is only touched when the editor reports
/// a change, so an idle designer costs nothing here.
/// </summary>
public sealed class DesignOverlay : Component
{
    private static readonly Vector4 EndLineColor = UiStyle.Rgb(0xFFB347, 0.85f);
    private static readonly Vector4 SelectionColor = UiStyle.Rgb(0x4CFFB0);

    public DesignEditor Editor = null!;
    public SceneObject Lines = null!;
    public SceneObject Bars = null!;
    public SceneObject Marks = null!;
    public SceneObject Texts = null!;
    public UiLabel FileLine = null!;
    public UiLabel StatusLine = null!;
    public UiPicture Message = null!;
    public UiLabel MessageTitle = null!;
    public UiLabel MessageText = null!;
    public UiBox[] SelectionEdges = [];
    public UiLabel SelectionLabel = null!;

    private static readonly Vector4 ObstacleMarkColor = UiStyle.Rgb(0xFF8A4C);
    private static readonly Vector4 PoseMarkColor = UiStyle.Rgb(0xB08CFF);

    /// <summary>Below this many pixels per unit the shapes are specks, and each object gets a mark of its extent.</summary>
    public const float MarksBelowPixelsPerUnit = 6f;

    private readonly List<(UiBox Bar, UiLabel Label, UiLabel Start)> levels = [];
    private readonly List<UiPicture> marks = [];
    private readonly List<ShapeRenderer> shapes = [];
    private bool shapesShown = true;
    private int shownVersion = -1;
    private int shownLayout = -1;
    private bool shownDirty;
    private LevelBuilder.PlacedItem? shownSelection;
    private float shownSelectionY = float.NaN;

    /// <summary>The message's button; in a question it is the one that declines.</summary>
    public UiButton MessageOk = null!;

    /// <summary>The button that says yes to a question; hidden for a plain message.</summary>
    public UiButton MessageConfirm = null!;

    private Action? confirmed;

    public bool MessageOpen => Message.Owner.ActiveSelf;

    /// <summary>Whether the open message is a question (see <see cref="Ask"/>).</summary>
    public bool IsAsking => MessageOpen && confirmed is not null;

    public void ShowMessage(string title, string text) => Open(title, text + "\n\nPress Enter or Esc to close", null, "OK");

    /// <summary>A question: <paramref name="yes"/> runs on its button or Y; Enter, Esc and the other button decline.</summary>
    public void Ask(string title, string text, string yesCaption, Action yes)
    {
        Open(title, text + $"\n\nY: {yesCaption.ToLowerInvariant()}.  Enter or Esc: keep the file as it is.", yes, "Keep the file");
        if (MessageConfirm.Owner.FindChild("Caption")?.GetComponent<UiLabel>() is { } caption)
        {
            caption.Text = yesCaption;
        }
    }

    /// <summary>Says yes to the open question.</summary>
    public void Confirm()
    {
        var yes = confirmed;
        CloseMessage();
        yes?.Invoke();
    }

    public void CloseMessage()
    {
        confirmed = null;
        Message.Owner.SetActive(false);
    }

    private void Open(string title, string text, Action? yes, string okCaption)
    {
        confirmed = yes;
        MessageTitle.Text = title;
        MessageText.Text = text;
        if (MessageOk.Owner.FindChild("Caption")?.GetComponent<UiLabel>() is { } caption)
        {
            caption.Text = okCaption;
        }
        MessageConfirm.Owner.SetActive(yes is not null);
        MessageOk.Box.Offset = new Vector2(yes is null ? 0 : 100, -16);
        Message.Owner.SetActive(true);
        // Enter then presses the message's own button, never a palette control that had the focus.
        UiSystem.Ensure(Runtime).Select(MessageOk);
    }

    protected override void LateTick()
    {
        var builder = Editor.Builder;
        if (Editor.Version == shownVersion && builder.LayoutVersion == shownLayout && Editor.Session.HasUnsavedEdits == shownDirty)
        {
            return;
        }
        shownVersion = Editor.Version;
        if (builder.LayoutVersion != shownLayout)
        {
            shownLayout = builder.LayoutVersion;
            BuildLevelMarks(builder.EndLines.Count);
            BuildObjectMarks(builder.Placed.Count);
            GatherShapes();
        }
        PlaceLevelMarks();
        PlaceObjectMarks();
        ShowSelection();
        if (Editor.Session.HasUnsavedEdits != shownDirty || FileLine.Text.Length == 0)
        {
            shownDirty = Editor.Session.HasUnsavedEdits;
            FileLine.Text = (shownDirty ? "\u2022 " : "") + Editor.Session.TargetPath + (shownDirty ? "  (unsaved)" : "");
        }
        StatusLine.Text = Editor.Status;
    }

    private void BuildLevelMarks(int count)
    {
        while (levels.Count < count)
        {
            var n = levels.Count + 1;
            var bar = UiKit.Panel(Bars, $"End line {n}", EndLineColor, 0).Box;
            bar.Owner.GetComponent<UiPicture>()!.HitTarget = false;
            bar.AnchorMin = Vector2.Zero;
            bar.AnchorMax = new Vector2(1, 0);
            bar.Pivot = new Vector2(0.5f, 0.5f);
            bar.Size = new Vector2(-16, 2);
            var label = UiKit.Label(Texts, $"End label {n}", string.Create(CultureInfo.InvariantCulture, $"end of level {n}"), 13, EndLineColor);
            label.Horizontal = UiAlign.End;
            label.Box.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 18));
            label.Box.Pivot = new Vector2(1, 1);
            var start = UiKit.Label(Texts, $"Level label {n}", string.Create(CultureInfo.InvariantCulture, $"Level {n}"), 18, UiStyle.Text, bold: true);
            start.Horizontal = UiAlign.Start;
            start.Box.Place(Vector2.Zero, Vector2.Zero, new Vector2(160, 24));
            start.Box.Pivot = new Vector2(0, 1);
            levels.Add((bar, label, start));
        }
        for (var i = 0; i < levels.Count; i++)
        {
            var on = i < count;
            levels[i].Bar.Owner.SetActive(on);
            levels[i].Label.Owner.SetActive(on);
            levels[i].Start.Owner.SetActive(on);
        }
    }

    private void PlaceLevelMarks()
    {
        var builder = Editor.Builder;
        for (var i = 0; i < builder.EndLines.Count && i < levels.Count; i++)
        {
            var (bar, label, start) = levels[i];
            var endY = UiY(builder.EndLines[i].Position.Y);
            var startY = UiY(i < builder.LevelStarts.Count ? builder.LevelStarts[i] : 0);
            var endVisible = endY > Editor.TopBand && endY < ScreenInfo.ReferenceHeight - Editor.BottomBand;
            bar.Offset = new Vector2(0, endY);
            // The caption sits above its line, or below it where the top bar leaves no room.
            label.Box.Offset = new Vector2(532, endY - 18 > Editor.TopBand ? endY - 3 : endY + 17);
            var selected = i == Editor.SelectedLevel;
            bar.Owner.SetActive(endVisible);
            label.Owner.SetActive(endVisible);
            // The number sits just above the level's start line, and stays on screen while the level is in view.
            var low = MathF.Max(Editor.TopBand + 28, endY + 26);
            var high = ScreenInfo.ReferenceHeight - Editor.BottomBand - 2;
            start.Box.Offset = new Vector2(10, MathF.Min(MathF.Max(startY - 4, low), high));
            start.Color = selected ? UiStyle.AccentWarm : UiStyle.Text;
            start.Owner.SetActive(low <= high && startY > Editor.TopBand && endY < high);
        }
    }

    private void BuildObjectMarks(int count)
    {
        while (marks.Count < count)
        {
            var m = UiKit.Panel(Marks, $"Mark {marks.Count}", ObstacleMarkColor, 0);
            m.HitTarget = false;
            m.Box.Place(Vector2.Zero, Vector2.Zero, Vector2.One);
            marks.Add(m);
        }
    }

    private void GatherShapes()
    {
        shapes.Clear();
        if (Editor.Builder.Traps is { } course)
        {
            shapes.AddRange(course.GetComponentsInChildren<ShapeRenderer>(includeInactive: true));
        }
        shapesShown = !shapesShown;
        ShowShapes(!shapesShown);
    }

    private void ShowShapes(bool show)
    {
        if (show == shapesShown)
        {
            return;
        }
        shapesShown = show;
        foreach (var r in shapes)
        {
            r.Visible = show;
        }
    }

    /// <summary>
    /// Zoomed out, a mark for each object's extent (at least a few pixels) stands in for its shapes, which would be
    /// specks of a pixel or two: the course still reads, and drawing it costs a fraction.
    /// </summary>
    private void PlaceObjectMarks()
    {
        var placed = Editor.Builder.Placed;
        var on = 1 / Editor.UnitsPerPixel < MarksBelowPixelsPerUnit;
        ShowShapes(!on);
        for (var i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            if (!on || i >= placed.Count || !placed[i].Obj.ActiveInHierarchy)
            {
                m.Owner.SetActive(false);
                continue;
            }
            var item = placed[i];
            var at = item.Obj.Position;
            var b = item.Bounds;
            var min = Editor.ToScreen(new Vector3(at.X + b.X, at.Y + b.Y, 0));
            var max = Editor.ToScreen(new Vector3(at.X + b.Z, at.Y + b.W, 0));
            var size = Vector2.Max(max - min, new Vector2(3, 3));
            var top = ScreenInfo.ReferenceHeight - ((min.Y + max.Y) / 2) - (size.Y / 2);
            m.Box.Offset = new Vector2(((min.X + max.X) / 2) - (size.X / 2), top);
            m.Box.Size = size;
            m.Color = item.Pose ? PoseMarkColor : ObstacleMarkColor;
            m.Owner.SetActive(top > Editor.TopBand && top < ScreenInfo.ReferenceHeight - Editor.BottomBand);
        }
    }

    private float UiY(float worldY) => ScreenInfo.ReferenceHeight - Editor.ToScreen(new Vector3(0, worldY, 0)).Y;

    private void ShowSelection()
    {
        var s = Editor.Selected;
        var on = s is not null && s.Obj.ActiveInHierarchy;
        foreach (var e in SelectionEdges)
        {
            e.Owner.SetActive(on);
        }
        SelectionLabel.Owner.SetActive(on);
        if (!on)
        {
            shownSelection = null;
            return;
        }
        var at = s!.Obj.Position;
        var b = s.Bounds;
        var min = Editor.ToScreen(new Vector3(at.X + b.X, at.Y + b.Y, 0));
        var max = Editor.ToScreen(new Vector3(at.X + b.Z, at.Y + b.W, 0));
        var x0 = min.X - 4;
        var x1 = max.X + 4;
        var y0 = ScreenInfo.ReferenceHeight - max.Y - 4;
        var y1 = ScreenInfo.ReferenceHeight - min.Y + 4;
        Edge(0, x0, y0, x1 - x0, 2);
        Edge(1, x0, y1 - 2, x1 - x0, 2);
        Edge(2, x0, y0, 2, y1 - y0);
        Edge(3, x1 - 2, y0, 2, y1 - y0);
        SelectionLabel.Box.Offset = new Vector2(Math.Clamp(x0, 4, 280), MathF.Max(Editor.TopBand + 4, y0 - 26));
        if (s != shownSelection || at.Y != shownSelectionY)
        {
            shownSelection = s;
            shownSelectionY = at.Y;
            var level = Editor.LevelAt(at.Y);
            var start = level < Editor.Builder.LevelStarts.Count ? Editor.Builder.LevelStarts[level] : 0;
            SelectionLabel.Text = string.Create(CultureInfo.InvariantCulture, $"{s.Template}  \u2022  level {level + 1}  \u2022  height {LevelBuilder.Tidy(at.Y - start):0.0##}");
        }
    }

    private void Edge(int i, float x, float y, float w, float h)
    {
        if (i < SelectionEdges.Length)
        {
            SelectionEdges[i].Offset = new Vector2(x, y);
            SelectionEdges[i].Size = new Vector2(w, h);
        }
    }
}
