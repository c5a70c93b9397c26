using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game;

/// <summary>
/// Direct editing of the course view: wheel and drag to zoom and pan, keys to jump level by level, a press on an
/// object selects it and a drag moves it up or down, Delete removes it, Ctrl+Z / Ctrl+Y undo and redo, Ctrl+S saves,
/// T tries the selected level, P switches to the spaced preview and back. Every edit is read back from the scene by
/// the exporter and laid out again, so what the view shows is always what would be saved.
/// </summary>
public sealed class DesignEditor : Component
{
    /// <summary>Heights snap to this step while dragging, so the file keeps round numbers.</summary>
    public const float Snap = 0.1f;
    public const float MinHalfHeight = 4f;
    public const float CameraDistance = 40f;

    public LevelBuilder Builder = null!;
    public EditorTool? Tool;
    public ViewCamera View = null!;
    public DesignOverlay? Overlay;
    public DesignSession Session = null!;

    /// <summary>Screen rows the palette and the top bar cover (reference pixels), which the view leaves free.</summary>
    public float BottomBand = 214;
    public float TopBand = 58;

    public LevelBuilder.PlacedItem? Selected { get; private set; }

    public int SelectedLevel { get; private set; }

    /// <summary>The last thing the editor did or refused, for the status line.</summary>
    public string Status { get; private set; } = "";

    /// <summary>Problems that stopped the last save, each naming its level; empty after a save or when none was refused.</summary>
    public List<string> Refusal { get; private set; } = [];

    /// <summary>Counts changes of what the overlay shows: view, selection, layout, status.</summary>
    public int Version { get; private set; }

    private SceneObject? hiddenScenery;
    private bool dragging;
    private bool panning;
    private Vector2 pressWorld;
    private float pressObjectY;
    private float pressCameraY;
    private Vector2 lastPointer;
    private Vector2 pressPointer;

    protected override void OnStarted()
    {
        Runtime.Clock.Scale = 0;
        // The run's scenery outlives scene loads; behind the course it would only be in the way.
        if (PatternManagerScript.instance is { } scenery && scenery.Exists() && scenery.Owner.Runtime == Runtime)
        {
            var root = scenery.Owner;
            while (root.Parent is not null)
            {
                root = root.Parent;
            }
            hiddenScenery = root;
            root.SetActive(false);
        }
        Builder.Frozen = true;
        Builder.WorldSource = () => Session.World;
        Builder.ReadWorld(true);
        if (Tool is not null)
        {
            Tool.Generated += OnGenerated;
        }
        if (float.IsNaN(Session.ViewY))
        {
            ShowWholeCourse();
        }
        else
        {
            SetView(Session.ViewY, Session.ViewHalfHeight);
        }
        SelectedLevel = Math.Clamp(Session.SelectedLevel, 0, Math.Max(0, Builder.Levels.Count - 1));
        if (Builder.Missing.Count > 0)
        {
            Overlay?.ShowMessage("Left out of the view", string.Join("\n", Builder.Missing.Take(8)) + "\n\nThese have no template; saving is refused until they are mended in the file or the templates exist.");
        }
        Say(Session.TriedLevel >= 0
            ? $"Back from trying level {Session.TriedLevel + 1}; the edits are kept"
            : $"{Builder.Levels.Count} levels from {Session.OpenedFrom ?? "the shipped world"}");
        Session.TriedLevel = -1;
    }

    protected override void OnDestroyed()
    {
        if (hiddenScenery.Exists())
        {
            hiddenScenery.SetActive(true);
        }
        if (Tool is not null)
        {
            Tool.Generated -= OnGenerated;
        }
    }

    // ---- the view

    public float CourseTop => Builder.EndLines.Count > 0 ? Builder.EndLines[^1].Position.Y : 10;

    /// <summary>World units per reference pixel at the present zoom.</summary>
    public float UnitsPerPixel => View.OrthographicHalfHeight * 2 / ScreenInfo.ReferenceHeight;

