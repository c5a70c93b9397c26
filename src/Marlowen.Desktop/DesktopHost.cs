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
internal sealed class DesktopHost(HostOptions options)
{
    public const string Title = "Marlowen";

    private readonly WindowKeeper window = new(keepsPlace: options.Screenshot is null);
    private volatile bool stopRequested;
    private Task<bool>? audioDevice;
    private bool opened;

    /// <summary>
    /// Opens the window, hidden, and the sound device beside it; the game gets ready meanwhile on a worker. False, with
    /// the reason printed, when the window could not be opened.
    /// </summary>
    public bool Open()
    {
        StartupTrace.Mark("host");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeLog.Install();
        audioDevice = AudioPlayer.OpenDevice();
        opened = window.Open(Title);
        if (!opened)
        {
            Console.Error.WriteLine("marlowen: the window could not be opened");
            new AudioPlayer(audioDevice).Dispose();
            return false;
        }
        StartupTrace.Mark("window");
        return true;
    }

    /// <summary>Closes a window that was opened for a game that then could not start.</summary>
    public void Abandon()
    {
        if (opened)
        {
            new AudioPlayer(audioDevice!).Dispose();
            Raylib.CloseWindow();
            opened = false;
        }
    }

    /// <summary>Shows the window on the game's first scene (already built), runs it until the window closes (or the screenshot is taken), and cleans up.</summary>
    /// <param name="firstScreen">What the first screen draws: its fonts are made while the first frame is prepared.</param>
    public int Run(Runtime runtime, UiDrawList? firstScreen = null)
    {
        window.Show(runtime);
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);

        // A terminal's Ctrl+C or a service stop closes the window like its close button: cleanly, preferences saved.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        var exit = 0;
        using var report = RunFrameReport.FromEnvironment();
        var swaps = SwapReport.FromEnvironment();
        var play = StartupPlay.FromEnvironment();
        using (var frame = new FrameRenderer(FirstFonts(firstScreen)))
        using (var audio = new AudioPlayer(audioDevice!))
        {
            var input = new InputFeeder();
            StartupTrace.Mark("renderer-audio");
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
        opened = false;
        return exit;
    }

    /// <summary>Starts making the fonts of the first screen's texts at the sizes the window will draw them.</summary>
    private static FontCache FirstFonts(UiDrawList? firstScreen)
    {
        var fonts = new FontCache();
        if (firstScreen is null)
        {
            return fonts;
        }
        var scale = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Scale;
        foreach (ref readonly var c in firstScreen.Commands)
        {
            if (c.Kind == UiDrawKind.Text && !string.IsNullOrEmpty(c.Text))
            {
                fonts.Prefetch(c.Bold, UiRenderer.TextPixels(in c, scale));
            }
        }
        return fonts;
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
