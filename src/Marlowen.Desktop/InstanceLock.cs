using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>
/// One game per data folder: two would each keep the preferences, the local database and the log in memory and
/// write over each other. The lock is the operating system's lock on an open file, so it goes with the process that
/// holds it, however that process ends (a kill or a crash included); the file left behind means nothing by itself.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string FileName = "marlowen.lock";

    /// <summary>The exit code of a start that found the data folder in use.</summary>
    public const int InUseExitCode = 3;

    private readonly FileStream file;

    private InstanceLock(FileStream file) => this.file = file;

    /// <summary>Takes the data folder for this process; null when another process holds it.</summary>
    /// <exception cref="UnauthorizedAccessException">The lock file cannot be made in the folder.</exception>
    public static InstanceLock? TryTake(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive lock on the open file (flock on Unix, a share mode on Windows).
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        // For a person looking at the folder: which process has it. Nothing reads it back.
        stream.SetLength(0);
        var text = string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}\n");
        stream.Write(System.Text.Encoding.ASCII.GetBytes(text));
        stream.Flush();
        return new InstanceLock(stream);
    }

    public static string InUseMessage(string dataDirectory) =>
        $"Marlowen is already running with the data folder {dataDirectory}. Only one game at a time can use a data folder: switch to the window that is open, or close it and start again.";

    public void Dispose() => file.Dispose();

    /// <summary>
    /// Says in a window of its own that the data folder is in use, until the player closes it, presses a key or
    /// clicks (or, for a screenshot, after the frames asked for). Returns the exit code.
    /// </summary>
    public static int ShowInUse(string message, HostOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeLog.Install();
        Raylib.InitWindow(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight, DesktopHost.Title);
        if (!Raylib.IsWindowReady())
        {
            return InUseExitCode;
        }
        Raylib.SetTargetFPS(30);
        var exit = InUseExitCode;
        using (var fonts = new FontCache())
        {
            var frames = 0;
            while (!Raylib.WindowShouldClose())
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(11, 20, 42, 255));
                Draw(fonts, message);
                frames++;
                var done = options.Screenshot is not null && frames >= Math.Max(1, options.Frames);
                if (done && DesktopHost.SaveScreenshot(options.Screenshot!) != 0)
                {
                    exit = 1;
                }
                Raylib.EndDrawing();
                if (done || (options.Screenshot is null && frames > 10 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))))
                {
                    break;
                }
            }
        }
        Raylib.CloseWindow();
        return exit;
    }

    private static void Draw(FontCache fonts, string message)
    {
        const float margin = 40;
        var width = Raylib.GetScreenWidth() - (2 * margin);
        var y = 300f;
        var title = fonts.Get(bold: true, 34);
        foreach (var line in Wrap(fonts, title, "Marlowen is already running", 34, width))
        {
            fonts.Draw(title, line, new Vector2(margin, y), 34, new Color(255, 179, 71, 255));
            y += 44;
        }
        y += 20;
        var body = fonts.Get(bold: false, 22);
        foreach (var line in Wrap(fonts, body, message, 22, width))
        {
            fonts.Draw(body, line, new Vector2(margin, y), 22, new Color(232, 238, 250, 255));
            y += 30;
        }
        y += 30;
        fonts.Draw(body, "Press any key or close this window.", new Vector2(margin, y), 22, new Color(150, 165, 195, 255));
    }

    private static List<string> Wrap(FontCache fonts, Font font, string text, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && fonts.Measure(font, tried, size).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = tried;
            }
        }
        lines.Add(line);
        return lines;
    }
}
