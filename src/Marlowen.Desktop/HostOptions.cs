/*
 * Turns the command-line arguments into one of three results: options to run with, an error
 * message, or a request for help. Parse walks the arguments once, checks each value as it meets it
 * and returns at the first problem, so options come back only when everything was accepted. Rules
 * that span two options, and the defaults, wait until the loop is over. DefaultDataDirectory
 * supplies the folder when none was named, and Help wraps the short Usage text with the other
 * commands and the scene names passed in.
 */
using System.Globalization;

namespace Marlowen.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// Parse fills this with the --data-dir value as typed, relative paths included, or else with
    /// DefaultDataDirectory.
    /// </summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>The scene to open instead of the first one; null for a plain start.</summary>
    public string? Scene { get; init; }

    /// <summary>Where to save a PNG of the window after <see cref="Frames"/> frames; null to run until closed.</summary>
    public string? Screenshot { get; init; }

    /// <summary>
    /// Parse leaves 0 here without a screenshot; with one it is 1 to MaxFrames, or 120 when
    /// --frames was not given.
    /// </summary>
    public int Frames { get; init; }

    /// <summary>A backend server to use instead of the embedded one.</summary>
    public Uri? Server { get; init; }
}

/// <summary>The outcome of reading the command line: options to run with, help to print, or an error (exit code 2).</summary>
public sealed record ParsedCommandLine(HostOptions? Options, string? Error, bool ShowHelp)
{
    /// <summary>
    /// IconCommand returns this too when its argument count is wrong.
    /// </summary>
    public const int UsageExitCode = 2;
}

/// <summary>Reads the command line of the executable.</summary>
public static class CommandLine
{
    public const int MaxFrames = 1_000_000;

    /// <summary>
    /// The frame limit and the default of 120 are plain text here, so a change to MaxFrames or to
    /// the default in Parse has to be repeated by hand.
    /// </summary>
    public const string Usage = """
        usage: marlowen [options]
          --data-dir DIR        preferences, logs and the local database (default: the user's data folder)
          --scene NAME          start in the named scene
          --screenshot FILE     save the window as a PNG after --frames frames, then exit
          --frames N            frames to run before the screenshot (1 to 1000000; default 120)
          --server URL          use a backend server (http or https) instead of the embedded one
          --help                show this text
        """;

    /// <summary>What --help prints: the options, the commands beside play and the scenes --scene takes.</summary>
    public static string Help(IEnumerable<string> scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var text = new System.Text.StringBuilder(Usage);
        // Usage ends without a line break, so the first one here ends its last line and the second
        // leaves a blank line.
        text.Append("\n\ncommands:\n");
        text.Append("  marlowen design [--world FILE] [options]   the level designer (Ctrl+S saves the world)\n");
        text.Append("  marlowen replay FILE [--check] [--data-dir DIR]   watch (or check) a recorded run\n");
        text.Append("  marlowen icon DIR   write the game's icon in every size (PNG) and as a Windows icon\n");
        text.Append("  marlowen catalog pack [SOURCE.json] [RESOURCE.txt]   pack the readable item catalog into the shipped resource\n");
        text.Append('\n').Append(DesignCommand.Usage).Append('\n');
        text.Append('\n').Append("scenes (for --scene):\n");
        foreach (var name in scenes)
        {
            text.Append("  ").Append(name).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Option names match exactly, case included, and a value has to be the next argument:
    /// "--frames=5" is reported as an unknown option. The environment delegate lets a caller supply
    /// the variables; null reads those of the process.
    /// </summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? dataDir = null, scene = null, screenshot = null;
        int? frames = null;
        Uri? server = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Arguments before this one have already been checked, so "--frames 0 --help" is an
            // error while "--help --frames 0" shows the help.
            if (arg is "--help" or "-h")
            {
                return new ParsedCommandLine(null, null, ShowHelp: true);
            }
            if (arg is not ("--data-dir" or "--scene" or "--screenshot" or "--frames" or "--server"))
            {
                return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
            // A repeated option is refused rather than letting the last one win.
            if (!seen.Add(arg))
            {
                return Fail($"{arg} is given more than once");
            }
            // Two leading dashes are taken for the next option, so "--scene --frames 5" reports
            // that --scene needs a value. One dash is allowed: "--scene -h" asks for a scene
            // called "-h".
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            {
                return Fail($"{arg} needs a value");
            }
            // Moving the index past the value keeps the loop from reading it as an option of its
            // own.
            var value = args[++i];
            switch (arg)
            {
                case "--data-dir":
                    dataDir = value;
                    break;
                case "--scene":
                    scene = value;
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        return Fail($"--screenshot needs a file name ending in .png, not '{value}'");
                    }
                    screenshot = value;
                    break;
                case "--frames":
                    // NumberStyles.None takes digits only, so "+5", "1,000" and " 5" fail. A
                    // number too large for an int makes TryParse return false and ends in the same
                    // message.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxFrames)
                    {
                        return Fail($"--frames needs a whole number from 1 to {MaxFrames}, not '{value}'");
                    }
                    frames = n;
                    break;
                // Only --server reaches this, because the name check above turns away every other
                // option without a case. A new option needs its own case here as well as its name
                // there, or its value would be read as an address.
                default:
                    // Being absolute is not enough: "localhost:8080" parses with "localhost" as
                    // its scheme, and the scheme test then rejects it.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        return Fail($"--server needs an http or https address, not '{value}'");
                    }
                    server = uri;
                    break;
            }
        }
        // Tested after the loop because --screenshot may follow --frames on the command line.
        if (frames is not null && screenshot is null)
        {
            return Fail("--frames only applies with --screenshot");
        }
        var options = new HostOptions
        {
            DataDirectory = dataDir ?? DefaultDataDirectory(environment),
            Scene = scene,
            Screenshot = screenshot,
            Frames = screenshot is null ? 0 : frames ?? 120,
            Server = server,
        };
        return new ParsedCommandLine(options, null, ShowHelp: false);
    }

    /// <summary>The user's data folder for the game on this operating system.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment)
    {
        // An empty variable counts as unset, here and for APPDATA below.
        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var appData = environment("APPDATA") is { Length: > 0 } a ? a : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, "Marlowen");
        }
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Marlowen");
        }
        // XDG says a relative value is to be ignored.
        var xdg = environment("XDG_DATA_HOME");
        // With XDG_DATA_HOME set to /srv/data the result is /srv/data/marlowen; with it unset,
        // empty or "data" it is .local/share/marlowen under the home folder.
        return xdg is { Length: > 0 } && Path.IsPathRooted(xdg)
            ? Path.Combine(xdg, "marlowen")
            : Path.Combine(home, ".local", "share", "marlowen");
    }

    private static ParsedCommandLine Fail(string message) => new(null, message, ShowHelp: false);
}
