using System.Globalization;
using Marlowen.Backend.Contracts;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Serialization;
using Marlowen.Game.Model;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Online;

public sealed partial class BrimlowAPIServer
{
    public const string ProfileErrorLog = "Error in update data player";

    /// <summary>Tries of a display name (the first and its suffixed retries) before the player is told.</summary>
    public const int DisplayNameTries = 5;

    private static ScurityCore Store => GameManager.Scurity;

    /// <summary>
    /// Builds a new profile from the secure store and the backend's copy of the player's data. A failing step
    /// ends the build there (logged); the steps done so far stay done.
    /// </summary>
    public void GetUserData(IReadOnlyDictionary<string, PlayerDataValue>? data)
    {
        if (data is null)
        {
            return;
        }
        try
        {
            BuildProfile(data);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException
            or ArgumentException or JsonRecordException or IndexOutOfRangeException)
        {
            Log.Error(ProfileErrorLog, e);
        }
    }

    private void BuildProfile(IReadOnlyDictionary<string, PlayerDataValue> data)
    {
        var profile = GameManager.Player = new MinePlayer();
        profile.NamePlayer = InfoPlayerPayload.PlayerProfile?.DisplayName ?? "";
        if (profile.NamePlayer.Length > 0)
        {
            Store.Writing(BackendPlayer.PlayerName, profile.NamePlayer);
        }
        profile.GetCurrentScore();
        profile.GetBestScore();
        ReadOrRestoreLeague(profile);
        if (Store.Checking(BackendPlayer.ItemPlayer))
        {
            profile.Items.AddRange(JsonRecords.FromJson<BrimlowCore.ItemPlayerList>(Store.Reading(BackendPlayer.ItemPlayer)).list ?? []);
        }
        if (Store.Checking(BackendPlayer.ItemBlueprint))
        {
            profile.blueprint.AddRange(JsonRecords.FromJson<BrimlowCore.ItemBlueprintList>(Store.Reading(BackendPlayer.ItemBlueprint)).list ?? []);
        }
        profile.GetCurrantPlayerOrDefault();
        profile.GetCurrantShieldOrDefault();
        profile.Contry = InfoPlayerPayload.PlayerProfile?.Locations is { } locations ? locations[0].CountryCode ?? "" : "TR";

        profile.Point = LoadCounter(BackendPlayer.TotalPoint);
        var manager = GameManager.instance;
        var missions = LoadCounter(BackendPlayer.CountAdsAfterMission);
        var plays = LoadCounter(BackendPlayer.CountPlayGame);
        if (manager is not null)
        {
            manager.CountMission = missions;
            manager.CountPlayGame = plays;
        }

        if (Taken(data, BackendPlayer.Levels) is { } levels)
        {
            Level = levels;
            Store.Writing(BackendPlayer.Levels, levels);
            profile.Level = Parse(levels);
        }
        else if (!data.ContainsKey(BackendPlayer.Levels) && Store.Checking(BackendPlayer.Levels)
            && int.TryParse(Store.Reading(BackendPlayer.Levels), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var kept))
        {
            // A backend that never heard of this player (a fresh local database, say) keeps the level recorded here.
            profile.Level = kept;
        }
        if (Taken(data, BackendPlayer.CountPlayGame) is { } count)
        {
            Store.Writing(BackendPlayer.CountPlayGame, count);
            var parsed = Parse(count);
            if (manager is not null)
            {
                manager.CountPlayGame = parsed;
            }
        }
        if (Taken(data, BackendPlayer.ShortItems) is { } owned)
        {
            (EconomyScript.Instance ?? throw new InvalidOperationException("There is no economy to restore the owned items."))
                .SetPlayerItem(owned);
        }
        manager?.GetContinue();
    }

