using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Tweening;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Screens;

/// <summary>
/// The startup sequence of the entry scene: waits for the privacy notice, reads the world and the catalog,
/// starts the backend login and waits for it, fills the loading bar in animated steps and loads "Main" once.
/// Its object, with the game-wide components beside it, survives scene loads from the login step on.
/// </summary>
public sealed class InitializerManager : Component, IStartupSequence
{
    /// <summary>How long each step of the loading bar takes.</summary>
    public const float StepSeconds = 0.5f;

    public static InitializerManager? instance
    {
        get => GameSession.Current.Get<InitializerManager>();
        set
        {
            GameSession.Current.Set(value);
            GameSession.Current.Set<IStartupSequence>(value);
        }
    }

    public MetaData.InitEnum InitializeEnum = MetaData.InitEnum.ConnectionByServer;

    /// <summary>The loading bar, a fill amount from 0 to 1.</summary>
    public UiPicture? InitializerLoading;

    /// <summary>Shows the name of the current step.</summary>
    public UiLabel? ConnectionStatusTxt;

    public UiLabel? VersionTxt;

    /// <summary>The maker's logo, shown first, and the game's logo, shown from the step after the login.</summary>
    public UiPicture? companeylogo;

    public UiPicture? gamelogo;

    /// <summary>Set once "Main" has been requested.</summary>
    public bool LoadScenesOnce;

    public PrivacyPolicyUI? Policy;

    /// <summary>The dialog the login and the version check use.</summary>
    public MessageUI? Message;

    IMessageDialog? IStartupSequence.Dialog => Message;

    InitializeDataScript IStartupSequence.Data => Data;

    void IStartupSequence.ResumeAfterLogin() => ResumeAfterLogin();

    /// <summary>The startup screen's content; the main menu hides it.</summary>
    public SceneObject? Container;

    public InitializeDataScript Data = new();

    /// <summary>Raised when each step begins, with the step about to run (for the startup figures).</summary>
    public event Action<MetaData.InitEnum>? StepStarted;

    /// <summary>Whether a bar animation is running.</summary>
    public bool IsFilling { get; private set; }

    protected override void OnCreated()
    {
        instance = this;
        // The player's display, interface, volume and control settings, as stored (a frame cap of 60 until chosen).
        PlayerSettings.Apply(Runtime);
    }

