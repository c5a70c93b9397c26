using System.Globalization;
using System.Text.Json.Serialization;
using Marlowen.Backend;
using Marlowen.Backend.Storage;
using Marlowen.Server.Console;
using Marlowen.Server.Endpoints;
using Marlowen.Server.Http;
using Microsoft.AspNetCore.Diagnostics;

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
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        configure?.Invoke(builder);
        var settings = ServerSettings.From(builder.Configuration);
        var backendOptions = settings.ToBackendOptions();

        var fileLimit = ConnectionGuard.ReadFileLimit();
        var connectionCap = ConnectionGuard.EffectiveCap(settings.MaxConnections, fileLimit);
        ConnectionGuard? connections = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            k.Limits.KeepAliveTimeout = settings.KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = settings.RequestHeadersTimeout;
            k.ConfigureEndpointDefaults(listen => listen.Use(next => c => connections!.OnConnectionAsync(c, next)));
        });
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.Converters.Add(new JsonStringEnumConverter());
            // Compiled readers and writers for the API's types; reflection stays only for anything else.
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, BackendJsonContext.Default);
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJsonContext.Default);
        });
        builder.Services.AddRateLimiter(o => RateLimits.Configure(o, settings));
        builder.Services.AddOpenApi();

        var backend = openStore is null
            ? await GameBackend.OpenAsync(backendOptions, time).ConfigureAwait(false)
            : await GameBackend.OpenAsync(openStore(backendOptions), backendOptions, time).ConfigureAwait(false);
        // Registered through a factory so that the container disposes it when the server stops.
        builder.Services.AddSingleton(_ => backend);
        builder.Services.AddSingleton(sp => new DatabaseGate(backend.Store, ServerLog.For(sp), settings.DatabaseProbeInterval));
        builder.Services.AddSingleton(sp => new ConnectionGuard(connectionCap, ServerLog.For(sp)));
        ConsoleSetup.AddServices(builder.Services, settings);

        var app = builder.Build();
        var log = ServerLog.For(app.Services);
        ServerLog.Opened(log, settings.DescribeDatabase(backendOptions), string.IsNullOrEmpty(settings.AdminKey) ? "off" : "on");
        backend.Log.Attach(log);
        ServerLog.Ranks(log, settings.Ranking.Describe(settings.CacheRanks));
        connections = app.Services.GetRequiredService<ConnectionGuard>();
        ServerLog.Connections(log, connectionCap, fileLimit?.ToString(CultureInfo.InvariantCulture) ?? "unknown", settings.KeepAliveTimeout.TotalSeconds);
        var gate = app.Services.GetRequiredService<DatabaseGate>();
        gate.Stopping = app.Lifetime.ApplicationStopping;
        app.Lifetime.ApplicationStarted.Register(() => _ = WarmUpAsync(backend, log, app.Lifetime.ApplicationStopping));

        app.Use(ContentLengthBody.OnRequestAsync);
        app.UseExceptionHandler(error => error.Run(async ctx =>
        {
            var feature = ctx.Features.Get<IExceptionHandlerFeature>();
            ServerLog.Failed(log, ctx.Request.Method, ctx.Request.Path, feature?.Error.GetType().Name ?? "unknown");
            await ApiResults.Error(StatusCodes.Status500InternalServerError, ServerErrorCodes.InternalError, "The server failed to answer.")
                .ExecuteAsync(ctx).ConfigureAwait(false);
        }));
        if (settings.ServerTiming)
        {
            app.Use(ServerTiming.OnRequestAsync);
        }
        ConsoleSetup.UseMiddleware(app, settings);
        app.Use((ctx, next) => connections.OnRequestAsync(ctx, next));
        app.Use((ctx, next) => RequestFaults.OnRequestAsync(ctx, next, log));
        app.Use((ctx, next) => gate.OnRequestAsync(ctx, next));
        app.UseStatusCodePages(async status =>
        {
            var ctx = status.HttpContext;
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
        app.MapPlayerEndpoints();
        app.MapTitleEndpoints();
        app.MapStatisticsEndpoints();
        app.MapLeaderboardEndpoints();
        app.MapFriendEndpoints();
        app.MapTelemetryEndpoints();
        if (!string.IsNullOrEmpty(settings.AdminKey))
        {
            app.MapAdminEndpoints(new AdminKey(settings.AdminKey));
            app.MapTelemetryAdminEndpoints(new AdminKey(settings.AdminKey));
        }
        ConsoleSetup.Map(app, settings);
        return app;
    }

    /// <summary>Loads leaderboard ranks in the background; requests meanwhile read the database.</summary>
    private static async Task WarmUpAsync(GameBackend backend, ILogger log, CancellationToken ct)
    {
        try
        {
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
    public static ILogger For(IServiceProvider services) => services.GetRequiredService<ILoggerFactory>().CreateLogger("Marlowen.Server");

    [LoggerMessage(Level = LogLevel.Information, Message = "Backend open on {Database}; admin API {AdminEnabled}")]
    public static partial void Opened(ILogger logger, string database, string adminEnabled);

    [LoggerMessage(Level = LogLevel.Information, Message = "Holding at most {Cap} connections (open-file limit {FileLimit}); idle ones close after {KeepAliveSeconds} s")]
    public static partial void Connections(ILogger logger, int cap, string fileLimit, double keepAliveSeconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "Leaderboard ranks {Where}")]
    public static partial void Ranks(ILogger logger, string where);

    [LoggerMessage(Level = LogLevel.Information, Message = "Leaderboard ranks loaded in {Milliseconds} ms")]
    public static partial void Warmed(ILogger logger, double milliseconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Loading leaderboard ranks failed with {Exception}; they load on first use")]
    public static partial void WarmUpFailed(ILogger logger, string exception);

    [LoggerMessage(Level = LogLevel.Error, Message = "Request {Method} {Path} failed with {Exception}")]
    public static partial void Failed(ILogger logger, string method, string path, string exception);
}
