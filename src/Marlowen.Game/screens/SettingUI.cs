using System.Globalization;
using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Screens;

/// <summary>
/// The settings panel: the sound switch and the sound and music volumes, the display (full screen, vertical sync, the
/// frame cap, the frame-rate counter), the interface's size, reduced motion, the stick and keys' speed, and the account
/// withdrawal. Every change applies at once and is kept (<see cref="PlayerSettings"/>).
/// </summary>
public sealed class SettingUI : Component
{
    public const string WithdrawText = "Delete your name, scores, items\nand recorded runs here and on\nthe game's server? This cannot be undone.";

    public MessageUI? MessageWithDrowUI;
    public UiButton? CloseButton;
    public UiButton? WithdrowButton;
    public SceneObject? SoundPanel;
    public UiToggle? SoundChecking;
    public UiSlider? soundslider;
    public UiSlider? MusicSlider;
    public UiToggle? FullScreenSwitch;
    public UiToggle? VSyncSwitch;
    public UiSlider? FrameCapSlider;
    public UiLabel? FrameCapText;
    public UiToggle? FrameRateSwitch;
    public UiSlider? InterfaceSlider;
    public UiLabel? InterfaceText;
    public UiToggle? MotionSwitch;
    public UiSlider? SpeedSlider;
    public UiLabel? SpeedText;

    private int interfaceDue = -1;

    private static SoundManager? Sound => GameManager.instance?.SoundManager as SoundManager;

    protected override void OnStarted()
    {
        CloseButton?.Clicked.Add(Close);
        WithdrowButton?.Clicked.Add(MessageWithDrow);
        SoundChecking?.Changed.Add(_ => SoundMute());
        soundslider?.Changed.Add(_ => SetValueSound());
        MusicSlider?.Changed.Add(v => PlayerSettings.MusicVolume = v);
        FullScreenSwitch?.Changed.Add(on => PlayerSettings.FullScreen = on);
        VSyncSwitch?.Changed.Add(on => PlayerSettings.VSync = on);
        FrameRateSwitch?.Changed.Add(on => PlayerSettings.ShowFrameRate = on);
        MotionSwitch?.Changed.Add(on => PlayerSettings.ReducedMotion = on);
        FrameCapSlider?.Changed.Add(v =>
        {
            PlayerSettings.FrameCap = PlayerSettings.FrameCaps[Index(v, PlayerSettings.FrameCaps.Length)];
            ShowValues();
        });
        // The interface's size changes where the slider is drawn: taken once the slider is let go, so a drag does not chase it.
        InterfaceSlider?.Changed.Add(v => interfaceDue = Index(v, PlayerSettings.InterfaceScales.Length));
        SpeedSlider?.Changed.Add(v =>
        {
            PlayerSettings.ControlSpeed = MathF.Round(v * 10) / 10;
            ShowValues();
        });
        Refresh();
    }

    protected override void OnEnabled() => Refresh();

    protected override void Tick()
    {
        if (interfaceDue >= 0 && InterfaceSlider is not { IsPressed: true })
        {
            PlayerSettings.InterfaceScale = PlayerSettings.InterfaceScales[interfaceDue];
            interfaceDue = -1;
            ShowValues();
        }
        // F11 switches full screen from anywhere: the switch follows.
        if (FullScreenSwitch is { } full && full.IsOn != PlayerSettings.FullScreen)
        {
            full.SetWithoutNotify(PlayerSettings.FullScreen);
        }
    }

    private void Refresh()
    {
        soundslider?.SetValueWithoutNotify(PlayerSettings.SoundVolume);
        MusicSlider?.SetValueWithoutNotify(PlayerSettings.MusicVolume);
        SoundChecking?.SetWithoutNotify(GameManager.instance?.SoundGame != MetaData.Sound.Disable);
        FullScreenSwitch?.SetWithoutNotify(PlayerSettings.FullScreen);
        VSyncSwitch?.SetWithoutNotify(PlayerSettings.VSync);
        FrameRateSwitch?.SetWithoutNotify(PlayerSettings.ShowFrameRate);
        MotionSwitch?.SetWithoutNotify(PlayerSettings.ReducedMotion);
        FrameCapSlider?.SetValueWithoutNotify(Array.IndexOf(PlayerSettings.FrameCaps, PlayerSettings.FrameCap));
        InterfaceSlider?.SetValueWithoutNotify(Array.IndexOf(PlayerSettings.InterfaceScales, PlayerSettings.InterfaceScale));
        SpeedSlider?.SetValueWithoutNotify(PlayerSettings.ControlSpeed);
        ShowValues();
    }

