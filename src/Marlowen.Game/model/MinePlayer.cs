using System.Globalization;
using Marlowen.Engine.Rendering;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Model;

/// <summary>
/// The player's profile, held in <see cref="GameManager.Player"/>. Each operation writes what it changes
/// to the secure store at once; the profile is never saved as a whole.
/// </summary>
public sealed class MinePlayer
{
    public string OneSign = "";
    public TextureData? PicturePlayer;
    public string NamePlayer = "";

    /// <summary>The level the current run reached.</summary>
    public int CurrantLevel;

    /// <summary>The highest level recorded.</summary>
    public int Level;

    public string Contry = "";
    public string Grops = "";
    public int BestScore;
    public int CurrentScore;
    public int CountAds;
    public int LegaResult;
    public int Point;
    public BrimlowCore.VirtualItem? CurrantPlayer;
    public BrimlowCore.VirtualItem? CurrantShield;

    /// <summary>The owned items in the order obtained (copies of the catalog records as granted).</summary>
    public List<BrimlowCore.VirtualItem> Items = [];

    /// <summary>The owned blueprints in the order obtained.</summary>
    public List<BrimlowCore.Blueprint> blueprint = [];

    private static ScurityCore Store => GameManager.Scurity;

    // ---- selections

    public BrimlowCore.VirtualItem GetCurrantPlayerOrDefault() =>
        CurrantPlayer = Resolve(BackendPlayer.CurrentPlayer, MetaData.TypeItem.skin1);

    public BrimlowCore.VirtualItem GetCurrantShieldOrDefault() =>
        CurrantShield = Resolve(BackendPlayer.CurrentShield, MetaData.TypeItem.shield1);

    public BrimlowCore.VirtualItem GetCurrantPlayer() => CurrantPlayer ?? GetCurrantPlayerOrDefault();

    public BrimlowCore.VirtualItem GetCurrantShield() => CurrantShield ?? GetCurrantShieldOrDefault();

    public void SetCurrantPlayer(MetaData.TypeItem type)
    {
        if (Select(BackendPlayer.CurrentPlayer, type) is { } item)
        {
            CurrantPlayer = item;
        }
    }

    public void SetCurrantShield(MetaData.TypeItem type)
    {
        if (Select(BackendPlayer.CurrentShield, type) is { } item)
        {
            CurrantShield = item;
        }
    }

    /// <summary>
    /// The stored selection, or the default item written as the selection; granted either way, so a selection is always owned.
    /// </summary>
    /// <exception cref="InvalidOperationException">The stored selection or the default has no catalog item.</exception>
    private static BrimlowCore.VirtualItem Resolve(string key, MetaData.TypeItem fallback)
    {
        var stored = Store.Checking(key) ? Store.Reading(key) : "";
        if (stored.Length > 0)
        {
            var chosen = BrimlowCore.FindItem(stored)
                ?? throw new InvalidOperationException($"The stored {key} \"{stored}\" names no catalog item.");
            Economy.GivePlayerItem(chosen.ItemID, true);
            return chosen;
        }
        var item = BrimlowCore.FindItem(fallback)
            ?? throw new InvalidOperationException($"The catalog has no {MetaData.NameOf(fallback)} item to select.");
        Economy.GivePlayerItem(item.ItemID, true);
        Store.Writing(key, MetaData.NameOf(item.Type) ?? "");
        return item;
    }

    private static BrimlowCore.VirtualItem? Select(string key, MetaData.TypeItem type)
    {
        var item = BrimlowCore.FindItem(type);
        if (item is not null)
        {
            Store.Writing(key, MetaData.NameOf(type) ?? "");
        }
        return item;
    }

    private static EconomyScript Economy =>
        EconomyScript.Instance ?? throw new InvalidOperationException("There is no economy to grant the selection.");

    // ---- scores, levels, counters

    public void UpdateBestScore(int Value)
    {
        UpdateBestScoreWithoutLeague(Value);
        UpdateLeaderBoard(Value);
    }

    public void UpdateBestScoreWithoutLeague(int Value)
    {
        Store.Writing(BackendPlayer.BestScore, Decimal(Value));
        BestScore = Value;
    }

    /// <summary>
    /// Stores the league value. The backend hears it from the run itself, with its recording, when the run ends: the
    /// league takes no bare score.
    /// </summary>
    public void UpdateLeaderBoard(int Value)
    {
        Store.Writing(BackendPlayer.LegaResult, Decimal(Value));
        LegaResult = Value;
    }

    /// <summary>Sends <paramref name="Value"/> to the backend, then stores the game manager's count of games played.</summary>
    public void UpdateCountPlay(int Value)
    {
        PlayerDataSync.UpdateCountPlayData(Value);
        Store.Writing(BackendPlayer.CountPlayGame, Decimal(GameManager.instance?.CountPlayGame ?? Value));
    }

    public void UpdateCurrentScore(int Value)
    {
        Store.Writing(BackendPlayer.CurrentScore, Decimal(Value));
        CurrentScore = Value;
    }

    public void UpdateLevel(int Value)
    {
        Level = Value;
        Store.Writing(BackendPlayer.Levels, Decimal(Value));
        PlayerDataSync.UpdateLevelData(Value);
    }

    /// <exception cref="FormatException">The stored score is not a whole number.</exception>
    public void GetCurrentScore()
    {
        if (!Store.Checking(BackendPlayer.CurrentScore))
        {
            UpdateCurrentScore(0);
            return;
        }
        CurrentScore = ParseStored(BackendPlayer.CurrentScore);
    }

    /// <exception cref="FormatException">The stored score is not a whole number.</exception>
    public void GetBestScore()
    {
        if (Store.Checking(BackendPlayer.BestScore))
        {
            BestScore = ParseStored(BackendPlayer.BestScore);
        }
    }

    // ---- ownership

    public bool IsOwned(string Id) =>
        Items.Exists(i => string.Equals(i.ItemID, Id, StringComparison.Ordinal))
        || BrimlowCore.FindItem(Id)?.VC == MetaData.VirtualCurrency.Included;

    public bool IsOwnedBlueprint(string Id) => blueprint.Exists(b => string.Equals(b.BlueprintId, Id, StringComparison.Ordinal));

    /// <summary>Whether <paramref name="Id"/> is the selected skin; the shield is not consulted.</summary>
    public bool IsSelected(string Id) => CurrantPlayer is not null && string.Equals(CurrantPlayer.ItemID, Id, StringComparison.Ordinal);

    /// <summary>Blueprints still missing for the item; −1 when the catalog has no such item.</summary>
    public int GetRemainingBlueprint(string Id)
    {
        var item = BrimlowCore.FindItem(Id);
        if (item is null)
        {
            return -1;
        }
        var remaining = item.Currency;
        foreach (var b in item.Blueprint)
        {
            if (IsOwnedBlueprint(b.BlueprintId ?? ""))
            {
                remaining--;
            }
        }
        return remaining;
    }

    /// <summary>Clears scores and names in memory for the account withdrawal; levels, selections and owned lists stay.</summary>
    public void RestData()
    {
        BestScore = 0;
        CurrentScore = 0;
        LegaResult = 0;
        Point = 0;
        OneSign = "";
        NamePlayer = "";
        Contry = "";
        Grops = "";
        PicturePlayer = null;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int ParseStored(string key) =>
        int.Parse(Store.Reading(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
