/*
 * Builds the web application in a fixed order: settings first, then services, then the opened
 * database, then middleware and endpoints, and returns it without starting it. The backend host is
 * created before the container, so that a wrong configuration or an unusable database ends the
 * build early, while a PostgreSQL outage lets it go on with no backend yet. Work that needs the
 * backend therefore either starts at once or hangs on the host's Opened event. Requests pass the
 * middleware in the order it is added, which decides who sees a fault first. ServerLog holds the
 * log lines used along the way.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Marlowen.Backend;
using Marlowen.Backend.Storage;
using Marlowen.Server.Console;
using Marlowen.Server.Endpoints;
using Marlowen.Server.Http;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;

namespace Marlowen.Server;

/// <summary>Builds the HTTP server over an opened backend.</summary>
public static class ServerApp
{
    /// <summary>
    /// Reads the settings (appsettings.json beside the executable, environment variables, then
    /// <paramref name="args"/>), opens the database (migrating and seeding it), and maps every endpoint.
    /// </summary>
    /// <param name="configure">Last word on configuration and logging, for tests.</param>
    /// <param name="time">The clock; the system clock when null.</param>
    public static Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null, TimeProvider? time = null) =>
        BuildAsync(args, configure, time, null);

    /// <param name="openStore">Opens the store instead of the settings' database, for tests.</param>
    internal static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure, TimeProvider? time,
        Func<BackendOptions, IBackendStore>? openStore)
    {
        // The content root is the executable's directory, so appsettings.json is found there
        // whatever directory the server is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Runs before the settings are read, so configuration added here still counts in
        // everything derived from them below.
        configure?.Invoke(builder);
        var settings = ServerSettings.From(builder.Configuration);
        var backendOptions = settings.ToBackendOptions();

        var fileLimit = ConnectionGuard.ReadFileLimit();
        var connectionCap = ConnectionGuard.EffectiveCap(settings.MaxConnections, fileLimit);
        var addresses = new ClientAddresses(settings.TrustedProxies);
        // Both are set only after Build, because they need the container's logger, yet the
        // callbacks below refer to them already. That works because a lambda captures the
        // variable, not its value of the moment, and the app is returned, and so can listen, only
        // after both are set.
        ConnectionGuard? connections = null;
        RefusalLog? refusals = null;
        // Kestrel's own refusals (headers too slow, too large) logged as one line like ours, without a stack trace.
        builder.Logging.AddProvider(new KestrelBadRequests(() => refusals!, id => connections?.WasReported(id) == true));
        // The filter names the provider type, so Debug lines of this category reach that provider
        // alone and the levels of the other log outputs stay as configured.
        builder.Logging.AddFilter<KestrelBadRequests>(KestrelBadRequests.Category, LogLevel.Debug);
        builder.WebHost.UseSockets(o => o.Backlog = Math.Max(1, settings.ListenBacklog));
        // With the default settings the body limit below is the smaller of 16 KB and 1 MB, so 16
        // KB; lowering MaxRequestBodyBytes under the player limit lowers it for these routes too.
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The default for every route; the few that take uploads raise it for themselves.
            k.Limits.MaxRequestBodySize = Math.Min(settings.MaxPlayerBodyBytes, settings.MaxRequestBodyBytes);
            k.Limits.KeepAliveTimeout = settings.KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = settings.RequestHeadersTimeout;
            // Hooks in below HTTP, once per connection, so a connection that never sends a request
            // passes the guard as well. The variable is read when a connection arrives, not when
            // this line runs.
            k.ConfigureEndpointDefaults(listen => listen.Use(next => c => connections!.OnConnectionAsync(c, next)));
        });
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.Converters.Add(new JsonStringEnumConverter());
            // Compiled readers and writers for the API's types; reflection stays only for anything else.
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, BackendJsonContext.Default);
            // Inserted at 0 after the backend's context, so this one is asked first, then the
            // backend's, then the resolvers that were there before. The first that knows a type
            // wins.
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJsonContext.Default);
        });
        builder.Services.AddRateLimiter(o => RateLimits.Configure(o, settings));
        builder.Services.AddOpenApi();
        if (addresses.TrustedProxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // Only the configured proxies are believed (not the loopback ones trusted by default), through as many hops of them as there are.
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var network in addresses.TrustedProxies)
                {
                    o.KnownIPNetworks.Add(network);
                }
                // The default limit is one hop: behind two trusted proxies the inner one's address
                // would pass for the client's. With null the walk goes on until it meets an
                // address outside the known networks.
                o.ForwardLimit = null;
            });
        }

        var host = new BackendHost(openStore?.Invoke(backendOptions) ?? GameBackend.CreateStore(backendOptions), backendOptions, time);
        string? downAtStart = null;
        // There are three outcomes: the backend opens; PostgreSQL is out of reach, which is kept
        // in downAtStart while the build goes on with host.Backend null; or anything else fails,
        // SQLite errors included, and the build ends.
        try
        {
            await host.OpenAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (backendOptions.Database == BackendDatabase.Postgres && host.IsOutage(e))
        {
            // Served like an outage: 503 until the database can be reached, then the backend opens.
            downAtStart = DatabaseGate.Describe(e);
        }
        catch
        {
            // The container does not own the host yet, so nobody else would dispose it. The bare
            // throw keeps the exception and its stack trace for the caller.
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        // Through a factory, so that the container disposes it (and the backend it opened) when the server stops.
        builder.Services.AddSingleton(_ => host);
        // Only ever asked for once open: the gate refuses every request that needs it before then.
        builder.Services.AddSingleton(_ => host.Backend ?? throw new InvalidOperationException("The backend is not open yet."));
        builder.Services.AddSingleton(sp => new DatabaseGate(host, ServerLog.For(sp), settings.DatabaseProbeInterval));
        builder.Services.AddSingleton(sp => new ConnectionGuard(connectionCap, ServerLog.For(sp), perAddressCap: settings.MaxConnectionsPerAddress, addresses: addresses));
        builder.Services.AddSingleton(_ => new AccountCreationLimit(settings.AccountCreation));
        ConsoleSetup.AddServices(builder.Services, settings);

        var app = builder.Build();
        var log = ServerLog.For(app.Services);
        // Must come before the app is returned: the Kestrel log provider and the request fault
        // middleware both use this one instance, and so share its limit of lines a second.
        refusals = new RefusalLog(log, time);
        ServerLog.Opened(log, settings.DescribeDatabase(backendOptions), string.IsNullOrEmpty(settings.AdminKey) ? "off" : "on");
        // The backend may open later (a database down at start): its log joins the server's either way.
        if (host.Backend is { } attached)
        {
            attached.Log.Attach(log);
        }
        else
        {
            // Added before the gate is told of the outage further down, so an opening that follows
            // that report finds the handler in place.
            host.Opened += late => late.Log.Attach(log);
        }
        ServerLog.Ranks(log, settings.Ranking.Describe(settings.CacheRanks));
        ServerLog.Runs(log, settings.Runs.Describe());
        connections = app.Services.GetRequiredService<ConnectionGuard>();
        ServerLog.Connections(log, connectionCap, fileLimit?.ToString(CultureInfo.InvariantCulture) ?? "unknown", settings.KeepAliveTimeout.TotalSeconds);
        // The result is dropped on purpose. The container disposes only what its factories have
        // made, and the gate's factory uses the captured host without asking for it, so without
        // this call the host might never be disposed. What is created after it is disposed before
        // it.
        app.Services.GetRequiredService<BackendHost>();
        var gate = app.Services.GetRequiredService<DatabaseGate>();
        gate.Stopping = app.Lifetime.ApplicationStopping;
        if (settings.SessionCleanupInterval > TimeSpan.Zero)
        {
            // Waits for the application's start, then runs unawaited beside the requests; the
            // stopping token is what ends it. An interval of zero or less never gets here.
            app.Lifetime.ApplicationStarted.Register(() => _ = SessionCleanup.RunAsync(host, gate, settings.SessionCleanupInterval,
                time ?? TimeProvider.System, log, app.Lifetime.ApplicationStopping));
        }
        if (host.Backend is { } opened)
        {
            app.Lifetime.ApplicationStarted.Register(() => _ = WarmUpAsync(opened, log, app.Lifetime.ApplicationStopping));
        }
        else
        {
            // The start event may be long past when a late backend opens, so its warm-up hangs on
            // the opening itself.
            host.Opened += late => _ = WarmUpAsync(late, log, app.Lifetime.ApplicationStopping);
            gate.ReportDown(downAtStart ?? "the database could not be opened");
        }

        if (addresses.TrustedProxies.Count > 0)
        {
            // Comes first so that everything after it, the rate limiter included, sees the
            // client's address instead of the proxy's.
            app.UseForwardedHeaders();
        }
        app.Use(ContentLengthBody.OnRequestAsync);
        // Catches what the middleware added after it lets through. Only the exception's type name
        // is logged, and the client gets a fixed text, so no exception message reaches either.
        app.UseExceptionHandler(error => error.Run(async ctx =>
        {
            var feature = ctx.Features.Get<IExceptionHandlerFeature>();
            ServerLog.Failed(log, ctx.Request.Method, ctx.Request.Path, feature?.Error.GetType().Name ?? "unknown");
            await ApiResults.Error(StatusCodes.Status500InternalServerError, ServerErrorCodes.InternalError, "The server failed to answer.")
                .ExecuteAsync(ctx).ConfigureAwait(false);
        }));
        if (settings.ServerTiming)
        {
            // Inside the exception handler, yet a 500 carries the header too: clearing the
            // response drops its headers but not the callback registered for its start.
            app.Use(ServerTiming.OnRequestAsync);
        }
        ConsoleSetup.UseMiddleware(app, settings);
        app.Use((ctx, next) => connections.OnRequestAsync(ctx, next));
        // Inside the exception handler, so a bad request or a vanished client is dealt with here
        // before it could become a 500, and outside the body limits and the gate, so that faults
        // thrown there are caught. MarkReported notes the connection's id, which the Kestrel log
        // provider looks up through WasReported.
        app.Use((ctx, next) => RequestFaults.OnRequestAsync(ctx, next, refusals, connections.MarkReported));
        app.Use((ctx, next) => BodyLimits.OnRequestAsync(ctx, next, settings.RequestBodyTimeout));
        // Stands before the rate limiter, so a request refused because the database is down uses
        // up no permit.
        app.Use((ctx, next) => gate.OnRequestAsync(ctx, next));
        // Acts only on error answers that have no body yet; an endpoint that wrote its own error
        // keeps it.
        app.UseStatusCodePages(async status =>
        {
            var ctx = status.HttpContext;
            // A status without a case gets a code made from its number: an empty 406 becomes
            // "Http406".
            var (code, message) = ctx.Response.StatusCode switch
            {
                StatusCodes.Status404NotFound => (ServerErrorCodes.NotFound, "No such endpoint."),
                StatusCodes.Status405MethodNotAllowed => (ServerErrorCodes.MethodNotAllowed, "The endpoint does not take this method."),
                StatusCodes.Status415UnsupportedMediaType => (ServerErrorCodes.UnsupportedMediaType, "The body must be application/json."),
                StatusCodes.Status413PayloadTooLarge => (ServerErrorCodes.PayloadTooLarge, "The body is larger than this server accepts."),
                _ => ("Http" + ctx.Response.StatusCode, "The request was refused."),
            };
            await ApiResults.Error(ctx.Response.StatusCode, code, message).ExecuteAsync(ctx).ConfigureAwait(false);
        });
        app.UseRateLimiter();

        app.MapOpenApi();
        app.MapHealthEndpoints();
        app.MapAuthEndpoints();
        app.MapPlayerEndpoints(settings.MaxPlayerDataBodyBytes);
        app.MapTitleEndpoints();
        // This route's limit is the longest recording in base64 characters plus the ordinary
        // player body, by default 16,384 bytes, for the values sent beside it.
        app.MapStatisticsEndpoints(settings.Runs.StatisticsBodyBytes(settings.MaxPlayerBodyBytes));
        app.MapLeaderboardEndpoints();
        app.MapFriendEndpoints();
        app.MapTelemetryEndpoints();
        // Without a key the admin routes are not mapped at all, so they are unknown paths rather
        // than endpoints that refuse.
        if (!string.IsNullOrEmpty(settings.AdminKey))
        {
            app.MapAdminEndpoints(new AdminKey(settings.AdminKey), settings.MaxRequestBodyBytes);
            app.MapTelemetryAdminEndpoints(new AdminKey(settings.AdminKey), settings.MaxRequestBodyBytes);
        }
        ConsoleSetup.Map(app, settings);
        return app;
    }

    /// <summary>Loads leaderboard ranks in the background; requests meanwhile read the database.</summary>
    private static async Task WarmUpAsync(GameBackend backend, ILogger log, CancellationToken ct)
    {
        // Both callers discard the task, so an exception leaving this method would go unnoticed;
        // it is caught and logged here instead. A warm-up cancelled by the server's stop takes the
        // same path.
        try
        {
            // Measured with the system clock even when the server was given another one, so the
            // logged time is real time.
            var started = TimeProvider.System.GetTimestamp();
            await backend.Service.WarmUpAsync(ct).ConfigureAwait(false);
            ServerLog.Warmed(log, TimeProvider.System.GetElapsedTime(started).TotalMilliseconds);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Not fatal: ranks then load on first use.
            ServerLog.WarmUpFailed(log, e.GetType().Name);
        }
    }
}

/// <summary>The server's own log lines. None carries a token, a key or a custom identifier.</summary>
internal static partial class ServerLog
{
    /// <summary>
    /// The fixed category puts all of these lines under one name, by which log levels can be set in
    /// configuration.
    /// </summary>
    public static ILogger For(IServiceProvider services) => services.GetRequiredService<ILoggerFactory>().CreateLogger("Marlowen.Server");

    [LoggerMessage(Level = LogLevel.Information, Message = "Backend open on {Database}; admin API {AdminEnabled}")]
    public static partial void Opened(ILogger logger, string database, string adminEnabled);

    /// <summary>
    /// The limit is text because it may be "unknown", when the system's limit could not be read.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Holding at most {Cap} connections (open-file limit {FileLimit}); idle ones close after {KeepAliveSeconds} s")]
    public static partial void Connections(ILogger logger, int cap, string fileLimit, double keepAliveSeconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "Leaderboard ranks {Where}")]
    public static partial void Ranks(ILogger logger, string where);

    [LoggerMessage(Level = LogLevel.Information, Message = "League runs are checked by playing them again: {Runs}")]
    public static partial void Runs(ILogger logger, string runs);

    [LoggerMessage(Level = LogLevel.Information, Message = "Leaderboard ranks loaded in {Milliseconds} ms")]
    public static partial void Warmed(ILogger logger, double milliseconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Loading leaderboard ranks failed with {Exception}; they load on first use")]
    public static partial void WarmUpFailed(ILogger logger, string exception);

    /// <summary>
    /// The placeholders are matched to the parameters by name, ignoring case, so renaming one means
    /// renaming both.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Request {Method} {Path} failed with {Exception}")]
    public static partial void Failed(ILogger logger, string method, string path, string exception);
}
