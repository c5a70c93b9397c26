namespace Marlowen.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    /// <summary>The index the scene was registered under; -1 for the scene that holds objects kept through loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>While true, objects added to the scene wait with their creation calls until the whole scene is built.</summary>
    internal bool IsBuilding { get; set; }

    internal List<SceneObject> Roots { get; } = [];

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> when given.</summary>
    public SceneObject Create(string name, SceneObject? parent = null, string tag = "Untagged")
    {
        var o = new SceneObject(name, tag);
        if (parent is null)
        {
            Add(o);
        }
        else
        {
            o.SetParent(parent, keepWorldPlacement: false);
            if (parent.Scene is null)
            {
                throw new InvalidOperationException($"'{parent.Name}' is not in a scene");
            }
        }
        return o;
    }

    /// <summary>Puts a detached object tree into this scene as a root.</summary>
    public void Add(SceneObject root)
    {
        if (root.Parent is not null)
        {
            throw new InvalidOperationException($"'{root.Name}' has a parent; add its root instead");
        }
        if (root.IsDestroyed)
        {
            throw new InvalidOperationException($"'{root.Name}' was destroyed");
        }
        if (root.Scene == this)
        {
            return;
        }
        root.Scene?.Roots.Remove(root);
        Roots.Add(root);
        Attach(root);
    }

    internal void Attach(SceneObject subtree)
    {
        var wasLive = subtree.Scene is not null;
        subtree.SetSceneRecursive(this);
        if (!IsBuilding && !wasLive)
        {
            Runtime.OnSubtreeAttached(subtree);
        }
    }

    /// <summary>Depth-first walk over every object of the scene, inactive ones included.</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        for (var i = 0; i < Roots.Count; i++)
        {
            Walk(Roots[i], visit);
        }
    }

    private static void Walk(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        for (var i = 0; i < o.ChildCount; i++)
        {
            Walk(o.GetChild(i), visit);
        }
    }

    public override string ToString() => Name;
}

/// <summary>Scenes registered by name, numbered in the order they were registered.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Action<Scene> Build)> entries = [];

    public int Count => entries.Count;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        if (IndexOf(name) >= 0)
        {
            throw new InvalidOperationException($"a scene named '{name}' is already registered");
        }
        entries.Add((name, build));
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    public string NameAt(int index) => entries[index].Name;

    internal Action<Scene> BuilderAt(int index) => entries[index].Build;

    public IEnumerable<string> Names => entries.Select(e => e.Name);
}

/// <summary>A scene load under way; <see cref="IsDone"/> turns true once the new scene runs.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }

    public string Name { get; }

    public bool IsDone { get; internal set; }

    /// <summary>0 until the scene is built, then 1.</summary>
    public float Progress => IsDone ? 1 : 0;

    public event Action<SceneLoad>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
