namespace Marlowen.Server.Http;

/// <summary>
/// The log lines of refused requests: one each, up to <see cref="PerSecond"/> a second; past that (a flood)
/// they are counted, and the count is logged with the next refusal a second later. The console log's queue is
/// bounded and makes writers wait when it is full, so a line for every refusal of a flood would hold up the
/// threads that serve everyone else.
/// </summary>
public sealed partial class RefusalLog(ILogger log, TimeProvider? time = null)
{
    public const int PerSecond = 20;

    private readonly TimeProvider clock = time ?? TimeProvider.System;
    private readonly Lock gate = new();
    private long windowStart;
    private int inWindow;
    private long untold;

    public void Refused(string method, string path, int status, string reason)
    {
        if (Take())
        {
            RefusedLine(log, method, path, status, reason);
        }
    }

    public void ClientGone(string method, string path)
    {
        if (log.IsEnabled(LogLevel.Debug) && Take())
        {
            ClientGoneLine(log, method, path);
        }
    }

    private bool Take()
    {
        long told = 0;
        bool take;
        lock (gate)
        {
            var now = clock.GetTimestamp();
            if (windowStart == 0 || clock.GetElapsedTime(windowStart, now) >= TimeSpan.FromSeconds(1))
            {
                told = untold;
                untold = 0;
                windowStart = now;
                inWindow = 0;
            }
            take = inWindow < PerSecond;
            if (take)
            {
                inWindow++;
            }
            else
            {
                untold++;
            }
        }
        if (told > 0)
        {
            NotLogged(log, told, PerSecond);
        }
        return take;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Request {Method} {Path} refused with {Status}: {Reason}")]
    private static partial void RefusedLine(ILogger logger, string method, string path, int status, string reason);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Request {Method} {Path} ended by the client")]
    private static partial void ClientGoneLine(ILogger logger, string method, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} more requests were refused or ended by their clients, past the log's {PerSecond} lines a second")]
    private static partial void NotLogged(ILogger logger, long count, int perSecond);
}
