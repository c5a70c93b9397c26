using Marlowen.Backend.Contracts;
using Marlowen.Engine.Diagnostics;
using static Marlowen.Game.MetaData.ConstVariable;

namespace Marlowen.Game;

/// <summary>
/// Sends a chosen display name to the backend and tells the main menu the outcome: the accepted name is stored,
/// a refused one (taken, too long, not allowed) comes back with the backend's reason and the typed text stays.
/// </summary>
public static class PlayerNames
{
    /// <summary>Asks for <paramref name="name"/>; the answer arrives on the main thread.</summary>
    public static void Send(string name)
    {
        var client = GameBackendClients.Current;
        if (client is null || !client.IsLoggedIn)
        {
            Refused("The game is not connected to its server yet. Try again in a moment.");
            return;
        }
        GameManager.instance?.EnableWait(true);
        client.UpdateDisplayName(new UpdateDisplayNameRequest(name), r => Accepted(r.DisplayName), e =>
        {
            Log.Info($"display name refused: {e.Code}");
            Refused(e.Message);
        });
    }

    /// <summary>The backend took the name: stored in the secure store and the profile, and shown.</summary>
    public static void Accepted(string name)
    {
        GameManager.Scurity.Writing(FilesSetting.FirstRun, "1");
        GameManager.Scurity.Writing(BackendPlayer.PlayerName, name);
        if (GameManager.Player is { } p)
        {
            p.NamePlayer = name;
        }
        GameManager.instance?.EnableWait(false);
        MainUIScript.instance?.NameAccepted(name);
    }

    public static void Refused(string reason)
    {
        GameManager.instance?.EnableWait(false);
        MainUIScript.instance?.NameRefused(reason);
    }
}
