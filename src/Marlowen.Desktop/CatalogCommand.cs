/*
 * Packs a catalog JSON file into a text resource through CatalogPacker and reports the outcome as
 * an exit code: 0 when written, 1 when the source cannot be read or is rejected, 2 for wrong
 * arguments. Run expects the same array that Handles tested, with "catalog" still at index 0.
 */
using Marlowen.Game.Model;

namespace Marlowen.Desktop;

/// <summary>
/// <c>marlowen catalog pack [SOURCE] [RESOURCE]</c>: packs the readable catalog into the shipped resource and prints
/// the digest the game must expect (the CatalogDigest build setting).
/// </summary>
internal static class CatalogCommand
{
    /// <summary>
    /// Relative, so it resolves against the current working directory.
    /// </summary>
    public const string DefaultSource = "src/Marlowen.Game/content/catalog/catalog.json";

    public static bool Handles(string[] args) => args.Length > 0 && args[0] == "catalog";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length < 2 || args[1] != "pack" || args.Length > 4)
        {
            errors.WriteLine("usage: marlowen catalog pack [SOURCE.json] [RESOURCE.txt]");
            return 2;
        }
        var source = args.Length > 2 ? args[2] : DefaultSource;
        // Without a RESOURCE the result lands beside the source: a/b.json gives a/IAP.txt, and a
        // bare b.json gives IAP.txt.
        var target = args.Length > 3 ? args[3] : Path.Combine(Path.GetDirectoryName(source) ?? ".", "IAP.txt");
        string json;
        try
        {
            json = File.ReadAllText(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"marlowen: cannot read the catalog source {source}: {e.Message}");
            return 1;
        }
        (string Resource, string Digest) packed;
        try
        {
            // Packing finishes before anything is written, so a rejected source leaves the
            // existing resource as it was.
            packed = CatalogPacker.Pack(json);
        }
        catch (FormatException e)
        {
            errors.WriteLine($"marlowen: the catalog source {source} is not usable:");
            errors.WriteLine(e.Message);
            return 1;
        }
        // Written next to the target and then moved over it, so an interrupted write cannot leave
        // a half-written resource under the final name.
        var temp = target + ".tmp";
        File.WriteAllText(temp, packed.Resource);
        File.Move(temp, target, overwrite: true);
        output.WriteLine($"packed {source} into {target}");
        output.WriteLine($"digest {packed.Digest}");
        output.WriteLine("set <CatalogDigest> in src/Marlowen.Game/Marlowen.Game.csproj to this digest");
        return 0;
    }
}
