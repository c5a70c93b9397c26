using System.Globalization;
using Marlowen.Engine;

namespace Marlowen.Game;

/// <summary>The in-game display: the score and level labels and the run's score counters.</summary>
public sealed class InGameUIScript : Component
{
    public static InGameUIScript? instance;

    public ResultUIScript? ResultUI;
    public int CashScore;
    public int Score;
    public int letmeLoseCashScore;
    public int currantLevel;

    /// <summary>Obstacles released by a remover go under this object's parent (the course).</summary>
    public SceneObject? Trabs;
    private int shownScore = int.MinValue;

    /// <summary>What the score label shows.</summary>
    public string ScoreText { get; private set; } = "";

    /// <summary>What the level label shows, such as "3\16".</summary>
    public string LevelText { get; private set; } = "";

    /// <summary>Raised when either label's text changes, so the drawn labels follow.</summary>
    public event Action? LabelsChanged;

    public static InGameUIScript? Instance => instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void SetLevelID(int id)
    {
        var levels = InitializeDataScript.Current?.World?.levels.Count ?? LevelGenerator.Instance?.World?.levels.Count ?? 0;
        LevelText = string.Format(CultureInfo.InvariantCulture, "{0}\\{1}", id + 1, levels);
        currantLevel = id;
        if (GameManager.Player is { } profile)
        {
            profile.CurrantLevel = id;
        }
        LabelsChanged?.Invoke();
    }

    /// <summary>Writes the current score into the labels (the HUD and the result screen).</summary>
    public void ShowScore()
    {
        // Called every frame: only a changed score is formatted, so a steady frame allocates nothing.
        if (Score == shownScore && ScoreText.Length > 0)
        {
            return;
        }
        shownScore = Score;
        SetScoreText(ScoreTexts.Plain.Of(Score));
        ResultUI?.SetScore(Score);
    }

    public void SetScoreText(string text)
    {
        ScoreText = text;
        LabelsChanged?.Invoke();
    }

    public void OpenResult() => ResultUI?.Show();
}
