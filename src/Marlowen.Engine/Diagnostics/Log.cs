using System.Globalization;
using System.Text;

namespace Marlowen.Engine.Diagnostics;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>
/// The process-wide log: lines go to standard error and, once configured, to a file in the data folder.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static StreamWriter? file;
    private static LogLevel minimum = LogLevel.Info;
    private static bool console = true;

    /// <summary>Raised for every line that passes the level filter (tests and the in-game console listen here).</summary>
    public static event Action<LogLevel, string>? Written;

    public static LogLevel Minimum
    {
        get => minimum;
        set => minimum = value;
    }

    /// <summary>Sends lines to <paramref name="path"/> as well (appending), or stops writing a file when null.</summary>
    public static void Configure(string? path, LogLevel level = LogLevel.Info, bool toConsole = true)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            minimum = level;
            console = toConsole;
            if (path is null)
            {
                return;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log: cannot write {path}: {e.Message}");
            }
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message, Exception? exception = null) =>
        Write(LogLevel.Error, exception is null ? message : $"{message}: {exception}");

    public static void Write(LogLevel level, string message)
    {
        if (level < minimum)
        {
            return;
        }
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Label(level)} {message}");
        lock (Gate)
        {
            if (console)
            {
                Console.Error.WriteLine(line);
            }
            try
            {
                file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the game.
            }
        }
        Written?.Invoke(level, message);
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info ",
        LogLevel.Warning => "warn ",
        _ => "error",
    };
}
