namespace Marlowen.Server.Http;

/// <summary>
/// Faults of the request rather than of the server: a body that arrives too slowly (408), is cut short or
/// malformed at the HTTP level (400) or is too large (413), and a client that went away mid-request. Each is
/// answered (when the client can still hear it) with one short log line, never a 500 with a stack trace.
/// </summary>
public static partial class RequestFaults
{
    public const string RequestTimeout = "RequestTimeout";
    public const string BadRequest = "BadRequest";

    public static async Task OnRequestAsync(HttpContext ctx, RequestDelegate next, ILogger log)
    {
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            Refused(log, ctx.Request.Method, ctx.Request.Path, e.StatusCode, e.Message);
            if (!ctx.Response.HasStarted)
            {
                var (code, message) = e.StatusCode switch
                {
                    StatusCodes.Status408RequestTimeout => (RequestTimeout, "The request body arrived too slowly."),
                    StatusCodes.Status413PayloadTooLarge => (ServerErrorCodes.PayloadTooLarge, "The body is larger than this server accepts."),
                    _ => (BadRequest, "The request was cut short or is not valid HTTP."),
                };
                ctx.Response.Clear();
                await ApiResults.Error(e.StatusCode, code, message).ExecuteAsync(ctx).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // Nobody is left to answer.
            ClientGone(log, ctx.Request.Method, ctx.Request.Path);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Request {Method} {Path} refused with {Status}: {Reason}")]
    private static partial void Refused(ILogger logger, string method, string path, int status, string reason);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Request {Method} {Path} ended by the client")]
    private static partial void ClientGone(ILogger logger, string method, string path);
}
