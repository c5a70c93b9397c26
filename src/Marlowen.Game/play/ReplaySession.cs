using System.Security.Cryptography;
using System.Text;
using Marlowen.Engine;
using Marlowen.Engine.Replay;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>
/// What the next run is: played by the player (and recorded), or a recording played again. A replay is asked for
/// before "InGame" loads; while it plays nothing of the run is recorded in the profile or on the backend.
/// </summary>
public static class ReplaySession
{
    /// <summary>The recording the next "InGame" plays instead of taking the player's input.</summary>
    public static ReplayTape? Pending
    {
        get => GameSession.Current.Shared<PerGame>().Pending;
        private set => GameSession.Current.Shared<PerGame>().Pending = value;
    }

    /// <summary>The recording being played now; null during a played run.</summary>
    public static ReplayTape? Playing
    {
        get => GameSession.Current.Shared<PerGame>().Playing;
        internal set => GameSession.Current.Shared<PerGame>().Playing = value;
    }

    public static bool IsPlaying => Playing is not null;

    /// <summary>Set when the replay has played every frame and the run is over; the final score and level reached.</summary>
    public static (int Score, int Level)? Result
    {
        get => GameSession.Current.Shared<PerGame>().Result;
        internal set => GameSession.Current.Shared<PerGame>().Result = value;
    }

    /// <summary>The first recorded frame by which the replay's state differed from the recorded run's; null while they agree.</summary>
    public static int? PartedAt
    {
        get => GameSession.Current.Shared<PerGame>().PartedAt;
        internal set => GameSession.Current.Shared<PerGame>().PartedAt = value;
    }

    /// <summary>Where recordings are kept; null keeps none (tests that do not ask for them).</summary>
    public static string? Folder
    {
        get => GameSession.Current.Shared<PerGame>().Folder;
        set => GameSession.Current.Shared<PerGame>().Folder = value;
    }

    /// <summary>The game version written into recordings and checked when one is played.</summary>
    public static string GameVersion { get; } = VersionOf(typeof(ReplaySession).Assembly);

    /// <summary>Where the viewer's back key leads: a scene, or out of the game (null) for the command line's replay.</summary>
    public static string? ReturnScene
    {
        get => GameSession.Current.Shared<PerGame>().ReturnScene;
        private set => GameSession.Current.Shared<PerGame>().ReturnScene = value;
    }

    /// <summary>Whose run is watched, as the viewer names it; null when the viewer names nobody.</summary>
    public static string? Watching
    {
        get => GameSession.Current.Shared<PerGame>().Watching;
        private set => GameSession.Current.Shared<PerGame>().Watching = value;
    }

    /// <summary>The panel of the return scene that the replay was asked from, to open again once it is back there.</summary>
    public static string? ReturnPanel
    {
        get => GameSession.Current.Shared<PerGame>().ReturnPanel;
        private set => GameSession.Current.Shared<PerGame>().ReturnPanel = value;
    }

    /// <summary>What the next and the present run are, per game.</summary>
    private sealed class PerGame
    {
        public ReplayTape? Pending;
        public ReplayTape? Playing;
        public (int Score, int Level)? Result;
        public int? PartedAt;
        public string? Folder;
        public string? ReturnScene;
        public string? Watching;
        public string? ReturnPanel;
        public string? Reopen;
    }

    /// <param name="watching">The player the viewer names as the run's.</param>
    /// <param name="returnPanel">A panel of <paramref name="returnScene"/> to open again when the viewer goes back.</param>
    public static void Request(ReplayTape tape, string? returnScene = null, string? watching = null, string? returnPanel = null)
    {
        Pending = tape;
        ReturnScene = returnScene;
        Watching = watching;
        ReturnPanel = returnPanel;
        Result = null;
        PartedAt = null;
    }

    /// <summary>Leaves the replay for its return scene: forgets it, and notes the panel that scene is to open.</summary>
    public static void Leave()
    {
        var panel = ReturnPanel;
        Reset();
        GameSession.Current.Shared<PerGame>().Reopen = panel;
    }

    /// <summary>The panel a scene just returned to from a replay is to open again, once; null when none.</summary>
    public static string? TakeReopen()
    {
        var game = GameSession.Current.Shared<PerGame>();
        var panel = game.Reopen;
        game.Reopen = null;
        return panel;
    }

    internal static ReplayTape? TakePending()
    {
        var t = Pending;
        Pending = null;
        return t;
    }

    /// <summary>Forgets any replay (a test's or a menu's) so the next run is played.</summary>
    public static void Reset()
    {
        Pending = Playing = null;
        ReturnScene = null;
        Watching = null;
        ReturnPanel = null;
        Result = null;
        PartedAt = null;
    }

    /// <summary>The digest of a course as the game lays it out: its records, not its file's spacing.</summary>
    public static string DigestOf(DesignerToolReferences.WorldObj world) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(WorldFile.ToText(world))));

    /// <summary>Why this build cannot play <paramref name="tape"/> on <paramref name="world"/>; null when it can.</summary>
    public static string? Refusal(ReplayTape tape, DesignerToolReferences.WorldObj? world)
    {
        if (tape.GameVersion != GameVersion)
        {
            return $"the recording is from game version {tape.GameVersion}; this is version {GameVersion}";
        }
        if (world is null)
        {
            return "the course could not be read, so the recording cannot be checked against it";
        }
        var digest = DigestOf(world);
        if (!string.Equals(tape.WorldDigest, digest, StringComparison.Ordinal))
        {
            return $"the recording was played on another course (digest {Short(tape.WorldDigest)}, this course is {Short(digest)})";
        }
        return null;
    }

    private static string Short(string digest) => digest.Length > 12 ? digest[..12] : digest;

    private static string VersionOf(System.Reflection.Assembly assembly)
    {
        var informational = System.Reflection.CustomAttributeExtensions
            .GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion;
        var text = informational?.Split('+', 2)[0].Trim();
        return string.IsNullOrEmpty(text) ? "1.0.0" : text;
    }

    internal static bool Live(Runtime runtime) =>
        InGameManagerScript.Instance is { IsRun: true } && runtime.Clock.Scale > 0;
}
