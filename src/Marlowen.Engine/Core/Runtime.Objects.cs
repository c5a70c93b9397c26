using System.Numerics;

namespace Marlowen.Engine;

public sealed partial class Runtime
{
    /// <summary>Builds a template and puts it into the scene: the root is named "&lt;template&gt;(Clone)".</summary>
    public SceneObject Instantiate(string template, SceneObject? parent = null)
    {
        EnterPlay();
        var o = BuildTemplate(template);
        Place(o, parent);
        return o;
    }

    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        EnterPlay();
        var o = BuildTemplate(template);
        if (parent is not null)
        {
            o.SetParent(parent, keepWorldPlacement: false);
        }
        o.Position = position;
        o.Rotation = rotation;
        if (parent is null)
        {
            ActiveScene.Add(o);
        }
        return o;
    }

    private SceneObject BuildTemplate(string template)
    {
        var o = Assets.Build(template, out var registered)
            ?? throw new KeyNotFoundException($"no template named '{template}'");
        var slash = registered.LastIndexOf('/');
        o.Name = (slash >= 0 ? registered[(slash + 1)..] : registered) + "(Clone)";
        return o;
    }

    private void Place(SceneObject o, SceneObject? parent)
    {
        if (parent is not null)
        {
            o.SetParent(parent, keepWorldPlacement: false);
        }
        else
        {
            ActiveScene.Add(o);
        }
    }

    /// <summary>Destroys the object and its children at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject? target, float delay = 0)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        if (delay > 0)
        {
            // Kept apart from the scheduler's calls, in room made up front: knocking a figure off mid-run is common,
            // and its delayed removal must not cost the frame an allocation.
            timedDestroy.Add((target, delay));
            return;
        }
        if (!target.IsDestroyPending)
        {
            target.IsDestroyPending = true;
            pendingDestroy.Add(target);
        }
    }

    /// <summary>Delayed destruction falls due in game time, as a scheduled call would.</summary>
    private void AdvanceTimedDestruction(float gameDelta)
    {
        var kept = 0;
        var n = timedDestroy.Count;
        for (var i = 0; i < n; i++)
        {
            var (target, remaining) = timedDestroy[i];
            if (target.IsDestroyed || target.IsDestroyPending)
            {
                continue;
            }
            remaining -= gameDelta;
            if (remaining <= Scheduler.Epsilon)
            {
                Destroy(target);
                continue;
            }
            timedDestroy[kept++] = (target, remaining);
        }
        // Entries added while this ran sit past n and stay.
        timedDestroy.RemoveRange(kept, n - kept);
    }

    public void Destroy(Component? target)
    {
        if (target is null || target.IsDestroyed || pendingComponentDestroy.Contains(target))
        {
            return;
        }
        pendingComponentDestroy.Add(target);
    }

    /// <summary>Keeps a root object (and its children) alive through scene loads.</summary>
    public void KeepAcrossLoads(SceneObject root)
    {
        var top = root;
        while (top.Parent is not null)
        {
            top = top.Parent;
        }
        if (top.Scene == Persistent)
        {
            return;
        }
        top.Scene?.Roots.Remove(top);
        Persistent.Roots.Add(top);
        top.SetSceneRecursive(Persistent);
        top.SurvivesSceneLoads = true;
    }

    private void ApplyDestruction()
    {
        // Destroy hooks may destroy more; keep going until nothing is pending.
        while (pendingDestroy.Count > 0 || pendingComponentDestroy.Count > 0)
        {
            var comps = pendingComponentDestroy.ToArray();
            pendingComponentDestroy.Clear();
            foreach (var c in comps)
            {
                DestroyComponentNow(c);
            }
            var objs = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in objs)
            {
                DestroyNow(o);
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        Retire(c);
        c.Owner.RemoveComponentRecord(c);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        scratch.Clear();
        CollectAll(o, scratch);
        var list = scratch.ToArray();
        scratch.Clear();
        // Every component of the tree is disabled before any is destroyed.
        foreach (var c in list)
        {
            Disable(c);
        }
        foreach (var c in list)
        {
            Retire(c);
        }
        o.DetachFromParentForDestroy();
        o.MarkDestroyedRecursive();
    }

    private static void CollectAll(SceneObject o, List<Component> into)
    {
        for (var i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            into.Add(c);
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            CollectAll(o.GetChild(i), into);
        }
    }

    private static void Disable(Component c)
    {
        if (!c.IsDestroyed && c.EnabledNotified)
        {
            c.EnabledNotified = false;
            Call(c, static x => x.RunOnDisabled());
        }
    }

    private void Retire(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        Disable(c);
        if (c.Created)
        {
            Call(c, static x => x.RunOnDestroyed());
        }
        c.IsDestroyed = true;
        if (c.Started)
        {
            if (c.Hooks.Tick)
            {
                ticks.Remove(c);
            }
            if (c.Hooks.LateTick)
            {
                lateTicks.Remove(c);
            }
            if (c.Hooks.PhysicsTick)
            {
                physicsTicks.Remove(c);
            }
        }
        Scheduler.CancelAll(c);
        Routines.StopAll(c);
    }
}
