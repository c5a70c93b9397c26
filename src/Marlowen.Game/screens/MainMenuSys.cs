using System.Globalization;
using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>A row of numbered level buttons: the chosen index is stored as "level" and a scene is loaded.</summary>
public sealed class MainMenuSys : Component
{
    public const string LevelKey = "level";

    public int levelCount = 5;

    /// <summary>Builds one button (with a child "Text" label) under the parent; stands for the button template.</summary>
    public Func<SceneObject, UiButton>? levelBtn;

    public SceneObject? btnParent;

    /// <summary>The scene loaded after a choice: the run.</summary>
    public string TargetScene = MetaData.ConstVariable.Scenes.GameSceane;

    public List<UiButton> Buttons { get; } = [];

    protected override void OnStarted() => GenereteUI();

    public void GenereteUI()
    {
        if (levelBtn is null || btnParent is null)
        {
            return;
        }
        for (var i = 0; i < levelCount; i++)
        {
            var b = levelBtn(btnParent);
            b.Owner.Name = $"Level {i + 1}";
            b.Owner.SetActive(true);
            if (b.Owner.FindChild("Text")?.GetComponent<UiLabel>() is { } text)
            {
                text.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            }
            var index = i;
            b.Clicked.Add(() => GoToLevel(index));
            Buttons.Add(b);
        }
    }

    public void GoToLevel(int index)
    {
        SoundManager.Click();
        Runtime.Preferences?.SetInt(LevelKey, index);
        // The run about to load opens with the chosen level; a plain Play later starts at the first again.
        LevelGenerator.RequestedStart = index;
        GameManager.instance?.LoadingObject?.SetActive(true);
        Runtime.LoadScene(TargetScene);
    }
}
