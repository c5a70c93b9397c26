using System.Collections;
using System.Globalization;
using Marlowen.Engine;
using Marlowen.Engine.Tweening;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Model;

/// <summary>
/// The game-wide hub that outlives scene loads: the secure store and the profile, the session's counters,
/// the shared sound, image and overlay objects, the ad policy, the rate-us timer and the loading overlay.
/// </summary>
public sealed class GameManager : Component
{
    public const float LoadingStart = 0.2f;
    public const float LoadingSeconds = 2f;
    public const float WaitSeconds = 10f;

    /// <summary>A callback with no arguments: combine with +, remove with -, invoked in the order added.</summary>
    public delegate void Callback();

    public static GameManager? instance
    {
        get => GameSession.Current.Get<GameManager>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>The secure store; one for the process.</summary>
    public static readonly ScurityCore Scurity = new();

    /// <summary>The player's profile; none until the login has loaded it.</summary>
    public static MinePlayer? Player
    {
        get => GameSession.Current.Profile;
        set => GameSession.Current.Profile = value;
    }

    /// <summary>The sound sources all screens play; the sound component is set here when the scene is made.</summary>
    public Component? SoundManager;

    public MetaData.Sound SoundGame;
    public MetaData.GameMode GameMode;

    /// <summary>Runs started; stored under "CountAdsAfterMission".</summary>
    public int CountMission;

    /// <summary>Games played; stored under "CountPlayGame" by whoever changes it.</summary>
    public int CountPlayGame;

    /// <summary>Continues taken over the life of the installation; stored under "CounterContinue".</summary>
    public int CounterContinue;

    public MetaData.ScurityType TypeScurity;

    /// <summary>Timer ticks (seconds) before the rate-us prompt may show.</summary>
    public int MaximumTimeToRateUs = 18000;

    public int CounterSeconds;

    public ImageContainer? ImageContainer;

    /// <summary>The loading overlay; its <see cref="ILoadingOverlay"/> component holds the bar.</summary>
    public SceneObject? LoadingObject;

    /// <summary>The overlay shown while a backend request runs.</summary>
    public SceneObject? WaitingObject;

    /// <summary>Set by the pause screen's shop button; the main menu opens the shop and clears it.</summary>
    public bool backFromInGame;

    /// <summary>Set by whatever returns the player from a season's screens; the main screen plays its click once and clears it.</summary>
    public bool ReturnFromSeason;

    /// <summary>The ad frequency policy: empty (refusing everything) until the title configuration gives one.</summary>
    public BrimlowCore.AdsHelper adsHelper = new();

    private ScheduledCall? rateUsTimer;
    private Runtime? listening;

    protected override void OnCreated()
    {
        instance = this;
        ScurityCore.Store ??= Runtime.Preferences;
        ImageContainer ??= ImageContainer.CreateDefault();
        Runtime.KeepAcrossLoads(Owner);
    }

    protected override void OnStarted()
    {
        if (!HasPlain(FilesSetting.RateUs))
        {
            rateUsTimer = Every(0, 1, Timer);
        }
        listening = Runtime;
        listening.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (listening is not null)
        {
            listening.SceneLoaded -= OnSceneLoaded;
        }
        if (instance == this)
        {
            instance = null;
        }
    }

    // ---- counters

    public void IncreaseMission()
    {
        CountMission++;
        Scurity.Writing(BackendPlayer.CountAdsAfterMission, CountMission.ToString(CultureInfo.InvariantCulture));
    }

    public void IncreaseContinue()
    {
        CounterContinue++;
        Scurity.Writing(ConterContinue, CounterContinue.ToString(CultureInfo.InvariantCulture));
    }

    /// <exception cref="FormatException">The stored count is not a whole number.</exception>
    public void GetContinue() =>
        CounterContinue = Scurity.Checking(ConterContinue)
            ? int.Parse(Scurity.Reading(ConterContinue), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)
            : 0;

    // ---- overlays

    /// <summary>Shows or hides the waiting overlay; once shown it hides itself after 10 s of real time.</summary>
    public void EnableWait(bool Enable)
    {
        if (!WaitingObject.Exists())
        {
            return;
        }
        WaitingObject.SetActive(Enable);
        if (Enable)
        {
            StartRoutine(HideWaitLater(WaitingObject));
        }
    }

    private static IEnumerator HideWaitLater(SceneObject waiting)
    {
        yield return Wait.RealSeconds(WaitSeconds);
        if (waiting.Exists())
        {
            waiting.SetActive(false);
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != Scenes.GameSceane || !LoadingObject.Exists()
            || LoadingObject.GetComponent<ILoadingOverlay>() is not { } overlay)
        {
            return;
        }
        var loading = LoadingObject;
        // The run plays under the fading overlay: a press there is the player's, as it is when the run is replayed.
        overlay.LetPointerThrough();
        overlay.LoadingSlider = LoadingStart;
        Runtime.Tweens.AnimateFloat(() => overlay.LoadingSlider, v => overlay.LoadingSlider = v, 1f, LoadingSeconds)
            .Eased(Ease.Linear)
            .OnRealTime()
            .For(loading)
            .WhenCompleted(() =>
            {
                if (loading.Exists())
                {
                    loading.SetActive(false);
                }
            });
    }

    /// <summary>Loads the main scene and opens its explore view once it is up.</summary>
    public void OnTestMission() => StartRoutine(TestMission());

    private IEnumerator TestMission()
    {
        var load = Runtime.LoadScene(Scenes.MainScene);
        yield return Wait.Until(() => load.IsDone);
        yield return Wait.EndOfFrame;
        MainMenu()?.Explore();
    }

    // ---- rate us

    private void Timer()
    {
        if (CounterSeconds > MaximumTimeToRateUs && !HasPlain(FilesSetting.RateUs)
            && Runtime.ActiveScene.Name == Scenes.MainScene && MainMenu() is { } menu)
        {
            menu.ShowRateUs();
            rateUsTimer?.Cancel();
            rateUsTimer = null;
        }
        CounterSeconds++;
    }

    private IMainMenu? MainMenu() => Runtime.FindFirst<IMainMenu>();

    private bool HasPlain(string key) => (ScurityCore.Store ?? Runtime.Preferences)?.Has(key) ?? false;
}
