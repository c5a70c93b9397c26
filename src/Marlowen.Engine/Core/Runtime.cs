using System.Numerics;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Storage;
using Marlowen.Engine.Tweening;

namespace Marlowen.Engine;

/// <summary>A piece of the engine that takes part in the frame (physics, tweens, UI, the preference store).</summary>
public interface IRuntimeSystem
{
    /// <summary>Before the components' ticks, after this frame's input is in (the UI takes its pointer events here).</summary>
    void EarlyFrame(FrameClock clock)
    {
    }

    /// <summary>After the components' physics ticks of one fixed step.</summary>
    void FixedStep(float step)
    {
    }

    /// <summary>After scheduled calls and routines, before the late ticks.</summary>
    void Frame(FrameClock clock)
    {
    }

    /// <summary>At the end of the frame, after destruction and scene loads.</summary>
    void EndFrame()
    {
    }

    /// <summary>The application went to the background (true) or came back (false), or is quitting (<paramref name="quitting"/>).</summary>
    void AppStateChanged(bool paused, bool quitting)
    {
    }
}

/// <summary>
/// Runs the frame loop over the loaded scene: lifecycle calls, time, physics steps, scheduled calls, routines,
/// deferred destruction and scene loads. A host (desktop window or headless) feeds input and calls
/// <see cref="RunFrame"/>, draws, then calls <see cref="EndFrame"/>.
/// </summary>
public sealed class Runtime
{
    private readonly HookList ticks = new();
    private readonly HookList lateTicks = new();
    private readonly HookList physicsTicks = new();
    private readonly List<Component> pendingStart = [];
    private readonly List<SceneObject> pendingDestroy = [];
    private readonly List<(SceneObject Target, float Remaining)> timedDestroy = new(64);
    private readonly List<Component> pendingComponentDestroy = [];
    private readonly List<IRuntimeSystem> systems = [];
    private readonly List<Component> scratch = [];
    private readonly Stack<List<Component>> listPool = new();
    private (int Index, SceneLoad Op)? pendingLoad;
    private double physicsAccumulator;
    private bool quitRequested;

    // Per flow of control, not per process: several runtimes may run at once on their own threads or tasks.
    private static readonly AsyncLocal<Runtime?> inPlay = new();

    public Runtime(AssetLibrary? assets = null)
    {
        EnterPlay();
        Assets = assets ?? new AssetLibrary();
        Persistent = new Scene(this, "Persistent", -1);
        ActiveScene = new Scene(this, "Empty", -1);
    }

    public FrameClock Clock { get; } = new();

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public AssetLibrary Assets { get; }

    public SceneCatalog Scenes { get; } = new();

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept through scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>The preference store, when the host made one; saved at most once a frame and at pause and quit.</summary>
    public PreferenceStore? Preferences { get; set; }

    /// <summary>Plays tweens once a frame, after routines: game-time ones stand still while the time scale is 0.</summary>
    public TweenRunner Tweens { get; } = new();

    internal Scheduler Scheduler { get; } = new();

    internal RoutineRunner Routines { get; } = new();

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised once when something asks the application to end.</summary>
    public event Action? QuitRequested;

    public bool IsQuitRequested => quitRequested;

    public int ScheduledCallCount => Scheduler.Count;

    public int RoutineCount => Routines.Count;

    /// <summary>
    /// The source of every random choice that shapes play; seeded per run so that a recorded run plays again the same.
    /// </summary>
    public Random Random { get; private set; } = new();

    /// <summary>Sees each frame's time step and input before the frame runs: records them, or replaces them from a recording.</summary>
    public Replay.IFrameTap? Tap { get; set; }

    /// <summary>
    /// The runtime this flow of control last made, ran a frame of, loaded a scene in or built objects in; null when none.
    /// Code that has no component at hand (a game's static accessors) reaches the per-runtime state through it.
    /// </summary>
    public static Runtime? InPlay => inPlay.Value;

