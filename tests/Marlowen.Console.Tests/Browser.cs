using Microsoft.Playwright;

namespace Marlowen.Console.Tests;

/// <summary>
/// The machine's chromium (Debian's package), driven by Playwright: MARLOWEN_CHROMIUM names it, else "chromium" on
/// PATH. Nothing is downloaded. Without one the browser tests are skipped, except under CI, where they fail.
/// </summary>
public static class Browser
{
    public static string? ExecutablePath { get; } = Find();

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? SkipReason => ExecutablePath is null && !InCi
        ? "no chromium on this machine (apt-get install chromium, or set MARLOWEN_CHROMIUM); CI=true makes this a failure"
        : null;

    private static string? Find()
    {
        if (Environment.GetEnvironmentVariable("MARLOWEN_CHROMIUM") is { Length: > 0 } set)
        {
            return File.Exists(set) ? set : null;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }
        return null;
    }

    public static async Task<(IPlaywright, IBrowser)> LaunchAsync()
    {
        var path = ExecutablePath ?? throw new InvalidOperationException("CI=true but no chromium was found: install the chromium package.");
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = path,
            Headless = true,
            // Root in CI and containers; the sandbox needs user namespaces that these may not have.
            Args = ["--no-sandbox", "--disable-dev-shm-usage"],
        });
        return (playwright, browser);
    }
}

/// <summary>A browser test: skipped with the reason when there is no chromium (and CI is not set).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browser.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>One server and one browser for the tests of a class; each test opens contexts of its own.</summary>
public sealed class ConsoleFixture : IAsyncLifetime
{
    private IPlaywright? playwright;

    public ConsoleServer Server { get; private set; } = null!;

    public IBrowser Chromium { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Every test signs in from the loopback address; the per-address limit has a test of its own.
        Server = await ConsoleServer.StartAsync(new Dictionary<string, string?> { ["Marlowen:Console:SignInPerAddress:PermitLimit"] = "1000" });
        if (Browser.SkipReason is null)
        {
            (playwright, Chromium) = await Browser.LaunchAsync();
        }
    }

    public async Task DisposeAsync()
    {
        if (Chromium is not null)
        {
            await Chromium.DisposeAsync();
        }
        playwright?.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>A fresh browser context (its own cookies) at the given viewport.</summary>
    public Task<IBrowserContext> ContextAsync(int width = 1280, int height = 800) =>
        Chromium.NewContextAsync(new BrowserNewContextOptions { BaseURL = Server.Address.ToString(), ViewportSize = new ViewportSize { Width = width, Height = height } });

    /// <summary>A page signed in as <paramref name="name"/> (made first if needed) through the sign-in form.</summary>
    public async Task<IPage> SignedInAsync(string name, int width = 1280, int height = 800)
    {
        if (await Server.Backend.Console.GetOperatorAsync(name) is null)
        {
            await Server.AddOperatorAsync(name);
        }
        var context = await ContextAsync(width, height);
        var page = await context.NewPageAsync();
        await page.GotoAsync("/console/signin");
        await page.GetByLabel("Operator name").FillAsync(name);
        await page.GetByLabel("Password").FillAsync(ConsoleServer.Password);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await page.WaitForURLAsync("**/console");
        return page;
    }
}
