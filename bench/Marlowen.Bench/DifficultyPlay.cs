using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Serialization;
using Marlowen.Engine.Storage;
using Marlowen.Game;

namespace Marlowen.Bench;

/// <summary>How one try ended: passed or not, the seconds it lasted, what killed the player and how many figures clung
/// to it at the end.</summary>
internal readonly record struct TryResult(bool Survived, float Seconds, string Cause, int Clinging = 0);

/// <summary>How one whole run ended: finished or not, and how many levels were passed on the way.</summary>
internal readonly record struct RunResult(bool Completed, int LevelsPassed);

/// <summary>Plays the in-game scene headless, as the game builds it, one level or one whole run at a time.</summary>
internal static class DifficultyPlay
{
    /// <summary>A level that has not ended after this long counts as lost ("Stuck").</summary>
    public const float TimeLimit = 120f;

    /// <summary>Plays <paramref name="level"/> of the shipped world alone, from the start of a run.</summary>
    public static TryResult PlayLevel(int level, bool withBot, int seed)
    {
        var world = ShippedWorld(out _);
        // The generator always opens with position 0: a world whose every level is this one.
        var only = new DesignerToolReferences.WorldObj();
        for (var i = 0; i < world.levels.Count; i++)
        {
            only.levels.Add(world.levels[level]);
        }
        var (host, watch) = Start(only, seed);
        var bot = withBot ? new DifficultyBot(host, seed) : null;
        var frames = (int)(TimeLimit / host.FrameTime);
        for (var f = 0; f < frames; f++)
        {
            if (LevelGenerator.Instance is { LevelId: > 0 })
            {
                return new TryResult(true, f * host.FrameTime, "", Clinging());
            }
            if (watch.Dead)
            {
                return new TryResult(false, f * host.FrameTime, watch.Cause, Clinging());
            }
            bot?.Act();
            host.Step();
        }
        return new TryResult(false, TimeLimit, "Stuck", Clinging());
    }

    private static int Clinging() => PlayerController.instance?.AIHolds?.holdPoses.Count(p => p.status) ?? 0;

    /// <summary>A whole run as the game plays it: level 0, then the others in the order the seed draws, one continue.</summary>
    public static RunResult PlayRun(int seed)
    {
        var world = ShippedWorld(out _);
        var (host, watch) = Start(world, seed);
        var generator = LevelGenerator.Instance!;
        generator.random = new Random(seed);
        var bot = new DifficultyBot(host, seed);
        var continued = false;
        var frames = (int)(TimeLimit * world.levels.Count / host.FrameTime);
        var levelFrames = 0;
        var level = 0;
        for (var f = 0; f < frames; f++)
        {
            if (InGameManagerScript.Instance?.FinishUi is { IsOpen: true })
            {
                return new RunResult(true, world.levels.Count);
            }
            if (generator.LevelId != level)
            {
                level = generator.LevelId;
                levelFrames = 0;
            }
            var stuck = ++levelFrames * host.FrameTime > TimeLimit;
            if (watch.Dead || stuck)
            {
                if (continued || stuck)
                {
                    return new RunResult(false, generator.LevelId);
                }
                // The one continue, as its button does once the result screen is up.
                if (!host.StepUntil(() => InGameUIScript.instance?.ResultUI is { IsOpen: true }, 600))
                {
                    return new RunResult(false, generator.LevelId);
                }
                var result = InGameUIScript.instance!.ResultUI!;
                result.Continue_OnClick();
                // The continue may be paid by a rewarded video: watched to its end, then closed.
                if (!host.StepUntil(() => WatchToTheEnd() && !result.IsOpen, 60 * 60))
                {
                    return new RunResult(false, generator.LevelId);
                }
                continued = true;
                watch.Reset();
                bot = new DifficultyBot(host, seed + 7919);
                levelFrames = 0;
            }
            bot.Act();
            host.Step();
        }
        return new RunResult(false, generator.LevelId);
    }

    /// <summary>Closes a rewarded video once it has played to its end; true when none is showing.</summary>
    private static bool WatchToTheEnd()
    {
        if (HouseAdOverlay.Current is not { IsShowing: true } video)
        {
            return true;
        }
        if (video.Finished)
        {
            video.Close();
        }
        return false;
    }

    /// <summary>The shipped world, read as the game reads it.</summary>
    public static DesignerToolReferences.WorldObj ShippedWorld(out Runtime runtime)
    {
        runtime = new Runtime();
        GameContent.Register(runtime);
        return WorldFile.Read(runtime.Assets, out var error) ?? throw new InvalidOperationException(error);
    }

    private static PreferenceStore? store;

    /// <summary>A player who has played before: a store of their own (in a folder removed when the process ends), the
    /// drag tutorial already seen.</summary>
    private static void ReturningPlayer()
    {
        if (store is not null)
        {
            return;
        }
        var folder = Path.Combine(Path.GetTempPath(), $"marlowen-difficulty-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        store = new PreferenceStore(folder);
        ScurityCore.Store = store;
        GameManager.Scurity.Writing(MetaData.ConstVariable.Tutorial.TutorialInGame, "1");
    }

    private static (HeadlessHost Host, DeathWatch Watch) Start(DesignerToolReferences.WorldObj world, int seed)
    {
        ReturningPlayer();
        var host = new HeadlessHost(runtime: new Runtime { Preferences = store }, frameTime: 1f / 60f);
        GameContent.Register(host.Runtime);
        host.Runtime.Assets.RegisterText(WorldFile.ResourceName, JsonRecords.ToJson(world));
        host.Runtime.LoadSceneNow("InGame");
        LevelGenerator.Instance!.random = new Random(seed);
        var watch = new DeathWatch();
        return (host, watch);
    }
}

/// <summary>Watches the player and notes what ended its life: the tag of what it touched, or the figures. The player
/// switches itself off inside the same contact, so the toucher is found as the nearest deadly object.</summary>
internal sealed class DeathWatch
{
    private static readonly string[] Deadly = ["Obstacle", "Trap", "Rotate"];

    public string Cause { get; private set; } = "";

    public bool Dead
    {
        get
        {
            var player = PlayerController.instance;
            if (player is null)
            {
                return true;
            }
            // A touch switches the player off at once (and marks it dying); an overwhelm marks it while it still stands.
            if (Cause.Length == 0 && !player.Owner.ActiveSelf)
            {
                Cause = NearestDeadly(player.Owner.Position);
            }
            if (Cause.Length == 0 && player.Puase)
            {
                Cause = "Overwhelmed";
            }
            return Cause.Length > 0;
        }
    }

    public void Reset() => Cause = "";

    private static string NearestDeadly(System.Numerics.Vector3 at)
    {
        var cause = "Unknown";
        var best = float.MaxValue;
        foreach (var o in LevelGenerator.Instance?.InstantiatedObjectsList ?? [])
        {
            if (o.Exists() && Array.IndexOf(Deadly, o.Tag) >= 0 && o.GetComponent<CollisionShape>() is not null)
            {
                var d = System.Numerics.Vector3.DistanceSquared(o.Position, at);
                if (d < best)
                {
                    best = d;
                    cause = o.Tag;
                }
            }
        }
        return cause;
    }
}
