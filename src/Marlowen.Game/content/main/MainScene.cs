/*
 * Lays out the main screen and ties it to the game's shared managers. Build creates the widgets
 * and a Screen component, which fills in the best score when it starts and handles the Play
 * button. Each manager is looked up when needed and may be absent, in which case that step is
 * skipped.
 */
using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game;

/// <summary>The main scene until the full menu arrives: the game's name, the best score and a Play button.</summary>
[GameScene("Main", 1)]
public static class MainScene
{
    public static void Build(Scene scene)
    {
        var layer = UiKit.Layer(scene, "MainUI");
        var root = layer.Owner;
        EntryScene.Backdrop(root);
        var title = UiKit.Label(root, "Title", "MARLOWEN", 56, UiStyle.Text, bold: true);
        title.Box.TopBand(220, 80);
        var best = UiKit.Label(root, "BestScore", "", 26, UiStyle.AccentWarm, bold: true);
        best.Box.TopBand(320, 40);
        var play = UiKit.Button(root, "PlayButton", "Play", UiStyle.Success);
        play.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(260, 90));
        var screen = root.AddComponent<Screen>();
        screen.Best = best;
        play.Clicked.Add(screen.Play);
    }

    private sealed class Screen : Component
    {
        public UiLabel? Best;

        protected override void OnStarted()
        {
            if (InitializerManager.instance?.Container is { } startup)
            {
                startup.SetActive(false);
            }
            // Without a label or a player profile the text stays empty, as Build left it.
            if (Best is not null && GameManager.Player is { } profile)
            {
                // The invariant culture keeps the numbers' format the same whatever the system's
                // language.
                Best.Text = string.Create(CultureInfo.InvariantCulture, $"Best {profile.BestScore}  ·  Level {profile.Level}");
            }
        }

        public void Play()
        {
            if (GameManager.instance is { } manager)
            {
                // Set before the load is requested, so the mode is in place when the game scene
                // starts. Without a manager the scene is still loaded.
                manager.GameMode = MetaData.GameMode.Endless;
            }
            Runtime.LoadScene(MetaData.ConstVariable.Scenes.GameSceane);
        }
    }
}
