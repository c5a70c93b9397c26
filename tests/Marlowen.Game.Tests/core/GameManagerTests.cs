/*
 * Checks the game manager's counters, timers and overlays by running real scenes on a headless
 * host and advancing them step by step. The constructor only registers a fake main menu for the
 * "Main" scene. A test then calls Start, which loads "Entry" and creates the manager, and reaches
 * the menu by loading "Main". The fake's callbacks write to two fields, which the tests read after
 * stepping. Sixty steps make one second, so step counts below can be read as times.
 */
using Marlowen.Engine;

namespace Marlowen.Game.Tests;

public sealed class GameManagerTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly List<int> rateUsAt = [];
    private int explored;

    public GameManagerTests()
    {
        // The scene builder looks this entry up on each load, so every load of "Main" gets a new
        // menu wired to the same two fields. The counter is read inside the callback, which
        // records the exact tick of the prompt.
        game.SceneContent["Main"] = scene =>
        {
            var menu = scene.Create("MainUI").AddComponent<FakeMainMenu>();
            menu.RateUs = () => rateUsAt.Add(GameManager.instance!.CounterSeconds);
            menu.Explored = () => explored++;
        };
    }

    public void Dispose() => game.Dispose();

    private sealed class FakeMainMenu : Component, IMainMenu
    {
        public Action? RateUs;
        public Action? Explored;

        public void ShowRateUs() => RateUs?.Invoke();

        public void Explore() => Explored?.Invoke();
    }

    private sealed class FakeLoading : Component, ILoadingOverlay
    {
        public float LoadingSlider { get; set; }
    }

    [Fact]
    public void The_rate_us_prompt_shows_once_at_18001_ticks_on_the_main_screen()
    {
        game.Start();
        // 20 seconds from 17990 would take the count past 18001, so the empty list shows that time
        // alone does not prompt outside "Main".
        game.Manager.CounterSeconds = 17990;
        game.Runtime.LoadSceneNow("InGame");
        game.Host!.StepSeconds(20);
        Assert.Empty(rateUsAt);

        game.Manager.CounterSeconds = 17995;
        game.Runtime.LoadSceneNow("Main");
        game.Host.StepSeconds(30);

        Assert.Equal([18001], rateUsAt);
        // 30 seconds from 17995 would reach 18025. Ending at 18002 shows that the timer stops one
        // tick after the prompt.
        Assert.Equal(18002, game.Manager.CounterSeconds);
    }

    [Fact]
    public void The_rate_us_timer_does_not_run_once_the_game_was_rated()
    {
        game.Store.SetText("RateUs", "1");
        game.Start();
        game.Manager.CounterSeconds = 18500;
        game.Runtime.LoadSceneNow("Main");

        game.Host!.StepSeconds(5);

        Assert.Empty(rateUsAt);
        Assert.Equal(18500, game.Manager.CounterSeconds);
    }

    [Fact]
    public void Counters_are_stored_at_once_and_continues_count_across_restarts()
    {
        game.Start(MetaData.ScurityType.DES);
        game.Manager.GetContinue();
        Assert.Equal(0, game.Manager.CounterContinue);
        game.Manager.IncreaseContinue();
        game.Manager.IncreaseContinue();
        game.Manager.IncreaseMission();

        game.Restart(MetaData.ScurityType.DES);
        game.Manager.GetContinue();
        // The new manager has read the stored 2, so this increase gives 3. Starting from 0 would
        // give 1.
        game.Manager.IncreaseContinue();

        Assert.Equal(3, game.Manager.CounterContinue);
        Assert.Equal("3", game.Sc.Reading("CounterContinue"));
        Assert.Equal("1", game.Sc.Reading("CountAdsAfterMission"));
        // Text that is not a number must surface as an exception, not quietly restart the count at
        // 0.
        game.Sc.Writing("CounterContinue", "three");
        Assert.Throws<FormatException>(game.Manager.GetContinue);
    }

    [Fact]
    public void Loading_a_run_resets_the_bar_and_hides_the_overlay_2_s_later_on_real_time_even_when_paused()
    {
        game.Start();
        var overlay = game.Runtime.Persistent.Create("Loading");
        var bar = overlay.AddComponent<FakeLoading>();
        game.Manager.LoadingObject = overlay;
        bar.LoadingSlider = 0.7f;

        game.Runtime.LoadSceneNow("Main");
        Assert.Equal(0.7f, bar.LoadingSlider);

        // Game time now stands still, so only a countdown on real time can hide the overlay.
        game.Runtime.Clock.Scale = 0;
        game.Runtime.LoadScene("InGame");
        game.Host!.Step();
        Assert.Equal(GameManager.LoadingStart, bar.LoadingSlider);
        Assert.True(overlay.ActiveSelf);

        // One step plus 114 is 115, about 1.92 s, so the bar is nearly full. Eight more make 123,
        // about 2.05 s, just past the limit.
        game.Host.Step(114);
        Assert.True(overlay.ActiveSelf);
        Assert.InRange(bar.LoadingSlider, 0.9f, 0.999f);
        game.Host.Step(8);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(1f, bar.LoadingSlider);
    }

    [Fact]
    public void The_waiting_overlay_hides_10_s_after_the_first_of_two_calls_5_s_apart()
    {
        game.Start();
        var waiting = game.Runtime.Persistent.Create("Waiting");
        waiting.SetActive(false);
        game.Manager.WaitingObject = waiting;
        game.Runtime.Clock.Scale = 0;

        game.Manager.EnableWait(true);
        game.Host!.Step(300);
        game.Manager.EnableWait(true);
        // 300 + 298 steps is 9.97 s after the first call, and four more pass 10 s. Had the second
        // call restarted the countdown, the overlay would still show.
        game.Host.Step(298);
        Assert.True(waiting.ActiveSelf);
        game.Host.Step(4);
        Assert.False(waiting.ActiveSelf);

        game.Manager.EnableWait(true);
        game.Manager.EnableWait(false);
        Assert.False(waiting.ActiveSelf);
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_the_test_mission_opens_the_explore_view()
    {
        game.Start();
        var manager = game.Manager;

        manager.OnTestMission();
        Assert.True(game.Host!.StepUntil(() => explored > 0, 10));

        Assert.Equal("Main", game.Runtime.ActiveScene.Name);
        Assert.Same(manager, GameManager.instance);
        Assert.False(manager.IsDestroyed);
        Assert.Same(game.Store, ScurityCore.Store);
        Assert.NotNull(manager.ImageContainer);
        Assert.False(manager.adsHelper.isShowInterstatial());
        // Further steps catch an explore request that would be repeated on later frames.
        game.Host.Step(5);
        Assert.Equal(1, explored);
    }
}
