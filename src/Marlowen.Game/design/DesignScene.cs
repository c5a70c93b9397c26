/*
 * Assembles the level designer's scene from code on each load and wires its components together;
 * no frame-by-frame work happens here. Build takes the edit session first, then creates the
 * camera, the course objects, the interface and last the editor, which receives references to
 * nearly all of them. The helpers return or hand over just the boxes and labels that the overlay
 * and the palette tool update later. The palette entries are not made here: EditorTool adds them
 * to the slides when it starts. Edits, view and undo steps live in the session, so rebuilding the
 * scene does not lose them.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Design;

/// <summary>
/// The level designer: the whole course stacked in a side view, the palette strip at the bottom, the file and the
/// keys at the top. The course comes from <see cref="DesignSession.Current"/> (the shipped world when none was opened).
/// </summary>
[GameScene(DesignTrial.DesignScene, 50)]
public static class DesignScene
{
    /// <summary>
    /// Holds a 50-high row of controls and two rows of entries: 70 + 6 + 70 = 146 of the remaining
    /// 164. A change to EditorTool's page size, columns or entry size has to fit here too.
    /// </summary>
    public const float PaletteHeight = 214;
    public const float TopBarHeight = 58;
    public const float StatusHeight = 26;

    public static void Build(Scene scene)
    {
        // A session that already exists is reused, which is how edits and undo steps survive a
        // trial; OpenDefault runs only when there is none.
        var session = DesignSession.Current ??= OpenDefault(scene.Runtime);

        var cam = scene.Create("Design Camera", tag: "MainCamera");
        var view = cam.AddComponent<ViewCamera>();
        view.Projection = CameraProjection.Orthographic;
        view.Background = Look.Sky;
        view.FarClip = 200;

        var sun = scene.Create("Sun");
        sun.LocalEulerAngles = new Vector3(40, -35, 0);
        sun.AddComponent<SceneLight>().Ambient = new Vector3(0.5f, 0.52f, 0.6f);

        // The width the game's camera shows, behind the course, so a designer sees what fits on the screen.
        Look.Part(scene.Create("Backdrop"), "Screen width", MeshShape.Quad, new Material("Band", new Vector4(0.18f, 0.23f, 0.36f, 1)), new Vector3(0, 1000 - 20, 6), new Vector3(9.1f, 2000, 1));
        var course = scene.Create("Course");
        var traps = scene.Create("Traps", course);
        var ground = Look.Part(course, "Ground", MeshShape.Box, Look.Ground, new Vector3(0, -2.1f, 0), new Vector3(14, 1, 6));
        var player = scene.Create("Player", course);
        Look.Part(player, "Body", MeshShape.Capsule, Look.PlayerBody, Vector3.Zero, new Vector3(0.62f, 0.5f, 0.5f));
        Look.Part(player, "Head", MeshShape.Sphere, Look.PlayerSkin, new Vector3(0, 0.78f, 0), new Vector3(0.5f, 0.5f, 0.5f));

        var builderObject = scene.Create("LevelBuilder");
        var builder = builderObject.AddComponent<LevelBuilder>();
        builder.player = player;
        builder.Traps = traps;
        builder.ground = ground;

        // EditorTool places copies under these two objects and at their positions. With either
        // reference missing, its method returns null and places nothing.
        var workbench = scene.Create("Workbench", course);
        var aiWorkplace = scene.Create("AIWorkplace", course);

        var layer = UiKit.Layer(scene, "Designer", sortOrder: 5);
        // Its marks sit on the course's places on screen.
        layer.FollowsInterfaceScale = false;
        var lines = UiKit.Element(layer.Owner, "Course marks").Stretch();
        // This element stretches over the whole layer, so it must not take the pointer from the
        // course beneath it.
        lines.LetsPointerThrough = true;
        var (fileLine, statusLine) = BuildBars(layer.Owner);
        var tool = BuildPalette(scene, layer.Owner, workbench, aiWorkplace);

        var overlay = layer.Owner.AddComponent<DesignOverlay>();
        overlay.Lines = lines.Owner;
        // Drawn in groups of a kind (pictures, then texts), so the drawing switches textures a few times, not per level.
        overlay.Bars = UiKit.Element(lines.Owner, "End lines").Stretch().Owner;
        overlay.Marks = UiKit.Element(lines.Owner, "Object marks").Stretch().Owner;
        overlay.Texts = UiKit.Element(lines.Owner, "Level texts").Stretch().Owner;
        overlay.FileLine = fileLine;
        overlay.StatusLine = statusLine;
        overlay.SelectionEdges = [.. Enumerable.Range(0, 4).Select(i => Edge(lines.Owner, i))];
        var selectionLabel = UiKit.Label(lines.Owner, "Selection label", "", 15, UiStyle.Rgb(0x4CFFB0), bold: true);
        selectionLabel.Horizontal = UiAlign.Start;
        selectionLabel.Box.Place(Vector2.Zero, Vector2.Zero, new Vector2(420, 22));
        overlay.SelectionLabel = selectionLabel;
        // The message buttons bind to the overlay's own methods, so the overlay has to exist by
        // now.
        BuildMessage(layer.Owner, overlay);

        var editor = builderObject.AddComponent<DesignEditor>();
        editor.Builder = builder;
        editor.Tool = tool;
        editor.View = view;
        editor.Overlay = overlay;
        editor.Session = session;
        // The heights the bars cover: 214 + 26 = 240 at the bottom and 58 at the top. They come
        // from the same constants that size the bars, so the two stay in step.
        editor.BottomBand = PaletteHeight + StatusHeight;
        editor.TopBand = TopBarHeight;
        // Overlay and editor refer to each other; this half of the link has to wait until the
        // editor exists.
        overlay.Editor = editor;
    }

    /// <summary>A session over the shipped world when no host opened one (a scene loaded by name in a test or tool).</summary>
    private static DesignSession OpenDefault(Runtime runtime)
    {
        // A file already at this path is opened in preference to the shipped world.
        var target = DesignSession.DefaultTarget ?? Path.Combine(Path.GetTempPath(), "marlowen-design", WorldFile.FileName);
        // Saving and the recovery copy both write into this folder; the call does nothing when it
        // is already there.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Open gives null when the file exists but cannot be read or parsed, or when the shipped
        // world cannot be read. The session then starts from the shipped world, or from an empty
        // one if that fails too, still with the same target. From does not look for a recovery
        // copy, as Open does.
        return DesignSession.Open(target, runtime.Assets, out _)
            ?? DesignSession.From(WorldFile.Read(runtime.Assets, out _) ?? new DesignerToolReferences.WorldObj(), target);
    }

    private static UiBox Edge(SceneObject parent, int i)
    {
        var p = UiKit.Panel(parent, $"Selection edge {i}", UiStyle.Rgb(0x4CFFB0), 0);
        p.HitTarget = false;
        p.Box.Place(Vector2.Zero, Vector2.Zero, Vector2.One);
        return p.Box;
    }

    private static (UiLabel File, UiLabel Status) BuildBars(SceneObject layer)
    {
        var top = UiKit.Panel(layer, "Top bar", UiStyle.Rgb(0x0E1A33, 0.92f), 0);
        top.Box.TopBand(0, TopBarHeight);
        var title = UiKit.Label(top.Owner, "Title", "Level designer", 20, UiStyle.AccentWarm, bold: true);
        title.Horizontal = UiAlign.Start;
        title.Box.TopBand(4, 24, 12, 12);
        var file = UiKit.Label(top.Owner, "File", "", 13, UiStyle.TextMuted);
        file.Horizontal = UiAlign.End;
        file.Wrap = false;
        // The wide left inset of 170 keeps a long path clear of the title, which starts at the
        // left of the same band.
        file.Box.TopBand(6, 20, 170, 10);
        var keys = UiKit.Label(top.Owner, "Keys", "wheel zoom \u2022 drag pan \u2022 \u2191\u2193 level \u2022 Home all \u2022 Del \u2022 Ctrl+Z/Y \u2022 Ctrl+S save \u2022 T try \u2022 P spaced", 13, UiStyle.Text);
        keys.Horizontal = UiAlign.Start;
        keys.Wrap = false;
        keys.BestFit = true;
        keys.Box.TopBand(32, 20, 12, 12);
        var statusBack = UiKit.Panel(layer, "Status bar", UiStyle.Rgb(0x0E1A33, 0.75f), 0);
        statusBack.Box.AnchorMin = new Vector2(0, 1);
        statusBack.Box.AnchorMax = Vector2.One;
        statusBack.Box.Pivot = new Vector2(0.5f, 1);
        // Y counts downwards, so anchor and pivot at 1 mean the bottom edge; the negative offset
        // lifts the bar to rest on top of the palette.
        statusBack.Box.Offset = new Vector2(0, -PaletteHeight);
        statusBack.Box.Size = new Vector2(0, StatusHeight);
        var status = UiKit.Label(statusBack.Owner, "Status", "", 14, UiStyle.Text);
        status.Horizontal = UiAlign.Start;
        status.Wrap = false;
        status.BestFit = true;
        status.Box.Stretch(10, 0, 10, 0);
        return (file, status);
    }

    private static EditorTool BuildPalette(Scene scene, SceneObject layer, SceneObject workbench, SceneObject aiWorkplace)
    {
        var strip = UiKit.Panel(layer, "Palette", UiStyle.Surface, 0);
        strip.Box.AnchorMin = new Vector2(0, 1);
        strip.Box.AnchorMax = Vector2.One;
        strip.Box.Pivot = new Vector2(0.5f, 1);
        strip.Box.Size = new Vector2(0, PaletteHeight);
        // The name matters: EditorObstacleID looks for "ObstaclesSlide" in the name of an entry's
        // grandparent, which is this element, and then skips the click handler meant for placed
        // copies.
        var slides = UiKit.Element(strip.Owner, "ObstaclesSlides").Stretch(0, 50, 0, 0);
        // Markers on placed copies find the tool by this tag.
        var toolObject = scene.Create("EditorTool", tag: EditorTool.ToolTag);
        var tool = toolObject.AddComponent<EditorTool>();
        tool.obstaclesParent = slides.Owner;
        tool.obstaclesWorkplace = workbench;
        tool.aiWorkplace = aiWorkplace;
        // The index is the panel number, in the order of PanelNames, and the tool shows the slide
        // whose index matches the drop-down's value.
        for (var i = 0; i < EditorTool.PanelCount; i++)
        {
            tool.levelBasedSlides[i] = UiKit.Element(slides.Owner, $"ObstaclesSlide {i}").Stretch();
        }
        var start = UiKit.Element(slides.Owner, "listStartPosition");
        // Only the offset is used, as the corner of the first entry. Entry 7 falls in column 2,
        // row 1, so it lands at 10 + 2 * 104 = 218 across and 76 down.
        start.Place(Vector2.Zero, new Vector2(10, 0), Vector2.One);
        tool.listStartPosition = start;
        tool.levelsDropdown = DesignDropdown.Create(strip.Owner, "levelsDropdown", EditorTool.PanelNames, new Vector2(10, 8), new Vector2(190, 36));

        var prev = UiKit.Button(strip.Owner, "Previous page", "\u2190", UiStyle.SurfaceRaised, UiStyle.Text);
        prev.Box.Place(Vector2.Zero, new Vector2(210, 8), new Vector2(40, 36));
        // Paging wraps around: from the first of three pages, -1 leads to the third.
        prev.Clicked.Add(() => tool.TurnPage(-1));
        var page = UiKit.Label(strip.Owner, "Page", "", 14, UiStyle.TextMuted);
        page.Box.Place(Vector2.Zero, new Vector2(252, 8), new Vector2(44, 36));
        // The tool leaves this label blank while the panel has a single page.
        tool.PageLabel = page;
        var next = UiKit.Button(strip.Owner, "Next page", "\u2192", UiStyle.SurfaceRaised, UiStyle.Text);
        next.Box.Place(Vector2.Zero, new Vector2(298, 8), new Vector2(40, 36));
        next.Clicked.Add(() => tool.TurnPage(1));
        var ai = UiKit.Button(strip.Owner, "GenerateAI", "+ AI pose", UiStyle.Rgb(0x8654DB), UiStyle.Text);
        ai.Box.Place(Vector2.Zero, new Vector2(348, 8), new Vector2(90, 36));
        ai.Clicked.Add(() => tool.GenerateAI());
        var hint = UiKit.Label(strip.Owner, "Hint", "click to place", 12, UiStyle.TextMuted);
        hint.Box.Place(Vector2.Zero, new Vector2(444, 8), new Vector2(90, 36));
        return tool;
    }

    private static void BuildMessage(SceneObject layer, DesignOverlay overlay)
    {
        var panel = UiKit.Panel(layer, "Message", UiStyle.Rgb(0x2A0F1A, 0.96f), 18);
        panel.Box.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(480, 360));
        var title = UiKit.Label(panel.Owner, "Title", "", 26, UiStyle.Danger, bold: true);
        title.Box.TopBand(18, 36, 20, 20);
        var text = UiKit.Label(panel.Owner, "Text", "", 16, UiStyle.Text);
        text.Horizontal = UiAlign.Start;
        text.Vertical = UiAlign.Start;
        text.BestFit = true;
        text.MinFontSize = 11;
        text.Box.Stretch(24, 66, 24, 64);
        var ok = UiKit.Button(panel.Owner, "OK", "OK", UiStyle.Accent);
        ok.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(180, 40));
        ok.Clicked.Add(overlay.CloseMessage);
        var confirm = UiKit.Button(panel.Owner, "Confirm", "Save anyway", UiStyle.Danger);
        // Centred 100 to the left, this button would overlap OK at its present place, so showing
        // both means moving OK to the right.
        confirm.Box.Place(new Vector2(0.5f, 1), new Vector2(-100, -16), new Vector2(180, 40));
        confirm.Clicked.Add(overlay.Confirm);
        confirm.Owner.SetActive(false);
        overlay.MessageOk = ok;
        overlay.MessageConfirm = confirm;
        overlay.Message = panel;
        overlay.MessageTitle = title;
        overlay.MessageText = text;
        // The panel stays hidden until there is something to tell; Confirm is switched off
        // separately, so showing the panel alone brings up OK only.
        panel.Owner.SetActive(false);
    }
}
