using Microsoft.Extensions.Logging.Abstractions;

namespace Marlowen.Server.Http;

/// <summary>
/// Requests the server refuses before any of ours sees them (headers too slow, too large or not HTTP) are
/// reported only on the server's own debug log, with a stack trace. This provider takes that report and logs
/// it as the request faults are logged: one short line with the status and the reason.
/// </summary>
/// <param name="alreadyReported">Whether a connection's request fault was logged already: what follows on it is the same fault.</param>
public sealed class KestrelBadRequests(Func<RefusalLog> log, Func<string, bool> alreadyReported) : ILoggerProvider
{
    public const string Category = "Microsoft.AspNetCore.Server.Kestrel.BadRequests";

    public ILogger CreateLogger(string categoryName) => categoryName == Category ? new Bridge(log, alreadyReported) : NullLogger.Instance;

    public void Dispose()
    {
    }

    private sealed class Bridge(Func<RefusalLog> log, Func<string, bool> alreadyReported) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Only the refusals carry the exception with the status that was sent. Faults of a body were met by
            // the request's own read and logged there; the server reports them again when it drains a body that
            // a refused request left unread, which is no news.
            if (exception is BadHttpRequestException bad && bad.StatusCode != StatusCodes.Status413PayloadTooLarge
                && !bad.Message.Contains("body", StringComparison.OrdinalIgnoreCase) && !bad.Message.Contains("content", StringComparison.OrdinalIgnoreCase))
            {
                var connection = "";
                if (state is IEnumerable<KeyValuePair<string, object?>> values)
                {
                    foreach (var (key, value) in values)
                    {
                        connection = key == "ConnectionId" && value is string id ? id : connection;
                    }
                }
                if (!alreadyReported(connection))
                {
                    // The request line was not read, or not understood: there is no method or path to tell.
                    log().Refused("-", "-", bad.StatusCode, bad.Message);
                }
            }
        }
    }
}
