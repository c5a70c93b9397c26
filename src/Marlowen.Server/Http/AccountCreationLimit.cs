using System.Globalization;
using System.Threading.RateLimiting;

namespace Marlowen.Server.Http;

/// <summary>
/// New accounts per client address, a window of their own apart from the address's other requests: creating
/// accounts costs storage for good, so the limit is far lower than for logins of accounts that exist.
/// </summary>
public sealed class AccountCreationLimit : IDisposable
{
    private readonly PartitionedRateLimiter<HttpContext> limiter;

    public AccountCreationLimit(RateLimitSettings settings)
    {
        Enabled = settings.PermitLimit > 0;
        limiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            RateLimitPartition.GetFixedWindowLimiter(ClientAddresses.Key(ctx.Connection.RemoteIpAddress), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, settings.PermitLimit),
                Window = TimeSpan.FromSeconds(Math.Max(1, settings.WindowSeconds)),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    public bool Enabled { get; }

    /// <summary>Takes one creation from the caller's address; a 429 answer with Retry-After when none is left.</summary>
    public IResult? TryTake(HttpContext ctx)
    {
        using var lease = limiter.AttemptAcquire(ctx);
        if (lease.IsAcquired)
        {
            return null;
        }
        var seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)) : 1;
        ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return ApiResults.Error(StatusCodes.Status429TooManyRequests, ServerErrorCodes.RateLimited, "Too many new accounts from this address; try again later.");
    }

    public void Dispose() => limiter.Dispose();
}
