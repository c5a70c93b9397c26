using System.Diagnostics;
using System.Text;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Online;

/// <summary>
/// Shows a notification through the desktop's freedesktop notification service, with notify-send or gdbus as found
/// on the PATH. The texts go as separate arguments to the program itself, never through a shell.
/// </summary>
public static class FreedesktopNotifier
{
    public const string AppName = "Marlowen";

    /// <summary>True when the notification was handed to the desktop; false when it has no notification service.</summary>
    public static async Task<bool> ShowAsync(PushNotification n)
    {
        ArgumentNullException.ThrowIfNull(n);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")) || Command(n) is not { } start)
        {
            return false;
        }
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or OperationCanceledException)
        {
            Log.Info($"push: the desktop did not take the notification ({e.Message})");
            return false;
        }
    }

    /// <summary>The program and arguments that show <paramref name="n"/>; null when neither program is there.</summary>
    public static ProcessStartInfo? Command(PushNotification n)
    {
        ArgumentNullException.ThrowIfNull(n);
        if (Find("notify-send") is { } notifySend)
        {
            return Start(notifySend, "--app-name", AppName, "--", n.Title, n.Body);
        }
        if (Find("gdbus") is { } gdbus)
        {
            return Start(gdbus, "call", "--session", "--dest", "org.freedesktop.Notifications",
                "--object-path", "/org/freedesktop/Notifications", "--method", "org.freedesktop.Notifications.Notify",
                Quote(AppName), "0", Quote(""), Quote(n.Title), Quote(n.Body), "@as []", "@a{sv} {}", "8000");
        }
        return null;
    }

    /// <summary>A text as a quoted string of the bus's value notation.</summary>
    public static string Quote(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var b = new StringBuilder("'");
        foreach (var ch in text)
        {
            b.Append(ch switch
            {
                '\\' => "\\\\",
                '\'' => "\\'",
                '\n' => "\\n",
                _ when char.IsControl(ch) => " ",
                _ => ch.ToString(),
            });
        }
        return b.Append('\'').ToString();
    }

    private static ProcessStartInfo Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    private static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir))
            {
                continue;
            }
            var path = Path.Combine(dir, program);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}
