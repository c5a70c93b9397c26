using Marlowen.Server.Http;

namespace Marlowen.Server;

/// <summary>
/// Deletes expired sessions every interval, in the background, so that they do not pile up for players who
/// never log in again. Every server over a database runs it; a sweep that finds nothing costs one indexed
/// statement. While the database is down it waits for the gate to open.
/// </summary>
internal static partial class SessionCleanup
{
    public static async Task RunAsync(BackendHost host, DatabaseGate gate, TimeSpan interval, TimeProvider time, ILogger log, CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, time, stopping).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (host.Backend is not { } backend || gate.IsDown)
            {
                continue;
            }
            try
            {
                var deleted = await backend.Admin.DeleteExpiredSessionsAsync(ct: stopping).ConfigureAwait(false);
                if (deleted > 0)
                {
                    Swept(log, deleted);
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (gate.IsOutage(e))
            {
                // The gate hears of the outage from the next request; the next sweep tries again.
                SweepFailed(log, e.GetType().Name);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Deleted {Count} expired sessions")]
    private static partial void Swept(ILogger logger, int count);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Deleting expired sessions failed with {Exception}; trying again later")]
    private static partial void SweepFailed(ILogger logger, string exception);
}
