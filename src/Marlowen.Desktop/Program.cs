using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Storage;
using Marlowen.Game;

namespace Marlowen.Desktop;

internal static class Program
{
    /// <summary>The scene a plain start opens when the game has no entry scene: a run.</summary>
    public const string FallbackScene = "InGame";

    private static int Main(string[] args)
    {
        StartupTrace.Mark("runtime");
        if (CatalogCommand.Handles(args))
        {
            return CatalogCommand.Run(args, Console.Out, Console.Error);
        }
        var parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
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
        Log.Configure(Path.Combine(options.DataDirectory, "marlowen.log"));

        var runtime = new Runtime();
        GameContent.Register(runtime);
        StartupTrace.Mark("content");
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
        if (!DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return ParsedCommandLine.UsageExitCode;
        }
        runtime.Preferences = new PreferenceStore(options.DataDirectory);
        HouseAdSettings.Current = HouseAdSettings.LoadFrom(options.DataDirectory);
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
