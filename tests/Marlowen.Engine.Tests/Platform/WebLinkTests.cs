/*
 * Checks which addresses WebLink.Open passes on and how it reports the rest. A delegate takes the
 * place of the process launch, so the tests can inspect the ProcessStartInfo, or see that none was
 * produced, without opening a browser. Refusals are observed through the shared log event, and a
 * launch that throws must come back as false.
 */
using System.ComponentModel;
using System.Diagnostics;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Platform;

namespace Marlowen.Engine.Tests.Platform;

public class WebLinkTests
{
    /// <summary>
    /// The opener receives the normalised address, not the typed text: a bare host gains a slash,
    /// scheme and host become lower case while the path keeps its case, and a space or quote is
    /// percent-encoded.
    /// </summary>
    [Theory]
    [InlineData("https://example.com", "https://example.com/")]
    [InlineData("http://example.com/vote?id=3&x=y#top", "http://example.com/vote?id=3&x=y#top")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    [InlineData("https://example.com/a b\"c", "https://example.com/a%20b%22c")]
    [InlineData("https://user@example.com:8443/", "https://user@example.com:8443/")]
    public void Web_addresses_are_handed_to_the_opener_as_one_argument(string url, string passed)
    {
        ProcessStartInfo? started = null;

        Assert.True(WebLink.Open(url, s => started = s));

        Assert.NotNull(started);
        // Windows gets the address itself as the file name and lets the shell choose the browser.
        // Elsewhere a named opener program gets it as a single ArgumentList entry, so no command
        // line has to be quoted or split.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(passed, started.FileName);
            Assert.True(started.UseShellExecute);
        }
        else
        {
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", started.FileName);
            Assert.False(started.UseShellExecute);
            Assert.Equal([passed], started.ArgumentList);
            Assert.Equal("", started.Arguments);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("example.com")]
    [InlineData("/vote/page")]
    [InlineData("//example.com/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("--help")]
    [InlineData("-a Calculator")]
    [InlineData("calc.exe")]
    [InlineData("https://example.com/\nInjected line")]
    [InlineData("rm -rf ~; https://example.com")]
    [InlineData("https://")]
    [InlineData("http:///path-only")]
    public void Anything_else_is_refused_with_a_warning_and_never_launched(string url)
    {
        var launched = false;
        var warnings = new List<string>();
        // Log.Written is static and may also carry messages from tests running in parallel. Hence
        // the filter on level and prefix, and the lock around the list.
        void OnLog(LogLevel level, string message)
        {
            if (level == LogLevel.Warning && message.StartsWith("Web link refused", StringComparison.Ordinal))
            {
                lock (warnings)
                {
                    warnings.Add(message);
                }
            }
        }

        Log.Written += OnLog;
        try
        {
            Assert.False(WebLink.Open(url, _ => launched = true));
        }
        finally
        {
            // Unsubscribing in finally keeps the handler from outliving this case when the
            // assertion fails.
            Log.Written -= OnLog;
        }

        Assert.False(launched);
        lock (warnings)
        {
            Assert.NotEmpty(warnings);
            // One of the inputs contains a line break; echoing it unchanged would split the
            // warning into two log lines.
            Assert.All(warnings, w => Assert.DoesNotContain('\n', w));
        }
    }

    [Fact]
    public void A_missing_opener_is_reported_not_thrown()
    {
        // Process.Start throws Win32Exception when the program cannot be found, and code 2 is the
        // file-not-found error.
        Assert.False(WebLink.Open("https://example.com", _ => throw new Win32Exception(2, "No such file or directory")));
    }
}
