namespace Marlowen.Server.Console;

/// <summary>Section "Marlowen:Console": the operators' web console at /console.</summary>
public sealed class ConsoleSettings
{
    /// <summary>Serve the console; off by default.</summary>
    public bool Enabled { get; set; }

    /// <summary>How long a sign-in lasts.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(8);

    /// <summary>
    /// Mark the session cookie Secure on every answer, for a console behind a proxy that ends TLS. Without it the
    /// cookie is Secure whenever the request itself came over TLS.
    /// </summary>
    public bool SecureCookie { get; set; }

    /// <summary>Sign-in attempts per client address per window (0: no limit).</summary>
    public RateLimitSettings SignInPerAddress { get; set; } = new() { PermitLimit = 20, WindowSeconds = 300 };

    /// <summary>Failed sign-ins in a row after which an account is locked.</summary>
    public int LockAfterFailures { get; set; } = 5;

    /// <summary>How long a locked account stays locked.</summary>
    public TimeSpan LockFor { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>How often this server writes its own figures for the overview (and for other servers' overviews).</summary>
    public TimeSpan ReportInterval { get; set; } = TimeSpan.FromSeconds(10);
}
