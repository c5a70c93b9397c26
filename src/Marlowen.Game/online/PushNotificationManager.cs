using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Online;

/// <summary>Sets up the push client when the game starts. The game reacts to nothing that arrives.</summary>
public sealed class PushNotificationManager : Component
{
    /// <summary>The game's application on the push service.</summary>
    public string AppId = "7c3e9b14-2d58-4f6a-a1e0-5b9d8c4f2e73";

    public HousePush? Library;

    protected override void OnCreated() => Library ??= GetComponent<HousePush>();

    protected override void OnStarted()
    {
        if (Library is null)
        {
            return;
        }
        try
        {
            Library.StartInit(AppId, null)
                .HandleNotificationOpened(HandleNotificationOpened)
                .Settings(iosAutoPrompt: false, iosInAppLaunchUrl: false)
                .EndInit();
        }
        catch (ArgumentException e)
        {
            Log.Warning($"push: not started: {e.Message}");
            return;
        }
        Library.SetInFocusDisplaying(PushDisplay.Notification);
        Library.PromptForPushNotificationsWithUserResponse(granted => Log.Info($"push: permission {(granted ? "true" : "false")}"));
    }

    /// <summary>Opening a notification does nothing in the game.</summary>
    public static void HandleNotificationOpened(PushNotification notification)
    {
    }
}