    private void ShowValues()
    {
        var cap = PlayerSettings.FrameCap;
        if (FrameCapText is not null)
        {
            FrameCapText.Text = cap == 0 ? "No cap" : cap.ToString(CultureInfo.InvariantCulture) + " fps";
        }
        var scale = interfaceDue >= 0 ? PlayerSettings.InterfaceScales[interfaceDue] : PlayerSettings.InterfaceScale;
        if (InterfaceText is not null)
        {
            InterfaceText.Text = FormattableString.Invariant($"{MathF.Round(scale * 100)} %");
        }
        if (SpeedText is not null)
        {
            SpeedText.Text = FormattableString.Invariant($"{PlayerSettings.ControlSpeed:0.0}x");
        }
    }

    private static int Index(float value, int count) => Math.Clamp((int)MathF.Round(value), 0, count - 1);

    public void Close()
    {
        SoundManager.Click();
        Owner.SetActive(false);
        MainUIScript.instance?.ShowMainControls();
    }

    /// <summary>The slider moved: the sounds follow and the value is kept.</summary>
    public void SetValueSound()
    {
        if (soundslider is null)
        {
            return;
        }
        PlayerSettings.SoundVolume = soundslider.Value;
        if (Sound is { } s)
        {
            s.VolumeSound = soundslider.Value;
        }
    }

    public void Sounds()
    {
        SoundManager.Click();
        SoundPanel?.SetActive(true);
        SoundChecking?.SetWithoutNotify(GameManager.instance?.SoundGame == MetaData.Sound.Enable);
    }

    /// <summary>The switch was pressed: sound goes off when it was on and on when it was off.</summary>
    public void SoundMute()
    {
        var muted = GameManager.instance?.SoundGame == MetaData.Sound.Disable;
        Sound?.Mute(!muted);
        SoundChecking?.SetWithoutNotify(muted);
        SoundManager.Click();
    }

    /// <summary>Asks before wiping the player's data.</summary>
    public void MessageWithDrow()
    {
        MainUIScript.instance?.DisableAllUI();
        SoundManager.Click();
        MessageWithDrowUI?.Show(WithdrawText, "Delete", "Cancel", true, Withdraw, () =>
        {
            MessageWithDrowUI.Hide();
            MainUIScript.instance?.DisableAllUI();
            MainUIScript.instance?.ShowMainControls();
        });
    }

    /// <summary>Wipes the local profile and the backend copy, then starts again at the entry scene as a new player.</summary>
    public void Withdraw()
    {
        // The player's data goes; how this machine plays (the display, the volumes, the controls) stays.
        Runtime.Preferences?.DeleteAllBut(PlayerSettings.Keys);
        ReplayLibrary.DeleteAll();
        UpdateLeagueWithOnDeleteAccount();
        MessageWithDrowUI?.Hide();
        Owner.SetActive(false);
        Runtime.Preferences?.Flush();
        RestartAtEntry(Runtime);
    }

    /// <summary>Ends the game-wide objects and opens the entry scene, as a fresh start of the game would.</summary>
    public static void RestartAtEntry(Runtime runtime)
    {
        foreach (var root in runtime.Persistent.RootObjects.ToList())
        {
            runtime.Destroy(root);
        }
        GameManager.Player = null;
        ScurityCore.Installation.sID = "";
        runtime.LoadScene(runtime.Scenes.IndexOf(Scenes.Entry) >= 0 ? Scenes.Entry : Scenes.MainScene);
    }

    public static void UpdateLeagueWithOnDeleteAccount()
    {
        if (GameManager.Player is { } p)
        {
            p.RestData();
            p.UpdateBestScore(0);
        }
        // The backend's copy of the progress is emptied in one update; nothing waits for its answer.
        BrimlowAPIServer.instance?.UpdateMissionEmptyData();
    }
}
