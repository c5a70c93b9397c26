/*
 * Runs the catalog pack command in process, with string writers for its output and errors, and
 * compares the result with the files in the repository. The success case packs the real source to
 * a temporary target; the failure cases pack a broken source and look for a file that should not
 * be there.
 */
namespace Marlowen.Desktop.Tests;

public class CatalogCommandTests
{
    /// <summary>
    /// Climbs from the test's output folder until a folder holds Marlowen.sln and resolves the path
    /// from there, so the tests do not depend on the current directory or on how deep the build
    /// output lies.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Marlowen.sln")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }
        throw new FileNotFoundException("the repository root was not found above the test folder");
    }

    [Fact]
    public void PackingTheShippedSourceReproducesTheShippedResourceAndItsDigest()
    {
        var dir = Directory.CreateTempSubdirectory("marlowen-pack-");
        try
        {
            // An explicit target, so that packing does not write over the shipped file it is about
            // to be compared with.
            var target = Path.Combine(dir.FullName, "IAP.txt");
            var output = new StringWriter();
            var code = CatalogCommand.Run(["catalog", "pack", RepoFile(CatalogCommand.DefaultSource), target], output, new StringWriter());
            Assert.Equal(0, code);
            Assert.Equal(File.ReadAllText(RepoFile("src/Marlowen.Game/content/catalog/IAP.txt")), File.ReadAllText(target));
            // The digest printed must equal the constant built into the game, so a changed catalog
            // needs both the resource and that constant updated.
            Assert.Contains($"digest {Game.Model.EconomyScript.hash}", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The first is valid JSON with a number in place of the item list; the second is not JSON at
    /// all. Both must be refused in the same way.
    /// </summary>
    [Theory]
    [InlineData("{\"VI\": 5}")]
    [InlineData("not json")]
    public void ABrokenSourceIsRefusedAndNothingIsWritten(string source)
    {
        var dir = Directory.CreateTempSubdirectory("marlowen-pack-");
        try
        {
            var src = Path.Combine(dir.FullName, "catalog.json");
            File.WriteAllText(src, source);
            var errors = new StringWriter();
            // No target is given here, so the check afterwards looks for IAP.txt beside the
            // source.
            Assert.Equal(1, CatalogCommand.Run(["catalog", "pack", src], new StringWriter(), errors));
            Assert.Contains("not usable", errors.ToString(), StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(dir.FullName, "IAP.txt")));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
