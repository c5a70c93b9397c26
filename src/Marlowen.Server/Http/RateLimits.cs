using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace Marlowen.Server.Http;

/// <summary>
/// Two fixed windows chained: one per client address, and one per session token for player calls (a session
/// belongs to one player). The health endpoint is not limited, so probes never see 429.
/// </summary>
public static class RateLimits
{
    public static void Configure(RateLimiterOptions options, ServerSettings settings)
    {
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            ctx.Request.Path.StartsWithSegments("/healthz")
                ? RateLimitPartition.GetNoLimiter("health")
                : Window("a:" + ClientAddresses.Key(ctx.Connection.RemoteIpAddress), settings.PerAddress));
        var perPlayer = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            var token = RequestReading.Token(ctx);
            // The token itself never becomes a key held in memory; its hash does.
            return token.Length == 0
                ? RateLimitPartition.GetNoLimiter("anonymous")
                : Window("p:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))), settings.PerPlayer);
        });
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perPlayer);
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (context, ct) =>
        {
            var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry)
                ? Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds))
                : 1;
            context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            if (context.HttpContext.Features.Get<IHttpRequestBodyDetectionFeature>() is not { CanHaveBody: false })
            {
                // Its body is not read: closing beats waiting for the rest of it, which a flood sends as slowly as it may.
                context.HttpContext.Response.Headers.Connection = "close";
            }
            await ApiResults.Error(StatusCodes.Status429TooManyRequests, ServerErrorCodes.RateLimited, "Too many requests; try again later.")
                .ExecuteAsync(context.HttpContext).ConfigureAwait(false);
        };
    }

    private static RateLimitPartition<string> Window(string key, RateLimitSettings limit) =>
        limit.PermitLimit <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = limit.PermitLimit,
                Window = TimeSpan.FromSeconds(Math.Max(1, limit.WindowSeconds)),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
}
