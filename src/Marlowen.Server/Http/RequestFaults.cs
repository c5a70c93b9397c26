using Microsoft.AspNetCore.Connections;

namespace Marlowen.Server.Http;

/// <summary>
/// Faults of the request rather than of the server: a body that arrives too slowly (408), is cut short or
/// malformed at the HTTP level (400) or is too large (413), and a client that went away mid-request (closed,
/// reset, or its connection shed). Each is answered (when the client can still hear it) with one short log
/// line (see <see cref="RefusalLog"/>), never a 500 with a stack trace.
/// </summary>
public static class RequestFaults
{
    public const string RequestTimeout = "RequestTimeout";
    public const string BadRequest = "BadRequest";

    /// <param name="reported">Told of each connection whose request fault was logged.</param>
    public static async Task OnRequestAsync(HttpContext ctx, RequestDelegate next, RefusalLog log, Action<string>? reported = null)
    {
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            log.Refused(ctx.Request.Method, ctx.Request.Path, e.StatusCode, e.Message);
            reported?.Invoke(ctx.Connection.Id);
            if (!ctx.Response.HasStarted)
            {
                var (code, message) = e.StatusCode switch
                {
                    StatusCodes.Status408RequestTimeout => (RequestTimeout, "The request body arrived too slowly."),
                    StatusCodes.Status413PayloadTooLarge => (ServerErrorCodes.PayloadTooLarge, "The body is larger than this server accepts."),
                    _ => (BadRequest, "The request was cut short or is not valid HTTP."),
                };
                ctx.Response.Clear();
                // The rest of the body is not worth waiting for: the connection closes after the answer.
                ctx.Response.Headers.Connection = "close";
                await ApiResults.Error(e.StatusCode, code, message).ExecuteAsync(ctx).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (ClientWentAway(ctx, e))
        {
            // Nobody is left to answer.
            log.ClientGone(ctx.Request.Method, ctx.Request.Path);
            reported?.Invoke(ctx.Connection.Id);
            // Nothing more will come: without this the server would still try to drain the body it was reading.
            ctx.Abort();
        }
    }

    /// <summary>The client closed or reset the connection, or the connection was shed: nobody is left to answer.</summary>
    private static bool ClientWentAway(HttpContext ctx, Exception e)
    {
        if (e is OperationCanceledException or IOException && ctx.RequestAborted.IsCancellationRequested)
        {
            return true;
        }
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is ConnectionResetException or ConnectionAbortedException)
            {
                return true;
            }
        }
        return false;
    }
}
