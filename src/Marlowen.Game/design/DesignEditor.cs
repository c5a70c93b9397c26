using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Play;

namespace Marlowen.Game.Design;

/// <summary>
/// Direct editing of the course view: wheel and drag to zoom and pan, keys to jump level by level, a press on an
/// object selects it and a drag moves it up or down, Delete removes it, Ctrl+Z / Ctrl+Y undo and redo, Ctrl+S saves,
/// T tries the selected level, P switches to the spaced preview and back. Every edit is read back from the scene by
/// the exporter and laid out again, so what the view shows is always what would be saved.
/// </summary>
public sealed partial class DesignEditor : Component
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
        CompareLayoutWithFile();
        if (Builder.Missing.Count > 0)
        {
            Overlay?.ShowMessage("Left out of the view", string.Join("\n", Builder.Missing.Take(8)) + "\n\nThese have no template; saving is refused until they are mended in the file or the templates exist."
                + (Session.Losses.Count > 0 ? "\n\nAnd saving would change this:\n" + Listed(Session.Losses, 4) : ""));
            Session.LossesShown = true;
        }
        else if (Session.Losses.Count > 0 && !Session.LossesShown)
        {
            Overlay?.ShowMessage("Not all of this file can be kept", Listed(Session.Losses, 8) + "\n\nCtrl+S asks before it writes over the file.");
            Session.LossesShown = true;
        }
        Say(Session.Recovered && Session.TriedLevel < 0
            ? $"Restored the edits left unsaved last time (from {Path.GetFileName(Session.RecoveryPath)}); Ctrl+S saves them"
            : Session.TriedLevel >= 0
            ? $"Back from trying level {Session.TriedLevel + 1}; the edits are kept"
            : $"{Builder.Levels.Count} levels from {Session.OpenedFrom ?? "the shipped world"}");
        Session.TriedLevel = -1;
        Session.Recovered = false;
    }

    protected override void OnAppQuitting() => Session.KeepUnsaved();

    /// <summary>
    /// Reads the fresh layout back as a save would and compares it with the file: anything the named checks did not
    /// foresee, and saving would still change, is told like them.
    /// </summary>
    private void CompareLayoutWithFile()
    {
        if (Session.LayoutCompared || Session.HasUnsavedEdits || Builder.Spaced)
        {
            return;
        }
        Session.LayoutCompared = true;
        Builder.GetAllLevelInScene();
        Session.AddLosses(DesignFidelity.Differences(Session.World, Builder.CreateLevelJson(), Session.Losses.Concat(Builder.Missing)));
    }

    /// <summary>The first <paramref name="most"/> lines, and how many more there are.</summary>
    internal static string Listed(IReadOnlyList<string> lines, int most) =>
        string.Join("\n", lines.Take(most)) + (lines.Count > most ? $"\n… and {lines.Count - most} more" : "");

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
            if (Overlay.IsAsking && input.KeyPressed(InputKey.Y))
            {
                Overlay.Confirm();
            }
            else if (input.BackPressed || input.KeyPressed(InputKey.Enter))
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
}
