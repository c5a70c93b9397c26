/*
 * Builds the shop panel in a headless game fixture, reads the catalog, and gives a fresh player to
 * the static GameManager before the panel is opened. Tests press things through Click, which lays
 * out, scrolls the element into view and sends a pointer click, then compare captions, visibility
 * and ownership. A recording sync takes the place of the backend, so ownership changes can be
 * checked by the calls they cause. Player, sync target and ad settings are static, so a test that
 * changes the ad settings has to put them back.
 */
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Tests.ui;

/// <summary>The shop as a player uses it: pressing items, tabs and buttons through the real input path, with the shipped catalog.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly GameFixture game = new();
    /// <summary>
    /// Set as PlayerDataSync.Target; it keeps each call as text, so a test can search for one by
    /// its prefix.
    /// </summary>
    private readonly RecordingSync sync = new();
    private ShopUIScript shop = null!;
    /// <summary>
    /// Counts runs of the Closed callback, so a test can tell one close from none or two.
    /// </summary>
    private int closed;

    /// <summary>
    /// The order matters: the scene builder is registered before Start runs it, and the catalog and
    /// the player are in place before the panel is activated, since the panel fills its items from
    /// both.
    /// </summary>
    public ShopTests()
    {
        game.SceneContent["Entry"] = scene => shop = ShopPanel.Build(scene);
        game.Start();
        Assert.NotNull(BrimlowCore.ReadIAP());
        PlayerDataSync.Target = sync;
        GameManager.Player = new MinePlayer();
        // Called for their effect, not their result: they leave the new player with a skin and a
        // shield in use, and the tests count on that skin being skin1.
        Player.GetCurrantPlayerOrDefault();
        Player.GetCurrantShieldOrDefault();
        shop.Closed = () => closed++;
        shop.Owner.SetActive(true);
        game.Host!.Step(3);
    }

    public void Dispose() => game.Dispose();

    private static MinePlayer Player => GameManager.Player!;

    /// <summary>
    /// Single makes the test fail at once if an id has no button or more than one.
    /// </summary>
    private CharacterItemButton Button(string id) => shop.ListButton.Single(b => MetaData.NameOf(b.Skin) == id);

    /// <summary>
    /// A missing part counts as not shown, and so does an active part under a hidden parent.
    /// </summary>
    private static bool Shows(UiPart? part) => part is not null && part.Owner.ActiveInHierarchy;

    /// <summary>Clicks the middle of an element, after turning the wheel until it is inside its scrolling list.</summary>
    private void Click(UiPart part)
    {
        // Lay out first: a part shown since the last frame has no place on screen yet.
        game.Host!.Step();
        var view = FindView(part.Owner);
        // Both rectangles are read again on each turn because scrolling moves the part. An element
        // outside any scrolling list skips the loop, and 60 turns bound it for one that never
        // comes fully inside.
        for (var i = 0; i < 60 && view is not null && !Inside(view.Box.Rect, part.Box.Rect); i++)
        {
            // The pointer has to be over the list for the wheel to reach it.
            game.Host!.MoveTo(UiCoords.ToPointer(view.Box.Center));
            // Y grows downwards, so a part with a larger Y than the list's top needs the list to
            // move down, which is a wheel step of -1.
            game.Host.Wheel(part.Box.Rect.Y > view.Box.Rect.Y ? -1 : 1);
            game.Host.Step();
        }
        // The centre is taken only now, after any scrolling has changed it.
        game.Host!.Click(UiCoords.ToPointer(part.Box.Center));
        game.Host.Step();
    }

    /// <summary>
    /// Walks from the object itself up through its parents and gives the nearest scroll view, or
    /// null when there is none.
    /// </summary>
    private static UiScrollView? FindView(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiScrollView>() is { } v)
            {
                return v;
            }
        }
        return null;
    }

    /// <summary>
    /// Touching edges still count as inside.
    /// </summary>
    private static bool Inside(UiRect outer, UiRect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    /// <summary>
    /// Strict comparisons let neighbours share an edge: a cell ending at X 100 and one starting at
    /// 100 do not overlap, because 100 &lt; 100 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private void Press(string id) => Click(Button(id).ButtonCharacter!);

    [Theory]
    [InlineData(false, 36)]
    [InlineData(true, 42)]
    public void Each_tab_holds_its_items_in_a_grid_without_overlap_and_scrolls_to_the_last(bool shields, int count)
    {
        // The shop opens on the skins, so only the shields need a tab press.
        if (shields)
        {
            Click(shop.ProtectorButton!);
        }
        var container = shields ? shop.ContainerShield! : shop.ContainerSkin!;
        // ListButton holds the items of both tabs; the parent tells them apart.
        var cells = shop.ListButton.Where(b => b.Owner.Parent == container).ToList();
        Assert.Equal(count, cells.Count);
        Assert.All(cells, c => Assert.NotNull(c.Item));
        var rects = cells.Select(c => c.Owner.GetComponent<UiBox>()!.Rect).ToList();
        var area = (shields ? shop.ShieldContainer! : shop.CharacterContainer!).GetComponent<UiBox>()!.Rect;
        for (var i = 0; i < rects.Count; i++)
        {
            // Only the sides are checked, since cells below the visible area are expected in a
            // scrolling list.
            Assert.True(rects[i].X >= area.X && rects[i].Right <= area.Right, $"cell {i} sticks out sideways: {rects[i]} in {area}");
            // Starting at i + 1 compares each pair once: 630 pairs for 36 cells, 861 for 42.
            for (var j = i + 1; j < rects.Count; j++)
            {
                Assert.False(Overlap(rects[i], rects[j]), $"cells {i} and {j} overlap: {rects[i]} {rects[j]}");
            }
        }
        Click(cells[^1].ButtonCharacter!);
        Assert.Same(cells[^1], shop.Character);
        // The rectangle is read afresh, because those in rects date from before the scrolling.
        Assert.True(Inside(area, cells[^1].Owner.GetComponent<UiBox>()!.Rect), "the last item scrolls into view");
    }

    /// <summary>
    /// Each word is one step of the test's switch; a word it does not know is pressed as an item
    /// id. Each order ends by trying to select while the locked skin3 is the pressed item, reached
    /// by different routes.
    /// </summary>
    public static TheoryData<string[]> ClickOrders => new()
    {
        { ["skin3", "select"] },
        { ["skin2", "skin3", "select"] },
        { ["skin5", "skin3", "select", "select"] },
        { ["skin5", "shields", "skins", "skin3", "select"] },
        { ["skin3", "skin3", "back-and-forth", "select"] },
    };

    [Theory]
    [MemberData(nameof(ClickOrders))]
    public void A_locked_item_is_never_selected_whatever_the_order_of_clicks(string[] clicks)
    {
        // Owning skin5 makes the select button usable in the orders that press it first, so a
        // selection left over from it would be noticed.
        game.Economy.GivePlayerItem("skin5", true);
        foreach (var c in clicks)
        {
            switch (c)
            {
                case "select":
                    // Where the select button is, whether or not it shows.
                    game.Host!.Click(UiCoords.ToPointer(shop.SelectButton!.Box.Center));
                    // Called directly as well, so the refusal must come from Select itself and not
                    // only from the button being hidden.
                    shop.Select();
                    break;
                case "shields":
                    Click(shop.ProtectorButton!);
                    break;
                case "skins":
                    Click(shop.CharacterButton!);
                    break;
                case "back-and-forth":
                    Press("skin5");
                    Press("skin3");
                    break;
                default:
                    Press(c);
                    break;
            }
        }
        // Still skin1: the attempt may take neither the locked skin3 nor the owned skin5 pressed
        // before it.
        Assert.Equal("skin1", Player.CurrantPlayer!.ItemID);
        Assert.False(Shows(shop.SelectButton));
        Assert.True(Button("skin3").LockObject!.ActiveSelf);
    }

    [Fact]
    public void A_games_played_item_shows_its_count_then_unlocks_and_is_taken_and_selected_after_enough_games()
    {
        // One game short of the five that skin3 asks for, hence "4/5" below.
        game.Manager.CountPlayGame = 4;
        Press("skin3");
        Assert.Equal("Play 5 times", shop.PlayerTimeText!.Text);
        Assert.Equal("4/5", shop.CountPlayTimeText!.Text);
        Assert.True(Shows(shop.CountPlayTimeText));
        Assert.Equal("5 games", Button("skin3").Caption!.Text);

        game.Manager.CountPlayGame = 5;
        // Closing and opening again makes the panel show the new count; the same close is the one
        // counted below.
        shop.Close();
        shop.Owner.SetActive(true);
        game.Host!.Step();
        Assert.Equal(1, closed);
        Assert.Equal("Claim!", Button("skin3").Caption!.Text);
        Assert.False(Button("skin3").LockObject!.ActiveSelf);

        // With 5 of 5 games the press itself takes the item. Using it is a separate step through
        // the select button.
        Press("skin3");
        Assert.True(Player.IsOwned("skin3"));
        Assert.Contains(sync.Calls, c => c.StartsWith("ShortItems", StringComparison.Ordinal));
        Assert.Equal("Owned", Button("skin3").Caption!.Text);
        Assert.True(Shows(shop.SelectButton));

        Click(shop.SelectButton!);
        Assert.Equal("skin3", Player.CurrantPlayer!.ItemID);
        Assert.Equal("In use", Button("skin3").Caption!.Text);
        Assert.True(Button("skin3").CurrentMark!.ActiveSelf);
        Assert.False(Button("skin1").CurrentMark!.ActiveSelf);
        // Case is ignored because the material's name need not be written like the item id.
        Assert.Equal("skin3", shop.Renderer!.Material!.Name, ignoreCase: true);
    }

    /// <summary>
    /// The limit is inclusive: a best score of 80 shows "80/100" and leaves the item locked, while
    /// exactly 100 takes it. A null counter means that no counter text is checked.
    /// </summary>
    [Theory]
    [InlineData(80, "80/100", false)]
    [InlineData(100, null, true)]
    public void A_score_item_stays_locked_below_its_score_and_is_taken_at_it(int best, string? counter, bool taken)
    {
        Player.BestScore = best;
        // The score was changed after the panel was filled, so the items have to be refreshed
        // before the press.
        shop.RefrashItemStore();
        Press("skin4");
        Assert.Equal(taken, Player.IsOwned("skin4"));
        if (counter is not null)
        {
            Assert.Equal("Reach to 100 score", shop.ReachScoreText!.Text);
            Assert.Equal(counter, shop.CountReachScoreText!.Text);
            Assert.False(Shows(shop.SelectButton));
        }
        else
        {
            Assert.True(Shows(shop.SelectButton));
        }
    }

    [Fact]
    public void Each_rewarded_video_counts_down_at_once_and_the_last_grants_the_item()
    {
        Press("skin2");
        Assert.Equal("Watch (2) videos", shop.AdsCountText!.Text);
        Assert.True(Shows(shop.AdsButton));

        // Calls the reward handler directly, without an ad, so only the counting is tested: 2
        // videos left, then 1, then the item is owned.
        shop.GetRewardForContinue();
        Assert.Equal("Watch (1) videos", shop.AdsCountText.Text);
        Assert.Equal("1 video", Button("skin2").Caption!.Text);
        Assert.False(Player.IsOwned("skin2"));

        shop.GetRewardForContinue();
        Assert.True(Player.IsOwned("skin2"));
        Assert.False(Shows(shop.AdsButton));
        Assert.True(Shows(shop.SelectButton));
        Assert.False(Button("skin2").LockObject!.ActiveSelf);
    }

    [Fact]
    public void The_shields_tab_previews_the_pressed_shield_and_selects_an_owned_one()
    {
        Click(shop.ProtectorButton!);
        Assert.True(shop.ShowingShields);
        Assert.False(shop.Preview!.Figure!.ActiveSelf);
        Assert.True(Shows(shop.StatusText)); // the shield in use
        Press("shield5");
        // Comparing the whole list of active shields proves that the pressed one shows and that
        // the others are hidden.
        Assert.Equal(["shield5"], shop.ShieldUI!.shieldList.Where(s => s!.ActiveSelf).Select(s => s!.Name));
        Assert.Equal("Watch (2) videos", shop.AdsCountText!.Text);

        game.Economy.GivePlayerItem("shield5", true);
        // The gift arrives while shield5 is already the pressed item, and the select button must
        // appear without another press.
        Assert.True(Shows(shop.SelectButton));
        Click(shop.SelectButton!);
        Assert.Equal("shield5", Player.CurrantShield!.ItemID);
        Assert.Equal("In use", Button("shield5").Caption!.Text);
    }

    [Fact]
    public void The_back_key_closes_the_shop_and_hides_the_stage()
    {
        Assert.True(shop.Preview!.Owner.ActiveSelf);
        game.Host!.Back();
        game.Host.Step(2);
        Assert.False(shop.Owner.ActiveSelf);
        Assert.False(shop.Preview.Owner.ActiveSelf);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_video_button_pays_one_blueprint_for_a_video_watched_to_its_end_and_none_for_one_closed_early()
    {
        // Short times keep the test quick: an ad is ready after 0.2 seconds and pays after 2. The
        // steps below are chosen around these two numbers.
        HouseAdSettings.Current = new HouseAdSettings { LoadDelaySeconds = 0.2f, FillRate = 1, RewardedSeconds = 2, InterstitialCloseDelay = 1 };
        TitleSettingsView.Values = new TitleSettingValues { AdsManager = MetaData.AdsManager.mediation };
        try
        {
            game.Manager.adsHelper = Engine.Serialization.JsonRecords.FromJson<BrimlowCore.AdsHelper>(
                """{"isRandom":false,"listAds":[{"adName":"countInterstatial","adValue":0},{"adName":"countReward","adValue":0}]}""");
            // Answered before, so the push question does not stand over the shop.
            game.Store.SetText(HousePush.PermissionKey, "0");
            GameServices.Ensure(game.Runtime);
            // Longer than the 0.2 second load delay, so a video is ready when the button is
            // pressed.
            game.Host!.StepSeconds(0.5f);
            Press("skin2");

            Click(shop.AdsButton!);
            Assert.True(HouseAdOverlay.Current!.IsShowing);
            // Closed after 1 of the 2 seconds, so no reward is due and the count stays at 2.
            game.Host.StepSeconds(1);
            Click(HouseAdOverlay.Current.CloseButton!);
            Assert.False(HouseAdOverlay.Current.IsShowing);
            Assert.Equal("Watch (2) videos", shop.AdsCountText!.Text);

            // Gives the next video time to load after the first was closed.
            game.Host.StepSeconds(0.5f);
            Click(shop.AdsButton!);
            // 2.2 seconds pass the 2 second mark, and the count drops while the overlay is still
            // open; closing it is not what pays.
            game.Host.StepSeconds(2.2f);
            Assert.Equal("Watch (1) videos", shop.AdsCountText.Text);
            Assert.Equal("1 video", Button("skin2").Caption!.Text);
            Click(HouseAdOverlay.Current.CloseButton!);
            // The handler must be gone after the close, so that a later video cannot pay for this
            // item.
            Assert.Null(BrimlowAdsManager.instance!.OnUserEarnedReward);
        }
        finally
        {
            // These are statics that other tests also see, so they are put back even when an
            // assertion above fails.
            TitleSettingsView.Values = new TitleSettingValues();
            HouseAdSettings.Current = new HouseAdSettings();
            BrimlowAdsManager.instance = null;
        }
    }

    [Fact]
    public void Dragging_the_grid_from_an_item_scrolls_it_without_pressing_the_item()
    {
        var view = shop.CharacterContainer!.GetComponent<UiScrollView>()!;
        var pressedBefore = shop.Character;
        var start = Button("skin12").Owner.GetComponent<UiBox>()!.Center;
        // Moves the pointer up by 200 in 12 steps, starting on an item, which pulls the list down
        // the grid.
        game.Host!.DragTo(UiCoords.ToPointer(start), UiCoords.ToPointer(start - new System.Numerics.Vector2(0, 200)), 12);
        game.Host.Release();
        game.Host.Step();
        // The lower bound is below the 200 dragged, so the list need not follow the pointer
        // exactly.
        Assert.InRange(view.ScrollPosition, 150, view.MaxScroll);
        Assert.Same(pressedBefore, shop.Character);
        Assert.Equal("skin1", shop.Item!.ItemID);
    }

    [Fact]
    public void The_arrow_keys_walk_down_the_grid_and_scroll_each_item_they_reach_into_view()
    {
        var keys = new UiDriver(game.Host!);
        var view = shop.CharacterContainer!.GetComponent<UiScrollView>()!;
        keys.System.Select(Button("skin1").ButtonCharacter!);
        // Seven presses lead from skin1 to skin36, which fits five items to a row: 1 + 7 × 5 = 36.
        for (var i = 0; i < 7; i++)
        {
            keys.Key(InputKey.Down);
            game.Host!.Step();
            var focus = keys.System.Selected!;
            Assert.True(Inside(view.Box.Rect, focus.Box.Rect), $"step {i}: {focus.Owner.Parent?.Name} at {focus.Box.Rect} outside {view.Box.Rect}");
        }
        // Focus sits on the button inside the cell, so the item's name is found on the parent.
        Assert.Equal("skin36", keys.System.Selected!.Owner.Parent!.Name);
        Assert.True(view.ScrollPosition > 0);
        keys.Key(InputKey.Enter);
        Assert.Equal("skin36", shop.Item!.ItemID);
    }
}
