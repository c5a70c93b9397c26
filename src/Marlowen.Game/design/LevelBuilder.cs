using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Design;

/// <summary>
/// The designers' course view: reads the world and lays every level out at once, each above the one before, so that
/// the course can be looked at and edited; the exporter (the other half of this class) turns the scene back into a world.
/// </summary>
public sealed partial class LevelBuilder : Component
{
    public const string StartingPointName = "Starting Point";

    public static LevelBuilder? Instance
    {
        get => GameSession.Current.Get<LevelBuilder>();
        set => GameSession.Current.Set(value);
    }

    public List<Level> Levels = [];
    public DesignerToolReferences.WorldObj? World;
    public int LevelId;
    public SceneObject? player;
    public SceneObject? Traps;
    public SceneObject? ground;
    public float YTextStartAddition = 10f;
    public float Offset = -15f;
    public SceneObject? StartingPoint;
    public List<SceneObject> InstantiatedObjectsList = [];
    public SceneObject? cashLastObj;
    public LevelReferences? levelReferences;

    /// <summary>
    /// Lay levels out spaced for viewing (each obstacle measured from the one before, poses on their obstacles)
    /// instead of as the game plays them. The spaced layout cannot be exported back: it does not keep the heights.
    /// </summary>
    public bool Spaced;

    /// <summary>Switch off everything but the looks of what is laid out, so that nothing moves, falls or reacts.</summary>
    public bool Frozen;

    /// <summary>Where the world comes from instead of the resource "World" (the designer's open document).</summary>
    public Func<DesignerToolReferences.WorldObj?>? WorldSource;

    /// <summary>Names in the world that no template has; they are left out of the layout.</summary>
    public List<string> Missing = [];

    /// <summary>What the last layout placed: each obstacle and pose with its level and index, for picking and selection.</summary>
    public List<PlacedItem> Placed = [];

    /// <summary>The end line of each level, in course order.</summary>
    public List<SceneObject> EndLines = [];

    /// <summary>Each level's start height in the last layout (the first level's is 0).</summary>
    public List<float> LevelStarts = [];

    /// <summary>Counts layouts, so that views know when to rebuild what they show of the course.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>One level of the course view, or of the scene sorted by the exporter.</summary>
    public sealed class Level
    {
        public List<string> prefabs = [];

        /// <summary>Pose templates; in the spaced layout entry i stands on obstacle i (null: none).</summary>
        public List<string?> aiPosesPrefabs = [];
        public List<float> prefabDistances = [];

        /// <summary>Heights of the poses, parallel to <see cref="aiPosesPrefabs"/>.</summary>
        public List<float> aiDistances = [];
        public int ID = -1;
    }

    /// <summary>An obstacle or pose of the layout; figures are the AI figures spawned at a pose's anchors.</summary>
    public sealed class PlacedItem(SceneObject obj, int level, int index, bool pose)
    {
        public SceneObject Obj { get; } = obj;
        public int Level { get; } = level;
        public int Index { get; } = index;
        public bool Pose { get; } = pose;
        public List<SceneObject> Figures { get; } = [];

        /// <summary>The side-view bounds (min and max x and y) relative to the object's position when laid out.</summary>
        public Vector4 Bounds;

        public string Template => Obj.Name.Replace("(Clone)", "", StringComparison.Ordinal);
    }

