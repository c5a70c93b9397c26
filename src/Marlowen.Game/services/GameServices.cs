using Marlowen.Engine;

namespace Marlowen.Game;

/// <summary>
/// The game-wide service objects that outlive scene loads: the ad bridge over the game's two ad services and the
/// overlay they show ads on, and the session analytics.
/// </summary>
public static class GameServices
{
    /// <summary>Makes the service objects unless they exist already; returns the ad facade.</summary>
    public static BrimlowAdsManager Ensure(Runtime runtime, Scene? building = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (BrimlowAdsManager.instance is { } existing && existing.Exists() && existing.Owner.Runtime == runtime)
        {
            return existing;
        }
        var scene = building ?? runtime.ActiveScene;
        var overlay = HouseAdOverlay.Build(scene);
        runtime.KeepAcrossLoads(overlay.Owner);

        var ads = scene.Create("Ads");
        ads.AddComponent<HouseMediation>();
        ads.AddComponent<HouseAdNetwork>();
        ads.AddComponent<AdNetworkManager>();
        ads.AddComponent<DirectAdsManager>();
        var facade = ads.AddComponent<BrimlowAdsManager>();
        runtime.KeepAcrossLoads(ads);

        var analytics = scene.Create("Analytics");
        analytics.AddComponent<BrimlowAnalyticsHelper>();
        runtime.KeepAcrossLoads(analytics);
        return facade;
    }
}
