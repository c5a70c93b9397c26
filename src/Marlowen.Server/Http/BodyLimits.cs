using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;

namespace Marlowen.Server.Http;

/// <summary>
/// Bodies are bounded twice: in size per route (the server's small default, raised only for the routes that
/// take uploads) and in time as a whole. A client that announces a long body and sends it at the minimum data
/// rate would otherwise hold a connection busy for as long as the body takes (55 minutes for a megabyte); past
/// the deadline it gets 408 and its connection is closed.
/// </summary>
public static class BodyLimits
{
    private sealed class SizeLimit(long bytes) : IRequestSizeLimitMetadata
    {
        public long? MaxRequestBodySize => bytes;
    }

    /// <summary>Gives the endpoints their own body limit in place of the server's default.</summary>
    public static TBuilder WithBodyLimit<TBuilder>(this TBuilder builder, long bytes)
        where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new SizeLimit(bytes));

    /// <summary>
    /// HTTP middleware: a request whose body has not all arrived within <paramref name="deadline"/> of the
    /// first read gets 408. The server's own minimum data rate enforces it, raised for this request to the
    /// rate that brings the whole body (its length, or the route's limit when it is sent in chunks) within
    /// the deadline, and checked from the deadline on; so the refusal takes the server's own path and leaves
    /// the connection in a state it can close cleanly.
    /// </summary>
    public static Task OnRequestAsync(HttpContext ctx, RequestDelegate next, TimeSpan deadline)
    {
        if (deadline > TimeSpan.Zero
            && ctx.Features.Get<IHttpRequestBodyDetectionFeature>() is not { CanHaveBody: false }
            && ctx.Features.Get<IHttpMinRequestBodyDataRateFeature>() is { } rate
            && (ctx.Request.ContentLength ?? ctx.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize) is { } length)
        {
            // The server counts from its heartbeat, once a second: a grace period must be longer than that. Each
            // request's deadline is drawn from one to one and a half times the setting, so that a flood whose
            // bodies all began together is not refused all at once, a burst that holds up everyone else.
            var grace = (deadline > MinGrace ? deadline : MinGrace) * (1 + (Random.Shared.NextDouble() / 2));
            rate.MinDataRate = new MinDataRate(Math.Max(MinBytesPerSecond, length / grace.TotalSeconds), grace);
        }
        return next(ctx);
    }

    /// <summary>The server's default minimum rate, kept for bodies so short that the deadline asks less.</summary>
    private const double MinBytesPerSecond = 240;

    private static readonly TimeSpan MinGrace = TimeSpan.FromSeconds(1.5);
}
