using System.Diagnostics;
using System.Globalization;

namespace Marlowen.Server.Http;

/// <summary>
/// When turned on (Marlowen:ServerTiming), every answer carries "Server-Timing: app;dur=…": the milliseconds
/// from the request reaching the pipeline to its answer starting. A client that also times the whole exchange
/// can then tell the server's share of a slow answer from the network's and its own.
/// </summary>
public static class ServerTiming
{
    public const string Header = "Server-Timing";

    public static Task OnRequestAsync(HttpContext ctx, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        ctx.Response.OnStarting(static state =>
        {
            var (response, started) = ((HttpResponse, long))state;
            response.Headers[Header] = string.Create(CultureInfo.InvariantCulture, $"app;dur={Stopwatch.GetElapsedTime(started).TotalMilliseconds:F3}");
            return Task.CompletedTask;
        }, (ctx.Response, started));
        return next(ctx);
    }
}
