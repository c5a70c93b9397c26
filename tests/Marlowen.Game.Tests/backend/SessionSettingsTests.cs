/*
 * Hands the session component hand-made backend answers and checks what it makes of them. Each
 * test calls one of the session's handlers directly, then reads the outcome from the settings, the
 * catalog, the player profile or the saved keys. The constructor starts a game whose entry scene
 * holds the session, and the tests reach it through its static instance. Profile tests set the
 * payload before they pass the user data, because the build takes country and name from it. Only
 * the check of the shipped store asks a running backend, an embedded one, for its data.
 */
using Marlowen.Backend.Contracts;
using static Marlowen.Game.Model.MetaData.ConstVariable;
using TitleKeys = Marlowen.Game.Model.MetaData.ConstVariable.Backend;

namespace Marlowen.Game.Tests.Backend;

/// <summary>The session's reading of the title configuration, the store's repricing and the profile build, without a backend.</summary>
public sealed class SessionSettingsTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly BrimlowAPIServer session;

    public SessionSettingsTests()
    {
        // The scene builder has to be registered before Start, because the static instance read
        // right after it is the component this builder adds. The session gets its own fresh data
        // object, so settings changed by one test do not reach the next through it.
        game.SceneContent["Entry"] = scene => scene.Create("Session").AddComponent<BrimlowAPIServer>().Data = new InitializeDataScript();
        game.Start();
        session = BrimlowAPIServer.instance!;
    }

    public void Dispose() => game.Dispose();

    private InitializeDataScript.Setting Settings => session.Data!.SettingGame;

    /// <summary>
    /// The flag is compared with the text 1, not parsed as a boolean: "true" and "yes" come out
    /// false just as "0" does.
    /// </summary>
    [Theory]
    [InlineData("MiniAnalytics", "1", true)]
    [InlineData("MiniAnalytics", "true", false)]
    [InlineData("EnableUnlock", "1", true)]
    [InlineData("EnableUnlock", "0", false)]
    [InlineData("IsTester", "yes", false)]
    public void OnlyTheText1SwitchesAFlagOn(string key, string value, bool expected)
    {
        session.GetGloablDataFromBackend(new Dictionary<string, string> { [key] = value });
        // The last arm stands for IsTester, so a row with a new key needs its own arm here or it
        // would check the wrong flag.
        var flag = key switch
        {
            "MiniAnalytics" => Settings.MiniAnalytics,
            "EnableUnlock" => Settings.EnableUnlock,
            _ => Settings.IsTester,
        };
        Assert.Equal(expected, flag);
    }

    /// <summary>
    /// A number is taken only if the enum defines it. Plain enum parsing would turn "7" into an
    /// undefined value, so that row expects the setting to stay at network, as the unknown name
    /// "banner" does.
    /// </summary>
    [Theory]
    [InlineData("MEDIATION", MetaData.AdsManager.mediation)]
    [InlineData("network", MetaData.AdsManager.network)]
    [InlineData("2", MetaData.AdsManager.mediation)]
    [InlineData("banner", MetaData.AdsManager.network)]
    [InlineData("7", MetaData.AdsManager.network)]
    public void TheAdServiceIsReadByNameInAnyCaseOrByNumberAndAnUnknownOneKeepsTheLast(string text, MetaData.AdsManager expected)
    {
        Settings.AdsManager = MetaData.AdsManager.network;
        session.GetGloablDataFromBackend(new Dictionary<string, string> { [TitleKeys.adsManager] = text });
        Assert.Equal(expected, Settings.AdsManager);
    }

    [Fact]
    public void MissingKeysLeaveTheirSettingsAndABrokenAdPolicyKeepsTheOneHeld()
    {
        // The link is set beforehand and its key is left out below, so it must survive the call
        // that changes its neighbours.
        Settings.DiscordLink = "https://before";
        var held = game.Manager.adsHelper;
        session.GetGloablDataFromBackend(new Dictionary<string, string>
        {
            [TitleKeys.VoteButton] = "https://rate",
            [TitleKeys.MaxCounterContainueByAds] = "3",
            [TitleKeys.adsHelper] = "{not json",
        });
        Assert.Equal("https://rate", Settings.VoteButton);
        Assert.Equal("https://before", Settings.DiscordLink);
        Assert.Equal("3", Settings.MaxCounterContainueByAds);
        // Compared by reference: text that cannot be parsed must leave the very object in place,
        // not an equal or empty replacement.
        Assert.Same(held, game.Manager.adsHelper);

        // The counterpart with valid text: a new object takes the old one's place and carries the
        // value 2 from the list.
        session.GetGloablDataFromBackend(new Dictionary<string, string> { [TitleKeys.adsHelper] = "{\"listAds\":[{\"adName\":\"countReward\",\"adValue\":2}]}" });
        Assert.NotSame(held, game.Manager.adsHelper);
        Assert.Equal(2, game.Manager.adsHelper.listAds![0].adValue);
    }

    /// <summary>
    /// Accepted versions are joined by underscores and compared as whole pieces. Running 1.0.1 is
    /// refused when only 1.0 is accepted, although it begins with the same text.
    /// </summary>
    [Theory]
    [InlineData("1.4_1.5", "1.4", true)]
    [InlineData("1.4_1.5", "1.5", true)]
    [InlineData("1.4_1.5", "1.3", false)]
    [InlineData("1.0", "1.0.1", false)]
    [InlineData("1.0.1", "1.0.1", true)]
    public void TheVersionIsAcceptedWhenItIsOneOfThePieces(string accepted, string running, bool expected)
    {
        // The running version is static, so it is put back in the finally block even when the
        // assertion fails; otherwise later tests would run under this one's version.
        var was = GameVersion.Text;
        GameVersion.Text = running;
        try
        {
            Assert.Equal(expected, session.ChickVersion(accepted));
        }
        finally
        {
            GameVersion.Text = was;
        }
    }

    [Fact]
    public void TheStoreRepricesByItsFirstPriceSkipsUnknownItemsAndStopsAtAnItemWithoutPrice()
    {
        var catalog = TestCatalog.Use();
        // Both skins start as Included, so it shows afterwards which of them the store has
        // reached.
        catalog.VI.Add(TestCatalog.Item("skin5", MetaData.VirtualCurrency.Included));
        catalog.VI.Add(TestCatalog.Item("skin6", MetaData.VirtualCurrency.Included));
        // The order of the entries matters. SKIN5 is matched despite its case, skin99 is unknown
        // and passed over so that shield7 still gets its price, and skin2 ends the walk before
        // skin6.
        session.StoreSuccess(new StoreItemsResult("Category", "Store",
        [
            new StoreItem("SKIN5", [new VirtualCurrencyPrice("AD", 3), new VirtualCurrencyPrice("SC", 9)]),
            new StoreItem("skin4", [new VirtualCurrencyPrice("PT", 0)]),
            new StoreItem("skin99", [new VirtualCurrencyPrice("SC", 10)]),
            new StoreItem("shield7", [new VirtualCurrencyPrice("PT", 25)]),
            new StoreItem("skin2", []),
            new StoreItem("skin6", [new VirtualCurrencyPrice("SC", 40)]),
        ]));

        var skin5 = BrimlowCore.FindItem("skin5")!;
        // The first price, AD 3, wins over SC 9. It turns into the Blueprint currency with a price
        // of 3 and three blueprints numbered from 0, each worth one.
        Assert.Equal(MetaData.VirtualCurrency.Blueprint, skin5.VC);
        Assert.Equal(3, skin5.Currency);
        Assert.Equal(["skin5_Blueprint_0", "skin5_Blueprint_1", "skin5_Blueprint_2"], skin5.Blueprint.Select(b => b.BlueprintId));
        Assert.All(skin5.Blueprint, b => Assert.Equal((MetaData.VirtualCurrency.Blueprint, 1, 1), (b.VC, b.Value, b.Amount)));
        var skin4 = BrimlowCore.FindItem("skin4")!;
        // A PT price of 0 does not make the item free: it ends with a price of 10.
        Assert.Equal((MetaData.VirtualCurrency.PlayTimes, 10), (skin4.VC, skin4.Currency));
        var shield7 = BrimlowCore.FindItem("shield7")!;
        Assert.Equal((MetaData.VirtualCurrency.PlayTimes, 25), (shield7.VC, shield7.Currency));
        // The walk ended at skin2, which has no price.
        Assert.Equal(MetaData.VirtualCurrency.Included, BrimlowCore.FindItem("skin6")!.VC);
        // Stopping early still counts as an answered store; only the null result below clears the
        // flag.
        Assert.True(Settings.StoreInitialize);

        session.StoreSuccess(null);
        Assert.False(Settings.StoreInitialize);
    }

    [Fact]
    public void TheShippedStoreLeavesTheShippedCatalogAsItIs()
    {
        var store = ShippedStore();
        var shipped = BrimlowCore.ReadIAP()!;
        // The prices are copied into strings before the store is applied, because repricing writes
        // into the catalog's own items and a kept reference would change along with them.
        var before = Prices(shipped);
        // Equal counts are asked for first, since an item absent from the store would keep its
        // price and slip through the comparison below.
        Assert.Equal(shipped.VI.Count, store.Store.Count);

        session.StoreSuccess(store);

        // The shop shows the catalog's prices until the store answers: the two must agree, or prices change under the player's eyes.
        Assert.True(Settings.StoreInitialize);
        Assert.Equal(before, Prices(shipped));
    }

    private static StoreItemsResult ShippedStore()
    {
        // The calling test is synchronous, so start and shutdown are waited for by blocking. The
        // client logs in before it asks for the store, and the harness is shut down even if a call
        // fails.
        var h = BackendHarness.StartAsync(BackendKind.Embedded).GetAwaiter().GetResult();
        try
        {
            var client = h.NewClient();
            h.Call<BackendLogin>((ok, err) => client.LoginWithCustomId(new LoginWithCustomIdRequest("store-agreement"), ok, err));
            return h.Call<StoreItemsResult>((ok, err) => client.GetStoreItems(new GetStoreItemsRequest("Category", "Store"), ok, err));
        }
        finally
        {
            h.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// One line per item in catalog order, so a changed order fails too. A null blueprint list
    /// reads like an empty one.
    /// </summary>
    private static string[] Prices(BrimlowCore.BrimlowIAPManagerRun catalog) =>
        [.. catalog.VI.Select(i => $"{i.ItemID} {i.VC} {i.Currency} " + string.Join(",", (i.Blueprint ?? []).Select(b => $"{b.BlueprintId}/{b.VC}/{b.Value}/{b.Amount}")))];

    private static Dictionary<string, PlayerDataValue> Data(params (string Key, string Value)[] values) =>
        values.ToDictionary(v => v.Key, v => new PlayerDataValue(v.Value, DataPermission.Public, DateTimeOffset.UnixEpoch));

    /// <summary>
    /// Only name and locations vary. Null locations and an empty list are different cases: null
    /// gives the default country, an empty list makes the build fail.
    /// </summary>
    private void Payload(IReadOnlyList<PlayerLocation>? locations, string? name = null) =>
        session.InfoPlayerPayload = new PlayerCombinedInfo("p1", null, new PlayerProfile("p1", name, locations, null), null, null, null, null, null, null, null);

    [Fact]
    public void AFirstProfileGrantsAndSelectsTheDefaultsAndWritesTheCountersAsZero()
    {
        TestCatalog.Use();
        var sync = new RecordingSync();
        // The recorder has to be in place before the build, which sends the granted items through
        // it.
        PlayerDataSync.Target = sync;
        Payload(null);
        session.GetUserData(Data());

        var profile = GameManager.Player!;
        Assert.Equal(("skin1", "shield1"), (profile.CurrantPlayer!.ItemID, profile.CurrantShield!.ItemID));
        Assert.Equal(["skin1", "shield1"], profile.Items.Select(i => i.ItemID));
        Assert.Equal("TR", profile.Contry);
        foreach (var key in new[] { BackendPlayer.CurrentScore, BackendPlayer.TotalPoint, BackendPlayer.CountAdsAfterMission, BackendPlayer.CountPlayGame })
        {
            Assert.Equal("0", game.Sc.Reading(key));
        }
        Assert.Contains(sync.Calls, c => c.StartsWith("ShortItems ", StringComparison.Ordinal));
    }

    [Fact]
    public void BackendValuesAreTakenUnlessZeroAndTheWithdrawalsEmptyTextsDoNotStopTheBuild()
    {
        TestCatalog.Use();
        game.Sc.Writing(BackendPlayer.Levels, "5");
        game.Sc.Writing(MetaData.ConstVariable.ConterContinue, "4");
        Payload([new PlayerLocation("DE")], "Robin");
        session.GetUserData(Data((BackendPlayer.Levels, "0"), (BackendPlayer.CountPlayGame, "12")));
        // The backend's level 0 leaves the saved 5 untouched while the profile itself shows 0; the
        // play count of 12 is taken over.
        Assert.Equal(0, GameManager.Player!.Level);
        Assert.Equal("5", game.Sc.Reading(BackendPlayer.Levels));
        Assert.Equal(12, game.Manager.CountPlayGame);
        Assert.Equal(("DE", "Robin"), (GameManager.Player.Contry, GameManager.Player.NamePlayer));
        Assert.Equal("Robin", game.Sc.Reading(BackendPlayer.PlayerName));

        // Clearing the counter in memory proves that the second build reads the 4 back from the
        // saved key.
        game.Manager.CounterContinue = 0;
        session.GetUserData(Data((BackendPlayer.Levels, ""), (BackendPlayer.CountPlayGame, ""), (BackendPlayer.ShortItems, "")));
        Assert.Equal(12, game.Manager.CountPlayGame);
        Assert.Equal(4, game.Manager.CounterContinue);
    }

    [Fact]
    public void AFailingStepEndsTheBuildThereAndIsLogged()
    {
        TestCatalog.Use();
        using var log = new LogCapture();
        // The empty location list makes the build fail partway. The shield is already selected by
        // then, but the level of 9 is not taken and the total is not written.
        Payload([]);
        session.GetUserData(Data((BackendPlayer.Levels, "9")));
        Assert.Contains(log.Lines, l => l.Text.StartsWith(BrimlowAPIServer.ProfileErrorLog, StringComparison.Ordinal));
        Assert.Equal("shield1", GameManager.Player!.CurrantShield!.ItemID);
        Assert.Equal(0, GameManager.Player.Level);
        Assert.False(game.Sc.Checking(BackendPlayer.TotalPoint));
    }
}