    /// <summary>The height at the middle of the free part of the screen (between the palette and the top bar).</summary>
    public float FocusY => View.Owner.Position.Y + (FreeCentreOffset * UnitsPerPixel);

    private float FreeCentreOffset => ((BottomBand + (ScreenInfo.ReferenceHeight - TopBand)) / 2) - (ScreenInfo.ReferenceHeight / 2f);

    public void SetView(float cameraY, float halfHeight)
    {
        var maxHalf = MaxHalfHeight();
        halfHeight = Math.Clamp(halfHeight, MinHalfHeight, maxHalf);
        View.OrthographicHalfHeight = halfHeight;
        var slack = halfHeight;
        cameraY = Math.Clamp(cameraY, -slack, CourseTop + slack);
        View.Owner.Position = new Vector3(0, cameraY, -CameraDistance);
        Session.ViewY = cameraY;
        Session.ViewHalfHeight = halfHeight;
        Version++;
    }

    private float MaxHalfHeight()
    {
        var free = (ScreenInfo.ReferenceHeight - BottomBand - TopBand) / ScreenInfo.ReferenceHeight;
        return MathF.Max(MinHalfHeight, (CourseTop + 12) / 2 / free);
    }

    /// <summary>Zooms out until the whole course fits the free part of the screen.</summary>
    public void ShowWholeCourse()
    {
        var half = MaxHalfHeight();
        SetView((CourseTop / 2) - (FreeCentreOffset * half * 2 / ScreenInfo.ReferenceHeight), half);
    }

    /// <summary>Centres level <paramref name="index"/> in the free part of the screen, zoomed to its height.</summary>
    public void ShowLevel(int index)
    {
        if (Builder.LevelStarts.Count == 0)
        {
            return;
        }
        index = Math.Clamp(index, 0, Builder.LevelStarts.Count - 1);
        SelectedLevel = Session.SelectedLevel = index;
        var start = Builder.LevelStarts[index];
        var end = index < Builder.EndLines.Count ? Builder.EndLines[index].Position.Y : start + 10;
        var free = (ScreenInfo.ReferenceHeight - BottomBand - TopBand) / ScreenInfo.ReferenceHeight;
        var half = MathF.Max(MinHalfHeight, (end - start + 8) / 2 / free);
        SetView(((start + end) / 2) - (FreeCentreOffset * half * 2 / ScreenInfo.ReferenceHeight), half);
    }

    public Vector2 ToWorld(Vector2 pointer)
    {
        var w = View.ScreenToWorld(new Vector3(pointer.X, pointer.Y, CameraDistance));
        return new Vector2(w.X, w.Y);
    }

