using System.Globalization;
using Marlowen.Engine;

namespace Marlowen.Game;

/// <summary>The screen after a death: the score, one continue per run, or giving up.</summary>
public sealed class ResultUIScript : Component
{
    public bool IsContinue;

    /// <summary>"Score {0}".</summary>
    public string ScoreText { get; private set; } = "";

    /// <summary>"Level {0}".</summary>
    public string LevelText { get; private set; } = "";

    public bool ContinueInteractable { get; private set; } = true;

    public bool IsOpen => Owner.ActiveSelf;

    public event Action? Changed;

    public void SetScore(int score)
    {
        ScoreText = string.Format(CultureInfo.InvariantCulture, "Score {0}", score);
        Changed?.Invoke();
    }

    /// <summary>Opens the screen unless it is open already.</summary>
    public void Show()
    {
        if (Owner.ActiveSelf)
        {
            return;
        }
        Owner.SetActive(true);
        if (IsContinue)
        {
            ContinueInteractable = false;
        }
        else if (InGameUIScript.instance is { } ui)
        {
            SetScore(ui.Score);
            ui.SetScoreText(ui.Score.ToString(CultureInfo.InvariantCulture));
            UpdateLeague();
        }
        IsContinue = true;
        Changed?.Invoke();
    }

    /// <summary>Records the run: the level reached.</summary>
    public void UpdateLeague()
    {
        var level = (LevelGenerator.Instance?.LevelId ?? 0) + 1;
        LevelText = string.Format(CultureInfo.InvariantCulture, "Level {0}", level);
        RunRecorded?.Invoke(level);
    }

    /// <summary>The profile and the backend record a run that reached the given level.</summary>
    public static Action<int>? RunRecorded;

    public void Continue_OnClick()
    {
        if (!ContinueInteractable)
        {
            return;
        }
        Resume();
    }

    /// <summary>The continue itself: the player comes back and the level is laid out again.</summary>
    public void Resume()
    {
        if (PlayerController.instance is { } player)
        {
            player.Puase = false;
            player.Owner.SetActive(true);
        }
        LevelGenerator.Instance?.GoBackLevel();
        Owner.SetActive(false);
        Changed?.Invoke();
    }

    /// <summary>Gives up: a new run starts.</summary>
    public void LetMeLose()
    {
        UpdateLeague();
        Runtime.Clock.Scale = 1;
        Runtime.LoadScene(Runtime.ActiveScene.Name);
    }
}
