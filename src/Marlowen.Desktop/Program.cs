/*
 * Turns a command line into one of the things this program can do and ends with that job's exit
 * code. Main first gives the icon, catalog and replay commands their chance, then parses the
 * design words and the ordinary options; a usage mistake ends the run with a message. What remains
 * is a game start in a fixed order: data folder, its lock, log, content, scene choice, display
 * check, preferences, backend, and last the host that runs the scene. Static holders such as
 * DesignSession.Current and GameBackendClients.Current are filled before the host runs, since Main
 * does not pass them to it.
 */
using Marlowen.Desktop.Icon;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Storage;
using Marlowen.Game;
using Marlowen.Game.Design;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;
using Marlowen.Game.Screens;

namespace Marlowen.Desktop;

internal static class Program
{
    /// <summary>The scene a plain start opens when the game has no entry scene: a run.</summary>
    public const string FallbackScene = "InGame";

    private static int Main(string[] args)
    {
        StartupTrace.Mark("runtime");
        WindowsConsole.AttachToParent();
        if (IconCommand.Handles(args))
        {
            return IconCommand.Run(args, Console.Out, Console.Error);
        }
        if (CatalogCommand.Handles(args))
        {
            return CatalogCommand.Run(args, Console.Out, Console.Error);
        }
        // Begin either finishes the job and returns an exit code, or returns null after rewriting
        // args through the ref. In that second case the start carries on below with the rewritten
        // options, which end in "--scene InGame".
        if (ReplayCommand.Handles(args) && ReplayCommand.Begin(ref args, Console.Out, Console.Error) is { } replayed)
        {
            return replayed;
        }
        // The design words are taken out first; only design.Rest reaches the ordinary parser.
        var design = DesignCommand.Parse(args);
        if (design.Error is not null)
        {
            Console.Error.WriteLine($"marlowen design: {design.Error}");
            return ParsedCommandLine.UsageExitCode;
        }
        var parsed = CommandLine.Parse(design.Rest);
        if (parsed.ShowHelp)
        {
            // This runtime exists only so that the help can list the registered scene names. It is
            // answered before the data folder is created or locked, so asking for help works while
            // another game is running.
            var catalog = new Runtime();
            GameContent.Register(catalog);
            Console.Out.Write(CommandLine.Help(catalog.Scenes.Names));
            return 0;
        }
        // The design command overrides a --scene given beside it. When parsing failed Options is
        // null, so this is skipped and the error is reported below.
        if (design.IsDesign && parsed.Options is { } designOptions)
        {
            parsed = parsed with { Options = designOptions with { Scene = DesignCommand.Scene } };
        }
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"marlowen: {parsed.Error}");
            Console.Error.WriteLine("run 'marlowen --help' for the options");
            return ParsedCommandLine.UsageExitCode;
        }
        // A bare name such as shot.png resolves against the current directory. Checking here
        // reports a wrong folder before any window opens, not after the frames have been played.
        if (options.Screenshot is { } shot && Path.GetDirectoryName(Path.GetFullPath(shot)) is { } folder && !Directory.Exists(folder))
        {
            Console.Error.WriteLine($"marlowen: cannot save the screenshot: the folder {folder} does not exist");
            return ParsedCommandLine.UsageExitCode;
        }
        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"marlowen: cannot use the data folder {options.DataDirectory}: {e.Message}");
            return ParsedCommandLine.UsageExitCode;
        }
        // Taken before anything in the folder is opened, the log included; held until the process ends.
        using var folderLock = TakeDataFolder(options, out var refused);
        // TakeDataFolder has already told the player why, so only its exit code is passed on.
        if (folderLock is null)
        {
            return refused;
        }
        Log.Configure(Path.Combine(options.DataDirectory, "marlowen.log"));
        ReplaySession.Folder = Path.Combine(options.DataDirectory, "replays");
        ReplayLibrary.FinishLeftovers(ReplaySession.Folder);

        var runtime = new Runtime();
        GameContent.Register(runtime);
        StartupTrace.Mark("content");
        // "--scene Design" opens the designer too, on the same default file.
        if ((design.IsDesign || string.Equals(options.Scene, DesignCommand.Scene, StringComparison.OrdinalIgnoreCase)) && !OpenDesign(runtime, DesignCommand.TargetFor(design, options.DataDirectory)))
        {
            return ParsedCommandLine.UsageExitCode;
        }
        // PickScene answers with the catalogue's own spelling of the name, which the comparison
        // with FirstScene below relies on.
        var scene = PickScene(runtime.Scenes, options.Scene, out var error);
        if (scene is null)
        {
            Console.Error.WriteLine($"marlowen: {error}");
            return ParsedCommandLine.UsageExitCode;
        }
        if (scene == GameContent.FirstScene)
        {
            StartupPreload.Begin(runtime.Assets);
        }
        // Checked before the backend is created and the host runs, so a machine without a display
        // gets a plain message and nothing has to be undone but the folder lock.
        if (!DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return ParsedCommandLine.UsageExitCode;
        }
        // The frame a change lands in does not wait on the disk; quitting and pausing still save at once.
        runtime.Preferences = new PreferenceStore(options.DataDirectory) { SavesInBackground = true };
        // The window opens as the settings ask (full screen, vertical sync), before any scene has run.
        PlayerSettings.Apply(runtime);
        HouseAdSettings.Current = HouseAdSettings.LoadFrom(options.DataDirectory);
        // Declared outside the try because the finally block further down must dispose it. An
        // ArgumentException from creating it or from setting the title id counts as a usage error.
        IGameBackendClient backend;
        try
        {
            backend = GameBackendClients.CreateFromSettings(options.DataDirectory, options.Server?.AbsoluteUri, runtime);
            backend.SetTitleId(MetaData.ConstVariable.Backend.TitleId);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"marlowen: {e.Message}");
            return ParsedCommandLine.UsageExitCode;
        }
        GameBackendClients.Current = backend;
        Log.Info($"marlowen starting: scene {scene}, data in {options.DataDirectory}" + (options.Server is null ? "" : $", server {options.Server}"));
        // From here on the cleanup runs however the host ends. The shared reference is cleared
        // before the client is disposed, so Current does not lead to a disposed client.
        // Preferences are flushed because they save in the background, and the log is let go last
        // so the earlier steps can still write to it. The folder lock is released only after this
        // block, when Main returns, so the flush happens while the folder is still held.
        try
        {
            return new DesktopHost(options, runtime).Run(scene);
        }
        finally
        {
            GameBackendClients.Current = null;
            backend.Dispose();
            runtime.Preferences.Flush();
            Log.Configure(null);
        }
    }

    /// <summary>The data folder's lock; null, once the player has been told (terminal and window), when another game has it.</summary>
    private static InstanceLock? TakeDataFolder(HostOptions options, out int exitCode)
    {
        InstanceLock? taken;
        // Set up front for the case where TryTake returns null; the access failure below replaces
        // it. The caller reads it only when the returned lock is null.
        exitCode = InstanceLock.InUseExitCode;
        try
        {
            taken = InstanceLock.TryTake(options.DataDirectory);
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine($"marlowen: cannot use the data folder {options.DataDirectory}: {e.Message}");
            exitCode = ParsedCommandLine.UsageExitCode;
            return null;
        }
        if (taken is null)
        {
            var message = InstanceLock.InUseMessage(options.DataDirectory);
            Console.Error.WriteLine($"marlowen: {message}");
            // The window message needs a display; without one, the terminal line is the only
            // notice.
            if (DisplayProbe.HasDisplay())
            {
                InstanceLock.ShowInUse(message, options);
            }
        }
        return taken;
    }

    /// <summary>Opens the designer's file (or starts it from the shipped world); false, with the reason printed, when it cannot be read.</summary>
    private static bool OpenDesign(Runtime runtime, string target)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"marlowen design: cannot use {target}: {e.Message}");
            return false;
        }
        DesignSession.DefaultTarget = target;
        // A null session means failure, and error then holds the reason. On success, a null
        // OpenedFrom marks a design begun from the shipped world.
        DesignSession.Current = DesignSession.Open(target, runtime.Assets, out var error);
        if (DesignSession.Current is null)
        {
            Console.Error.WriteLine($"marlowen design: {error}; the file is left as it is");
            return false;
        }
        Log.Info($"designing {target}" + (DesignSession.Current.OpenedFrom is null ? " (from the shipped world)" : ""));
        return true;
    }

    /// <summary>The asked-for scene if it exists, else the first one for a plain start; null with a message when there is none.</summary>
    public static string? PickScene(SceneCatalog scenes, string? asked, out string error)
    {
        error = "";
        // A name that was asked for and not found is an error, with no fallback, so a typo does
        // not silently open another scene.
        if (asked is not null)
        {
            if (scenes.IndexOf(asked) >= 0)
            {
                return scenes.NameAt(scenes.IndexOf(asked));
            }
            error = $"no scene named '{asked}'; the scenes are: {string.Join(", ", scenes.Names)}";
            return null;
        }
        // Tried in order of preference: with both registered FirstScene wins, with only "InGame"
        // registered that one opens, and with neither the catalogue's first entry is taken.
        foreach (var name in new[] { GameContent.FirstScene, FallbackScene })
        {
            if (scenes.IndexOf(name) >= 0)
            {
                return name;
            }
        }
        if (scenes.Count > 0)
        {
            return scenes.NameAt(0);
        }
        error = "the game has no scenes";
        return null;
    }
}
