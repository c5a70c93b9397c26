using System.Collections;
using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>Lays the course out one level at a time above the player, and again after a continue.</summary>
public sealed class LevelGenerator : Component
{
    public const string ReferencesTemplate = "LevelReferences";
    public const string AITemplate = "AI";
    public const string KnifeTemplate = "Knife";
    public const string LevelTextTemplate = "LevelText";
    public const string TriggerTemplate = "NewLevelTrigger";

    /// <summary>The pose whose anchors get no figures.</summary>
    public const string KnifeOnlyPose = "Knife_2_2_2";

    public static LevelGenerator? Instance
    {
        get => GameSession.Current.Get<LevelGenerator>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>How far behind the player's plane the floating level number stands.</summary>
    public const float LevelTextDepth = 4f;

    public LevelReferences? levelReferences;
    public int LevelId;
    public SceneObject? player;
    public SceneObject? Traps;
    public SceneObject? ground;
    public float YTextStartAddition = 10f;
    public List<SceneObject> InstantiatedObjectsList = [];
    public List<int> SelectedLevel = [];

    /// <summary>Draws the order of the levels; unset, the run's own seeded source (so that a recorded run replays).</summary>
    public Random? random;

    /// <summary>The course being played; when the startup data holder has none, it is read here.</summary>
    public DesignerToolReferences.WorldObj? World;

    /// <summary>Why the course cannot be laid out, for the screen to show; null when it can.</summary>
    public string? Problem;


    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The course position the next run opens with (the menu's level select), taken once; null opens with the first.</summary>
    public static int? RequestedStart
    {
        get => GameSession.Current.Shared<PerGame>().RequestedStart;
        set => GameSession.Current.Shared<PerGame>().RequestedStart = value;
    }

    /// <summary>Kept per game, in its session.</summary>
    private sealed class PerGame
    {
        public int? RequestedStart;
    }

    /// <summary>The position this run opened with.</summary>
    public int StartPosition { get; set; }

    protected override void OnCreated()
    {
        Instance = this;
        if (RequestedStart is { } start)
        {
            RequestedStart = null;
            StartPosition = start;
        }
    }

    protected override void OnStarted() => ReadWorld();

    public void ReadWorld()
    {
        var built = Runtime.Assets.Build(ReferencesTemplate, out _);
        levelReferences = built?.GetComponent<LevelReferences>();
        World ??= InitializeDataScript.Current?.World ?? WorldFile.Read(Runtime.Assets, out Problem);
        if (World is null || levelReferences is null)
        {
            Problem ??= levelReferences is null ? "the course's template table is missing" : "the course could not be read";
            Log.Error(Problem);
            return;
        }
        var problems = WorldFile.Problems(World, levelReferences);
        if (problems.Count > 0)
        {
            Problem = "the course cannot be played: " + string.Join("; ", problems);
            Log.Error(Problem);
            return;
        }
        SelectedLevel = [StartPosition >= 0 && StartPosition < World.levels.Count ? StartPosition : 0];
        StartRoutine(GenerateLevel());
    }

    public void NewLevel(bool isNew)
    {
        if (World is null || Problem is not null)
        {
            return;
        }
        LevelId++;
        if (LevelId == World.levels.Count)
        {
            InGameManagerScript.Instance?.Pause();
            InGameManagerScript.Instance?.FinishUi?.Show();
            return;
        }
        if (isNew)
        {
            SelectedLevel.Add(GetRandom());
        }
        StartRoutine(GenerateLevel());
    }

    /// <summary>A world position not yet played in this run.</summary>
    public int GetRandom()
    {
        var count = World?.levels.Count ?? WorldFile.LevelCount;
        if (SelectedLevel.Count >= count)
        {
            throw new InvalidOperationException("every level of the course has been played");
        }
        int n;
        do
        {
            n = (random ?? Runtime.Random).Next(0, count);
        }
        while (IsDuplcat(n));
        return n;
    }

    public bool IsDuplcat(int n) => SelectedLevel.Contains(n);

    /// <summary>The continue: the level in which the player died is laid out again above the player.</summary>
    public void GoBackLevel()
    {
        DeleteObjects();
        LevelId--;
        PlayerController.instance?.AfterContinue();
        NewLevel(false);
        InGameManagerScript.Instance?.Run();
    }

    public void DeleteObjects()
    {
        foreach (var o in InstantiatedObjectsList)
        {
            Clear(o);
        }
        InstantiatedObjectsList.Clear();
        // What left the list's reach goes too: pieces and traps let go of, figures flying or clinging at the scene's
        // root, knives in flight. The player comes back in this very frame, so nothing may stay live until the frame ends.
        if (Traps is not null)
        {
            foreach (var o in Traps.Children.ToArray())
            {
                if (o.Name == ReleasedName)
                {
                    foreach (var r in o.Children.ToArray())
                    {
                        Clear(r);
                    }
                    continue;
                }
                Clear(o);
            }
        }
        foreach (var figure in AI.LiveIn(Runtime).ToArray())
        {
            Clear(figure.Owner);
        }
        foreach (var knife in Runtime.FindAll<KnifeScript>(includeInactive: true))
        {
            Clear(knife.Owner);
        }
    }

    /// <summary>The holder of the pieces the course lets go of; it stays, its content goes with the course.</summary>
    public const string ReleasedName = "Released";

    /// <summary>Takes one object out of play at once (it stops touching anything now) and removes it at the frame's end.</summary>
    private void Clear(SceneObject o)
    {
        if (!o.Exists())
        {
            return;
        }
        if (o.GetComponent<AI>() is { } figure)
        {
            figure.DoneLocking = false;
            figure.DestroySelf(0);
        }
        o.SetActive(false);
        Destroy(o);
    }

    private IEnumerator GenerateLevel()
    {
        yield return null;
        LayOut();
    }

    /// <summary>Places the whole current level in one go.</summary>
    private void LayOut()
    {
        if (World is null || levelReferences is null || player is null)
        {
            return;
        }
        // What the cleanup removed is gone for good; the list keeps only what a continue still has to clear.
        InstantiatedObjectsList.RemoveAll(static o => !o.Exists());
        RunRecording.Instance?.MakeRoom();
        var level = World.levels[SelectedLevel[^1]];
        var lift = LevelId != 0 ? 5f : 0f;
        RunState.Current.StartLevel(LevelId, SelectedLevel[^1], player.Position.Y + lift);
        var triggerPlaced = false;
        var lastObstacleHigher = level.prefabDistances[^1] > level.aiDistances[^1];
        for (var i = 0; i < level.prefabIDs.Count; i++)
        {
            var obstacle = Place(ReturnObsticlsObject(level.prefabIDs[i]));
            if (obstacle is null)
            {
                continue;
            }
            var p = player.Position;
            obstacle.Position = new Vector3(obstacle.Position.X, level.prefabDistances[i] + p.Y + lift, p.Z);
            if (i == 0)
            {
                var text = Place(LevelTextTemplate, addDescendants: false);
                if (text is not null)
                {
                    // Behind the course's plane, so the player and the pieces pass in front of the number.
                    text.Position = new Vector3(obstacle.Position.X, obstacle.Position.Y - YTextStartAddition, p.Z + LevelTextDepth);
                    var label = text.GetComponentInChildren<FloatingText>(includeInactive: true);
                    if (label is not null)
                    {
                        label.Text = (LevelId + 1).ToString(CultureInfo.InvariantCulture);
                    }
                    text.SetActive(true);
                }
            }
            if (i == level.prefabIDs.Count - 1 && lastObstacleHigher)
            {
                PlaceTrigger(obstacle.Position);
                triggerPlaced = true;
            }
        }
        for (var j = 0; j < level.aiPosesIDs.Count; j++)
        {
            var name = level.aiPosesIDs[j];
            var pose = Place(ReturnEnemiesObject(name));
            if (pose is null)
            {
                continue;
            }
            var p = player.Position;
            pose.Position = new Vector3(pose.Position.X, level.aiDistances[j] + p.Y + lift, pose.Position.Z);
            foreach (var anchor in pose.Children.ToArray())
            {
                var a = anchor.Position;
                anchor.Position = new Vector3(a.X, a.Y, p.Z);
            }
            if (name != KnifeOnlyPose)
            {
                foreach (var anchor in pose.Children.ToArray())
                {
                    AISpawn(anchor.Position, anchor.Rotation, Traps, anchor);
                }
            }
            if (j == level.aiPosesIDs.Count - 1 && !triggerPlaced)
            {
                PlaceTrigger(pose.Position);
            }
        }
    }

    private void PlaceTrigger(Vector3 above)
    {
        var trigger = Place(TriggerTemplate, addDescendants: false);
        if (trigger is not null && player is not null)
        {
            trigger.Position = new Vector3(above.X, above.Y + 10, player.Position.Z);
        }
    }

    /// <summary>
    /// Instantiates a template under the obstacle parent with no rotation and records it (and what is below it).
    /// A template that cannot be built, or whose parts are unusable, is logged by name and left out.
    /// </summary>
    private SceneObject? Place(string? template, bool addDescendants = true)
    {
        if (template is null || !Runtime.Assets.HasTemplate(template))
        {
            Log.Error($"no template '{template}' to lay out");
            return null;
        }
        SceneObject o;
        try
        {
            o = Runtime.Instantiate(template, Traps);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"template '{template}' could not be built and is skipped: {e.Message}");
            return null;
        }
        if (CourseCheck.Problem(o) is { } problem)
        {
            Log.Error($"template '{template}' is skipped: {problem}");
            Destroy(o);
            return null;
        }
        InstantiatedObjectsList.Add(o);
        if (addDescendants)
        {
            AddingLevelObjectToList(o);
        }
        o.LocalRotation = Quaternion.Identity;
        return o;
    }

    public SceneObject AISpawn(Vector3 position, Quaternion rotation, SceneObject? parent, SceneObject anchor) =>
        LevelPlacement.SpawnFigure(Runtime, position, rotation, parent, anchor, ground, InstantiatedObjectsList);

    public SceneObject KnifeSpawn(Vector3 position, Quaternion rotation, SceneObject? parent, SceneObject obstacle)
    {
        var knife = Runtime.Instantiate(KnifeTemplate, position, rotation);
        InstantiatedObjectsList.Add(knife);
        if (parent is not null)
        {
            knife.SetParent(parent, keepWorldPlacement: true);
        }
        if (knife.GetComponent<KnifeScript>() is { } blade)
        {
            blade.StartPostion = obstacle;
            if (obstacle.GetComponent<TranslaterObstacle>() is { } launcher)
            {
                launcher.Knife = blade;
            }
        }
        return knife;
    }

    public string? ReturnObsticlsObject(string name) => levelReferences?.FindObstacle(name);

    public string? ReturnEnemiesObject(string name) => levelReferences?.FindPose(name);

    public void AddingLevelObjectToList(SceneObject root) => LevelPlacement.AddActiveDescendants(root, InstantiatedObjectsList);
}
