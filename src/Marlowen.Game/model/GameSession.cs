using Marlowen.Engine;
using Marlowen.Engine.Platform;
using Marlowen.Engine.Storage;

namespace Marlowen.Game.Model;

/// <summary>
/// Everything one running game holds: the secure store, the profile, the run, the catalog, the title settings, the
/// data sync and a registry of the game's components and services. One per <see cref="Engine.Runtime"/>, kept in the
/// runtime's registry, so that two games in one process (tests side by side, the server replaying runs) never see
/// each other. The game's static names (<c>GameManager.instance</c> and the rest) read through <see cref="Current"/>.
/// </summary>
/// <remarks>
/// Before a runtime exists (a host setting up, a test preparing its data), state goes to a detached session of the
/// calling flow, which the first runtime made on that flow then takes over.
/// </remarks>
public sealed class GameSession : IRuntimeSystem
{
    // The session's own bookkeeping, the only mutable statics of the game: which slot each type has, the detached
    // session of each flow, and the last runtime-to-session look-up of each thread (the accessors run every frame).
    private static int slotCount;
    private static readonly AsyncLocal<GameSession?> detached = new();
    [ThreadStatic]
    private static Runtime? lastRuntime;
    [ThreadStatic]
    private static GameSession? lastSession;

    private object?[] slots = new object?[64];

    /// <summary>The runtime this session belongs to; null while it is detached.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>The session of the runtime in play on this flow; the flow's detached session when there is none.</summary>
    public static GameSession Current
    {
        get
        {
            var runtime = Engine.Runtime.InPlay;
            if (runtime is not null && ReferenceEquals(runtime, lastRuntime))
            {
                return lastSession!;
            }
            return Find(runtime);
        }
    }

    /// <summary>The session of <paramref name="runtime"/>, made (or taken over from the flow's detached one) on first use.</summary>
    public static GameSession Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem<GameSession>() ?? Attach(runtime);
    }

    /// <summary>
    /// Forgets this flow's game: no runtime in play and no detached state, so the next use starts a fresh session,
    /// as the next start of the game would.
    /// </summary>
    public static void Forget()
    {
        Engine.Runtime.LeavePlay();
        detached.Value = null;
        lastRuntime = null;
        lastSession = null;
    }

    /// <summary>
    /// Runs <paramref name="game"/> as a game apart: it starts with no runtime in play and no detached state, and
    /// whatever it makes (runtimes, sessions) is gone for the caller afterwards, who finds its own game as it was.
    /// </summary>
    public static T Apart<T>(Func<T> game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var context = ExecutionContext.Capture() ?? throw new InvalidOperationException("the flow of the caller is suppressed");
        var result = default(T)!;
        ExecutionContext.Run(context, _ =>
        {
            Forget();
            result = game();
        }, null);
        // The thread's look-up may name the game apart's runtime now: the next look-up takes the slow path.
        lastRuntime = null;
        lastSession = null;
        return result;
    }

    // ---- the game's state

    /// <summary>The preference store behind the secure store.</summary>
    public PreferenceStore? Store { get; set; }

    /// <summary>Where the key settings are looked up (the environment unless a host or test says otherwise).</summary>
    public Func<string, string?> Settings { get; set; } = Environment.GetEnvironmentVariable;

    /// <summary>The platform's device facts; made beside the store when not given.</summary>
    public DeviceInfo? Device { get; set; }

    /// <summary>The installation identifier once computed; empty until then.</summary>
    public string InstallationId { get; set; } = "";

    /// <summary>The player's profile; none until the login has loaded it.</summary>
    public MinePlayer? Profile { get; set; }

    /// <summary>The run in play: its score, level and continue.</summary>
    public RunState Run { get; } = new();

    /// <summary>The catalog the game runs with; null when there is none (then no shop).</summary>
    public BrimlowCore.BrimlowIAPManagerRun? Catalog { get; set; }

    /// <summary>Why the last catalog read gave none; null after a good read.</summary>
    public string? CatalogProblem { get; set; }

    /// <summary>The digest the catalog resource must have.</summary>
    public string CatalogDigest { get; set; } = CatalogResource.ExpectedDigest();

    /// <summary>The title configuration's values in force (defaults until the login gives them).</summary>
    public TitleSettingValues TitleSettings { get; set; } = new();

    /// <summary>Where the profile's backend writes go; null until the backend session exists.</summary>
    public IPlayerDataSync? Sync { get; set; }

    /// <summary>The game's version text, as written into recordings and sent at login.</summary>
    public string GameVersion { get; set; } = Model.GameVersion.Shipped;

    // ---- the registry

    /// <summary>The registered object of type <typeparamref name="T"/> (a component or a service); null when none is.</summary>
    public T? Get<T>()
        where T : class
    {
        var i = Slot<T>.Index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    /// <summary>Registers <paramref name="value"/> as the object of type <typeparamref name="T"/> (null removes it).</summary>
    public void Set<T>(T? value)
        where T : class
    {
        var i = Slot<T>.Index;
        if (i >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        }
        slots[i] = value;
    }

    /// <summary>Clears the object of type <typeparamref name="T"/> when it is <paramref name="value"/> (a component leaving).</summary>
    public void Clear<T>(T value)
        where T : class
    {
        if (ReferenceEquals(Get<T>(), value))
        {
            Set<T>(null);
        }
    }

    /// <summary>The state of type <typeparamref name="T"/> that an owner keeps per game, made on first use.</summary>
    public T Shared<T>()
        where T : class, new()
    {
        if (Get<T>() is { } existing)
        {
            return existing;
        }
        var made = new T();
        Set(made);
        return made;
    }

    private static GameSession Find(Runtime? runtime)
    {
        if (runtime is null)
        {
            return detached.Value ??= new GameSession();
        }
        var session = Of(runtime);
        lastRuntime = runtime;
        lastSession = session;
        return session;
    }

    private static GameSession Attach(Runtime runtime)
    {
        var session = detached.Value is { Runtime: null } waiting ? waiting : new GameSession();
        detached.Value = null;
        session.Runtime = runtime;
        runtime.AddSystem(session);
        return session;
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }
}
