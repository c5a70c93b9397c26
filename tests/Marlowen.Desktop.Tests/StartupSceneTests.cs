/*
 * Checks that a start without a requested scene opens "Entry" and that a requested scene opens
 * itself, using the scenes the game registers on a fresh runtime.
 */
using Marlowen.Engine;
using Marlowen.Game;

namespace Marlowen.Desktop.Tests;

/// <summary>Which scene a start opens, with the game's own scenes.</summary>
public class StartupSceneTests
{
    [Theory]
    [InlineData(null, "Entry")]
    [InlineData("InGame", "InGame")]
    [InlineData("Main", "Main")]
    public void APlainStartOpensTheEntrySceneAndAskedScenesOpenThemselves(string? asked, string expected)
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        Assert.Equal(expected, Program.PickScene(runtime.Scenes, asked, out _));
    }
}
