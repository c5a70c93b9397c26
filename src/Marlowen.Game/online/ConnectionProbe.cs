namespace Marlowen.Game.Online;

/// <summary>Asks a well-known web page whether the internet answers.</summary>
public static class ConnectionProbe
{
    /// <summary>The environment variable that names another probe page.</summary>
    public const string AddressVariable = "MARLOWEN_PROBE_URL";

    public const string DefaultAddress = "https://example.com/";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };

    public static Uri Address =>
        Uri.TryCreate(Environment.GetEnvironmentVariable(AddressVariable), UriKind.Absolute, out var configured)
        && (configured.Scheme == Uri.UriSchemeHttp || configured.Scheme == Uri.UriSchemeHttps)
            ? configured
            : new Uri(DefaultAddress);

    /// <summary>True when <paramref name="page"/> answers 200 to 298 and the start of its body (80 characters) can be read.</summary>
    public static async Task<bool> CheckAsync(Uri page)
    {
        ArgumentNullException.ThrowIfNull(page);
        try
        {
            using var response = await Http.GetAsync(page, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is < 200 or > 298)
            {
                return false;
            }
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync().ConfigureAwait(false));
            var start = new char[80];
            await reader.ReadBlockAsync(start).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return false;
        }
    }
}
