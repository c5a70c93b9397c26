namespace Marlowen.Desktop;

/// <summary>
/// <c>marlowen design [--world FILE] [options]</c>: opens the level designer. Without --world it edits
/// DATA-DIR/design/World.json (starting from the shipped world), so nothing in the installed game is written.
/// </summary>
public static class DesignCommand
{
    public const string Scene = "Design";
    public const string DefaultFolder = "design";

    public const string Usage = """
        usage: marlowen design [--world FILE] [options]
          --world FILE          the world file to open and save (default: DATA-DIR/design/World.json,
                                started from the shipped world); Ctrl+S writes it
        """;

    /// <summary>What the command line asked of the designer.</summary>
    public sealed record Request(bool IsDesign, string[] Rest, string? World, string? Error);

    /// <summary>Takes "design" and its --world off the command line; the rest are the usual options.</summary>
    public static Request Parse(string[] args)
    {
        if (args.Length == 0 || args[0] != "design")
        {
            return new Request(false, args, null, null);
        }
        var rest = new List<string>();
        string? world = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--world":
                    if (world is not null)
                    {
                        return Fail("--world is given more than once");
                    }
                    if (i + 1 >= args.Length || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        return Fail("--world needs a file name");
                    }
                    world = args[++i];
                    if (Directory.Exists(world))
                    {
                        return Fail($"--world needs a file, and {world} is a folder");
                    }
                    var folder = Path.GetDirectoryName(Path.GetFullPath(world));
                    if (folder is not null && !Directory.Exists(folder))
                    {
                        return Fail($"--world: the folder {folder} does not exist");
                    }
                    break;
                case "--scene":
                    return Fail("the designer opens its own scene; --scene does not apply");
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        return new Request(true, [.. rest], world is null ? null : Path.GetFullPath(world), null);
    }

    /// <summary>The file the designer edits: the given one, or the copy in the data folder.</summary>
    public static string TargetFor(Request request, string dataDirectory) =>
        request.World ?? Path.Combine(dataDirectory, DefaultFolder, Game.Model.WorldFile.FileName);

    private static Request Fail(string message) => new(true, [], null, message);
}
