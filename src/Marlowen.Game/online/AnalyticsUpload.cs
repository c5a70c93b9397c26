using Marlowen.Backend.Contracts;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Online;

/// <summary>
/// Where the session analytics go: the player's public data on the backend, and custom events to the backend's
/// event store. Nothing waits for the answer; a failure is a log line.
/// </summary>
public static class AnalyticsUpload
{
    /// <summary>Writes the values as the player's public data (each key overwrites its previous value), through the
    /// backend session when the game has one.</summary>
    public static void UpdateAnalyticsData(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        if (BrimlowAPIServer.instance is { } session)
        {
            session.UpdateAnalyticsData(new Dictionary<string, string>(values));
            return;
        }
        if (GameBackendClients.Current is not { IsLoggedIn: true } client)
        {
            Log.Info("analytics: not logged in yet; the values go with the next send");
            return;
        }
        var data = new Dictionary<string, string>(values);
        client.UpdatePlayerData(new UpdatePlayerDataRequest(data, DataPermission.Public), _ => { },
            e => Log.Warning($"analytics: the values were not stored: {e.Message}"));
    }

    /// <summary>Records one custom event, with an optional entry named <paramref name="key"/> of value 1.</summary>
    public static void SendEvent(string name, string? key)
    {
        if (GameBackendClients.Current is not IGameTelemetryClient client || !GameBackendClients.Current.IsLoggedIn)
        {
            Log.Info($"analytics: not logged in; event {name} dropped");
            return;
        }
        client.RecordEvents(new RecordEventsRequest([new GameEvent(name, key, key is null ? 0 : 1)]), _ => { },
            e => Log.Warning($"analytics: event {name} not stored: {e.Message}"));
    }
}
