using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.Replay;
using Marlowen.Engine.Storage;
using Marlowen.Game;
using Marlowen.Game.Design;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;
using Marlowen.Game.Screens;

namespace Marlowen.Desktop;

/// <summary>
/// The game made ready to show: its runtime with the content, the preferences and settings, the backend, and the first
/// scene built. It is made on a worker while the window opens on the main thread, and touches no window or GPU.
/// </summary>
internal sealed class GameStart
{
    private IGameBackendClient? backend;

    /// <summary>The ready runtime; null when the game cannot start (see <see cref="Error"/>).</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>Why the game cannot start, as printed for the player; null when it can.</summary>
    public string? Error { get; private set; }

    /// <summary>The texts the first screen draws, laid out at the reference size, so that their fonts can be made early.</summary>
    public UiDrawList FirstScreen { get; } = new();

    /// <summary>
    /// Makes the game ready on the calling flow; <paramref name="buildScene"/> false (no window will show) stops after
    /// the checks that can refuse the start.
    /// </summary>
    public static GameStart Prepare(HostOptions options, DesignCommand.Request design, bool buildScene)
    {
        var start = new GameStart();
        try
        {
            start.Make(options, design, buildScene);
        }
        catch (Exception e)
        {
            // Nothing of a half-made game is shown: the player is told, and the window closes.
            Log.Error("the game could not get ready", e);
            start.Close();
            start.Error = $"marlowen: the game could not start: {e.Message}";
        }
        return start;
    }

    private void Make(HostOptions options, DesignCommand.Request design, bool buildScene)
    {
        ReplaySession.Folder = Path.Combine(options.DataDirectory, "replays");
        ReplayLibrary.FinishLeftovers(ReplaySession.Folder);

        var runtime = new Runtime();
        GameContent.Register(runtime);
        StartupTrace.Mark("content");
        // "--scene Design" opens the designer too, on the same default file.
        if ((design.IsDesign || string.Equals(options.Scene, DesignCommand.Scene, StringComparison.OrdinalIgnoreCase))
            && OpenDesign(runtime, DesignCommand.TargetFor(design, options.DataDirectory)) is { } designError)
        {
            Error = designError;
            return;
        }
        var scene = Program.PickScene(runtime.Scenes, options.Scene, out var error);
        if (scene is null)
        {
            Error = $"marlowen: {error}";
            return;
        }
        if (!buildScene)
        {
            return;
        }
        if (scene == GameContent.FirstScene)
        {
            StartupPreload.Begin(runtime.Assets);
        }
        // The frame a change lands in does not wait on the disk; quitting and pausing still save at once.
        runtime.Preferences = new PreferenceStore(options.DataDirectory) { SavesInBackground = true };
        PlayerSettings.Apply(runtime);
        HouseAdSettings.Current = HouseAdSettings.LoadFrom(options.DataDirectory);
        try
        {
            backend = GameBackendClients.CreateFromSettings(options.DataDirectory, options.Server?.AbsoluteUri, runtime);
            backend.SetTitleId(MetaData.ConstVariable.Backend.TitleId);
        }
        catch (ArgumentException e)
        {
            Error = $"marlowen: {e.Message}";
            return;
        }
        GameBackendClients.Current = backend;
        Log.Info($"marlowen starting: scene {scene}, data in {options.DataDirectory}" + (options.Server is null ? "" : $", server {options.Server}"));
        if (runtime.GetSystem<PlaybackRate>() is null)
        {
            runtime.AddSystem(new PlaybackRate());
        }
        Runtime = runtime;
        runtime.LoadSceneNow(scene);
        // Laid out once here: the first layout reads the fonts' metrics (7-14 ms), which the first frame need not wait on.
        foreach (var system in runtime.Systems)
        {
            (system as IUiDrawSource)?.FillDrawList(FirstScreen);
        }
        StartupTrace.Mark("scene-built");
    }

    /// <summary>Opens the designer's file (or starts it from the shipped world); the reason, as printed, when it cannot be read.</summary>
    private static string? OpenDesign(Runtime runtime, string target)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"marlowen design: cannot use {target}: {e.Message}";
        }
        DesignSession.DefaultTarget = target;
        DesignSession.Current = DesignSession.Open(target, runtime.Assets, out var error);
        if (DesignSession.Current is null)
        {
            return $"marlowen design: {error}; the file is left as it is";
        }
        Log.Info($"designing {target}" + (DesignSession.Current.OpenedFrom is null ? " (from the shipped world)" : ""));
        return null;
    }

    /// <summary>Lets go of the backend and saves the preferences; the game is over or never started.</summary>
    public void Close()
    {
        if (backend is not null)
        {
            GameBackendClients.Current = null;
            backend.Dispose();
            backend = null;
        }
        Runtime?.Preferences?.Flush();
        Log.Configure(null);
        Runtime = null;
    }
}
