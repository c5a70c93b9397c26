using System.Collections;
using System.Numerics;

namespace Marlowen.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override the hooks you need; the runtime calls them in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component is in a live scene and its object is first active
/// (objects built with a scene are all created before any of these run);</item>
/// <item><see cref="OnEnabled"/> each time it becomes enabled and active (right after <see cref="OnCreated"/> the first time);</item>
/// <item><see cref="OnStarted"/> once, before its first frame, after every object created with the scene exists;</item>
/// <item>per frame: <see cref="PhysicsTick"/> for each fixed step due (before the world steps), then <see cref="Tick"/>,
/// then scheduled calls and routines, then tweens, then <see cref="LateTick"/>;</item>
/// <item><see cref="OnDisabled"/> when disabled, deactivated or destroyed while enabled;</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame that destroys it.</item>
/// </list>
/// <see cref="OnAppPaused"/> and <see cref="OnAppQuitting"/> reach every live component.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>Whether the enable hook ran last (as opposed to the disable hook).</summary>
    internal bool EnabledNotified { get; set; }

    internal ComponentHooks Hooks { get; set; } = null!;

    /// <summary>An enabled component on an active object runs its per-frame hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            Owner?.Runtime?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && Owner is not null && Owner.ActiveInHierarchy && !IsDestroyed;

    public string Name => Owner.Name;

    public string Tag => Owner.Tag;

    /// <summary>The runtime this component runs under; only valid while it is in a live scene.</summary>
    public Runtime Runtime => Owner.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{Owner.Name}' is not in a live scene");

    public FrameClock Time => Runtime.Clock;

    public Vector3 Position
    {
        get => Owner.Position;
        set => Owner.Position = value;
    }

    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();

    public bool CompareTag(string tag) => Owner.Tag == tag;

    // ---- hooks

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnStarted()
    {
    }

    protected virtual void Tick()
    {
    }

    protected virtual void LateTick()
    {
    }

    protected virtual void PhysicsTick()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Called with true when the application goes to the background (window lost focus) and false when it returns.</summary>
    protected virtual void OnAppPaused(bool paused)
    {
    }

    protected virtual void OnAppQuitting()
    {
    }

    /// <summary>A shape entered a trigger of this object, or this object's shape entered a trigger.</summary>
    protected virtual void OnZoneEnter(Physics.CollisionShape other)
    {
    }

    /// <summary>Each physics step while the overlap lasts.</summary>
    protected virtual void OnZoneStay(Physics.CollisionShape other)
    {
    }

    protected virtual void OnZoneExit(Physics.CollisionShape other)
    {
    }

    /// <summary>A solid shape of this object started touching another.</summary>
    protected virtual void OnContactBegin(Physics.Contact contact)
    {
    }

    protected virtual void OnContactEnd(Physics.CollisionShape other)
    {
    }


    // The runtime calls the hooks through these, so that subclasses anywhere override plain protected members.
    internal void RunOnCreated() => OnCreated();

    internal void RunOnEnabled() => OnEnabled();

    internal void RunOnStarted() => OnStarted();

    internal void RunTick() => Tick();

    internal void RunLateTick() => LateTick();

    internal void RunPhysicsTick() => PhysicsTick();

    internal void RunOnDisabled() => OnDisabled();

    internal void RunOnDestroyed() => OnDestroyed();

    internal void RunOnAppQuitting() => OnAppQuitting();

    internal void RunOnAppPaused(bool paused) => OnAppPaused(paused);

    internal void RunOnZoneEnter(Physics.CollisionShape other) => OnZoneEnter(other);

    internal void RunOnZoneStay(Physics.CollisionShape other) => OnZoneStay(other);

    internal void RunOnZoneExit(Physics.CollisionShape other) => OnZoneExit(other);

    internal void RunOnContactBegin(Physics.Contact contact) => OnContactBegin(contact);

    internal void RunOnContactEnd(Physics.CollisionShape other) => OnContactEnd(other);

    // ---- scheduling

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time (real time when asked).</summary>
    public ScheduledCall After(float delay, Action action, bool realTime = false) =>
        Runtime.Scheduler.Add(this, action, delay, -1, realTime);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public ScheduledCall Every(float delay, float period, Action action, bool realTime = false)
    {
        if (!(period > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(period), period, "a repeating call needs a period above 0");
        }
        return Runtime.Scheduler.Add(this, action, delay, period, realTime);
    }

    /// <summary>Cancels every call this component scheduled.</summary>
    public void CancelScheduled() => Owner.Runtime?.Scheduler.CancelAll(this);

    /// <summary>Cancels this component's scheduled calls of one action (the same delegate target and method).</summary>
    public void CancelScheduled(Action action) => Owner.Runtime?.Scheduler.Cancel(this, action);

    public bool IsScheduled(Action action) => Owner.Runtime?.Scheduler.Has(this, action) ?? false;

    /// <summary>Starts a routine: an iterator that yields null (next frame), <see cref="Wait"/> values, another routine or a handle.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!Owner.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"cannot start a routine on the inactive object '{Owner.Name}'");
        }
        return Runtime.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Owner.Runtime?.Routines.StopAll(this);

    // ---- objects

    public SceneObject Instantiate(string template, SceneObject? parent = null) => Runtime.Instantiate(template, parent);

    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);

    public void Destroy(SceneObject? target, float delay = 0) => Owner.Runtime?.Destroy(target, delay);

    public void Destroy(Component? target) => Owner.Runtime?.Destroy(target);

    public override string ToString() => $"{GetType().Name} on {Owner?.Name ?? "(none)"}";
}
