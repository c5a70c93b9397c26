using System.Globalization;
using Marlowen.Backend.Contracts;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Platform;
using Marlowen.Engine.Serialization;
using Marlowen.Game.Model;
using TitleKeys = Marlowen.Game.Model.MetaData.ConstVariable.Backend;

namespace Marlowen.Game.Online;

/// <summary>The title configuration read at login, the version check and the store's repricing of the catalog.</summary>
public sealed partial class BrimlowAPIServer
{
    public const string UpdateText = "There are update for the game please install from store.";

    /// <summary>The store request's catalog version and store identifier.</summary>
    public const string StoreCatalogVersion = "Category";
    public const string StoreId = "Store";

    /// <summary>
    /// Fills the title settings from the configuration; a missing key leaves its setting as it was, and a value that
    /// cannot be read is logged and left out, so a slip in the configuration never locks players out.
    /// </summary>
    public void GetGloablDataFromBackend(IReadOnlyDictionary<string, string>? data)
    {
        if (data is null)
        {
            return;
        }
        var s = Settings.SettingGame;
        s.VoteButton = Required(data, TitleKeys.VoteButton) ?? s.VoteButton;
        s.VoteButtonIOS = data.GetValueOrDefault(TitleKeys.VoteButtonIOS) ?? s.VoteButtonIOS;
        s.DiscordLink = Required(data, TitleKeys.DiscordLink) ?? s.DiscordLink;
        s.MiniAnalytics = Flag(data, TitleKeys.MiniAnalytics, s.MiniAnalytics);
        s.IsTester = Flag(data, TitleKeys.IsTester, s.IsTester);
        s.EnableUnlock = Flag(data, TitleKeys.EnableUnlock, s.EnableUnlock);
        s.MaxCounterContainueByAds = data.GetValueOrDefault(TitleKeys.MaxCounterContainueByAds) ?? s.MaxCounterContainueByAds;
        if (data.TryGetValue(TitleKeys.adsHelper, out var policy) && GameManager.instance is { } manager)
        {
            if (JsonRecords.TryFromJson<BrimlowCore.AdsHelper>(policy, out var read, out var error))
            {
                manager.adsHelper = read;
            }
            else
            {
                Log.Warning($"backend: the title configuration's {TitleKeys.adsHelper} is not an ad policy ({error}); keeping the one held");
            }
        }
        if (data.TryGetValue(TitleKeys.adsManager, out var service))
        {
            if (ParseAdsManager(service) is { } which)
            {
                s.AdsManager = which;
            }
            else
            {
                Log.Warning($"backend: the title configuration's {TitleKeys.adsManager} \"{service}\" names no ad service; keeping {s.AdsManager}");
            }
        }
        // The ad bridge drives the service named here from now on, and the screens read their switches here.
        TitleSettingsView.Values = new TitleSettingValues
        {
            AdsManager = s.AdsManager,
            MaxCounterContainueByAds = s.MaxCounterContainueByAds ?? "",
            EnableUnlock = s.EnableUnlock,
            MiniAnalytics = s.MiniAnalytics,
            VoteButton = s.VoteButton ?? "",
        };
    }