    /// <summary>Makes this runtime the one in play for the calling flow (a host does, before it steps a frame).</summary>
    public void EnterPlay()
    {
        if (!ReferenceEquals(inPlay.Value, this))
        {
            inPlay.Value = this;
        }
    }

    /// <summary>Leaves the calling flow with no runtime in play (a host that ends, a test that forgets its game).</summary>
    public static void LeavePlay()
    {
        if (inPlay.Value is not null)
        {
            inPlay.Value = null;
        }
    }

    public void Reseed(int seed) => Random = new Random(seed);

    public void AddSystem(IRuntimeSystem system) => systems.Add(system);

    /// <summary>The systems in the order they were added (hosts look for the ones they draw or play).</summary>
    public IReadOnlyList<IRuntimeSystem> Systems => systems;

    public T? GetSystem<T>()
        where T : class, IRuntimeSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    // ---- frame

    /// <summary>Runs one frame's logic: starts, physics steps, ticks, scheduled calls, routines, systems and late ticks.</summary>
    public void RunFrame(float realDelta)
    {
        EnterPlay();
        if (!float.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }
        if (Tap is { } tap)
        {
            realDelta = tap.Frame(realDelta, Input, Clock);
        }
        var unscaled = Math.Min(realDelta, FrameClock.MaxFrameTime);
        // A frame runs at the time scale it started with: a pause or resume asked for during it counts from the next
        // frame, so every part of a frame agrees on how much game time it had.
        var scale = Clock.Scale;
        Clock.FrameCount++;
        Clock.UnscaledDelta = unscaled;
        Clock.Delta = unscaled * scale;
        Clock.RealSinceStart += unscaled;
        Clock.SinceStart += Clock.Delta;
        Clock.SinceSceneLoad += Clock.Delta;

        StartPending();
        foreach (var s in systems)
        {
            s.EarlyFrame(Clock);
        }
        RunPhysics();
        Clock.Delta = unscaled * scale;

        RunHooks(ticks, static c => c.RunTick());
        // Before the scheduled calls, so that a delayed destroy falls due in the very frame it did as one of them.
        AdvanceTimedDestruction(Clock.Delta);
        Scheduler.Advance(Clock.Delta, Clock.UnscaledDelta);
        Routines.Advance(Clock);
        Tweens.Advance(Clock.Delta, Clock.UnscaledDelta);
        foreach (var s in systems)
        {
            s.Frame(Clock);
        }
        RunHooks(lateTicks, static c => c.RunLateTick());
    }

    /// <summary>Ends the frame: end-of-frame routines, destruction, a pending scene load, systems' end of frame.</summary>
    public void EndFrame()
    {
        EnterPlay();
        Routines.AdvanceEndOfFrame(Clock);
        ApplyDestruction();
        if (pendingLoad is { } load)
        {
            pendingLoad = null;
            ApplyLoad(load.Index, load.Op);
        }
        foreach (var s in systems)
        {
            s.EndFrame();
        }
        Preferences?.FlushInBackground();
    }

    private void RunPhysics()
    {
        var step = Clock.FixedStep;
        physicsAccumulator += Clock.Delta;
        var steps = 0;
        Clock.InPhysicsStep = true;
        Clock.Delta = step;
        while (physicsAccumulator >= step && steps < 8)
        {
            physicsAccumulator -= step;
            steps++;
            RunHooks(physicsTicks, static c => c.RunPhysicsTick());
            foreach (var s in systems)
            {
                s.FixedStep(step);
            }
        }
        if (physicsAccumulator >= step)
        {
            // Too far behind: drop the backlog rather than spiral.
            physicsAccumulator %= step;
        }
        Clock.InPhysicsStep = false;
        Clock.PhysicsBlend = step > 0 ? (float)(physicsAccumulator / step) : 0;
    }

