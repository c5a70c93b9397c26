/*
 * Takes components through creation and through enabling and disabling, as they are added,
 * attached, activated or switched. Every route to creation ends in Create, which runs the created
 * hook, then the enabled one, and queues the component in pendingStart for StartPending to start
 * in a later pass. EnabledNotified records which of the enabled and disabled hooks ran last, so
 * the two alternate however owner activity and the component's own switch change.
 */
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Engine;

public sealed partial class Runtime
{
    internal void OnComponentAdded(Component c)
    {
        c.Hooks = ComponentHooks.For(c.GetType());
        if (c.Owner.ActiveInHierarchy)
        {
            Create(c);
        }
    }

    private void Create(Component c)
    {
        if (c.Created || c.IsDestroyed)
        {
            return;
        }
        // StartPending reads Hooks to choose the tick lists, so they must be set even for a
        // component that did not come through OnComponentAdded.
        c.Hooks ??= ComponentHooks.For(c.GetType());
        // Set before the hook runs, so a nested call for the same component returns at the guard
        // above.
        c.Created = true;
        pendingStart.Add(c);
        Call(c, static x => x.RunOnCreated());
        // The created hook may have disabled or destroyed the component, or already had it
        // enabled, so all is tested afresh.
        if (c.Enabled && !c.IsDestroyed && c.Owner.ActiveInHierarchy && !c.EnabledNotified)
        {
            c.EnabledNotified = true;
            Call(c, static x => x.RunOnEnabled());
        }
    }

    internal void OnSubtreeAttached(SceneObject root)
    {
        if (!root.ActiveInHierarchy)
        {
            return;
        }
        scratch.Clear();
        CollectCreatable(root, scratch);
        // Copy: creation hooks may attach more objects and reuse the scratch list.
        var list = scratch.ToArray();
        scratch.Clear();
        foreach (var c in list)
        {
            Create(c);
        }
    }

    private static void CollectCreatable(SceneObject o, List<Component> into)
    {
        // An inactive object cuts off its whole branch; its components wait for
        // OnActivationChanged.
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        for (var i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            into.Add(c);
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            CollectCreatable(o.GetChild(i), into);
        }
    }

    /// <summary>
    /// Handles only this object's own components; each child needs its own call.
    /// </summary>
    internal void OnActivationChanged(SceneObject o, bool active)
    {
        // Hooks may add components or switch other objects, so walk a copy; the copies are pooled.
        var list = RentList();
        for (var i = 0; i < o.Components.Count; i++)
        {
            list.Add(o.Components[i]);
        }
        foreach (var c in list)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            if (active)
            {
                if (!c.Created)
                {
                    Create(c);
                }
                else if (c.Enabled && !c.EnabledNotified)
                {
                    c.EnabledNotified = true;
                    Call(c, static x => x.RunOnEnabled());
                    // StartPending leaves inactive components queued, so one may still be waiting
                    // here.
                    if (!c.Started && !pendingStart.Contains(c))
                    {
                        pendingStart.Add(c);
                    }
                }
            }
            else if (c.EnabledNotified)
            {
                c.EnabledNotified = false;
                Call(c, static x => x.RunOnDisabled());
            }
        }
        ReturnList(list);
    }

    private List<Component> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<Component>(8);

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        listPool.Push(list);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // The switch alone is kept here; Create or OnActivationChanged reads Enabled later.
        if (!c.Owner.IsLive || !c.Created || !c.Owner.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled && !c.EnabledNotified)
        {
            c.EnabledNotified = true;
            Call(c, static x => x.RunOnEnabled());
            if (!c.Started && !pendingStart.Contains(c))
            {
                pendingStart.Add(c);
            }
        }
        else if (!c.Enabled && c.EnabledNotified)
        {
            c.EnabledNotified = false;
            Call(c, static x => x.RunOnDisabled());
        }
    }

    /// <summary>
    /// A throwing hook is logged and not retried, since callers set their flags first, and the
    /// remaining components still get theirs.
    /// </summary>
    private static void Call(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c} failed", e);
        }
    }
}
