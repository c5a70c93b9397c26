/*
 * Handles the icon subcommand: Handles recognises it by the first argument, and Run writes one PNG
 * per GameIcon size plus a single .ico into the given folder, returning the exit code.
 */
namespace Marlowen.Desktop.Icon;

/// <summary><c>marlowen icon DIR</c>: writes the icon in every size (marlowen-N.png) and as marlowen.ico, for packages.</summary>
internal static class IconCommand
{
    public static bool Handles(string[] args) => args.Length > 0 && args[0] == "icon";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length != 2)
        {
            errors.WriteLine("usage: marlowen icon DIR");
            return ParsedCommandLine.UsageExitCode;
        }
        var dir = args[1];
        try
        {
            // Does nothing when the folder exists. Files are then written one by one, overwriting
            // older ones, so a failure midway leaves the earlier sizes in place.
            Directory.CreateDirectory(dir);
            foreach (var size in GameIcon.Sizes)
            {
                File.WriteAllBytes(Path.Combine(dir, $"marlowen-{size}.png"), IconFiles.Png(size));
            }
            File.WriteAllBytes(Path.Combine(dir, "marlowen.ico"), IconFiles.Ico());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"marlowen: cannot write the icons into {dir}: {e.Message}");
            return 1;
        }
        output.WriteLine($"icons written to {dir}: {string.Join(", ", GameIcon.Sizes.Select(s => $"{s}x{s}"))} and marlowen.ico");
        return 0;
    }
}
