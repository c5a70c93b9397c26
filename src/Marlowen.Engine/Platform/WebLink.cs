using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Engine.Platform;

/// <summary>
/// Opens web links in the user's browser. Links come from outside (the backend's configuration),
/// so only absolute http and https addresses are passed on, and never through a shell.
/// </summary>
public static class WebLink
{
    private const int MaxLength = 8192;

    // Per flow of control, so that games running side by side (tests) each keep their own.
    private static readonly AsyncLocal<Action<ProcessStartInfo>?> launcher = new();

    /// <summary>
    /// Starts the opener; replaceable, for the calling flow and what it starts, so that tests and headless runs open nothing.
    /// </summary>
    public static Action<ProcessStartInfo> Launcher
    {
        get => launcher.Value ?? Launch;
        set => launcher.Value = value;
    }

    /// <returns>Whether the link was handed to the browser.</returns>
    public static bool Open(string url) => Open(url, Launcher);

    public static bool Open(string url, Action<ProcessStartInfo> launcher)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        if (!TryAccept(url, out var uri, out var reason))
        {
            Log.Warning($"Web link refused ({reason}): {Quote(url)}");
            return false;
        }
        var start = StartInfo(uri);
        try
        {
            launcher(start);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or FileNotFoundException or PlatformNotSupportedException)
        {
            Log.Error($"Web link: cannot start the browser opener '{start.FileName}' ({e.Message})");
            return false;
        }
    }

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address; <paramref name="uri"/> is its normalised form.</summary>
    internal static bool TryAccept(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "empty";
            return false;
        }
        if (url.Length > MaxLength)
        {
            reason = "too long";
            return false;
        }
        // Uri would read a leading "-" or "/" as a path on some systems; neither is a web address.
        if (url[0] is '-' or '/' or '\\' || url.Any(char.IsControl))
        {
            reason = "not an address";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            reason = "not an absolute address";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme '{parsed.Scheme}' is not http or https";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            reason = "no host";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>
    /// The opener for this system with the address as its one argument. On Windows the shell's
    /// URL handler is asked for the http(s) address itself: no command line is built.
    /// </summary>
    internal static ProcessStartInfo StartInfo(Uri uri)
    {
        var address = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address);
        return start;
    }

    /// <summary>How long the opener may take to say whether it found a browser; one still busy by then is taken as opened.</summary>
    private static readonly TimeSpan OpenerAnswer = TimeSpan.FromSeconds(5);

    // The desktop's opener exits with an error when it finds no browser (a bare machine, a virtual display), which
    // would otherwise pass for success: its answer is waited for, so the caller can say so.
    private static void Launch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        if (process is null || start.UseShellExecute || !process.WaitForExit(OpenerAnswer))
        {
            return;
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"the opener found no browser (exit code {process.ExitCode})");
        }
    }

    /// <summary>The link as a single, bounded log line: outside text must not forge further lines.</summary>
    private static string Quote(string? url)
    {
        if (url is null)
        {
            return "(none)";
        }
        var text = new StringBuilder("\"");
        foreach (var c in url.Length > 200 ? url[..200] : url)
        {
            text.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        }
        return text.Append(url.Length > 200 ? "\"..." : "\"").ToString();
    }
}
