using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Marlowen.Backend;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Online;

/// <summary>Time limits and retries of <see cref="HttpBackendClient"/>.</summary>
public sealed record HttpBackendOptions
{
    /// <summary>The whole call, retries and waits included, ends with a timeout error after this long.</summary>
    public TimeSpan CallTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Attempts per call, the first included.</summary>
    public int MaxAttempts { get; init; } = 4;

    /// <summary>The first backoff; each later one doubles, up to <see cref="MaxRetryDelay"/>, with random jitter.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromMilliseconds(200);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(3);
}

/// <summary>
/// The backend server over HTTP. One HttpClient serves every instance in the process. Reads, and writes that set
/// the same values again, are retried with backoff after network failures and 5xx answers; every call is
/// retried after 429 or 503 (waiting as long as Retry-After asks) and after a connection that never opened.
/// </summary>
public sealed class HttpBackendClient : BackendClientBase
{
    private const string TitleHeader = "X-Title-Id";

    private static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Under the server's keep-alive time (30 s), so that the client, not the server, closes an idle connection.
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
        ConnectTimeout = TimeSpan.FromSeconds(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // Each call has its own time limit.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Uri server;
    private readonly HttpBackendOptions options;

    public HttpBackendClient(Uri server, BackendCallbackQueue callbacks, HttpBackendOptions? options = null)
        : base(callbacks)
    {
        this.server = CheckServer(server);
        this.options = options ?? new HttpBackendOptions();
        if (this.options.CallTimeout <= TimeSpan.Zero || this.options.MaxAttempts < 1)
        {
            throw new ArgumentException("The call timeout must be positive and at least one attempt made.", nameof(options));
        }
    }

    public Uri Server => server;

    /// <summary>An absolute http or https address without credentials, query or fragment, ending in "/".</summary>
    public static Uri CheckServer(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (!server.IsAbsoluteUri || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("The server address must be an absolute http or https URL.", nameof(server));
        }
        if (server.UserInfo.Length > 0 || server.Query.Length > 0 || server.Fragment.Length > 0)
        {
            throw new ArgumentException("The server address may not carry credentials, a query or a fragment.", nameof(server));
        }
        return server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
    }

    private protected override async Task<BackendOutcome<TResult>> SendAsync<TRequest, TResult>(
        BackendOperation<TRequest, TResult> operation, TRequest request, string? sessionToken, CancellationToken ct)
        where TResult : default
    {
        var started = Stopwatch.GetTimestamp();
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(options.CallTimeout);
        var route = operation.Http(request);
        for (var attempt = 1; ; attempt++)
        {
            BackendOutcome<TResult> outcome;
            TimeSpan? wait = null;
            try
            {
                using var message = Build(route, sessionToken);
                using var response = await Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    return await ReadValueAsync<TResult>(response, operation.Name, deadline.Token).ConfigureAwait(false);
                }
                var error = await ReadErrorAsync(response, deadline.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (status is 429 or 503)
                {
                    var asked = RetryAfter(response);
                    // Kept on the error, so that a caller who keeps the request can honour it after the last attempt.
                    error = error with { RetryAfter = asked };
                    wait = asked ?? Backoff(attempt);
                }
                else if (status >= 500 && operation.SafeToRepeat)
                {
                    wait = Backoff(attempt);
                }
                outcome = new(default, error);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                return TimedOut<TResult>(operation.Name);
            }
            catch (HttpRequestException e)
            {
                outcome = BackendOutcome<TResult>.Fail(BackendClientError.NetworkError, $"Cannot reach the game server at {server}: {e.Message}");
                // A connection that never opened carried no request, so even a post may go again.
                if (operation.SafeToRepeat || e.HttpRequestError == HttpRequestError.ConnectionError)
                {
                    wait = Backoff(attempt);
                }
            }
            if (wait is not { } delay || attempt >= options.MaxAttempts)
            {
                return outcome;
            }
            var left = options.CallTimeout - Stopwatch.GetElapsedTime(started);
            if (delay >= left)
            {
                // Waiting would only end in a timeout; say what the server said instead.
                return outcome;
            }
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"backend: {operation.Name} attempt {attempt} failed ({outcome.Error!.Code}); retrying in {delay.TotalMilliseconds:F0} ms"));
            try
            {
                await Task.Delay(delay, deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                return TimedOut<TResult>(operation.Name);
            }
        }
    }

    private HttpRequestMessage Build(HttpRoute route, string? sessionToken)
    {
        var message = new HttpRequestMessage(route.Method, new Uri(server, route.PathAndQuery));
        message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (TitleId is { } title)
        {
            message.Headers.Add(TitleHeader, title);
        }
        if (sessionToken is not null)
        {
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessionToken);
        }
        if (route.Body is { } body)
        {
            message.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
        }
        return message;
    }

    private static async Task<BackendOutcome<T>> ReadValueAsync<T>(HttpResponseMessage response, string name, CancellationToken ct)
    {
        try
        {
            var value = await response.Content.ReadFromJsonAsync<T>(BackendJson.Options, ct).ConfigureAwait(false);
            return value is null
                ? BackendOutcome<T>.Fail(BackendClientError.ServerError, $"The game server sent an empty answer to {name}.")
                : BackendOutcome<T>.Ok(value);
        }
        catch (JsonException)
        {
            return BackendOutcome<T>.Fail(BackendClientError.ServerError, $"The game server's answer to {name} could not be read.");
        }
    }

    /// <summary>The server's error body; a made-up one when the answer did not come from the game server.</summary>
    private static async Task<BackendClientError> ReadErrorAsync(HttpResponseMessage response, CancellationToken ct)
    {
        var status = (int)response.StatusCode;
        try
        {
            var body = await response.Content.ReadFromJsonAsync<ErrorBody>(BackendJson.Options, ct).ConfigureAwait(false);
            if (body is { Code.Length: > 0, Message.Length: > 0 })
            {
                return new BackendClientError(body.Code, body.Message);
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Not a body of ours (a proxy's page, say): described below by its status.
        }
        var code = status >= 500 ? BackendClientError.ServerError : "Http" + status.ToString(CultureInfo.InvariantCulture);
        return new BackendClientError(code, $"The game server answered {status} {response.ReasonPhrase}.");
    }

    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta)
        {
            return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        }
        if (header?.Date is { } date)
        {
            var d = date - DateTimeOffset.UtcNow;
            return d < TimeSpan.Zero ? TimeSpan.Zero : d;
        }
        return null;
    }

    /// <summary>Doubling delays, each between half and all of its step so that clients do not retry in step.</summary>
    private TimeSpan Backoff(int attempt)
    {
        var step = options.FirstRetryDelay.TotalMilliseconds * Math.Pow(2, attempt - 1);
        step = Math.Min(step, options.MaxRetryDelay.TotalMilliseconds);
        return TimeSpan.FromMilliseconds((step / 2) + (Random.Shared.NextDouble() * step / 2));
    }

    private BackendOutcome<T> TimedOut<T>(string name) =>
        BackendOutcome<T>.Fail(BackendClientError.Timeout, string.Create(CultureInfo.InvariantCulture,
            $"The game server at {server} did not answer to {name} within {options.CallTimeout.TotalSeconds:0.#} s."));

    private sealed record ErrorBody(string? Code, string? Message);
}
