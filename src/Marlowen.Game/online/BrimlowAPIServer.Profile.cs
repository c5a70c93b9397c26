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
        else if (Store.Reading(BackendPlayer.PlayerName) is { Length: > 0 } kept)
        {
            // The backend has no name for a player this device has one for (a new account after a lost database, or a
            // name that could not be given last time): the name stays theirs, and the account is given it.
            profile.NamePlayer = kept;
            SetUserNamePlayer(kept, kept, 1, quiet: true);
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
        if (IsRestoring)
        {
            RestoreToNewAccount(profile);
        }
    }

    /// <summary>
    /// The backend has just made an account for a player this device already knows (its local database was lost, or
    /// it is another server): the profile kept here is the player's, and goes up to the new account.
    /// </summary>
    private bool IsRestoring { get; set; }

    /// <summary>Whether <paramref name="login"/> made a new account for a device that had logged in as another player.</summary>
    private static bool NewAccountForKnownPlayer(BackendLogin login) =>
        login.NewlyCreated && Store.Reading(BackendPlayer.PlayId) is { Length: > 0 } before && before != login.PlayerId;

    private void RestoreToNewAccount(MinePlayer profile)
    {
        Log.Info("backend: a new account for a player this device knows; sending the local profile up");
        if (profile.BestScore > 0)
        {
            // The league takes the best only with the run that made it.
            BrimlowAPILeaderBored.instance?.PostBestRun(profile.BestScore);
        }
        var data = new Dictionary<string, string>();
        foreach (var key in new[] { BackendPlayer.Levels, BackendPlayer.CountPlayGame })
        {
            if (Store.Reading(key) is { Length: > 0 } value && value != "0")
            {
                data[key] = value;
            }
        }
        if (data.Count > 0)
        {
            SendData(data);
        }
        if (profile.Items.Count > 0)
        {
            EconomyScript.Instance?.GivePlayerListItem(true);
        }
    }

    /// <summary>
    /// The league value usually comes down from the backend (a reset period lowers the best score). A new account for
    /// a player this device knows gets the local values instead (<see cref="RestoreToNewAccount"/>): a zero must not
    /// come down over them.
    /// </summary>
    private void ReadOrRestoreLeague(MinePlayer profile)
    {
        if (!IsRestoring)
        {
            BrimlowAPILeaderBored.instance?.getmyStatistics();
        }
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
    public void SetUserNamePlayer(string username) => SetUserNamePlayer(username, username, 1, quiet: false);

    /// <param name="quiet">
    /// A name the player has already (given to an account that lacks it): no wait overlay, and the menu hears of it
    /// only if the backend gave another one; a failure is logged, and the next login tries again.
    /// </param>
    private void SetUserNamePlayer(string asked, string tried, int attempt, bool quiet)
    {
        if (!quiet)
        {
            GameManager.instance?.EnableWait(true);
        }
        if (Connection is not { } backend)
        {
            NameRefused(asked, "no backend client", quiet);
            return;
        }
        backend.UpdateDisplayName(new UpdateDisplayNameRequest(tried), r =>
        {
            if (!quiet || r.DisplayName != asked)
            {
                NameSet(r.DisplayName);
            }
        }, e =>
        {
            if (attempt >= DisplayNameTries)
            {
                NameRefused(asked, e.Message, quiet);
                return;
            }
            var hash = Store.GetHash(DateTime.Now.ToString(CultureInfo.CurrentCulture));
            SetUserNamePlayer(asked, string.Format(CultureInfo.InvariantCulture, "{0}{1}", asked, hash[^3..]), attempt + 1, quiet);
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

    private void NameRefused(string asked, string why, bool quiet = false)
    {
        Log.Warning($"backend: the display name \"{asked}\" was not set: {why}");
        if (quiet)
        {
            return;
        }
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

    /// <summary>Posts a run's score (which the profile has stored) to the statistic "League", with the run's recording.</summary>
    public void UpdateLeague(int value, byte[] recording)
    {
        if (BrimlowAPILeaderBored.instance is { } league)
        {
            league.PostRun(value, recording);
        }
        else
        {
            Log.Warning("backend: there is no league; the league value was not posted");
        }
    }

}
