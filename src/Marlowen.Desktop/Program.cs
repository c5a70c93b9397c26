using Marlowen.Desktop.Icon;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game;
using Marlowen.Game.Model;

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
        if (ReplayCommand.Handles(args) && ReplayCommand.Begin(ref args, Console.Out, Console.Error) is { } replayed)
        {
            return replayed;
        }
        var design = DesignCommand.Parse(args);
        if (design.Error is not null)
        {
            Console.Error.WriteLine($"marlowen design: {design.Error}");
            return ParsedCommandLine.UsageExitCode;
        }
        var parsed = CommandLine.Parse(design.Rest);
        if (parsed.ShowHelp)
        {
            var catalog = new Runtime();
            GameContent.Register(catalog);
            Console.Out.Write(CommandLine.Help(catalog.Scenes.Names));
            return 0;
        }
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
        if (folderLock is null)
        {
            return refused;
        }
        Log.Configure(Path.Combine(options.DataDirectory, "marlowen.log"));
        var hasDisplay = DisplayProbe.HasDisplay();
        // Opening the window is most of the startup: the game gets ready on a worker meanwhile, its first scene built.
        var ready = Task.Run(() => GameStart.Prepare(options, design, buildScene: hasDisplay));
        var host = new DesktopHost(options);
        var opened = hasDisplay && host.Open();
        var game = ready.GetAwaiter().GetResult();
        if (game.Runtime is not { } runtime || !opened)
        {
            host.Abandon();
            if (game.Error is not null)
            {
                Console.Error.WriteLine(game.Error);
            }
            else if (!hasDisplay)
            {
                Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            }
            game.Close();
            return game.Error is not null || !hasDisplay ? ParsedCommandLine.UsageExitCode : 1;
        }
        // The runtime was made on the worker's flow: it is this flow's game from here on.
        runtime.EnterPlay();
        try
        {
            return host.Run(runtime, game.FirstScreen);
        }
        finally
        {
            game.Close();
        }
    }

    /// <summary>The data folder's lock; null, once the player has been told (terminal and window), when another game has it.</summary>
    private static InstanceLock? TakeDataFolder(HostOptions options, out int exitCode)
    {
        InstanceLock? taken;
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
            if (DisplayProbe.HasDisplay())
            {
                InstanceLock.ShowInUse(message, options);
            }
        }
        return taken;
    }

    /// <summary>The asked-for scene if it exists, else the first one for a plain start; null with a message when there is none.</summary>
    public static string? PickScene(SceneCatalog scenes, string? asked, out string error)
    {
        error = "";
        if (asked is not null)
        {
            if (scenes.IndexOf(asked) >= 0)
            {
                return scenes.NameAt(scenes.IndexOf(asked));
            }
            error = $"no scene named '{asked}'; the scenes are: {string.Join(", ", scenes.Names)}";
            return null;
        }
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
