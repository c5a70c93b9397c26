using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Marlowen.Backend;

namespace Marlowen.Server.Console;

/// <summary>The operator a request was signed in as, with the form token its changes must carry.</summary>
public sealed record ConsoleOperator(string Name, string FormToken);

/// <summary>
/// Sign-in, the session cookie and the form token. The cookie carries a random token that the database keeps only
/// as its hash; it is HttpOnly, SameSite=Strict, scoped to /console and Secure over TLS. Every change is a POST
/// that must carry the session's form token (a synchronizer token, compared in constant time) and must not come
/// from another site. Sign-in attempts are limited per client address here and per account in the database (a run
/// of failures locks the account for a while, on every server).
/// </summary>
public sealed class ConsoleAuth : IDisposable
{
    public const string CookieName = "marlowen_console";
    public const string PreCookieName = "marlowen_console_signin";
    public const string FormField = "_form";
    public const string Path = "/console";

    private readonly Func<GameBackend> backendOf;

    private GameBackend Backend => backendOf();
    private readonly ConsoleSettings settings;
    private readonly PartitionedRateLimiter<string> perAddress;

    /// <param name="backend">The backend, asked for at each use: it may open only after the server started.</param>
    public ConsoleAuth(Func<GameBackend> backend, ConsoleSettings settings)
    {
        backendOf = backend;
        this.settings = settings;
        var limit = settings.SignInPerAddress;
        perAddress = PartitionedRateLimiter.Create<string, string>(address => limit.PermitLimit <= 0
            ? RateLimitPartition.GetNoLimiter(address)
            : RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = limit.PermitLimit,
                Window = TimeSpan.FromSeconds(Math.Max(1, limit.WindowSeconds)),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    public enum SignInOutcome
    {
        SignedIn,
        Refused,
        Locked,
        TooManyAttempts,
    }

    /// <summary>Checks a name and password; on success sets the session cookie.</summary>
    public async Task<SignInOutcome> SignInAsync(HttpContext ctx, string? name, string? password)
    {
        var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        using (var lease = perAddress.AttemptAcquire(address))
        {
            if (!lease.IsAcquired)
            {
                return SignInOutcome.TooManyAttempts;
            }
        }
        var ct = ctx.RequestAborted;
        var account = name is null ? null : await Backend.Console.GetOperatorAsync(name, ct).ConfigureAwait(false);
        var matches = password is { Length: > 0 and <= OperatorPasswords.MaxLength } && OperatorPasswords.Verify(account?.PasswordHash, password);
        if (account is null)
        {
            return SignInOutcome.Refused;
        }
        if (Backend.Console.IsLocked(account))
        {
            return SignInOutcome.Locked;
        }
        if (!matches)
        {
            await Backend.Console.RecordSignInFailureAsync(account.Name, settings.LockAfterFailures, settings.LockFor, ct).ConfigureAwait(false);
            return SignInOutcome.Refused;
        }
        await Backend.Console.ClearSignInFailuresAsync(account.Name, ct).ConfigureAwait(false);
        var token = NewToken();
        await Backend.Console.CreateSessionAsync(Hash(token), account.Name, NewToken(), settings.SessionLifetime, ct).ConfigureAwait(false);
        ctx.Response.Cookies.Append(CookieName, token, Cookie(ctx, settings.SessionLifetime));
        ctx.Response.Cookies.Delete(PreCookieName, Cookie(ctx, null));
        await Backend.Console.AuditAsync(account.Name, "sign-in", account.Name, $"from {address}", ct).ConfigureAwait(false);
        return SignInOutcome.SignedIn;
    }

    /// <summary>The signed-in operator of the request, or null.</summary>
    public async Task<ConsoleOperator?> FindAsync(HttpContext ctx)
    {
        var token = ctx.Request.Cookies[CookieName];
        if (token is not { Length: > 0 and <= 128 })
        {
            return null;
        }
        var session = await Backend.Console.FindSessionAsync(Hash(token), ctx.RequestAborted).ConfigureAwait(false);
        return session is null ? null : new ConsoleOperator(session.OperatorName, session.FormToken);
    }

    public async Task SignOutAsync(HttpContext ctx)
    {
        if (ctx.Request.Cookies[CookieName] is { Length: > 0 and <= 128 } token)
        {
            await Backend.Console.EndSessionAsync(Hash(token), ctx.RequestAborted).ConfigureAwait(false);
        }
        ctx.Response.Cookies.Delete(CookieName, Cookie(ctx, null));
    }

    /// <summary>The token the sign-in form carries, also set as a cookie of its own (the form has no session yet).</summary>
    public string SignInFormToken(HttpContext ctx)
    {
        if (ctx.Request.Cookies[PreCookieName] is { Length: > 20 and <= 128 } held)
        {
            return held;
        }
        var token = NewToken();
        ctx.Response.Cookies.Append(PreCookieName, token, Cookie(ctx, TimeSpan.FromHours(1)));
        return token;
    }

    /// <summary>Whether a posted form carries <paramref name="expected"/> and comes from this site.</summary>
    public static bool IsGenuinePost(HttpContext ctx, IFormCollection form, string? expected) =>
        expected is { Length: > 0 } && SameSite(ctx) && Same(form[FormField].ToString(), expected);

    /// <summary>Browsers say where a request came from; a request from another site is refused even with a token.</summary>
    private static bool SameSite(HttpContext ctx)
    {
        var fetchSite = ctx.Request.Headers["Sec-Fetch-Site"].ToString();
        if (fetchSite.Length > 0 && fetchSite is not ("same-origin" or "none"))
        {
            return false;
        }
        var origin = ctx.Request.Headers.Origin.ToString();
        return origin.Length == 0 || origin == "null" && fetchSite == "same-origin"
            || string.Equals(origin, $"{ctx.Request.Scheme}://{ctx.Request.Host}", StringComparison.OrdinalIgnoreCase);
    }

    private static bool Same(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private CookieOptions Cookie(HttpContext ctx, TimeSpan? lifetime) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = settings.SecureCookie || ctx.Request.IsHttps,
        Path = Path,
        MaxAge = lifetime,
        IsEssential = true,
    };

    private static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public void Dispose() => perAddress.Dispose();
}
