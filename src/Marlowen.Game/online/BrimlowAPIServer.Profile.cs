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
        else if (IsRestoring && Store.Reading(BackendPlayer.PlayerName) is { Length: > 0 } kept)
        {
            // The name the player chose stays theirs; the new account is given it below.
            profile.NamePlayer = kept;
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
        if (profile.NamePlayer.Length > 0 && (InfoPlayerPayload.PlayerProfile?.DisplayName ?? "").Length == 0 && Connection is { } backend)
        {
            var name = profile.NamePlayer;
            backend.UpdateDisplayName(new UpdateDisplayNameRequest(name), r =>
            {
                // Another player may hold the name on a shared server; the one given is then the player's.
                Store.Writing(BackendPlayer.PlayerName, r.DisplayName);
                if (r.DisplayName != name)
                {
                    profile.NamePlayer = r.DisplayName;
                    Runtime.FindFirst<IMainMenu>()?.DisplayNameSet(r.DisplayName);
                }
            }, e => Log.Warning($"backend: the kept name \"{name}\" could not be given to the new account: {e.Message}"));
        }
        if (profile.BestScore > 0)
        {
            profile.UpdateLeaderBoard(profile.BestScore);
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
