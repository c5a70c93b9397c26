using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Serialization;
using Marlowen.Engine.Storage;
using Marlowen.Game;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;
using Marlowen.Game.Screens;

namespace Marlowen.Bench;

/// <summary>How one try ended: passed or not, the seconds it lasted, what killed the player and how many figures clung
/// to it at the end.</summary>
internal readonly record struct TryResult(bool Survived, float Seconds, string Cause, int Clinging = 0, string Killer = "");

/// <summary>How one whole run ended: finished or not, how many levels were passed on the way, and each level met on
/// the way as its world position and whether it was passed (a level died in and played again after the continue
/// is met twice).</summary>
internal readonly record struct RunResult(bool Completed, int LevelsPassed, IReadOnlyList<(int Level, bool Passed)>? Met = null, IReadOnlyList<string>? Deaths = null);

/// <summary>Plays the in-game scene headless, as the game builds it, one level or one whole run at a time.</summary>
internal static class DifficultyPlay
{
    /// <summary>A level that has not ended after this long counts as lost ("Stuck").</summary>
    public const float TimeLimit = 120f;

    /// <summary>
    /// Plays <paramref name="level"/> of the shipped world as a run meets it. Level 0 opens every run and is played
    /// from the start. Any other level always follows another one: it is laid out higher above the player, and its
    /// launchers start their clocks when it is laid out, so it is played after level 0, whose own outcome is not counted
    /// (a death there draws the try again with another seed). With no input, nothing is done from the start.
    /// </summary>
    public static TryResult PlayLevel(int level, bool withBot, int seed)
    {
        const int draws = 8;
        for (var draw = 0; draw < draws; draw++)
        {
            if (PlayOnce(level, withBot, seed + (draw * 1_000_003)) is { } result)
            {
                return result;
            }
        }
        return new TryResult(false, 0, "Opening");
    }

    /// <summary>One try of <paramref name="level"/>; null when the player died before reaching it.</summary>
    private static TryResult? PlayOnce(int level, bool withBot, int seed)
    {
        var world = ShippedWorld(out _);
        var measured = level == 0 ? 0 : 1;
        // The generator opens with position 0; every later position holds the measured level.
        var course = new DesignerToolReferences.WorldObj();
        for (var i = 0; i < world.levels.Count; i++)
        {
            course.levels.Add(world.levels[i < measured ? 0 : level]);
        }
        var (host, watch) = Start(course, seed);
        var bot = withBot ? new DifficultyBot(host, seed) : null;
        var frames = (int)((measured + 1) * TimeLimit / host.FrameTime);
        var reached = measured == 0 ? 0 : -1;
        for (var f = 0; f < frames; f++)
        {
            var at = LevelGenerator.Instance?.LevelId ?? 0;
            if (reached < 0 && at == measured)
            {
                reached = f;
            }
            var seconds = (f - Math.Max(0, reached)) * host.FrameTime;
            if (at > measured)
            {
                return new TryResult(true, seconds, "", Clinging());
            }
            if (watch.Dead)
            {
                return reached < 0 ? null : new TryResult(false, seconds, watch.Cause, Clinging(), watch.Killer);
            }
            if (reached >= 0 && seconds > TimeLimit)
            {
                break;
            }
            bot?.Act();
            host.Step();
        }
        return reached < 0 ? null : new TryResult(false, TimeLimit, "Stuck", Clinging());
    }

    /// <summary>Nearby seeds give the library's seeded generator alike first draws; mixed first, they do not.</summary>
    public static int Mix(int seed)
    {
        unchecked
        {
            var z = (uint)seed * 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return (int)((z ^ (z >> 16)) & 0x7FFFFFFF);
        }
    }

    private static int Clinging() => PlayerController.instance?.AIHolds?.holdPoses.Count(p => p.status) ?? 0;

