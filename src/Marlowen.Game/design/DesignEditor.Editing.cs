using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Design;

/// <summary>The designer's edits: each one read back by the exporter as an undoable step; saving, trials and the spaced preview.</summary>
public sealed partial class DesignEditor
{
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

    /// <summary>
    /// Checks the course and writes it; a refused save names each problem's level and leaves the file alone. Over a
    /// file the designer cannot keep exactly, it first says what would be lost and writes only once told to
    /// (<see cref="SaveAnyway"/>).
    /// </summary>
    public bool Save()
    {
        if (LookingOnly())
        {
            return false;
        }
        var file = Path.GetFileName(Session.TargetPath);
        if (Session.Losses.Count > 0 && !Session.LossesAccepted)
        {
            Refusal = [.. Session.Losses];
            Say($"Not saved: saving over {file} would lose what the designer cannot show; Y saves anyway");
            Overlay?.Ask("Save over the file?", $"{file} holds what the designer cannot keep:\n" + Listed(Session.Losses, 7), "Save anyway", () => SaveAnyway());
            return false;
        }
        var problems = DesignFidelity.Grouped(Builder.ExportTo(Session.TargetPath, out var world));
        if (problems.Count > 0)
        {
            Refusal = problems;
            Say($"Not saved: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}; {file} is unchanged");
            Overlay?.ShowMessage("Not saved", Listed(problems, 8));
            return false;
        }
        Session.Apply(world);
        Session.MarkSaved();
        Refusal = [];
        Say($"Saved to {Session.TargetPath}");
        return true;
    }

    /// <summary>Saves over a file whose losses the designer has been told of, taking them.</summary>
    public bool SaveAnyway()
    {
        Session.LossesAccepted = true;
        return Save();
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