    private static void RunHooks(HookList list, Action<Component> hook)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                hook(c);
            }
            catch (Exception e)
            {
                Log.Error($"{c} failed", e);
            }
        }
        list.Compact();
    }

    private void StartPending()
    {
        // Starting may create more objects; they start in the same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.IsDestroyed || c.Started)
            {
                continue;
            }
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            c.Started = true;
            Call(c, static x => x.RunOnStarted());
            if (c.IsDestroyed)
            {
                continue;
            }
            if (c.Hooks.Tick)
            {
                ticks.Add(c);
            }
            if (c.Hooks.LateTick)
            {
                lateTicks.Add(c);
            }
            if (c.Hooks.PhysicsTick)
            {
                physicsTicks.Add(c);
            }
        }
        pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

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

    // ---- lifecycle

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
        c.Hooks ??= ComponentHooks.For(c.GetType());
        c.Created = true;
        pendingStart.Add(c);
        Call(c, static x => x.RunOnCreated());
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

    // ---- objects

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

    // ---- scenes

    /// <summary>Replaces the current scene with the named one at the end of the frame.</summary>
    public SceneLoad LoadScene(string name)
    {
        var index = Scenes.IndexOf(name);
        if (index < 0)
        {
            throw new KeyNotFoundException($"no scene named '{name}'");
        }
        return LoadScene(index);
    }

    public SceneLoad LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Scenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"there are {Scenes.Count} scenes");
        }
        var op = new SceneLoad(buildIndex, Scenes.NameAt(buildIndex));
        pendingLoad = (buildIndex, op);
        return op;
    }

    /// <summary>Loads at once, outside the frame loop: for hosts starting up and for tests.</summary>
    public void LoadSceneNow(string name)
    {
        EnterPlay();
        LoadScene(name);
        ApplyDestruction();
        var load = pendingLoad!.Value;
        pendingLoad = null;
        ApplyLoad(load.Index, load.Op);
    }

    private void ApplyLoad(int index, SceneLoad op)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray())
        {
            DestroyNow(root);
        }
        old.IsLoaded = false;
        ApplyDestruction();

        var scene = new Scene(this, Scenes.NameAt(index), index) { IsBuilding = true };
        ActiveScene = scene;
        Clock.SinceSceneLoad = 0;
        // A scene's fixed steps start on its first frame, whatever the scene before left over.
        physicsAccumulator = 0;
        try
        {
            Scenes.BuilderAt(index)(scene);
        }
        catch (Exception e)
        {
            Log.Error($"building scene '{scene.Name}' failed", e);
        }
        scene.IsBuilding = false;
        foreach (var root in scene.Roots.ToArray())
        {
            OnSubtreeAttached(root);
        }
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Error("a scene-loaded listener failed", e);
        }
        op.Complete();
    }

    // ---- finding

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

    // ---- application

    /// <summary>The host tells that the application went to the background (true) or came back (false).</summary>
    public void NotifyPaused(bool paused)
    {
        EnterPlay();
        foreach (var c in LiveComponents())
        {
            Call(c, x => x.RunOnAppPaused(paused));
        }
        foreach (var s in systems)
        {
            s.AppStateChanged(paused, quitting: false);
        }
        Preferences?.Flush();
    }

    /// <summary>The host tells that the application is about to end.</summary>
    public void NotifyQuitting()
    {
        EnterPlay();
        foreach (var c in LiveComponents())
        {
            Call(c, static x => x.RunOnAppQuitting());
        }
        foreach (var s in systems)
        {
            s.AppStateChanged(paused: false, quitting: true);
        }
        Preferences?.Flush();
    }

    /// <summary>Asks the host to end the application.</summary>
    public void Quit()
    {
        if (quitRequested)
        {
            return;
        }
        quitRequested = true;
        QuitRequested?.Invoke();
    }

    private List<Component> LiveComponents()
    {
        var all = new List<Component>();
        foreach (var scene in new[] { ActiveScene, Persistent })
        {
            foreach (var r in scene.Roots)
            {
                CollectAll(r, all);
            }
        }
        all.RemoveAll(static c => !c.Created || c.IsDestroyed);
        return all;
    }
}
