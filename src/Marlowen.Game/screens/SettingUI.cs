using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Screens;

/// <summary>The settings panel: the sound switch, the master volume and the account withdrawal.</summary>
public sealed class SettingUI : Component
{
    public const string WithdrawText = "Delete your name, scores, items\nand recorded runs here and on\nthe game's server? This cannot be undone.";

    public MessageUI? MessageWithDrowUI;
    public UiButton? CloseButton;
    public UiButton? WithdrowButton;
    public SceneObject? SoundPanel;
    public UiToggle? SoundChecking;
    public UiSlider? soundslider;

    private static SoundManager? Sound => GameManager.instance?.SoundManager as SoundManager;

    protected override void OnStarted()
    {
        CloseButton?.Clicked.Add(Close);
        WithdrowButton?.Clicked.Add(MessageWithDrow);
        SoundChecking?.Changed.Add(_ => SoundMute());
        soundslider?.Changed.Add(_ => SetValueSound());
        Refresh();
    }

    protected override void OnEnabled() => Refresh();

    private void Refresh()
    {
        var prefs = Runtime.Preferences;
        var stored = prefs is not null && prefs.Has(FilesSetting.VolumeSound) ? prefs.GetFloat(FilesSetting.VolumeSound, SoundManager.DefaultVolume) : SoundManager.DefaultVolume;
        soundslider?.SetValueWithoutNotify(stored);
        SoundChecking?.SetWithoutNotify(GameManager.instance?.SoundGame != MetaData.Sound.Disable);
    }

    public void Close()
    {
        SoundManager.Click();
        Owner.SetActive(false);
        MainUIScript.instance?.ShowMainControls();
    }

    /// <summary>The slider moved: the mixer follows and the value is stored.</summary>
    public void SetValueSound()
    {
        if (soundslider is null)
        {
            return;
        }
        Sound?.Volume(soundslider.Value);
        if (Sound is { } s)
        {
            s.VolumeSound = soundslider.Value;
        }
        Runtime.Preferences?.SetFloat(FilesSetting.VolumeSound, soundslider.Value);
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
        Runtime.Preferences?.DeleteAll();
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
