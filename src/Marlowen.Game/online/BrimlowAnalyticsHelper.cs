using System.Globalization;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;
using Marlowen.Game.Play;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Online;

/// <summary>
/// Per-launch measures: seconds in a run and in the menus, back-key presses in each, continues and the seconds
/// played after the first continue. Written to the player's backend data at every scene change, when the game goes
/// to the background and when it quits, while the title configuration has them on.
/// </summary>
public sealed class BrimlowAnalyticsHelper : Component
{
    public static BrimlowAnalyticsHelper? instance
    {
        get => GameSession.Current.Get<BrimlowAnalyticsHelper>();
        set => GameSession.Current.Set(value);
    }

    public int DurationInGame;
    public int DurationInMain;
    public int EscapeInGame;
    public int EscapeMain;
    public int CountContinue;
    public int CountAfterContinue;

    /// <summary>The custom events the console's heat map draws, sent with the place as their entry.</summary>
    public const string DeathEvent = "Death";
    public const string KnockOffEvent = "KnockOff";

    private Runtime? listening;
    private RunState? run;

    private static bool On => TitleSettingsView.MiniAnalytics;

    protected override void OnCreated()
    {
        instance = this;
        // Subscribed at once so that the load of the scene this is made in is counted too.
        listening = Runtime;
        listening.SceneLoaded += OnSceneLoaded;
        run = RunState.Current;
        run.DiedAt += OnDied;
        run.KnockedOff += OnKnockedOff;
    }

    private void OnDied(int level, System.Numerics.Vector2 at) => SendPlace(DeathEvent, level, at);

    private void OnKnockedOff(int level, System.Numerics.Vector2 at) => SendPlace(KnockOffEvent, level, at);

    /// <summary>"L3_X-12_Y245": the world file's level, then the place across and up from its start line in tenths of a unit.</summary>
    public static string Place(int level, System.Numerics.Vector2 at) => string.Create(CultureInfo.InvariantCulture,
        $"L{level}_X{(int)MathF.Round(at.X * 10)}_Y{(int)MathF.Round(at.Y * 10)}");

    private void SendPlace(string name, int level, System.Numerics.Vector2 at)
    {
        // Watching a run again is not playing it.
        if (!ReplaySession.IsPlaying)
        {
            SendHeatMap(name, Place(level, at));
        }
    }

    protected override void OnDestroyed()
    {
        if (listening is not null)
        {
            listening.SceneLoaded -= OnSceneLoaded;
        }
        if (run is not null)
        {
            run.DiedAt -= OnDied;
            run.KnockedOff -= OnKnockedOff;
        }
        if (instance == this)
        {
            instance = null;
        }
    }

    public void IncreaseContinue() => CountContinue++;

    public void TriggerTimerinGame()
    {
        TriggerStopTimerinGame();
        Every(0, 1, TimerInGame);
    }

    public void TriggerStopTimerinGame() => CancelScheduled(TimerInGame);

    public void TriggerTimeinMain()
    {
        TriggerStopTimerinMain();
        Every(0, 1, TimerInMain);
    }

    public void TriggerStopTimerinMain() => CancelScheduled(TimerInMain);

    private void TimerInGame()
    {
        DurationInGame++;
        if (CountContinue > 0)
        {
            CountAfterContinue++;
        }
    }

    private void TimerInMain() => DurationInMain++;

    /// <summary>Called for every loaded scene; the first scene is told by whoever makes this component.</summary>
    public void OnSceneLoaded(Scene scene)
    {
        if (!On)
        {
            return;
        }
        if (scene.Name == Scenes.GameSceane)
        {
            TriggerTimerinGame();
            TriggerStopTimerinMain();
            GameManager.instance?.IncreaseMission();
        }
        else
        {
            TriggerTimeinMain();
            TriggerStopTimerinGame();
        }
        SendMiniAnalytics();
    }

    protected override void Tick()
    {
        if (!Runtime.Input.BackPressed)
        {
            return;
        }
        if (Runtime.ActiveScene.Name == Scenes.GameSceane)
        {
            EscapeInGame++;
        }
        else
        {
            EscapeMain++;
        }
    }

    protected override void OnAppPaused(bool paused)
    {
        if (!paused)
        {
            return;
        }
        Log.Info("IsPause");
        SendMiniAnalytics();
    }

    protected override void OnAppQuitting()
    {
        Log.Info("IsQuit");
        SendMiniAnalytics();
    }

    /// <summary>The seven values, in the order they are sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> MiniAnalyticsValues() =>
    [
        Pair(Analytics.CountMission, GameManager.instance?.CountMission ?? 0),
        Pair(Analytics.CountContinue, CountContinue),
        Pair(Analytics.DuationInGame, DurationInGame),
        Pair(Analytics.EscapeInGame, EscapeInGame),
        Pair(Analytics.EscapeMain, EscapeMain),
        Pair(Analytics.CountAfterContinue, CountAfterContinue),
        Pair(Analytics.DurationInMain, DurationInMain),
    ];

    public void SendMiniAnalytics()
    {
        if (On)
        {
            AnalyticsUpload.UpdateAnalyticsData(MiniAnalyticsValues());
        }
    }

    public void SendHeatMap(string Heat)
    {
        if (On)
        {
            AnalyticsUpload.SendEvent(Heat, null);
        }
    }

    public void SendHeatMap(string Heat, string Value)
    {
        if (On)
        {
            AnalyticsUpload.SendEvent(Heat, Value);
        }
    }

    public void SendHeatMapControl(string Heat, string Value) => SendHeatMap(Heat, Value);

    private static KeyValuePair<string, string> Pair(string key, int value) => new(key, value.ToString(CultureInfo.InvariantCulture));
}
