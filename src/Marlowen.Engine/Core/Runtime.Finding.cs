namespace Marlowen.Engine;

public sealed partial class Runtime
{
    /// <summary>Active objects with the tag, in the loaded scene and among the kept ones.</summary>
    public List<SceneObject> FindWithTag(string tag)
    {
        var found = new List<SceneObject>();
        void Visit(SceneObject o)
        {
            if (o.Tag == tag && o.ActiveInHierarchy)
            {
                found.Add(o);
            }
        }
        ActiveScene.ForEachObject(Visit);
        Persistent.ForEachObject(Visit);
        return found;
    }

    public SceneObject? FindFirstWithTag(string tag)
    {
        var all = FindWithTag(tag);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Components of a type on active objects, in the loaded scene and among the kept ones.</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        foreach (var root in ActiveScene.Roots)
        {
            found.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        foreach (var root in Persistent.Roots)
        {
            found.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        return found;
    }

    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        var all = FindAll<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>A root object of the loaded scene (or a kept one) by name, or a path below it ("Canvas/Panel").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var scene in new[] { ActiveScene, Persistent })
        {
            foreach (var r in scene.Roots)
            {
                if (r.Name == rootName && r.ActiveInHierarchy)
                {
                    return slash < 0 ? r : r.FindChild(nameOrPath[(slash + 1)..]);
                }
            }
        }
        return null;
    }
}
