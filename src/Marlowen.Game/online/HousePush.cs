using System.Collections;
using Marlowen.Backend.Contracts;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;

namespace Marlowen.Game.Online;

/// <summary>How a notification that arrives while the game is in front is shown.</summary>
public enum PushDisplay
{
    None,
    InAppAlert,
    Notification,
}

/// <summary>A notification as the push client hands it to the game.</summary>
public sealed record PushNotification(long Id, string Title, string Body);

/// <summary>
/// The game's own push client over the backend's push service: registers this installation with the user's answer,
/// reads new notifications at start, on resume and every <see cref="PollSeconds"/> while running, and shows them on
/// the desktop's notification service or, without one, as a toast in the game. Never waits on the network.
/// </summary>
public sealed class HousePush : Component
{
    public const string InstallationKey = "PushInstallation";
    public const string PermissionKey = "PushPermission";
    public const string LastSeenKey = "PushLastSeen";

    /// <summary>Seconds of real time between two reads while the game runs.</summary>
    public float PollSeconds = 20;

    private Action<PushNotification>? opened;
    private bool initialised;
    private bool registered;
    private bool reading;
    private bool? permission;

    public string? AppId { get; private set; }

    public PushDisplay InFocusDisplaying { get; private set; } = PushDisplay.InAppAlert;

    public bool IosAutoPrompt { get; private set; } = true;

    public bool IosInAppLaunchUrl { get; private set; } = true;

    /// <summary>Shows a notification on the desktop; false when the desktop has no notification service.</summary>
    public Func<PushNotification, Task<bool>> Desktop { get; set; } = FreedesktopNotifier.ShowAsync;

    /// <summary>Asks the user; the dialog calls back with the answer.</summary>
    public Action<Action<bool>>? AskUser { get; set; }

    /// <summary>Notifications shown so far, newest last.</summary>
    public List<PushNotification> Shown { get; } = [];

    // ---- initialisation, in the order the game calls it

    public Builder StartInit(string appId, string? senderProjectNumber)
    {
        if (!Guid.TryParseExact(appId ?? "", "D", out _))
        {
            throw new ArgumentException($"\"{appId}\" is not a push application identifier (a GUID)", nameof(appId));
        }
        AppId = appId;
        _ = senderProjectNumber;
        return new Builder(this);
    }

    /// <summary>The chained part of the initialisation.</summary>
    public sealed class Builder(HousePush push)
    {
        public Builder HandleNotificationOpened(Action<PushNotification> handler)
        {
            push.opened = handler;
            return this;
        }

        public Builder Settings(bool iosAutoPrompt, bool iosInAppLaunchUrl)
        {
            push.IosAutoPrompt = iosAutoPrompt;
            push.IosInAppLaunchUrl = iosInAppLaunchUrl;
            return this;
        }

        public void EndInit() => push.initialised = true;
    }

    public void SetInFocusDisplaying(PushDisplay display) => InFocusDisplaying = display;

    /// <summary>Asks for permission once per installation (a stored answer is given back at once), then registers.</summary>
    public void PromptForPushNotificationsWithUserResponse(Action<bool> response)
    {
        if (!initialised)
        {
            throw new InvalidOperationException("the push client is not initialised");
        }
        var store = ScurityCore.Store ?? Runtime.Preferences;
        if (store?.Has(PermissionKey) == true)
        {
            Answer(store.GetText(PermissionKey) == "1", response);
            return;
        }
        if (AskUser is null)
        {
            Answer(false, response);
            return;
        }
        StartRoutine(AskOutsideARun(store, response));
    }

    /// <summary>
    /// The question waits for the main menu, so it never stops a climb nor the startup, and for the startup's dialog
    /// to be read, so that the two are never on screen at once.
    /// </summary>
    private IEnumerator AskOutsideARun(Engine.Storage.PreferenceStore? store, Action<bool> response)
    {
        yield return Wait.Until(() => Runtime.ActiveScene.Name == MetaData.ConstVariable.Scenes.MainScene
            && IStartupSequence.Current?.Dialog is not { IsShowing: true });
        AskUser!(granted =>
        {
            store?.SetText(PermissionKey, granted ? "1" : "0");
            Answer(granted, response);
        });
    }

    private void Answer(bool granted, Action<bool> response)
    {
        permission = granted;
        response(granted);
        StartRoutine(Run());
    }

    /// <summary>Registers once logged in, then reads now and every <see cref="PollSeconds"/>.</summary>
    private IEnumerator Run()
    {
        while (true)
        {
            if (!registered)
            {
                Register();
            }
            else
            {
                Read();
            }
            yield return Wait.RealSeconds(registered ? PollSeconds : 2);
        }
    }

    protected override void OnAppPaused(bool paused)
    {
        if (!paused && registered)
        {
            Read();
        }
    }

    /// <summary>True while a registration or a read is on its way.</summary>
    public bool IsScheduledRead() => reading;

    private static IGameTelemetryClient? Client =>
        GameBackendClients.Current is { IsLoggedIn: true } c ? c as IGameTelemetryClient : null;

    private void Register()
    {
        if (reading || permission is not { } granted || Client is not { } client)
        {
            return;
        }
        var store = ScurityCore.Store ?? Runtime.Preferences;
        var installation = store?.GetText(InstallationKey) is { Length: > 0 } id ? id : Guid.NewGuid().ToString("D");
        store?.SetText(InstallationKey, installation);
        reading = true;
        client.RegisterPush(new RegisterPushRequest(installation, granted), r =>
        {
            reading = false;
            registered = true;
            if (store is not null && !store.Has(LastSeenKey))
            {
                store.SetText(LastSeenKey, r.LatestMessageId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            Log.Info($"push: registered, notifications {(r.PermissionGranted ? "allowed" : "refused")}");
            Read();
        }, e =>
        {
            reading = false;
            Log.Warning($"push: not registered: {e.Message}");
        });
    }

    /// <summary>Asks the backend for notifications after the last one seen.</summary>
    public void Read()
    {
        if (reading || permission != true || Client is not { } client)
        {
            return;
        }
        var store = ScurityCore.Store ?? Runtime.Preferences;
        var after = long.TryParse(store?.GetText(LastSeenKey), out var seen) ? seen : 0;
        reading = true;
        client.GetPushMessages(new GetPushMessagesRequest(after), r =>
        {
            reading = false;
            foreach (var m in r.Messages)
            {
                store?.SetText(LastSeenKey, m.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Display(new PushNotification(m.Id, m.Title, m.Body));
            }
        }, e =>
        {
            reading = false;
            Log.Info($"push: no notifications read: {e.Message}");
        });
    }

    private void Display(PushNotification n)
    {
        Shown.Add(n);
        if (InFocusDisplaying == PushDisplay.None)
        {
            return;
        }
        if (InFocusDisplaying == PushDisplay.Notification)
        {
            StartRoutine(ShowOnDesktop(n));
            return;
        }
        PushToast.Current?.Show(n, () => opened?.Invoke(n));
    }

    private IEnumerator ShowOnDesktop(PushNotification n)
    {
        var shown = Desktop(n);
        yield return Wait.Until(() => shown.IsCompleted);
        if (!shown.IsCompletedSuccessfully || !shown.Result)
        {
            PushToast.Current?.Show(n, () => opened?.Invoke(n));
        }
    }
}
