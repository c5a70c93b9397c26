/*
 * Tests two separate things: how the ad settings are read from a directory, and how notification
 * texts are handed to a desktop program. The settings tests write a real file into a fresh
 * temporary directory and load it back. The notifier tests inspect the quoted text and the
 * prepared command without starting it.
 */
namespace Marlowen.Game.Tests.services;

public class HouseAdSettingsTests
{
    /// <summary>
    /// A number written as text is accepted, so "0.25" gives 0.25, and values out of range move to
    /// the nearest bound: -3 becomes 0 and 7 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1.5f, 1f)] // no file: the defaults
    [InlineData("""{"loadDelaySeconds": 4, "fillRate": "0.25"}""", 4f, 0.25f)]
    [InlineData("""{"loadDelaySeconds": -3, "fillRate": 7}""", 0f, 1f)] // brought into range
    [InlineData("""{"loadDelaySeconds": """, 1.5f, 1f)] // broken JSON: the defaults
    [InlineData("""{"mediation": {"appIdAndroid": "not-a-guid"}}""", 1.5f, 1f)] // a mediation id must be a GUID
    public void TheSettingsFileIsReadOrTheDefaultsAreUsed(string? json, float delay, float fill)
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlowen-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (json is not null)
            {
                File.WriteAllText(Path.Combine(dir, HouseAdSettings.FileName), json);
            }
            var s = HouseAdSettings.LoadFrom(dir);
            Assert.Equal((delay, fill), (s.LoadDelaySeconds, s.FillRate));
            // Checked for every row, so the id "not-a-guid" must have been replaced by one that
            // parses.
            Assert.True(Guid.TryParse(s.Mediation.AppIdAndroid, out _));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class FreedesktopNotifierTests
{
    /// <summary>
    /// Quotes and backslashes gain a backslash, a newline becomes the two characters \n, and the
    /// bell character becomes a space; the semicolon stays, being harmless inside the quotes.
    /// </summary>
    [Theory]
    [InlineData("plain", "'plain'")]
    [InlineData("it's", "'it\\'s'")]
    [InlineData("a\\b", "'a\\\\b'")]
    [InlineData("two\nlines", "'two\\nlines'")]
    [InlineData("bell\u0007; rm -rf /", "'bell ; rm -rf /'")]
    public void TextsGoToTheBusAsQuotedStringsThatCannotEndEarly(string text, string quoted) =>
        Assert.Equal(quoted, FreedesktopNotifier.Quote(text));

    [Fact]
    public void TheNotificationTextsAreSeparateArgumentsWithoutAShell()
    {
        // The title looks like an option and a shell command, so it would show if it were parsed
        // instead of passed on as text.
        var n = new PushNotification(1, "--help $(reboot)", "body; `id`");
        if (FreedesktopNotifier.Command(n) is not { } start)
        {
            return; // neither program on this machine
        }
        Assert.False(start.UseShellExecute);
        Assert.DoesNotContain(start.ArgumentList, a => a == "sh" || a == "-c");
        Assert.Contains(start.ArgumentList, a => a.Contains("$(reboot)", StringComparison.Ordinal));
    }
}
