/*
 * Drives the level designer through simulated mouse and key input, then checks the placed
 * obstacles, the session's text and the files on disk. Each test builds its own DesignFixture,
 * some over a changed world, acts through Click, Drag and Key, and reads the outcome from the
 * fixture's Editor, Tool, Builder and Session. Session text serves as the snapshot for undo, redo
 * and recovery, while ExporterTests.Layout captures the built course. DesignSession.Current is
 * static, so a test that reopens a session assigns it before loading the Design scene again.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Tests.levels;

public class DesignEditorTests
{
    [Fact]
    public void ThePaletteOffersEveryTemplateOfTheTableOnceAndTheDropDownSwitchesPanels()
    {
        using var f = new DesignFixture();
        var refs = f.Host.Runtime.Assets.Build("LevelReferences", out _)!.GetComponent<LevelReferences>()!;
        // The tool's list is the obstacle templates followed by the AI positions, so an index at
        // or past refs.Obstacles.Count belongs to a pose.
        Assert.Equal([.. refs.Obstacles, .. refs.AIPositions], f.Tool.Obstacles);
        // Entry IDs start at -1, so ID + 1 is the index into Obstacles: five templates would give
        // the IDs -1 to 3. Comparing the whole sequence in order fails on a template that is
        // missing as well as on one listed twice.
        Assert.Equal(Enumerable.Range(-1, f.Tool.Obstacles.Count), f.Tool.createdObstacles.Select(e => e.ID));
        Assert.All(f.Tool.createdObstacles.Where(e => e.ID + 1 >= refs.Obstacles.Count), e => Assert.Equal(EditorTool.PosePanel, e.Panel));
        for (var panel = 0; panel < EditorTool.PanelCount; panel++)
        {
            f.Click(f.Tool.levelsDropdown!.Owner.GetComponent<UiBox>()!);
            // List is read after the click that opens it, and the option click has to close it
            // again, or the next pass of the loop would start with the list already open.
            Assert.True(f.Tool.levelsDropdown.IsOpen);
            f.Click(f.Tool.levelsDropdown.List!.FindChild($"Option {panel}")!.GetComponent<UiBox>()!);
            Assert.Equal(panel, f.Tool.CurrentPanel);
            for (var i = 0; i < EditorTool.PanelCount; i++)
            {
                Assert.Equal(i == panel, f.Tool.levelBasedSlides[i]!.Owner.ActiveInHierarchy);
            }
            Assert.False(f.Tool.levelsDropdown.IsOpen);
            var shown = f.Tool.EntriesOf(panel).Where(e => e.objectSelf.ActiveInHierarchy).ToList();
            // A panel with fewer entries than PageSize shows them all, and a larger one shows a
            // single page, hence the smaller of the two numbers.
            Assert.Equal(Math.Min(EditorTool.PageSize, f.Tool.EntriesOf(panel).Count()), shown.Count);
        }
    }

    [Fact]
    public void APressOutsideTheOpenListOnlyClosesIt()
    {
        using var f = new DesignFixture();
        f.Click(f.Tool.levelsDropdown!.Owner.GetComponent<UiBox>()!);
        var camera = f.Editor.View.Owner.Position;
        var obstacle = f.Builder.Placed.First(p => !p.Pose);
        // With the list closed, the same click on an obstacle selects it, as other tests here rely
        // on. A null selection and an unmoved camera therefore show that the press was used up by
        // closing the list.
        f.Click(f.ScreenOf(obstacle));
        Assert.False(f.Tool.levelsDropdown.IsOpen);
        Assert.Null(f.Editor.Selected);
        Assert.Equal(camera, f.Editor.View.Owner.Position);
    }

    [Fact]
    public void AWorldNamingAMissingTemplateSaysSoAtOnceAndIsNotSavedOverTheName()
    {
        var world = ShippedWorld();
        // Index 1 is reported as "level 2", because messages count levels from one.
        world.levels[1].prefabIDs[0] = "Level_Gone";
        using var f = new DesignFixture(world);
        Assert.True(f.Editor.Overlay!.MessageOpen);
        Assert.Contains("level 2: no obstacle template named 'Level_Gone'", f.Editor.Overlay.MessageText.Text, StringComparison.Ordinal);
        // Enter closes the message shown at opening, so the refusal checked next comes from the
        // save itself.
        f.Key(InputKey.Enter);
        f.Key(InputKey.S, control: true);
        Assert.Contains("level 2: no obstacle template named 'Level_Gone'", f.Editor.Refusal);
        Assert.False(File.Exists(f.Path));
    }

    /// <summary>
    /// Reads the world through a runtime of its own, so a test can change it before a fixture is
    /// built on it. A world that cannot be read would come back null and fail at first use.
    /// </summary>
    private static DesignerToolReferences.WorldObj ShippedWorld()
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        return WorldFile.Read(runtime.Assets, out _)!;
    }

    [Fact]
    public void PlaceMoveUndoRedoAndSaveThroughTheMouseAndKeys()
    {
        using var f = new DesignFixture();
        // Three snapshots of the session text (original, placed, moved) are what undo and redo are
        // compared with further down, so each has to be taken right after its step.
        var original = f.Session.Text;
        f.Key(InputKey.Up);
        f.Key(InputKey.Up);
        Assert.Equal(2, f.Editor.SelectedLevel);
        var before = f.Session.World.levels[2].prefabIDs.Count;

        var entry = f.Tool.EntriesOf(f.Tool.CurrentPanel).First();
        // One click on a palette entry both places the obstacle in the selected level and selects
        // it.
        f.Click(entry.objectSelf.GetComponent<UiBox>()!);
        var placed = f.Editor.Selected!;
        Assert.True(placed.Level == 2, $"placed at {placed.Obj.Position.Y}, focus {f.Editor.FocusY}, starts {string.Join(", ", f.Builder.LevelStarts.Take(4))}, camera {f.Editor.View.Owner.Position.Y} half {f.Editor.View.OrthographicHalfHeight}");
        Assert.Equal(f.Tool.Obstacles[entry.ID + 1], placed.Template);
        Assert.Equal(before + 1, f.Session.World.levels[2].prefabIDs.Count);
        var placedText = f.Session.Text;

        var from = f.ScreenOf(placed);
        var startHeight = f.Editor.HeightOf(placed);
        // Pointer Y grows upward here, so a drag of +30 pixels raises the obstacle by 30 *
        // UnitsPerPixel.
        f.Drag(from, from + new Vector2(0, 30));
        // Selected is read again and compared by template, so the test holds whether or not the
        // drag replaced the placed object.
        var moved = f.Editor.Selected!;
        Assert.Equal(placed.Template, moved.Template);
        var rise = f.Editor.HeightOf(moved) - startHeight;
        // The margin of 0.1 leaves room for snapping to tenths, which shifts a height by at most
        // 0.05.
        Assert.InRange(rise, (30 * f.Editor.UnitsPerPixel) - 0.1f, (30 * f.Editor.UnitsPerPixel) + 0.1f);
        // Shows that the height lies on a tenth: 12.3 gives 123 - 123 = 0, while 12.34 would give
        // 123 - 123.4 = -0.4 and fail.
        Assert.Equal(0, MathF.Round(f.Editor.HeightOf(moved) * 10) - (f.Editor.HeightOf(moved) * 10), 3);
        var movedText = f.Session.Text;

        // The first undo must take back the whole drag as one step, and the second the placement.
        f.Key(InputKey.Z, control: true);
        Assert.Equal(placedText, f.Session.Text);
        f.Key(InputKey.Z, control: true);
        Assert.Equal(original, f.Session.Text);
        // Ctrl+Y and Ctrl+Shift+Z both redo. One press of each climbs the two steps back to the
        // moved state.
        f.Key(InputKey.Y, control: true);
        f.Key(InputKey.Z, control: true, shift: true);
        Assert.Equal(movedText, f.Session.Text);
        Assert.True(f.Session.HasUnsavedEdits);

        f.Key(InputKey.S, control: true);
        Assert.Equal(movedText, File.ReadAllText(f.Path));
        Assert.False(f.Session.HasUnsavedEdits);
        Assert.Empty(WorldFile.Problems(WorldFile.Parse(File.ReadAllText(f.Path), out _)!, f.Builder.levelReferences));
    }

    [Fact]
    public void SavingALevelLeftWithoutObstaclesIsRefusedNamingItAndTheFileStaysAsItWas()
    {
        using var f = new DesignFixture();
        // A known text in the target shows whether the refused save touched it.
        File.WriteAllText(f.Path, "before");
        // Placed is searched anew on each pass because a delete changes it. The loop ends when
        // level index 0 holds nothing but poses. The Same check stops the test if a click lands on
        // a neighbour, which would otherwise be deleted instead.
        while (f.Builder.Placed.FirstOrDefault(p => p.Level == 0 && !p.Pose) is { } obstacle)
        {
            f.Click(f.ScreenOf(obstacle));
            Assert.Same(obstacle, f.Editor.Selected);
            f.Key(InputKey.Delete);
        }
        Assert.Empty(f.Session.World.levels[0].prefabIDs);
        f.Key(InputKey.S, control: true);
        Assert.Equal("before", File.ReadAllText(f.Path));
        // Refusal is a collection of whole problem lines, so this matches an entire entry, while
        // the message text below is searched for a part.
        Assert.Contains("level 1 has no obstacle", f.Editor.Refusal);
        Assert.True(f.Editor.Overlay!.MessageOpen);
        Assert.Contains("level 1 has no obstacle", f.Editor.Overlay.MessageText.Text, StringComparison.Ordinal);
        f.Key(InputKey.Enter);
        Assert.False(f.Editor.Overlay.MessageOpen);
        // Nothing but the target remains in the folder, so the refused save left no temporary file
        // beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(f.Path)!));
    }

    [Fact]
    public void TheWheelZoomsAboutThePointerAndADragOnEmptySpacePans()
    {
        using var f = new DesignFixture();
        var at = new Vector2(60, 500);
        // The world point under the pointer is the anchor of the zoom: the view height has to
        // shrink while this point stays at the same pixel.
        var under = f.Editor.ToWorld(at);
        var half = f.Editor.View.OrthographicHalfHeight;
        f.Host.MoveTo(at);
        f.Host.Wheel(3);
        f.Host.Step();
        Assert.True(f.Editor.View.OrthographicHalfHeight < half * 0.7f);
        Assert.Equal(under.Y, f.Editor.ToWorld(at).Y, 2);

        var cameraY = f.Editor.View.Owner.Position.Y;
        // UnitsPerPixel is read after the zoom, since zooming changes it. Dragging down 100 pixels
        // moves the camera up by 100 * UnitsPerPixel, so the course follows the pointer.
        f.Drag(at, at + new Vector2(0, -100));
        Assert.Null(f.Editor.Selected);
        Assert.Equal(cameraY + (100 * f.Editor.UnitsPerPixel), f.Editor.View.Owner.Position.Y, 2);
    }

    [Fact]
    public void OpeningTheShippedWorldAndSavingUnchangedGivesTheSameCourse()
    {
        using var f = new DesignFixture();
        f.Key(InputKey.S, control: true);
        var saved = WorldFile.Parse(File.ReadAllText(f.Path), out _)!;
        // Both worlds go through ToText, so they are compared by content and not by how the file
        // happened to be written.
        Assert.Equal(WorldFile.ToText(f.Shipped), WorldFile.ToText(saved));
        var shippedCourse = ExporterTests.Layout(f.Builder);
        // The session has to be current before the scene loads, because the designer opens on it
        // while loading.
        DesignSession.Current = DesignSession.From(saved, f.Path);
        f.Host.Runtime.LoadSceneNow("Design");
        f.Host.Step(2);
        Assert.Equal(shippedCourse, ExporterTests.Layout(f.Builder));
    }

    [Fact]
    public void TryingALevelRunsItFirstAndEscapeComesBackWithTheEditsKept()
    {
        using var f = new DesignFixture();
        // This leftover start must not carry into the trial, whose world holds the tried level at
        // index 0.
        LevelGenerator.RequestedStart = 2; // asked for by a menu whose run never loaded
        f.Key(InputKey.Up);
        f.Key(InputKey.Up);
        var obstacle = f.Builder.Placed.First(p => p.Level == 2 && !p.Pose);
        f.Click(f.ScreenOf(obstacle));
        f.Key(InputKey.Delete);
        var edited = f.Session.Text;
        // Taken after the delete, so prefabIDs[0] names an obstacle that is still in the level and
        // can be looked for in the run.
        var level = f.Session.World.levels[2];
        f.Click(f.Tool.levelsDropdown!.Owner.GetComponent<UiBox>()!);
        f.Click(f.Tool.levelsDropdown.List!.FindChild("Option 2")!.GetComponent<UiBox>()!);

        f.Key(InputKey.T);
        f.Host.Step(3);
        Assert.Equal("InGame", f.Host.Runtime.ActiveScene.Name);
        var generator = LevelGenerator.Instance!;
        Assert.Null(generator.Problem);
        // Each level is wrapped in a world of one level so that ToText can compare the two by
        // content.
        Assert.Equal(WorldFile.ToText(new DesignerToolReferences.WorldObj { levels = [level] }), WorldFile.ToText(new DesignerToolReferences.WorldObj { levels = [generator.World!.levels[0]] }));
        Assert.True(generator.InstantiatedObjectsList.Any(o => o.Name == level.prefabIDs[0] + "(Clone)"), $"{level.prefabIDs[0]} in {string.Join(", ", generator.InstantiatedObjectsList.Select(o => o.Name))}; scale {f.Host.Runtime.Clock.Scale}");
        Assert.Equal(1, f.Host.Runtime.Clock.Scale);
        // The scenery outlives scene loads, so this reference stays usable in the designer, where
        // it must be inactive, and in the second trial, where it must be active again.
        var scenery = PatternManagerScript.instance!.Owner;
        Assert.True(scenery.ActiveInHierarchy);

        f.Host.Back();
        f.Host.Step(3);
        Assert.Equal("Design", f.Host.Runtime.ActiveScene.Name);
        Assert.False(scenery.ActiveInHierarchy, "the run's scenery, kept across loads, is put away in the designer");
        Assert.Equal(edited, f.Session.Text);
        Assert.Equal(2, f.Editor.SelectedLevel);
        Assert.Equal(2, f.Tool.CurrentPanel);
        Assert.Equal(0, f.Host.Runtime.Clock.Scale);
        // A single undo brings back the shipped world, which shows that the undo history survived
        // the trial along with the text.
        f.Key(InputKey.Z, control: true);
        Assert.Equal(WorldFile.ToText(f.Shipped), f.Session.Text);

        // Leaving the run for another scene (giving up goes to the menu) also comes back.
        f.Key(InputKey.T);
        f.Host.Step(2);
        Assert.Equal("InGame", f.Host.Runtime.ActiveScene.Name);
        Assert.True(scenery.ActiveInHierarchy);
        f.Host.Runtime.LoadScene("Sandbox");
        f.Host.Step(3);
        Assert.Equal("Design", f.Host.Runtime.ActiveScene.Name);
        // Level is -1 again once the designer is back, so no trial is left pending.
        Assert.Equal(-1, DesignTrial.Level);
    }

    [Fact]
    public void EachLevelShowsItsNumberAndEndLineWhereverTheViewGoes()
    {
        using var f = new DesignFixture();
        // The keys cover single steps, the jumps to both ends and a step back from the end.
        foreach (var key in new[] { InputKey.Up, InputKey.Up, InputKey.Up, InputKey.End, InputKey.Down, InputKey.Home })
        {
            f.Key(key);
            var lines = f.Editor.Overlay!.Lines;
            var shown = 0;
            for (var i = 0; i < f.Builder.EndLines.Count; i++)
            {
                var bar = lines.FindDescendant($"End line {i + 1}")!;
                // The line's world position is turned into a screen point and then into UI units,
                // the space in which the top bar and bottom band are measured. A line exactly on
                // either edge counts as hidden.
                var y = UiCoords.FromPointer(f.Editor.ToScreen(f.Builder.EndLines[i].Position)).Y;
                var inView = y > DesignScene.TopBarHeight && y < UiCoords.Height - f.Editor.BottomBand;
                Assert.Equal(inView, bar.ActiveSelf);
                if (inView)
                {
                    shown++;
                    // The bar's box starts one unit before the line it marks, hence the + 1.
                    Assert.Equal(y, bar.GetComponent<UiBox>()!.Rect.Y + 1, 1);
                }
            }
            // Without this count, a view in which the lines were all hidden would pass the loop
            // above.
            Assert.True(shown > 0, $"no end line in view after {key}");
            var number = lines.FindDescendant($"Level label {f.Editor.SelectedLevel + 1}")!;
            // After Home the label may lie outside the view, so it is required to show for the
            // other keys alone.
            Assert.True(key == InputKey.Home || number.ActiveSelf, $"the number of the level jumped to ({f.Editor.SelectedLevel + 1}) is shown");
            Assert.Equal(UiStyle.AccentWarm, number.GetComponent<UiLabel>()!.Color);
        }
    }

    [Fact]
    public void TheSpacedPreviewIsForLookingOnlyAndSwitchingBackRestoresTheCourse()
    {
        using var f = new DesignFixture();
        var course = ExporterTests.Layout(f.Builder);
        // The Pause key switches the spaced preview on, and the second press below switches it
        // off.
        f.Key(InputKey.Pause);
        Assert.True(f.Builder.Spaced);
        var first = f.Builder.Placed.First(p => !p.Pose && p.Level == 0 && p.Index == 0);
        // In the preview this obstacle stands 20 above its stored distance: a stored 5 would
        // appear at 25.
        Assert.Equal(f.Shipped.levels[0].prefabDistances[0] + 20, first.Obj.Position.Y, 3);
        f.Click(f.ScreenOf(first));
        // Delete and save are both tried on a clicked obstacle. The unchanged text and the absent
        // file show that neither took effect.
        f.Key(InputKey.Delete);
        f.Key(InputKey.S, control: true);
        Assert.False(File.Exists(f.Path));
        Assert.Equal(WorldFile.ToText(f.Shipped), f.Session.Text);
        Assert.Contains("looking only", f.Editor.Status, StringComparison.Ordinal);
        f.Key(InputKey.Pause);
        Assert.Equal(course, ExporterTests.Layout(f.Builder));
    }

    [Fact]
    public void EditsLeftUnsavedWhenTheWindowClosesComeBackNextTimeAndGoOnceSaved()
    {
        using var f = new DesignFixture();
        f.Key(InputKey.Up);
        f.Key(InputKey.Up);
        f.Click(f.ScreenOf(f.Builder.Placed.First(p => p.Level == 2 && !p.Pose)));
        f.Key(InputKey.Delete);
        var edited = f.Session.Text;
        // Quitting writes the unsaved text to RecoveryPath and leaves the target alone.
        f.Host.Runtime.NotifyQuitting();
        Assert.True(File.Exists(f.Session.RecoveryPath));
        Assert.False(File.Exists(f.Path), "the target itself is only written by a save");

        // Opening the same path finds the recovery file, so the session starts with the edited
        // text and still counts as unsaved.
        var reopened = DesignSession.Open(f.Path, f.Host.Runtime.Assets, out _)!;
        Assert.True(reopened.Recovered);
        Assert.True(reopened.HasUnsavedEdits);
        Assert.Equal(edited, reopened.Text);
        DesignSession.Current = reopened;
        f.Host.Runtime.LoadSceneNow("Design");
        f.Host.Step(2);
        Assert.StartsWith("Restored the edits left unsaved", f.Editor.Status, StringComparison.Ordinal);
        f.Key(InputKey.S, control: true);
        Assert.Equal(edited, File.ReadAllText(f.Path));
        // A save removes the recovery file, otherwise the next opening would restore edits that
        // are already in the target.
        Assert.False(File.Exists(reopened.RecoveryPath));
    }
}
