/*
 * Turns outcomes into HTTP answers of one shape. Handlers pass a BackendResult to ApiResults.From,
 * which sends the value on success and otherwise an ApiError with the status from StatusOf; the
 * HTTP layer's own refusals call Error directly with a code from ServerErrorCodes. Two private
 * results do what Results.Json cannot do alone: send ready-made bytes, and add a header to another
 * answer.
 */
using Marlowen.Backend.Contracts;

namespace Marlowen.Server.Http;

/// <summary>The body of every error answer: a stable code and a message.</summary>
public sealed record ApiError(string Code, string Message);

/// <summary>Codes the HTTP layer adds to the service's own.</summary>
public static class ServerErrorCodes
{
    /// <summary>
    /// These texts go out as the Code of an ApiError, so changing a value changes what clients
    /// receive.
    /// </summary>
    public const string MalformedJson = "MalformedJson";
    public const string UnsupportedMediaType = "UnsupportedMediaType";
    public const string PayloadTooLarge = "PayloadTooLarge";
    public const string RateLimited = "RateLimited";
    public const string NotFound = "NotFound";
    public const string MethodNotAllowed = "MethodNotAllowed";
    public const string AdminKeyRequired = "AdminKeyRequired";
    public const string InternalError = "InternalError";
}

public static class ApiResults
{
    /// <summary>
    /// Codes not listed fall to 400, so a new BackendErrorCode that means anything else needs its
    /// own arm here.
    /// </summary>
    public static int StatusOf(BackendErrorCode code) => code switch
    {
        BackendErrorCode.NotAuthenticated => StatusCodes.Status401Unauthorized,
        BackendErrorCode.NotAllowed => StatusCodes.Status403Forbidden,
        BackendErrorCode.AccountNotFound or BackendErrorCode.PlayerNotFound or BackendErrorCode.StatisticNotFound
            or BackendErrorCode.StatisticVersionNotFound or BackendErrorCode.StoreNotFound or BackendErrorCode.FriendNotFound
            => StatusCodes.Status404NotFound,
        BackendErrorCode.NameNotAvailable or BackendErrorCode.FriendConflict => StatusCodes.Status409Conflict,
        BackendErrorCode.RunRefused => StatusCodes.Status422UnprocessableEntity,
        BackendErrorCode.Busy => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status400BadRequest,
    };

    public static IResult Error(int status, string code, string message) =>
        Results.Json(new ApiError(code, message), statusCode: status);

    public static IResult From<T>(BackendResult<T> result)
    {
        if (result.IsSuccess)
        {
            // Ready-made JSON must skip Results.Ok, which would serialize the wrapper object and
            // not the leaderboard inside it.
            return result.Value is SerializedLeaderboard made ? new Utf8JsonResult(made.Utf8Json) : Results.Ok(result.Value);
        }
        var e = result.Error!;
        // The enum member's name is the code on the wire: renaming a member changes the API.
        var answer = Error(StatusOf(e.Code), e.Code.ToString(), e.Message);
        // Two codes need a header as well: a 401 names the Bearer scheme, and Busy tells the
        // client when to retry, with 1 second when the backend gave no time.
        return e.Code switch
        {
            BackendErrorCode.NotAuthenticated => new WithHeader(answer, "WWW-Authenticate", "Bearer"),
            BackendErrorCode.Busy => new WithHeader(answer, "Retry-After", (e.RetryAfterSeconds ?? 1).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            _ => answer,
        };
    }

    /// <summary>An answer whose JSON was made already (and is shared by other readers), sent as it is.</summary>
    private sealed class Utf8JsonResult(ReadOnlyMemory<byte> json) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "application/json; charset=utf-8";
            // The length is known up front, and it must be set before the first write, which sends
            // the headers.
            response.ContentLength = json.Length;
            return response.BodyWriter.WriteAsync(json, httpContext.RequestAborted).AsTask();
        }
    }

    private sealed class WithHeader(IResult inner, string name, string value) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Set before the inner result runs, since headers can no longer change once it has
            // started the response.
            httpContext.Response.Headers[name] = value;
            return inner.ExecuteAsync(httpContext);
        }
    }
}