    protected override void OnStarted()
    {
        if (Runtime.Preferences?.Has(FilesSetting.PrivcyPolicy) == true)
        {
            Initializer();
        }
        else if (Policy is not null)
        {
            Policy.Owner.SetActive(true);
        }
        else
        {
            Log.Warning("startup: no privacy notice to show; going on");
            Initializer();
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Performs the current step; called at start, by the privacy notice and after every bar animation.</summary>
    public void Initializer()
    {
        if (VersionTxt is not null)
        {
            VersionTxt.Text = GameVersion.Text;
        }
        StepStarted?.Invoke(InitializeEnum);
        switch (InitializeEnum)
        {
            case MetaData.InitEnum.ConnectionByServer:
                var reading = StartupTrace.Now;
                if (StartupPreload.Take() is { } preloaded)
                {
                    (Data.World, Data.WorldProblem) = (preloaded.World, preloaded.WorldProblem);
                    BrimlowCore.UseDecoded((preloaded.Catalog, preloaded.CatalogProblem));
                }
                else
                {
                    ReadWorld();
                    InitializeIAPManager();
                }
                StartupTrace.Add("world-catalog", StartupTrace.Now - reading);
                // The login's round trips run beside the bar's first step instead of after it, so the bar
                // hardly ever waits for them; the startup still goes on from the login step only.
                StartLogin();
                Next(MetaData.InitEnum.DataPlayerFromDivice, 0.1f);
                break;
            case MetaData.InitEnum.DataPlayerFromDivice:
                InitializeEnum = MetaData.InitEnum.DataFileSaves;
                Runtime.KeepAcrossLoads(Owner);
                // The ad, analytics and push services come to life with the session: after the privacy notice and
                // the first frames, so that neither waits for them and the push question follows the notice.
                GameServices.Ensure(Runtime);
                StartLogin();
                if (loginDone)
                {
                    ResumeAfterLogin();
                }
                break;
            case MetaData.InitEnum.DataFileSaves:
                companeylogo?.Owner.SetActive(false);
                gamelogo?.Owner.SetActive(true);
                Next(MetaData.InitEnum.Ready, 0.1f);
                break;
            case MetaData.InitEnum.WorldLoaded:
                Next(MetaData.InitEnum.Prepare, 0.2f);
                break;
            case MetaData.InitEnum.Prepare:
                Next(MetaData.InitEnum.Ready, 0.1f);
                break;
            case MetaData.InitEnum.Ready:
                var fill = Fill;
                if (fill >= 1f)
                {
                    if (!LoadScenesOnce)
                    {
                        LoadScenesOnce = true;
                        GoToSceanMain();
                    }
                }
                else
                {
                    FullAmountLoading(1f - fill);
                }
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Names the current step, animates the bar by <paramref name="f"/> over half a second and then performs the
    /// current step.
    /// </summary>
    public void FullAmountLoading(float f)
    {
        if (ConnectionStatusTxt is not null)
        {
            ConnectionStatusTxt.Text = MetaData.NameOf(InitializeEnum) ?? "";
        }
        var start = Fill;
        // A sum of float steps that lands a hair short of full counts as full, so the bar never needs a last sliver.
        var end = start + f >= 1f - 1e-4f ? 1f : Math.Clamp(start + f, 0f, 1f);
        IsFilling = true;
        StartupTrace.Add("bar-floor", StepSeconds);
        Runtime.Tweens.AnimateFloat(() => Fill, v => Fill = v, end, StepSeconds)
            .Eased(Ease.Linear)
            .For(Owner)
            .WhenCompleted(() =>
            {
                IsFilling = false;
                Initializer();
            });
    }

    /// <summary>Reads the world level file into <see cref="InitializeDataScript.World"/>.</summary>
    public void ReadWorld() => Data.LoadWorld(Runtime.Assets);

    /// <summary>Reads the item catalog into <see cref="InitializeDataScript.IAP"/>.</summary>
    public void InitializeIAPManager() => BrimlowCore.ReadIAP();

    public void GoToSceanMain() => Runtime.LoadScene(Scenes.MainScene);

    private bool storageNoticeDone;

    /// <summary>
    /// The startup screen goes with the load of "Main": what happened to the local data is told again there, in the
    /// dialog, which stays until the player has read it. The notification question (a card of its own at the top of
    /// the menu) and this dialog wait for each other, so that the two are never on screen at once.
    /// </summary>
    protected override void Tick()
    {
        if (storageNoticeDone || !LoadScenesOnce || Runtime.ActiveScene.Name != Scenes.MainScene)
        {
            return;
        }
        if (EmbeddedBackendClient.StorageNotice is not { } notice || Message is not { } dialog)
        {
            storageNoticeDone = true;
            return;
        }
        if (!dialog.IsShowing && Runtime.FindFirst<PushPermissionDialog>() is not { IsOpen: true })
        {
            storageNoticeDone = true;
            dialog.Show(notice, "OK", "", withCancel: false, dialog.Hide, dialog.Hide);
        }
    }

    /// <summary>
    /// Resumes the startup after a successful login: at once in the login step, or when the login step is reached
    /// for a login that finished during the bar's first step. A pass after the startup went on does nothing.
    /// </summary>
    internal void ResumeAfterLogin()
    {
        if (resumed)
        {
            return;
        }
        if (InitializeEnum == MetaData.InitEnum.DataFileSaves && !IsFilling)
        {
            resumed = true;
            FullAmountLoading(0.2f);
        }
        else
        {
            loginDone = true;
        }
    }

    /// <summary>Starts the startup's one login; a retry after a failure is the reconnect dialog's.</summary>
    private void StartLogin()
    {
        if (loginStarted)
        {
            return;
        }
        loginStarted = true;
        if (BrimlowAPIServer.instance is { } session)
        {
            session.LoginServer();
        }
        else
        {
            Log.Error("startup: there is no backend session to log in with");
        }
    }

    private bool resumed;
    private bool loginStarted;
    private bool loginDone;

    private float Fill
    {
        get => InitializerLoading?.FillAmount ?? fillWithoutBar;
        set
        {
            fillWithoutBar = Math.Clamp(value, 0f, 1f);
            if (InitializerLoading is not null)
            {
                InitializerLoading.FillAmount = fillWithoutBar;
            }
        }
    }

    private float fillWithoutBar;

    private void Next(MetaData.InitEnum next, float amount)
    {
        InitializeEnum = next;
        FullAmountLoading(amount);
    }
}
