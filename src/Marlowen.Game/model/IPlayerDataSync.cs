namespace Marlowen.Game.Model;

/// <summary>The player-data writes that the profile and the economy send to the game backend.</summary>
public interface IPlayerDataSync
{
    /// <summary>Writes "ShortItems" (the owned items as numbers).</summary>
    void UpdateShotItem(string value, bool onRestor);

    /// <summary>Writes "Levels".</summary>
    void UpdateLevelData(int value);

    /// <summary>Writes "CountPlayGame".</summary>
    void UpdateCountPlayData(int value);

    /// <summary>
    /// Posts a run's score to the league statistic with the run's recording (the bytes of its replay file): the league
    /// takes a score only from a run it has played again.
    /// </summary>
    void UpdateLeague(int value, byte[] recording);

    /// <summary>The backend player the game is signed in as; "" while it is not.</summary>
    string SignedInPlayer { get; }
}

/// <summary>
/// Where the profile and the economy send their backend writes. The backend client sets <see cref="Target"/>
/// once it exists; until then each call is logged and skipped (the local store still holds the value).
/// </summary>
public static class PlayerDataSync
{
    public static IPlayerDataSync? Target
    {
        get => GameSession.Current.Sync;
        set => GameSession.Current.Sync = value;
    }

    public static void UpdateShotItem(string value, bool onRestor) =>
        Send("ShortItems", t => t.UpdateShotItem(value, onRestor));

    public static void UpdateLevelData(int value) => Send("Levels", t => t.UpdateLevelData(value));

    public static void UpdateCountPlayData(int value) => Send("CountPlayGame", t => t.UpdateCountPlayData(value));

    public static void UpdateLeague(int value, byte[] recording) => Send("League", t => t.UpdateLeague(value, recording));

    /// <summary>The backend player the game is signed in as; "" while it is not (or there is no backend client yet).</summary>
    public static string SignedInPlayer => Target?.SignedInPlayer ?? "";

    private static void Send(string what, Action<IPlayerDataSync> call)
    {
        if (Target is { } target)
        {
            call(target);
        }
        else
        {
            BrimlowCore.Logger.Log($"no backend client yet; {what} not sent");
        }
    }
}