    /// <summary>
    /// The league value usually comes down from the backend (a reset period lowers the best score). An account the
    /// backend has just made for a player who already has a best score here means the backend lost the player (a
    /// fresh local database): the score goes up instead of a zero coming down.
    /// </summary>
    private void ReadOrRestoreLeague(MinePlayer profile)
    {
        if (Playerid?.NewlyCreated == true && profile.BestScore > 0)
        {
            Log.Info("backend: a new account for a player with a best score; sending the local values up");
            profile.UpdateLeaderBoard(profile.BestScore);
            if (Store.Checking(BackendPlayer.Levels) && Store.Reading(BackendPlayer.Levels) is { Length: > 0 } levels)
            {
                SendData(new() { [BackendPlayer.Levels] = levels });
            }
            return;
        }
        BrimlowAPILeaderBored.instance?.getmyStatistics();
    }

    /// <summary>The stored counter, or 0 written as its first value.</summary>
    private static int LoadCounter(string key)
    {
        if (Store.Checking(key))
        {
            return Parse(Store.Reading(key));
        }
        Store.Writing(key, "0");
        return 0;
    }

    /// <summary>
    /// A backend value worth taking: present, not "0" and not empty. The withdrawal leaves empty texts, which carry
    /// nothing; taking them would fail the build and leave the stored counters unread.
    /// </summary>
    private static string? Taken(IReadOnlyDictionary<string, PlayerDataValue> data, string key) =>
        data.TryGetValue(key, out var v) && v?.Value is { Length: > 0 } text && text != "0" ? text : null;

    private static int Parse(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    // ---- display name

    /// <summary>Sets the display name; a refused name is tried again with a short suffix, a few times.</summary>
    public void SetUserNamePlayer(string username) => SetUserNamePlayer(username, username, 1);

    private void SetUserNamePlayer(string asked, string tried, int attempt)
    {
        GameManager.instance?.EnableWait(true);
        if (Connection is not { } backend)
        {
            NameRefused(asked, "no backend client");
            return;
        }
        backend.UpdateDisplayName(new UpdateDisplayNameRequest(tried), r => NameSet(r.DisplayName), e =>
        {
            if (attempt >= DisplayNameTries)
            {
                NameRefused(asked, e.Message);
                return;
            }
            var hash = Store.GetHash(DateTime.Now.ToString(CultureInfo.CurrentCulture));
            SetUserNamePlayer(asked, string.Format(CultureInfo.InvariantCulture, "{0}{1}", asked, hash[^3..]), attempt + 1);
        });
    }

    private void NameSet(string name)
    {
        Store.Writing(FilesSetting.FirstRun, "1");
        Store.Writing(BackendPlayer.PlayerName, name);
        if (GameManager.Player is { } profile)
        {
            profile.NamePlayer = name;
        }
        if (Runtime.ActiveScene.Name == Scenes.MainScene)
        {
            Runtime.FindFirst<IMainMenu>()?.DisplayNameSet(name);
            GameManager.instance?.EnableWait(false);
        }
    }

    private void NameRefused(string asked, string why)
    {
        Log.Warning($"backend: the display name \"{asked}\" was not set: {why}");
        GameManager.instance?.EnableWait(false);
        Runtime.FindFirst<IMainMenu>()?.DisplayNameRefused(asked, why);
    }

    /// <summary>Takes the backend's display name, or asks the player for one.</summary>
    public void RecoverAccount()
    {
        var name = InfoPlayerPayload.PlayerProfile?.DisplayName ?? "";
        if (name.Length == 0)
        {
            Runtime.FindFirst<IMainMenu>()?.AskForName();
            return;
        }
        if (GameManager.Player is { } profile)
        {
            profile.NamePlayer = name;
        }
        Store.Writing(BackendPlayer.PlayerName, name);
    }

    // ---- league

    /// <summary>Posts the league value (which the profile has stored) to the statistic "League".</summary>
    public void UpdateLeague(int value)
    {
        if (BrimlowAPILeaderBored.instance is { } league)
        {
            league.CreatePlayerStatisticDefinition(value);
        }
        else
        {
            Log.Warning("backend: there is no league; the league value was not posted");
        }
    }

}