    public Vector2 ToScreen(Vector3 world)
    {
        var s = View.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The level whose span holds height <paramref name="y"/>.</summary>
    public int LevelAt(float y)
    {
        for (var i = 0; i < Builder.EndLines.Count; i++)
        {
            if (y < Builder.EndLines[i].Position.Y)
            {
                return i;
            }
        }
        return Math.Max(0, Builder.EndLines.Count - 1);
    }

    // ---- input

    protected override void Tick()
    {
        var input = Runtime.Input;
        if (Tool?.obstaclesWorkplace is { } bench)
        {
            bench.Position = WorkbenchPosition;
        }
        if (Tool?.aiWorkplace is { } poses)
        {
            poses.Position = WorkbenchPosition;
        }
        if (Overlay?.MessageOpen == true)
        {
            if (input.BackPressed || input.KeyPressed(InputKey.Enter))
            {
                Overlay.CloseMessage();
            }
            return;
        }
        Keys(input);
        Pointer(input);
    }

    private void Keys(InputState input)
    {
        var ctrl = input.KeyHeld(InputKey.Control);
        if (ctrl && input.KeyPressed(InputKey.Z))
        {
            if (input.KeyHeld(InputKey.Shift))
            {
                Redo();
            }
            else
            {
                Undo();
            }
        }
        else if (ctrl && input.KeyPressed(InputKey.Y))
        {
            Redo();
        }
        else if (ctrl && input.KeyPressed(InputKey.S))
        {
            Save();
        }
        else if (input.KeyPressed(InputKey.Delete) || input.Backspaces > 0)
        {
            DeleteSelected();
        }
        else if (input.KeyPressed(InputKey.Up) || input.KeyPressed(InputKey.PageUp))
        {
            ShowLevel(SelectedLevel + 1);
        }
        else if (input.KeyPressed(InputKey.Down) || input.KeyPressed(InputKey.PageDown))
        {
            ShowLevel(SelectedLevel - 1);
        }
        else if (input.KeyPressed(InputKey.Home))
        {
            ShowWholeCourse();
        }
        else if (input.KeyPressed(InputKey.End))
        {
            ShowLevel(Builder.LevelStarts.Count - 1);
        }
        else if (input.KeyPressed(InputKey.Pause))
        {
            ToggleSpaced();
        }
        else if (input.KeyPressed(InputKey.T) && !ctrl)
        {
            TryLevel();
        }
        else if (input.BackPressed)
        {
            if (Tool?.levelsDropdown is { IsOpen: true } d)
            {
                d.Close();
            }
            else
            {
                Select(null);
            }
        }
    }

    private void Pointer(InputState input)
    {
        ref readonly var p = ref input.Pointer;
        var inView = p.Position.Y > BottomBand && p.Position.Y < ScreenInfo.ReferenceHeight - TopBand;
        if (input.Wheel != 0 && inView && !dragging)
        {
            // Zoom about the point under the pointer.
            var before = ToWorld(p.Position);
            var half = View.OrthographicHalfHeight * MathF.Pow(0.85f, input.Wheel);
            SetView(View.Owner.Position.Y, half);
            var after = ToWorld(p.Position);
            SetView(View.Owner.Position.Y + (before.Y - after.Y), View.OrthographicHalfHeight);
        }
        if (p.Pressed && !input.PointerOverUi && Tool?.levelsDropdown is { IsOpen: true } open)
        {
            // A press outside an open list closes it and does nothing else.
            open.Close();
            return;
        }
        if (p.Pressed && !input.PointerOverUi && inView)
        {
            var world = ToWorld(p.Position);
            // The selected object keeps the pointer where it overlaps others, so a fresh copy can be dragged off a crowd.
            var hit = Selected is { } current && Distance(current, world) == 0 ? current : HitTest(world);
            Select(hit);
            pressWorld = world;
            pressCameraY = View.Owner.Position.Y;
            lastPointer = pressPointer = p.Position;
            if (hit is not null && !Builder.Spaced)
            {
                dragging = true;
                pressObjectY = hit.Obj.Position.Y;
            }
            else
            {
                panning = true;
            }
        }
        if (p.Held && p.Position != lastPointer)
        {
            lastPointer = p.Position;
            if (dragging && Selected is not null)
            {
                var y = pressObjectY + (ToWorld(p.Position).Y - pressWorld.Y);
                MoveSelectedTo(MathF.Max(0, MathF.Round(y / Snap) * Snap));
            }
            else if (panning)
            {
                // The view follows the pointer: the world under it stays under it.
                SetView(pressCameraY - ((p.Position.Y - pressPointer.Y) * UnitsPerPixel), View.OrthographicHalfHeight);
            }
        }
        if (p.Released)
        {
            if (dragging && Selected is not null && MathF.Abs(Selected.Obj.Position.Y - pressObjectY) > 0.0005f)
            {
                Commit(Selected.Obj, $"Moved {Selected.Template}");
            }
            dragging = panning = false;
        }
    }

    /// <summary>
    /// The placed object under the point: the smallest whose drawn extent holds it, else the nearest within a few
    /// pixels (so that small things stay easy to pick when zoomed out).
    /// </summary>
    public LevelBuilder.PlacedItem? HitTest(Vector2 world)
    {
        LevelBuilder.PlacedItem? best = null;
        var bestScore = float.MaxValue;
        var pad = MathF.Max(0.25f, 6 * UnitsPerPixel);
        foreach (var item in Builder.Placed)
        {
            if (!item.Obj.ActiveInHierarchy)
            {
                continue;
            }
            var distance = Distance(item, world);
            var b = item.Bounds;
            if (distance > pad)
            {
                continue;
            }
            // Inside beats near; among those inside, the smaller wins.
            var score = distance > 0 ? 1e6f + distance : (b.Z - b.X) * (b.W - b.Y);
            if (score < bestScore)
            {
                best = item;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>How far a point is outside an object's drawn extent (0 inside).</summary>
    private static float Distance(LevelBuilder.PlacedItem item, Vector2 world)
    {
        var at = item.Obj.Position;
        var b = item.Bounds;
        var dx = MathF.Max(0, MathF.Max(at.X + b.X - world.X, world.X - (at.X + b.Z)));
        var dy = MathF.Max(0, MathF.Max(at.Y + b.Y - world.Y, world.Y - (at.Y + b.W)));
        return MathF.Max(dx, dy);
    }

    // ---- editing

    public void Select(LevelBuilder.PlacedItem? item)
    {
        if (item == Selected)
        {
            return;
        }
        Selected = item;
        if (item is not null)
        {
            SelectedLevel = Session.SelectedLevel = item.Level;
        }
        Version++;
    }

    /// <summary>Moves the selected object (and the figures on a pose) to height <paramref name="y"/>.</summary>
    public void MoveSelectedTo(float y)
    {
        if (Selected is not { } s)
        {
            return;
        }
        var dy = y - s.Obj.Position.Y;
        if (dy == 0)
        {
            return;
        }
        s.Obj.Position += new Vector3(0, dy, 0);
        foreach (var f in s.Figures)
        {
            f.Position += new Vector3(0, dy, 0);
        }
        Version++;
    }

    public void DeleteSelected()
    {
        if (LookingOnly())
        {
            return;
        }
        if (Selected is not { } s)
        {
            Say("Select an object first (click it), then press Delete");
            return;
        }
        s.Obj.SetActive(false);
        foreach (var f in s.Figures)
        {
            f.SetActive(false);
        }
        var name = s.Template;
        Selected = null;
        Commit(null, $"Deleted {name}");
    }

    private void OnGenerated(SceneObject copy)
    {
        if (LookingOnly())
        {
            Tool?.ClearScene();
            return;
        }
        // The copy lands at the view's focus; above the top end line it joins the last level.
        Commit(copy, $"Placed {copy.Name.Replace("(Clone)", "", StringComparison.Ordinal)}");
    }

    /// <summary>Where palette copies land: the focus of the view, inside the course.</summary>
    public Vector3 WorkbenchPosition => new(0, Math.Clamp(MathF.Round(FocusY / Snap) * Snap, 0, MathF.Max(0, CourseTop - 0.5f)), 0);

    /// <summary>Reads the scene back into the document, as one undoable step, and lays it out again.</summary>
    public void Commit(SceneObject? keep, string what)
    {
        if (keep is not null && Builder.EndLines.Count > 0 && keep.Position.Y >= Builder.EndLines[^1].Position.Y)
        {
            // Above the last end line an object would belong to no level: the last level grows to hold it.
            var last = Builder.EndLines[^1];
            last.Position = last.Position with { Y = keep.Position.Y + 10 };
        }
        Builder.GetAllLevelInScene();
        var world = Builder.CreateLevelJson();
        var (level, index, pose) = (-1, -1, false);
        if (keep is not null)
        {
            (level, index, pose) = Identify(keep);
        }
        Session.Apply(world);
        Tool?.ClearScene();
        Relayout();
        Select(Builder.Placed.FirstOrDefault(p => p.Level == level && p.Index == index && p.Pose == pose));
        Say(Selected is null ? what : string.Create(CultureInfo.InvariantCulture, $"{what}: level {Selected.Level + 1}, height {HeightOf(Selected):0.###}"));
    }

    private (int Level, int Index, bool Pose) Identify(SceneObject o)
    {
        foreach (var (list, pose) in new[] { (Builder.LevelList, false), (Builder.AIList, true) })
        {
            var found = list.FirstOrDefault(x => x.Obj == o);
            if (found is not null)
            {
                var index = list.Where(x => x.IdLevel == found.IdLevel).TakeWhile(x => x.Obj != o).Count();
                return (found.IdLevel, index, pose);
            }
        }
        return (-1, -1, false);
    }

    /// <summary>An object's height above its level's start line, as the file holds it.</summary>
    public float HeightOf(LevelBuilder.PlacedItem item)
    {
        var start = item.Level < Builder.LevelStarts.Count ? Builder.LevelStarts[item.Level] : 0;
        return LevelBuilder.Tidy(item.Obj.Position.Y - start);
    }

    private void Relayout()
    {
        Builder.ReadWorld(true);
        Version++;
    }

    /// <summary>
    /// Switches between the course as played and the spaced preview, where each obstacle stands on the one before and
    /// poses on their obstacles: roomier to look at, but not the heights the file holds, so it is for looking only.
    /// </summary>
    public void ToggleSpaced()
    {
        Builder.Spaced = !Builder.Spaced;
        Selected = null;
        Relayout();
        SetView(View.Owner.Position.Y, View.OrthographicHalfHeight);
        Say(Builder.Spaced ? "Spaced preview, for looking only: P goes back to editing" : "Editing the course as it is played");
    }

    private bool LookingOnly()
    {
        if (Builder.Spaced)
        {
            Say("The spaced preview is for looking only: press P to go back to editing");
        }
        return Builder.Spaced;
    }

    public void Undo()
    {
        if (LookingOnly())
        {
            return;
        }
        if (!Session.Undo())
        {
            Say("Nothing to undo");
            return;
        }
        Selected = null;
        Relayout();
        Say("Undone");
    }

    public void Redo()
    {
        if (LookingOnly())
        {
            return;
        }
        if (!Session.Redo())
        {
            Say("Nothing to redo");
            return;
        }
        Selected = null;
        Relayout();
        Say("Redone");
    }

    /// <summary>Checks the course and writes it; a refused save names each problem's level and leaves the file alone.</summary>
    public bool Save()
    {
        if (LookingOnly())
        {
            return false;
        }
        var problems = Builder.ExportTo(Session.TargetPath, out var world);
        if (problems.Count > 0)
        {
            Refusal = problems;
            Say($"Not saved: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}; {Path.GetFileName(Session.TargetPath)} is unchanged");
            Overlay?.ShowMessage("Not saved", string.Join("\n", problems.Take(8)) + (problems.Count > 8 ? $"\n… and {problems.Count - 8} more" : ""));
            return false;
        }
        Session.Apply(world);
        Session.MarkSaved();
        Refusal = [];
        Say($"Saved to {Session.TargetPath}");
        return true;
    }

    /// <summary>Starts a run of the selected level; Escape in the run comes back here with the edits kept.</summary>
    public void TryLevel()
    {
        var level = Selected?.Level ?? SelectedLevel;
        var references = Runtime.Assets.Build(LevelGenerator.ReferencesTemplate, out _)?.GetComponent<LevelReferences>();
        var world = Session.TrialWorld(level, references);
        var problems = WorldFile.Problems(new DesignerToolReferences.WorldObj { levels = [world.levels[0]] }, references)
            .Where(p => !p.StartsWith("the course has", StringComparison.Ordinal)).ToList();
        if (problems.Count > 0)
        {
            Overlay?.ShowMessage($"Level {level + 1} cannot be tried", string.Join("\n", problems));
            return;
        }
        Session.SelectedLevel = level;
        Session.TriedLevel = level;
        DesignTrial.Start(Runtime, world, level);
    }

    public void Say(string text)
    {
        Status = text;
        Version++;
    }
}
