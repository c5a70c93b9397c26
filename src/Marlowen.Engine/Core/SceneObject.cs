using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Marlowen.Engine;

/// <summary>
/// A named object in a scene hierarchy: placement relative to its parent, ordered children,
/// an active flag and the components that give it behaviour.
/// </summary>
/// <remarks>
/// An object built outside a scene (for instance by a template) runs no component code until it is
/// put into a live scene; then every component gets its creation and enable calls in hierarchy order.
/// </remarks>
public sealed class SceneObject : Tweening.ITweenTarget
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private SceneObject? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool worldDirty = true;
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    public SceneObject(string name = "Object", string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
    }

    public string Name { get; set; }

    /// <summary>Tags are compared as exact, case-sensitive texts.</summary>
    public string Tag { get; set; }

    /// <summary>The scene this object lives in; null while it is being built or after it is destroyed.</summary>
    public Scene? Scene { get; internal set; }

    public Runtime? Runtime => Scene?.Runtime;

    /// <summary>True once the object has been destroyed; a destroyed object reads as gone everywhere.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a destroy request and the end of the frame that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Objects kept through scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    /// <summary>In a running scene: component hooks run. Objects of a scene being built wait until it is complete.</summary>
    internal bool IsLive => Scene is { IsBuilding: false } && !IsDestroyed;

    public SceneObject GetChild(int index) => children[index];

    public int SiblingIndex => parent?.children.IndexOf(this) ?? Scene?.Roots.IndexOf(this) ?? 0;

    /// <summary>Finds a direct child by name, or a descendant by a path such as "Body/Arm".</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        var current = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current.children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree (not this object) by name.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
            {
                return c;
            }
            var d = c.FindDescendant(name);
            if (d is not null)
            {
                return d;
            }
        }
        return null;
    }

    // ---- activation

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        RefreshActive();
    }

    private void RefreshActive()
    {
        var should = activeSelf && (parent is null || parent.activeInHierarchy);
        if (should == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = should;
        if (IsLive)
        {
            Runtime!.OnActivationChanged(this, should);
        }
        foreach (var c in children)
        {
            c.RefreshActive();
        }
    }

    // ---- hierarchy

    /// <summary>Sets the parent; with <paramref name="keepWorldPlacement"/> the object stays where it is in the world.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = true)
    {
        if (newParent == parent)
        {
            return;
        }
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot be put under its own descendant '{newParent!.Name}'");
            }
        }
        if (newParent is { IsDestroyed: true })
        {
            throw new InvalidOperationException($"'{Name}' cannot be put under the destroyed object '{newParent.Name}'");
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (keepWorldPlacement)
        {
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }
        var oldScene = Scene;
        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            oldScene?.Roots.Remove(this);
        }
        parent = newParent;
        var newScene = newParent is null ? oldScene : newParent.Scene;
        if (newParent is not null)
        {
            newParent.children.Add(this);
        }
        else
        {
            newScene?.Roots.Add(this);
        }
        if (keepWorldPlacement)
        {
            Position = wp;
            Rotation = wr;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkWorldDirty();
        // Activation first: an object entering a scene under an inactive parent must not be created as active.
        RefreshActive();
        if (newScene != oldScene)
        {
            if (newScene is null)
            {
                throw new InvalidOperationException($"'{Name}' cannot leave its scene by taking a detached parent");
            }
            newScene.Attach(this);
        }
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children)
        {
            c.SetSceneRecursive(scene);
        }
    }

    internal void DetachFromParentForDestroy()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent = null;
        }
        else
        {
            Scene?.Roots.Remove(this);
        }
    }

    internal void MarkDestroyedRecursive()
    {
        foreach (var c in children)
        {
            c.MarkDestroyedRecursive();
        }
        IsDestroyed = true;
        activeInHierarchy = false;
        Scene = null;
    }

    // ---- placement

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Rotation in degrees about x, y and z, applied z first, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles3.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles3.ToQuaternion(value);
    }

    public Vector3 EulerAngles
    {
        get => EulerAngles3.FromQuaternion(Rotation);
        set => Rotation = EulerAngles3.ToQuaternion(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                PortableMath.Invert(parent.WorldMatrix, out var inv);
                LocalPosition = PortableMath.Transform(value, inv);
            }
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Local to world: scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Products and transforms go through PortableMath: System.Numerics rounds them by processor.
                var local = PortableMath.Multiply(
                    PortableMath.Multiply(Matrix4x4.CreateScale(localScale), Matrix4x4.CreateFromQuaternion(localRotation)),
                    Matrix4x4.CreateTranslation(localPosition));
                world = parent is null ? local : PortableMath.Multiply(local, parent.WorldMatrix);
                worldDirty = false;
            }
            return world;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => PortableMath.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        PortableMath.Invert(WorldMatrix, out var inv);
        return PortableMath.Transform(worldPoint, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * EulerAngles3.ToQuaternion(eulerDegrees);

    private void MarkWorldDirty()
    {
        // A dirty object's subtree is dirty too: a child can only be read clean after its parent is.
        if (worldDirty)
        {
            return;
        }
        worldDirty = true;
        foreach (var c in children)
        {
            c.MarkWorldDirty();
        }
    }

    // ---- components

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to the destroyed object '{Name}'");
        }
        if (component.Owner is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'");
        }
        component.Owner = this;
        components.Add(component);
        if (IsLive)
        {
            Runtime!.OnComponentAdded(component);
        }
        return component;
    }

    internal void RemoveComponentRecord(Component component) => components.Remove(component);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> into)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>This object's component, else the first in its subtree (depth first); inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && IsLive)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        GetComponents(list);
        foreach (var c in children)
        {
            c.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    bool Tweening.ITweenTarget.IsTweenTargetAlive => !IsDestroyed;

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

/// <summary>Null checks that also treat destroyed objects and components as gone.</summary>
public static class Liveness
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? o) => o is not null && !o.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this Component? c) => c is not null && !c.IsDestroyed;
}
