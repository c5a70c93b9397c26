using Marlowen.Engine.Storage;
using Marlowen.Engine.Tweening;

namespace Marlowen.Engine;

/// <summary>
/// Runs the frame loop over the loaded scene: lifecycle calls, time, physics steps, scheduled calls, routines,
/// deferred destruction and scene loads. A host (desktop window or headless) feeds input and calls
/// <see cref="RunFrame"/>, draws, then calls <see cref="EndFrame"/>.
/// </summary>
public sealed partial class Runtime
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
}
