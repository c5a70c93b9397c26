using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;

namespace Marlowen.Game.Design;

/// <summary>
/// The course being designed and its edit history. It outlives scene loads, so trying a level and coming back keeps
/// the edits, the view and the undo steps.
/// </summary>
public sealed class DesignSession
{
    public const int HistoryLimit = 200;

    private readonly List<string> undo = [];
    private readonly List<string> redo = [];
    private string document;
    private string saved;

    private DesignSession(DesignerToolReferences.WorldObj world, string targetPath, string? openedFrom)
    {
        document = saved = WorldFile.ToText(world);
        TargetPath = targetPath;
        OpenedFrom = openedFrom;
        Losses = DesignFidelity.Losses(world);
    }

    /// <summary>
    /// What saving would lose or change of the file as it was opened (the designer cannot show it exactly); empty once
    /// the file holds what the designer wrote. Saving over such a file waits for <see cref="LossesAccepted"/>.
    /// </summary>
    public List<string> Losses { get; private set; }

    /// <summary>The designer has said to save over the file all the same.</summary>
    public bool LossesAccepted { get; set; }

    /// <summary>Set once the designer has been shown <see cref="Losses"/>, so that coming back from a trial does not repeat them.</summary>
    public bool LossesShown { get; set; }

    /// <summary>Set once the laid-out course has been compared with the file (see <see cref="AddLosses"/>).</summary>
    public bool LayoutCompared { get; set; }

    /// <summary>Adds what the designer's own layout found it would save differently.</summary>
    public void AddLosses(IEnumerable<string> more) => Losses.AddRange(more);

    /// <summary>The session of this process, if the designer was opened.</summary>
    public static DesignSession? Current
    {
        get => GameSession.Current.Get<DesignSession>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>Where saving writes the world.</summary>
    public string TargetPath { get; }

    /// <summary>The file the course was read from; null when it came from the shipped world.</summary>
    public string? OpenedFrom { get; }

    /// <summary>The course as edited now (a fresh copy each time).</summary>
    public DesignerToolReferences.WorldObj World => WorldFile.Parse(document, out _) ?? new DesignerToolReferences.WorldObj();

    public string Text => document;

    public bool HasUnsavedEdits => document != saved;

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    /// <summary>Where the view was and what was selected, kept while a level is tried.</summary>
    public float ViewY = float.NaN;
    public float ViewHalfHeight = float.NaN;
    public int SelectedLevel;

    /// <summary>The palette panel shown last; -1 before the palette first opens.</summary>
    public int Panel = -1;

    /// <summary>The level a trial run was started for, until the designer is back; -1 otherwise.</summary>
    public int TriedLevel = -1;

    /// <summary>
    /// Opens <paramref name="path"/> when it exists, else starts from the shipped world; saving writes to
    /// <paramref name="path"/>. Null, with the reason, when the file cannot be read.
    /// </summary>
    public static DesignSession? Open(string path, AssetLibrary assets, out string? error)
    {
        DesignerToolReferences.WorldObj? world;
        string? from = null;
        if (File.Exists(path))
        {
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot read {path}: {e.Message}";
                return null;
            }
            world = WorldFile.Parse(text, out error);
            if (world is null)
            {
                error = $"{path}: {error}";
                return null;
            }
            from = path;
        }
        else
        {
            world = WorldFile.Read(assets, out error);
            if (world is null)
            {
                return null;
            }
        }
        error = null;
        var session = new DesignSession(world, path, from);
        session.Recover();
        return session;
    }

    /// <summary>Where edits not yet saved are kept when the designer closes: beside the target, never over it.</summary>
    public string RecoveryPath => TargetPath + ".unsaved";

    /// <summary>True when the document came back from the edits left unsaved last time.</summary>
    public bool Recovered { get; set; }

    /// <summary>Keeps unsaved edits for the next start (the window can close at any time); removes a stale copy otherwise.</summary>
    public void KeepUnsaved()
    {
        try
        {
            if (HasUnsavedEdits)
            {
                var temp = RecoveryPath + ".tmp";
                File.WriteAllText(temp, document);
                File.Move(temp, RecoveryPath, overwrite: true);
                Log.Info($"unsaved designer edits kept in {RecoveryPath}");
            }
            else if (File.Exists(RecoveryPath))
            {
                File.Delete(RecoveryPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not keep the unsaved designer edits in {RecoveryPath}: {e.Message}");
        }
    }

    private void Recover()
    {
        if (!File.Exists(RecoveryPath))
        {
            return;
        }
        try
        {
            var text = File.ReadAllText(RecoveryPath);
            if (WorldFile.Parse(text, out var error) is { } world)
            {
                // Saved stays what the file holds, so the recovered edits show as unsaved until Ctrl+S.
                document = WorldFile.ToText(world);
                Recovered = document != saved;
            }
            else
            {
                Log.Warning($"the unsaved designer edits in {RecoveryPath} are unreadable and were not restored: {error}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not read the unsaved designer edits in {RecoveryPath}: {e.Message}");
        }
    }

    /// <summary>A session over a world in memory (tests and benchmarks).</summary>
    public static DesignSession From(DesignerToolReferences.WorldObj world, string targetPath) => new(world, targetPath, null);

    /// <summary>Makes <paramref name="world"/> the document, as one undoable step; false when nothing changed.</summary>
    public bool Apply(DesignerToolReferences.WorldObj world)
    {
        var text = WorldFile.ToText(world);
        if (text == document)
        {
            return false;
        }
        Push(undo, document);
        redo.Clear();
        document = text;
        return true;
    }

    public bool Undo() => Step(undo, redo);

    public bool Redo() => Step(redo, undo);

    private bool Step(List<string> from, List<string> to)
    {
        if (from.Count == 0)
        {
            return false;
        }
        Push(to, document);
        document = from[^1];
        from.RemoveAt(from.Count - 1);
        return true;
    }

    private static void Push(List<string> stack, string text)
    {
        if (stack.Count >= HistoryLimit)
        {
            stack.RemoveAt(0);
        }
        stack.Add(text);
    }

    /// <summary>Records that the document as it is now is what the file holds.</summary>
    public void MarkSaved()
    {
        saved = document;
        Losses = [];
        LossesAccepted = false;
        if (File.Exists(RecoveryPath))
        {
            KeepUnsaved();
        }
    }

    /// <summary>
    /// The course for a trial of <paramref name="level"/>: the world as edited with that level played first. Levels
    /// that could not be played yet are stood in for by the tried one, so one unfinished level does not block a trial.
    /// </summary>
    public DesignerToolReferences.WorldObj TrialWorld(int level, LevelReferences? references)
    {
        var w = World;
        if (level < 0 || level >= w.levels.Count)
        {
            return w;
        }
        var tried = w.levels[level];
        w.levels.RemoveAt(level);
        w.levels.Insert(0, tried);
        for (var i = 1; i < w.levels.Count; i++)
        {
            var one = new DesignerToolReferences.WorldObj { levels = [w.levels[i]] };
            if (WorldFile.Problems(one, references).Any(p => !p.StartsWith("the course has", StringComparison.Ordinal)))
            {
                w.levels[i] = tried;
            }
        }
        return w;
    }

    /// <summary>Where saving goes when the designer was opened without a file: set by the host (its data folder).</summary>
    public static string? DefaultTarget
    {
        get => GameSession.Current.Shared<PerGame>().DefaultTarget;
        set => GameSession.Current.Shared<PerGame>().DefaultTarget = value;
    }

    /// <summary>Kept per game, in its session.</summary>
    private sealed class PerGame
    {
        public string? DefaultTarget;
    }
}
