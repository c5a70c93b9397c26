using System.Diagnostics;
using System.Runtime.InteropServices;
using Marlowen.Engine;
using Marlowen.Engine.Audio;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.Replay;
using Marlowen.Game;
using Marlowen.Game.Model;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>The window: runs the frame loop, draws the scene and the UI, feeds input and plays sound.</summary>
internal sealed class DesktopHost(HostOptions options, Runtime runtime)
{
    public const string Title = "Marlowen";

    private volatile bool stopRequested;

    /// <summary>Opens the window, runs the scene until the window closes (or the screenshot is taken), and cleans up.</summary>
    public int Run(string scene)
    {
        StartupTrace.Mark("host");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeLog.Install();
        var window = new WindowKeeper(runtime, keepsPlace: options.Screenshot is null);
        // The sound device opens beside the window, not after it.
        var audioDevice = AudioPlayer.OpenDevice();
        if (!window.Open(Title))
        {
            Console.Error.WriteLine("marlowen: the window could not be opened");
            new AudioPlayer(audioDevice).Dispose();
            return 1;
        }
        StartupTrace.Mark("window");
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        window.Update(f11: false);

        // A terminal's Ctrl+C or a service stop closes the window like its close button: cleanly, preferences saved.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        var exit = 0;
        using var report = RunFrameReport.FromEnvironment();
        var swaps = SwapReport.FromEnvironment();
        var play = StartupPlay.FromEnvironment();
        using (var frame = new FrameRenderer())
        using (var audio = new AudioPlayer(audioDevice))
        {
            var input = new InputFeeder();
            StartupTrace.Mark("renderer-audio");
            if (runtime.GetSystem<PlaybackRate>() is null)
            {
                runtime.AddSystem(new PlaybackRate());
            }
            runtime.LoadSceneNow(scene);
            StartupTrace.Mark("scene-built");
            bool focused = Raylib.IsWindowFocused();
            var frames = 0;
            var last = Stopwatch.GetTimestamp();
            while (!Raylib.WindowShouldClose() && !runtime.IsQuitRequested && !stopRequested)
            {
                window.Update(Raylib.IsKeyPressed(KeyboardKey.F11));
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    runtime.NotifyPaused(!focused);
                }
                var area = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (area.Width > 0)
                {
                    runtime.Screen.Width = area.Width;
                    runtime.Screen.Height = area.Height;
                }
                input.Feed(runtime.Input, area);
                var now = Stopwatch.GetTimestamp();
                var dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                last = now;
                // A watched recording may run several frames per drawn one, or none while paused.
                var run = runtime.GetSystem<PlaybackRate>()?.FramesToRun(runtime.Input) ?? 1;
                for (var extra = 1; extra < run; extra++)
                {
                    runtime.RunFrame(dt);
                    runtime.EndFrame();
                }
                if (run > 0)
                {
                    runtime.RunFrame(dt);
                }

                if (frames == 0)
                {
                    StartupTrace.Mark("first-update");
                }
                frame.Draw(runtime, area);
                if (DisplaySettings.Of(runtime).ShowFrameRate)
                {
                    Raylib.DrawFPS(area.X + 8, area.Y + 8);
                }
                report?.End(runtime);
                frames++;
                var done = options.Screenshot is not null && frames >= options.Frames;
                if (done)
                {
                    exit = SaveScreenshot(options.Screenshot!);
                }
                Raylib.EndDrawing();
                swaps?.Shown(runtime);
                // A frame's work runs from here (sound, the frame's end with any scene load) to the next one drawn; the wait for the display is left out.
                report?.Begin(runtime);
                StartupTrace.FrameDrawn(runtime);
                play?.Shown(runtime);
                if (frames == 1 && CodeWarmup.Wanted)
                {
                    // Once the window shows, the code the run will need is compiled while the player is still in the menus.
                    CodeWarmup.Begin([.. CodeWarmup.EngineAssemblies, typeof(GameContent).Assembly, typeof(DesktopHost).Assembly]);
                }
                audio.Update(runtime.GetSystem<AudioMixer>());
                if (run > 0)
                {
                    runtime.EndFrame();
                }
                if (done)
                {
                    break;
                }
            }
            runtime.NotifyQuitting();
            window.Close();
            swaps?.Write();
        }
        Raylib.CloseWindow();
        return exit;
    }

    private void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }

    /// <summary>Saves what was drawn this frame as a PNG; 0, or 1 with the reason printed.</summary>
    internal static int SaveScreenshot(string path)
    {
        // What was drawn is still in the batch until it is flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Console.Error.WriteLine($"marlowen: could not write the screenshot {path}");
            return 1;
        }
        Log.Info($"screenshot saved to {path}");
        return 0;
    }
}