    protected override void OnCreated()
    {
        Instance = this;
        StartingPoint = new SceneObject(StartingPointName);
        StartingPoint.SetParent(Traps?.Parent, keepWorldPlacement: false);
        if (Traps?.Parent is null)
        {
            Owner.Scene?.Add(StartingPoint);
        }
        var p = player?.Position ?? Vector3.Zero;
        StartingPoint.Position = new Vector3(0, p.Y, p.Z + Offset);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public float GetStartingPointY() => StartingPoint.Exists() ? YTextStartAddition - StartingPoint.LocalPosition.Y : 0;

    /// <summary>Reads the world and the template table into <see cref="Levels"/>; lays the course out when asked.</summary>
    public void ReadWorld(bool isGenerate)
    {
        var read = WorldSource is not null ? WorldSource() : WorldFile.Read(Runtime.Assets, out _);
        if (read is null)
        {
            Log.Error(WorldFile.MissingMessage);
        }
        else
        {
            World = read;
        }
        levelReferences = Runtime.Assets.Build(LevelGenerator.ReferencesTemplate, out _)?.GetComponent<LevelReferences>();
        Levels = [];
        Missing = [];
        if (World is null || levelReferences is null)
        {
            return;
        }
        for (var i = 0; i < World.levels.Count; i++)
        {
            Levels.Add(FromJson(World.levels[i], i));
        }
        if (isGenerate)
        {
            GenerateLevel();
        }
    }

    private Level FromJson(DesignerToolReferences.LevelJsonObj json, int index)
    {
        var level = new Level();
        // A name without a template is left out together with its height, so the lists stay parallel.
        // A height the view cannot place (DesignFidelity names it to the designer) is left out with its name.
        for (var i = 0; i < json.prefabIDs.Count; i++)
        {
            var height = i < json.prefabDistances.Count ? json.prefabDistances[i] : 0;
            if (!DesignFidelity.IsPlaceable(height))
            {
                continue;
            }
            if (FindObstacles(json.prefabIDs[i]) is { } t)
            {
                level.prefabs.Add(t);
                level.prefabDistances.Add(height);
            }
            else
            {
                Missing.Add(string.Create(CultureInfo.InvariantCulture, $"level {index + 1}: no obstacle template named '{json.prefabIDs[i]}'"));
            }
        }
        for (var i = 0; i < json.aiPosesIDs.Count; i++)
        {
            var height = i < json.aiDistances.Count ? json.aiDistances[i] : 0;
            if (!DesignFidelity.IsPlaceable(height))
            {
                continue;
            }
            if (GetAIPositionsPrefabIndex(json.aiPosesIDs[i]) is { } t)
            {
                level.aiPosesPrefabs.Add(t);
                level.aiDistances.Add(height);
            }
            else
            {
                Missing.Add(string.Create(CultureInfo.InvariantCulture, $"level {index + 1}: no AI-pose template named '{json.aiPosesIDs[i]}'"));
            }
        }
        return level;
    }

    public string? FindObstacles(string name) => levelReferences?.FindObstacle(name);

    public string? GetAIPositionsPrefabIndex(string name) => levelReferences?.FindPose(name);

    /// <summary>Lays the whole course out, every level above the one before; what the last layout made is cleared first.</summary>
    public void GenerateLevel()
    {
        DeleteObjects();
        LevelId = -1;
        var courseBase = 0f;
        var z = player?.Position.Z ?? 0;
        foreach (var level in Levels)
        {
            LevelId++;
            LevelStarts.Add(courseBase);
            var top = Spaced ? LaySpaced(level, courseBase, z) : LayAsPlayed(level, courseBase, z);
            var trigger = Place(LevelGenerator.TriggerTemplate);
            if (trigger is not null)
            {
                trigger.Position = new Vector3(top.X, top.Y, z);
                EndLines.Add(trigger);
                courseBase = trigger.Position.Y;
            }
        }
        LayoutVersion++;
    }

    /// <summary>Heights from the level's start, as the file holds them; the end line 10 above the higher last entry.</summary>
    private Vector2 LayAsPlayed(Level level, float courseBase, float z)
    {
        var top = new Vector2(0, courseBase);
        var any = false;
        for (var i = 0; i < level.prefabs.Count; i++)
        {
            var o = PlaceItem(level.prefabs[i], LevelId, i, pose: false);
            if (o is null)
            {
                continue;
            }
            o.Obj.Position = new Vector3(o.Obj.Position.X, courseBase + level.prefabDistances[i], z);
            if (i == 0)
            {
                PlaceNumber(o.Obj.Position, z);
            }
            Raise(ref top, ref any, o.Obj.Position);
        }
        for (var j = 0; j < level.aiPosesPrefabs.Count; j++)
        {
            if (level.aiPosesPrefabs[j] is not { } name || PlaceItem(name, LevelId, j, pose: true) is not { } p)
            {
                continue;
            }
            p.Obj.Position = new Vector3(p.Obj.Position.X, courseBase + level.aiDistances[j], p.Obj.Position.Z);
            SpawnFigures(p, name, z);
            Raise(ref top, ref any, p.Obj.Position);
        }
        return top with { Y = top.Y + 10 };
    }

    private static void Raise(ref Vector2 top, ref bool any, Vector3 at)
    {
        if (!any || at.Y >= top.Y)
        {
            top = new Vector2(at.X, at.Y);
            any = true;
        }
    }

    /// <summary>The spaced view: 20 above the base for the first obstacle, then 5 (10 after a moving group) above the last reference.</summary>
    private Vector2 LaySpaced(Level level, float courseBase, float z)
    {
        var top = new Vector2(0, courseBase);
        cashLastObj = null;
        for (var i = 0; i < level.prefabs.Count; i++)
        {
            var o = PlaceItem(level.prefabs[i], LevelId, i, pose: false);
            if (o is null)
            {
                continue;
            }
            var obj = o.Obj;
            float y;
            var moving = TemplateTraits.IsMovingGroup(obj);
            if (cashLastObj is null)
            {
                y = courseBase + level.prefabDistances[i] + 20;
            }
            else
            {
                y = cashLastObj.Position.Y + level.prefabDistances[i] + (moving ? 10 : 5);
            }
            obj.Position = new Vector3(obj.Position.X, y, z);
            // A moving group hands on its last part, which stands highest, as the reference.
            cashLastObj = moving && obj.ChildCount > 0 ? obj.Children[^1] : obj;
            if (i == 0)
            {
                PlaceNumber(obj.Position, z);
            }
            // Poses are paired with obstacles by list position; a missing entry is no pose.
            if (i < level.aiPosesPrefabs.Count && level.aiPosesPrefabs[i] is { } name && PlaceItem(name, LevelId, i, pose: true) is { } p)
            {
                p.Obj.Position = obj.Position;
                p.Obj.Rotation = obj.Rotation;
                SpawnFigures(p, name, z);
            }
            top = new Vector2(obj.Position.X, obj.Position.Y);
        }
        return top;
    }

    private void PlaceNumber(Vector3 first, float z)
    {
        var text = Place(LevelGenerator.LevelTextTemplate, addDescendants: false);
        if (text is null)
        {
            return;
        }
        text.Position = new Vector3(first.X, first.Y - YTextStartAddition, z);
        if (text.GetComponentInChildren<FloatingText>(includeInactive: true) is { } label)
        {
            label.Text = (LevelId + 1).ToString(CultureInfo.InvariantCulture);
        }
        text.SetActive(true);
    }

    private void SpawnFigures(PlacedItem pose, string name, float z)
    {
        foreach (var anchor in pose.Obj.Children)
        {
            var a = anchor.Position;
            anchor.Position = new Vector3(a.X, a.Y, z);
        }
        if (name == LevelGenerator.KnifeOnlyPose)
        {
            return;
        }
        for (var i = 0; i < pose.Obj.ChildCount; i++)
        {
            var anchor = pose.Obj.Children[i];
            pose.Figures.Add(AISpawn(anchor.Position, anchor.Rotation, Traps, anchor));
        }
        pose.Bounds = TemplateTraits.SideBounds(pose.Obj, pose.Figures);
    }

    private PlacedItem? PlaceItem(string template, int level, int index, bool pose)
    {
        var o = Place(template);
        if (o is null)
        {
            return null;
        }
        var item = new PlacedItem(o, level, index, pose);
        item.Bounds = TemplateTraits.SideBounds(o, item.Figures);
        Placed.Add(item);
        return item;
    }

    /// <summary>Clears what the last layout made and lays the whole course out again (for the spaced view too).</summary>
    public void NewLevel()
    {
        if (LevelId < Levels.Count - 1)
        {
            LevelId++;
            GenerateLevel();
            return;
        }
        InGameManagerScript.Instance?.Pause();
        // Real time: a paused run (or the frozen design view) never counts game time.
        After(3f, ReloadScene, realTime: true);
    }

    private void ReloadScene() => Runtime.LoadScene(Runtime.ActiveScene.Name);

    public void GoBackLevel()
    {
        DeleteObjects();
        LevelId--;
        GenerateLevel();
    }

    public void DeleteObjects()
    {
        foreach (var o in InstantiatedObjectsList)
        {
            if (o.Exists() && !o.IsDestroyPending)
            {
                // Hidden at once: the new layout is made in the same frame, before the old one is gone.
                o.SetActive(false);
                Destroy(o);
            }
        }
        InstantiatedObjectsList.Clear();
        Placed.Clear();
        EndLines.Clear();
        LevelStarts.Clear();
    }

    public SceneObject AISpawn(Vector3 position, Quaternion rotation, SceneObject? parent, SceneObject anchor)
    {
        var figure = LevelPlacement.SpawnFigure(Runtime, position, rotation, parent, anchor, ground, InstantiatedObjectsList);
        Freeze(figure);
        return figure;
    }

    public void AddingLevelObjectToList(SceneObject root) => LevelPlacement.AddActiveDescendants(root, InstantiatedObjectsList);

    /// <summary>Instantiates a template under <see cref="Traps"/> with no rotation and records it.</summary>
    private SceneObject? Place(string template, bool addDescendants = true)
    {
        if (!Runtime.Assets.HasTemplate(template))
        {
            Log.Error($"no template '{template}' to lay out");
            return null;
        }
        var o = Runtime.Instantiate(template, Traps);
        InstantiatedObjectsList.Add(o);
        if (addDescendants)
        {
            AddingLevelObjectToList(o);
        }
        o.LocalRotation = Quaternion.Identity;
        Freeze(o);
        return o;
    }

    private void Freeze(SceneObject root)
    {
        if (Frozen)
        {
            TemplateTraits.Freeze(root);
        }
    }
}