    /// <summary>By name in lower case ("network", "mediation") or by number; null when it is neither.</summary>
    public static MetaData.AdsManager? ParseAdsManager(string text)
    {
        var lower = text.Trim().ToLowerInvariant();
        if (MetaData.TryParse<MetaData.AdsManager>(lower, out var named))
        {
            return named;
        }
        return int.TryParse(lower, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && Enum.IsDefined((MetaData.AdsManager)n)
            ? (MetaData.AdsManager)n
            : null;
    }

    /// <summary>Whether the running version is one of the "_"-separated versions in <paramref name="Value"/>.</summary>
    public bool ChickVersion(string Value) => Value.Split('_').Contains(GameVersion.Text, StringComparer.Ordinal);

    /// <summary>A configuration without versions accepts every version (logged): it is a slip, not a ban.</summary>
    private bool AcceptsRunningVersion(IReadOnlyDictionary<string, string>? data)
    {
        if (data?.GetValueOrDefault(TitleKeys.Version) is { } versions)
        {
            return ChickVersion(versions);
        }
        Log.Warning($"backend: the title configuration has no {TitleKeys.Version}; the running version is accepted");
        return true;
    }

    /// <summary>Asks for the update: OK opens the store page and leaves the dialog up; the startup does not go on.</summary>
    public void OnUpdate()
    {
        Log.Warning($"backend: version {GameVersion.Text} is no longer accepted");
        if (IStartupSequence.Current?.Dialog is not { } message)
        {
            return;
        }
        message.Show(UpdateText, "Update", "Cancel", withCancel: false, () =>
        {
            if (Settings.SettingGame.VoteButton is { Length: > 0 } link)
            {
                WebLink.Open(link);
            }
        }, message.Hide);
    }

    /// <summary>Asks the store for its items unless an answer has been applied.</summary>
    public void CallStore()
    {
        if (Settings.SettingGame.StoreInitialize)
        {
            return;
        }
        if (Connection is not { } backend)
        {
            LogFailure(new BackendClientError(BackendClientError.NotLoggedIn, "no backend client"));
            return;
        }
        backend.GetStoreItems(new GetStoreItemsRequest(StoreCatalogVersion, StoreId), StoreSuccess, LogFailure);
    }

    /// <summary>Reprices the catalog items the store lists: the first price's code sets how the item unlocks, its amount how much.</summary>
    public void StoreSuccess(StoreItemsResult? result)
    {
        var s = Settings.SettingGame;
        if (result is null)
        {
            s.StoreInitialize = false;
            return;
        }
        s.StoreInitialize = true;
        s.Store = result;
        var catalog = Settings.IAP?.VI ?? [];
        foreach (var entry in result.Store)
        {
            var item = catalog.Find(i => string.Equals(i.ItemID, entry.ItemId, StringComparison.OrdinalIgnoreCase));
            if (item is null)
            {
                continue;
            }
            if (entry.VirtualCurrencyPrices is not { Count: > 0 } prices)
            {
                Log.Warning($"backend: the store item {entry.ItemId} has no price; the rest of the store is not applied");
                return;
            }
            var (code, amount) = (prices[0].Code, (int)Math.Min(prices[0].Amount, int.MaxValue));
            if (amount == 0)
            {
                continue;
            }
            Reprice(item, code, amount);
        }
    }

    private static void Reprice(BrimlowCore.VirtualItem item, string code, int amount)
    {
        switch (code)
        {
            case "AD":
                item.VC = MetaData.VirtualCurrency.Blueprint;
                item.Blueprint = [.. Enumerable.Range(0, amount).Select(n => new BrimlowCore.Blueprint
                {
                    Id = n,
                    BlueprintId = string.Format(CultureInfo.InvariantCulture, "{0}_Blueprint_{1}", item.ItemID, n),
                    VC = MetaData.VirtualCurrency.Blueprint,
                    Value = 1,
                    Amount = 1,
                })];
                break;
            case "PT":
                item.VC = MetaData.VirtualCurrency.PlayTimes;
                break;
            case "SC":
                item.VC = MetaData.VirtualCurrency.Score;
                break;
            default:
                break;
        }
        item.Currency = amount;
    }

    /// <summary>A store error: the next login pass asks again; the catalog keeps its prices.</summary>
    public void LogFailure(BackendClientError error)
    {
        Settings.SettingGame.StoreInitialize = false;
        Log.Warning($"backend: the store could not be read: {error.Message}");
    }

    private static string? Required(IReadOnlyDictionary<string, string> data, string key)
    {
        if (data.TryGetValue(key, out var value))
        {
            return value;
        }
        Log.Warning($"backend: the title configuration has no {key}");
        return null;
    }

    private static bool Flag(IReadOnlyDictionary<string, string> data, string key, bool current) =>
        data.TryGetValue(key, out var v) ? v == "1" : current;
}