    /// <summary>A whole run as the game plays it: level 0, then the others in the order the seed draws, one continue.</summary>
    public static RunResult PlayRun(int seed)
    {
        var world = ShippedWorld(out _);
        var (host, watch) = Start(world, seed);
        var generator = LevelGenerator.Instance!;
        generator.random = new Random(Mix(seed));
        var bot = new DifficultyBot(host, seed);
        var continued = false;
        var frames = (int)(TimeLimit * world.levels.Count / host.FrameTime);
        var levelFrames = 0;
        var level = 0;
        var met = new List<(int, bool)>();
        var deaths = new List<string>();
        int Playing() => generator.SelectedLevel[Math.Min(level, generator.SelectedLevel.Count - 1)];
        RunResult Lost()
        {
            met.Add((Playing(), false));
            return new RunResult(false, generator.LevelId, met, deaths);
        }
        for (var f = 0; f < frames; f++)
        {
            if (InGameManagerScript.Instance?.FinishUi is { IsOpen: true })
            {
                met.Add((Playing(), true));
                return new RunResult(true, world.levels.Count, met, deaths);
            }
            if (generator.LevelId != level)
            {
                met.Add((Playing(), true));
                level = generator.LevelId;
                levelFrames = 0;
            }
            var stuck = ++levelFrames * host.FrameTime > TimeLimit;
            if (watch.Dead || stuck)
            {
                deaths.Add(stuck ? "Stuck" : watch.Cause + (watch.Killer.Length > 0 ? ":" + watch.Killer.Split('/')[0].Replace("(Clone)", "") : ""));
                if (continued || stuck)
                {
                    return Lost();
                }
                met.Add((Playing(), false));
                // The one continue, as its button does once the result screen is up.
                if (!host.StepUntil(() => InGameUIScript.instance?.ResultUI is { IsOpen: true }, 600))
                {
                    return new RunResult(false, generator.LevelId, met, deaths);
                }
                // A player's finger leaves the glass when the run stops; the next bot's press must be a new one.
                host.Release();
                host.Step();
                var result = InGameUIScript.instance!.ResultUI!;
                result.Continue_OnClick();
                // The continue may be paid by a rewarded video: watched to its end, then closed.
                if (!host.StepUntil(() => WatchToTheEnd() && !result.IsOpen, 60 * 60))
                {
                    return new RunResult(false, generator.LevelId, met, deaths);
                }
                continued = true;
                watch.Reset();
                bot = new DifficultyBot(host, seed + 7919);
                levelFrames = 0;
            }
            bot.Act();
            host.Step();
        }
        return Lost();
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

    /// <summary>Names a world file to measure instead of the shipped one (a draft being tuned); workers inherit it.</summary>
    public const string WorldVariable = "MARLOWEN_DIFFICULTY_WORLD";

    /// <summary>The shipped world, read as the game reads it, or the draft <see cref="WorldVariable"/> names.</summary>
    public static DesignerToolReferences.WorldObj ShippedWorld(out Runtime runtime)
    {
        runtime = new Runtime();
        GameContent.Register(runtime);
        var draft = Environment.GetEnvironmentVariable(WorldVariable);
        var world = string.IsNullOrEmpty(draft)
            ? WorldFile.Read(runtime.Assets, out var error)
            : WorldFile.Parse(File.ReadAllText(draft), out error);
        return world ?? throw new InvalidOperationException(error);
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
        LevelGenerator.Instance!.random = new Random(Mix(seed));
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

    public void Reset() => Cause = Killer = "";

    /// <summary>The course group and the part that touched the player last, as "Group/Part".</summary>
    public string Killer { get; private set; } = "";

    private static SceneObject GroupOf(SceneObject o)
    {
        var traps = LevelGenerator.Instance?.Traps;
        while (o.Parent is { } parent && parent != traps && parent.Parent is not null)
        {
            o = parent;
        }
        return o;
    }

    private string NearestDeadly(System.Numerics.Vector3 at)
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
                    Killer = $"{GroupOf(o).Name}/{o.Name}".Replace(' ', '_');
                }
            }
        }
        return cause;
    }
}
