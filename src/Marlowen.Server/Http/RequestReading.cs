using System.Globalization;
using System.Text.Json;
using Marlowen.Backend;

namespace Marlowen.Server.Http;

/// <summary>Reads bodies, queries and tokens with JSON errors instead of the framework's empty 400s.</summary>
public static class RequestReading
{
    /// <summary>The bearer token of the Authorization header, or "" when there is none.</summary>
    public static string Token(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : "";
    }

    public static async Task<(T? Body, IResult? Error)> BodyAsync<T>(HttpContext ctx)
        where T : class
    {
        if (!ctx.Request.HasJsonContentType())
        {
            return (null, ApiResults.Error(StatusCodes.Status415UnsupportedMediaType, ServerErrorCodes.UnsupportedMediaType, "The body must be application/json."));
        }
        try
        {
            var body = await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, BackendJson.Options, ctx.RequestAborted).ConfigureAwait(false);
            return body is null
                ? (null, ApiResults.Error(StatusCodes.Status400BadRequest, ServerErrorCodes.MalformedJson, "The body is empty or null."))
                : (body, null);
        }
        catch (JsonException)
        {
            return (null, ApiResults.Error(StatusCodes.Status400BadRequest, ServerErrorCodes.MalformedJson, "The body is not valid JSON of the expected shape."));
        }
    }

    /// <summary>A whole-number query parameter, its default when absent; an error when it does not parse.</summary>
    public static (int? Value, IResult? Error) Int(HttpContext ctx, string name, int? fallback)
    {
        var text = ctx.Request.Query[name].ToString();
        if (text.Length == 0)
        {
            return (fallback, null);
        }
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? (v, null)
            : (null, ApiResults.Error(StatusCodes.Status400BadRequest, "InvalidRequest", $"Query parameter \"{name}\" must be a whole number."));
    }

    /// <summary>A comma-separated list query parameter; null when absent.</summary>
    public static IReadOnlyList<string>? List(HttpContext ctx, string name)
    {
        var text = ctx.Request.Query[name].ToString();
        return text.Length == 0 ? null : text.Split(',');
    }
}
