/*
 * Tests the design subcommand, first by parsing arguments in process and then by running the built
 * program. DesignCommand.Parse recognises the subcommand and collects the other options in Rest,
 * and TargetFor turns the result and a data folder into the path of the world file.
 */
namespace Marlowen.Desktop.Tests;

public class DesignCommandTests
{
    [Theory]
    [InlineData(new[] { "design", "--world" }, "--world needs a file name")]
    [InlineData(new[] { "design", "--world", "a.json", "--world", "b.json" }, "more than once")]
    [InlineData(new[] { "design", "--world", "/no/such/folder/World.json" }, "does not exist")]
    [InlineData(new[] { "design", "--world", "/tmp" }, "is a folder")]
    [InlineData(new[] { "design", "--scene", "Main" }, "--scene does not apply")]
    public void BadDesignCommandLinesAreRefused(string[] args, string message)
    {
        var r = DesignCommand.Parse(args);
        // IsDesign stays true alongside an error, so a mistyped design command is still recognised
        // as one.
        Assert.True(r.IsDesign);
        Assert.Contains(message, r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void TheWorldDefaultsToACopyInTheDataFolderAndOtherOptionsPassThrough()
    {
        var r = DesignCommand.Parse(["design", "--data-dir", "/tmp/d", "--frames", "3"]);
        Assert.Null(r.Error);
        // The word design itself is dropped from the arguments passed on.
        Assert.Equal(new[] { "--data-dir", "/tmp/d", "--frames", "3" }, r.Rest);
        Assert.Equal(Path.Combine("/tmp/d", "design", "World.json"), DesignCommand.TargetFor(r, "/tmp/d"));
        var given = DesignCommand.Parse(["design", "--world", "mine.json"]);
        // A given relative path is resolved against the current directory, not the data folder.
        Assert.Equal(Path.GetFullPath("mine.json"), DesignCommand.TargetFor(given, "/tmp/d"));
        // Design as the value of --scene does not select the subcommand.
        Assert.False(DesignCommand.Parse(["--scene", "Design"]).IsDesign);
    }

    [Fact]
    public void AnUnreadableWorldExits2AndIsLeftAsItWas()
    {
        var dir = ExecutableTests.TempDir();
        var world = Path.Combine(dir, "World.json");
        File.WriteAllText(world, "{\"levels\":[");
        // The JSON is cut off, so it cannot be parsed. DISPLAY is removed from the child process,
        // and the error must still be about the world file.
        var (code, _, err) = ExecutableTests.Run(p => p.Environment.Remove("DISPLAY"), "design", "--world", world, "--data-dir", dir);
        Assert.Equal(2, code);
        Assert.Contains("marlowen design: " + world, err, StringComparison.Ordinal);
        // The broken file must keep its exact text, so a user can still repair it.
        Assert.Equal("{\"levels\":[", File.ReadAllText(world));
    }

    [Fact]
    public void HelpListsTheDesigner()
    {
        var (code, output, _) = ExecutableTests.Run(_ => { }, "--help");
        Assert.Equal(0, code);
        Assert.Contains("marlowen design [--world FILE]", output, StringComparison.Ordinal);
        Assert.Contains("DATA-DIR/design/World.json", output, StringComparison.Ordinal);
    }
}
