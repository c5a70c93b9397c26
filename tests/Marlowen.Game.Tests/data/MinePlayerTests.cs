/*
 * Checks how a player's items, selections and scores move between memory, the preference store and
 * the backend. The constructor runs before each test: it starts a game that stores in the DES
 * form, then sets a small catalog, a recording sync target and a new player. Tests act through
 * Player and compare its properties, the entries read back through game.Sc, and the lines in
 * sync.Calls. The game, catalog, target and player are static state, so Dispose has the fixture
 * reset the statics afterwards.
 */
namespace Marlowen.Game.Tests;

public sealed class MinePlayerTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly RecordingSync sync = new();

    public MinePlayerTests()
    {
        // Starting comes first, so the catalog, target and player assigned below replace whatever
        // startup put there.
        game.Start(MetaData.ScurityType.DES);
        TestCatalog.Use();
        PlayerDataSync.Target = sync;
        GameManager.Player = new MinePlayer();
    }

    public void Dispose() => game.Dispose();

    private static MinePlayer Player => GameManager.Player!;

    [Fact]
    public void First_login_grants_and_selects_skin1_and_shield1()
    {
        // The skin is asked for before the shield, which gives the order of the granted items and
        // of the backend calls expected below.
        var skin = Player.GetCurrantPlayerOrDefault();
        var shield = Player.GetCurrantShieldOrDefault();

        Assert.Equal("skin1", skin.ItemID);
        Assert.Equal("shield1", shield.ItemID);
        Assert.Same(skin, Player.CurrantPlayer);
        Assert.Equal(["skin1", "shield1"], Player.Items.Select(i => i.ItemID));
        Assert.Equal("skin1", game.Sc.Reading("CurrentPlayer"));
        Assert.Equal("shield1", game.Sc.Reading("CurrentShield"));
        Assert.Contains("\"ItemID\":\"shield1\"", game.Sc.Reading("ItemPlayer"), StringComparison.Ordinal);
        // A grant sends the whole list, not the change, so the second call repeats 2 beside the
        // new 38.
        Assert.Equal(["ShortItems {\"listOfItem\":[2]} False", "ShortItems {\"listOfItem\":[2,38]} False"], sync.Calls);
    }

    [Fact]
    public void First_login_with_the_shipped_catalog_selects_the_included_defaults_without_listing_them()
    {
        // Replaces the small catalog from the constructor. Here both defaults count as owned
        // without a grant, so Items stays empty.
        BrimlowCore.ReadIAP();

        Assert.Equal("skin1", Player.GetCurrantPlayer().ItemID);
        Assert.Equal("shield1", Player.GetCurrantShield().ItemID);
        Assert.True(Player.IsOwned("skin1") && Player.IsOwned("shield1"));
        Assert.Empty(Player.Items);
        Assert.Equal("skin1", game.Sc.Reading("CurrentPlayer"));
    }

    [Fact]
    public void A_stored_selection_that_is_not_owned_is_granted_again_and_not_rewritten()
    {
        // shield7 has a price of 500 in the test catalog and has not been bought. The stored name
        // still wins over the default shield1, and the item is granted to match it.
        game.Sc.Writing("CurrentShield", "shield7");
        game.Store.Flush();

        var shield = Player.GetCurrantShieldOrDefault();

        Assert.Equal("shield7", shield.ItemID);
        Assert.True(Player.IsOwned("shield7"));
        Assert.Equal("shield7", game.Sc.Reading("CurrentShield"));
        // The one call is the grant; keeping the selection sends nothing more.
        Assert.Single(sync.Calls);
    }

    [Theory]
    [InlineData("CurrentPlayer", "skin99")]
    [InlineData("CurrentShield", "Shield1")]
    public void A_stored_selection_without_a_catalog_item_fails_and_selects_nothing(string key, string stored)
    {
        // "skin99" is in no catalog entry, and "Shield1" differs from shield1 by its capital, so
        // selection names are matched with regard to case.
        game.Sc.Writing(key, stored);

        Assert.Throws<InvalidOperationException>(() =>
        {
            Player.GetCurrantPlayerOrDefault();
            Player.GetCurrantShieldOrDefault();
        });
        // Which selection is missing depends on the row: a bad shield name fails after the skin
        // has already been selected, so one null is enough.
        Assert.True(Player.CurrantPlayer is null || Player.CurrantShield is null);
    }

    [Fact]
    public void Setting_a_selection_writes_its_name_and_an_unknown_type_changes_nothing()
    {
        // skin30 is a valid item type that the test catalog lacks, so the second call leaves skin3
        // selected and stored.
        Player.SetCurrantPlayer(MetaData.TypeItem.skin3);
        Player.SetCurrantPlayer(MetaData.TypeItem.skin30);
        Player.SetCurrantShield(MetaData.TypeItem.shield7);

        Assert.Equal("skin3", Player.CurrantPlayer?.ItemID);
        Assert.Equal("skin3", game.Sc.Reading("CurrentPlayer"));
        Assert.Equal("shield7", game.Sc.Reading("CurrentShield"));
    }

    [Theory]
    [InlineData("skin77", new int[0], -1)]
    [InlineData("skin3", new int[0], 3)]
    [InlineData("skin3", new[] { 0, 1 }, 1)]
    [InlineData("skin3", new[] { 2 }, 2)]
    [InlineData("skin3", new[] { 0, 1, 2 }, 0)]
    [InlineData("skin4", new int[0], 10)]
    public void Remaining_blueprints(string id, int[] owned, int remaining)
    {
        // The owned numbers are indexes into skin3's three blueprints. With 0 and 1 owned, 3 - 2
        // leaves 1. An id outside the catalog gives -1, and skin4, which has no blueprints, gives
        // its Currency of 10.
        var skin3 = BrimlowCore.FindItem("skin3")!;
        Player.blueprint.AddRange(owned.Select(n => skin3.Blueprint[n]));

        Assert.Equal(remaining, Player.GetRemainingBlueprint(id));
    }

    [Fact]
    public void Ownership_and_selection()
    {
        Player.SetCurrantPlayer(MetaData.TypeItem.skin1);
        Player.SetCurrantShield(MetaData.TypeItem.shield1);

        Assert.True(Player.IsSelected("skin1"));
        // shield1 is the current shield at this point, yet IsSelected is false, because it answers
        // for the skin.
        Assert.False(Player.IsSelected("shield1"));
        Assert.True(Player.IsOwned("skin2")); // included
        Assert.DoesNotContain(Player.Items, i => i.ItemID == "skin2");
        // Selecting does not grant: skin1 is the current skin but is neither included nor in
        // Items.
        Assert.False(Player.IsOwned("skin1"));
        Assert.False(Player.IsOwned("unknown"));
    }

    [Fact]
    public void Scores_levels_and_counts_are_written_and_sent()
    {
        game.Manager.CountPlayGame = 8;

        Player.UpdateBestScore(1250);
        Player.UpdateLevel(-3);
        Player.UpdateCountPlay(8);

        // One UpdateBestScore call sets both the best score and the league value, and a negative
        // level is kept as given.
        Assert.Equal((1250, 1250, -3), (Player.BestScore, Player.LegaResult, Player.Level));
        Assert.Equal("1250", game.Sc.Reading("BestScore"));
        Assert.Equal("1250", game.Sc.Reading("LegaResult"));
        Assert.Equal("-3", game.Sc.Reading("Levels"));
        Assert.Equal("8", game.Sc.Reading("CountPlayGame"));
        // The league value is stored; the league hears it from the run itself, with its recording.
        Assert.Equal(["Levels -3", "CountPlayGame 8"], sync.Calls);

        // 40 replaces the higher 1250, so the method stores what it is given and keeps no maximum.
        // The call count stays at 2 because nothing is sent.
        Player.UpdateBestScoreWithoutLeague(40);
        Assert.Equal("40", game.Sc.Reading("BestScore"));
        Assert.Equal(2, sync.Calls.Count);
    }

    [Fact]
    public void Reading_scores_from_the_store()
    {
        // For a missing entry the two reads differ: GetCurrentScore writes "0" to the store, while
        // GetBestScore leaves the entry absent.
        Player.GetCurrentScore();
        Player.GetBestScore();
        Assert.Equal("0", game.Sc.Reading("CurrentScore"));
        Assert.False(game.Sc.Checking("BestScore"));

        game.Sc.Writing("CurrentScore", "77");
        // "x9" decodes properly but is no number, so the read throws instead of falling back to 0.
        game.Sc.Writing("BestScore", "x9");
        Player.GetCurrentScore();
        Assert.Equal(77, Player.CurrentScore);
        Assert.Throws<FormatException>(Player.GetBestScore);
    }

    [Fact]
    public void RestData_clears_scores_and_names_and_keeps_levels_selections_and_lists()
    {
        // Grants and selects skin1, which gives the reset an item and a selection to leave alone.
        Player.GetCurrantPlayerOrDefault();
        Player.blueprint.Add(BrimlowCore.FindItem("skin3")!.Blueprint[0]);
        Player.Level = 6;
        Player.BestScore = Player.CurrentScore = Player.LegaResult = Player.Point = 9;
        Player.NamePlayer = Player.Contry = Player.Grops = Player.OneSign = "x";

        Player.RestData();

        Assert.Equal((0, 0, 0, 0), (Player.BestScore, Player.CurrentScore, Player.LegaResult, Player.Point));
        Assert.Equal("", Player.NamePlayer + Player.Contry + Player.Grops + Player.OneSign);
        Assert.Equal(6, Player.Level);
        Assert.Equal("skin1", Player.CurrantPlayer?.ItemID);
        Assert.Single(Player.Items);
        Assert.Single(Player.blueprint);
    }
}
