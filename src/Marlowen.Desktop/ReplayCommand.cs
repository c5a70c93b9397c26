using System.Globalization;
using Marlowen.Engine;
using Marlowen.Engine.Replay;
using Marlowen.Game;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Desktop;

/// <summary>
/// <c>marlowen replay FILE [--check] [options]</c>: watches a recorded run in the window (Space pauses, the arrows
/// change the speed, Escape ends), or with <c>--check</c> plays it headless as fast as it goes and says whether it
/// ends where the recording claims.
/// </summary>
internal static class ReplayCommand
{
    public const string Usage = "usage: marlowen replay FILE [--check] [--data-dir DIR]";

    private static readonly string[] ValueOptions = ["--data-dir", "--scene", "--screenshot", "--frames", "--server"];

    public static bool Handles(string[] args) => args.Length > 0 && args[0] == "replay";

    /// <summary>
    /// Runs a check and returns its exit code, or, to watch, asks for the replay and leaves in
    /// <paramref name="args"/> the options for a window that opens on the run (and returns null).
    /// </summary>
    public static int? Begin(ref string[] args, TextWriter output, TextWriter errors)
    {
        var rest = new List<string>();
        string? file = null;
        var check = false;
        for (var i = 1; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--check")
            {
                check = true;
            }
            else if (a.StartsWith("--", StringComparison.Ordinal))
            {
                rest.Add(a);
                if (!a.Contains('=', StringComparison.Ordinal) && ValueOptions.Contains(a) && i + 1 < args.Length)
                {
                    rest.Add(args[++i]);
                }
            }
            else if (file is null)
            {
                file = a;
            }
            else
            {
                rest.Add(a);
            }
        }
        if (file is null)
        {
            errors.WriteLine(Usage);
            return ParsedCommandLine.UsageExitCode;
        }
        ReplayTape tape;
        try
        {
            tape = ReplayTapeFile.Load(file);
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"marlowen: cannot play {file}: {e.Message}");
            return ParsedCommandLine.UsageExitCode;
        }
        if (check)
        {
            return Check(tape, file, output, errors);
        }
        // Looked at as a game apart: a runtime made here would take the session the window's game is to start with,
        // and the replay asked for below would go with it.
        if (GameSession.Apart(() =>
        {
            var runtime = new Runtime();
            GameContent.Register(runtime);
            return ReplaySession.Refusal(tape, WorldFile.Read(runtime.Assets, out _));
        }) is { } why)
        {
            errors.WriteLine($"marlowen: cannot play {file}: {why}");
            return ParsedCommandLine.UsageExitCode;
        }
        ReplaySession.Request(tape);
        rest.Add("--scene");
        rest.Add("InGame");
        args = [.. rest];
        return null;
    }

    private static int Check(ReplayTape tape, string file, TextWriter output, TextWriter errors)
    {
        var outcome = ReplayCheck.Run(tape);
        if (outcome.Refused is { } why)
        {
            errors.WriteLine($"marlowen: cannot play {file}: {why}");
            return ParsedCommandLine.UsageExitCode;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"score {outcome.Score}, level {outcome.Level}"));
        if (outcome.Matches(tape))
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"identical to the recording ({tape.Frames.Count} frames, {tape.Seconds:0.0} s of play)"));
            return 0;
        }
        var where = outcome.PartedAt is { } at ? string.Create(CultureInfo.InvariantCulture, $", parting from it by frame {at}") : "";
        errors.WriteLine(string.Create(CultureInfo.InvariantCulture, $"marlowen: the replay differs from the recording, which claims score {tape.Score}, level {tape.Level}{where}"));
        return 1;
    }
}
