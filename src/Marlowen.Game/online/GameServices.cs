using Marlowen.Engine;
using Marlowen.Game.Model;

namespace Marlowen.Game.Online;

/// <summary>
/// The game-wide service objects that outlive scene loads: the ad bridge over the game's two ad services and the
/// overlay they show ads on, the session analytics and the push client.
/// </summary>
public static class GameServices
{
    /// <summary>Makes the service objects unless they exist already; returns the ad facade. Pass the scene being built
    /// when called from a scene's builder.</summary>
    public static BrimlowAdsManager Ensure(Runtime runtime, Scene? building = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (BrimlowAdsManager.instance is { } existing && existing.Exists() && existing.Owner.Runtime == runtime)
        {
            return existing;
        }
        // The services keep their flags in the secure store, as the game manager would give it.
        ScurityCore.Store ??= runtime.Preferences;
        var scene = building ?? runtime.ActiveScene;
        var kept = new List<SceneObject>();
        var overlay = HouseAdOverlay.Build(scene);
        kept.Add(overlay.Owner);

        var ads = scene.Create("Ads");
        ads.AddComponent<HouseMediation>();
        ads.AddComponent<HouseAdNetwork>();
        ads.AddComponent<AdNetworkManager>();
        ads.AddComponent<DirectAdsManager>();
        var facade = ads.AddComponent<BrimlowAdsManager>();
        kept.Add(ads);

        var analytics = scene.Create("Analytics");
        analytics.AddComponent<BrimlowAnalyticsHelper>();
        kept.Add(analytics);

        var toast = PushToast.Build(scene);
        kept.Add(toast.Owner);
        var dialog = PushPermissionDialog.Build(scene);
        kept.Add(dialog.Owner);
        var push = scene.Create("Push");
        var client = push.AddComponent<HousePush>();
        client.AskUser = dialog.Ask;
        push.AddComponent<PushNotificationManager>();
        kept.Add(push);
        Keep(runtime, building is not null, kept);
        return facade;
    }

    /// <summary>Moves the objects to the game-wide scene; objects made while a scene is being built are moved once it
    /// has loaded, when they have come to life with it.</summary>
    private static void Keep(Runtime runtime, bool whileBuilding, List<SceneObject> roots)
    {
        if (!whileBuilding)
        {
            roots.ForEach(runtime.KeepAcrossLoads);
            return;
        }
        void AfterLoad(Scene _)
        {
            runtime.SceneLoaded -= AfterLoad;
            foreach (var root in roots)
            {
                if (root.Exists())
                {
                    runtime.KeepAcrossLoads(root);
                }
            }
        }
        runtime.SceneLoaded += AfterLoad;
    }
}
