/*
 * Wires the console into the server in three steps: AddServices while services are registered,
 * then UseMiddleware and Map on the built app. Each step tests the same Enabled switch, because
 * the later two resolve singletons that only the first registers. The one RequestMetrics is filled
 * by the middleware and read by ConsoleFigures.
 */
using Marlowen.Backend;

namespace Marlowen.Server.Console;

/// <summary>What the server adds when Marlowen:Console:Enabled is true; nothing at all otherwise.</summary>
public static class ConsoleSetup
{
    public static void AddServices(IServiceCollection services, ServerSettings settings)
    {
        if (!settings.Console.Enabled)
        {
            return;
        }
        services.AddSingleton(settings);
        services.AddSingleton(_ => new RequestMetrics());
        // The backend is passed as a method to call, so creating the figures does not resolve it
        // yet.
        services.AddSingleton(sp => new ConsoleFigures(sp.GetRequiredService<GameBackend>, sp.GetRequiredService<RequestMetrics>(), settings.Console, ServerLog.For(sp)));
    }

    /// <summary>The request figures, counted around the rest of the pipeline, and the console's answer headers.</summary>
    public static void UseMiddleware(WebApplication app, ServerSettings settings)
    {
        if (!settings.Console.Enabled)
        {
            return;
        }
        var metrics = app.Services.GetRequiredService<RequestMetrics>();
        app.Use((ctx, next) => metrics.OnRequestAsync(ctx, next));
        app.Use(ConsoleEndpoints.OnRequestAsync);
    }

    public static void Map(WebApplication app, ServerSettings settings)
    {
        if (!settings.Console.Enabled)
        {
            return;
        }
        app.MapConsole(settings.Console, settings.MaxRequestBodyBytes);
        var figures = app.Services.GetRequiredService<ConsoleFigures>();
        // The loop's task is discarded, so startup does not wait for it; the stopping token ends
        // it.
        app.Lifetime.ApplicationStarted.Register(() => _ = figures.RunAsync(app.Lifetime.ApplicationStopping));
    }
}
