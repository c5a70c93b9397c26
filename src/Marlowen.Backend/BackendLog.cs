/*
 * Turns backend events into log lines, each held as a delegate that takes the logger only when it
 * runs. The internal methods wrap a generated logging method and its arguments and hand them to
 * Write, which queues the delegate while there is no target and runs it at once afterwards. Attach
 * sets the target and drains the queue. Both decide under the same lock, so a line is either in
 * the batch Attach copies or sees the new target.
 */
using Microsoft.Extensions.Logging;

namespace Marlowen.Backend;

/// <summary>
/// The backend's own log lines. The backend opens before its host's logging exists, so lines written before
/// <see cref="Attach"/> wait (a few dozen at most) and go out then. None carries a token, key or secret.
/// </summary>
public sealed partial class BackendLog
{
    private const int MaxWaiting = 64;
    private readonly Lock gate = new();
    private readonly List<Action<ILogger>> waiting = [];
    private ILogger? target;

    /// <summary>Sends the lines to <paramref name="logger"/> from now on, and the waiting ones first.</summary>
    public void Attach(ILogger logger)
    {
        List<Action<ILogger>> early;
        lock (gate)
        {
            target = logger;
            // Copied because the list is cleared next; the copy lets the loop below call the
            // logger without holding the lock.
            early = [.. waiting];
            waiting.Clear();
        }
        foreach (var write in early)
        {
            write(logger);
        }
    }

    private void Write(Action<ILogger> write)
    {
        ILogger? to;
        lock (gate)
        {
            to = target;
            if (to is null)
            {
                // When full, the newest line is dropped: the first 64 stay and a 65th is lost
                // without an error.
                if (waiting.Count < MaxWaiting)
                {
                    waiting.Add(write);
                }
                return;
            }
        }
        write(to);
    }

    /// <summary>
    /// The lambda captures its arguments, so a line that waited still reports the values from when
    /// it was raised.
    /// </summary>
    internal void RedisDown(string reason) => Write(l => LogRedisDown(l, reason));

    internal void RedisBack(double seconds, int boards) => Write(l => LogRedisBack(l, seconds, boards));

    internal void Rebuilding(string board, string reason) => Write(l => LogRebuilding(l, board, reason));

    internal void Rebuilt(string board, long entries, double milliseconds) => Write(l => LogRebuilt(l, board, entries, milliseconds));

    internal void RebuildFailed(string board, string exception) => Write(l => LogRebuildFailed(l, board, exception));

    [LoggerMessage(Level = LogLevel.Warning, Message = "Redis rank index unreachable ({Reason}); ranks are read from the database until it is back")]
    private static partial void LogRedisDown(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Redis rank index reachable again after {Seconds} s; {Boards} board(s) take in what was posted meanwhile")]
    private static partial void LogRedisBack(ILogger logger, double seconds, int boards);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Rank board {Board} {Reason}; rebuilding it from the database in the background (reads go to the database meanwhile)")]
    private static partial void LogRebuilding(ILogger logger, string board, string reason);

    /// <summary>
    /// The generated method checks the level when the delegate runs, so a waiting Debug line is
    /// filtered by the logger attached later.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Rank board {Board} rebuilt: {Entries} entries in {Milliseconds} ms")]
    private static partial void LogRebuilt(ILogger logger, string board, long entries, double milliseconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Rebuilding rank board {Board} failed with {Exception}; the next read tries again")]
    private static partial void LogRebuildFailed(ILogger logger, string board, string exception);
}
