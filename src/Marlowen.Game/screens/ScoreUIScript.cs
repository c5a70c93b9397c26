/*
 * Fills the panel from the player's saved best score and level when it is enabled, and decides
 * whether the best recorded run can be watched. ShowBestRun loads and checks the tape, keeps an
 * accepted one in best and sets the button's caption. WatchBest then hands that same tape to
 * ReplaySession and loads the game scene, so a press does not read the file again.
 */
using System.Globalization;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Replay;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>The small score panel of the main screen: the best score and the highest level reached.</summary>
public sealed class ScoreUIScript : Component
{
    public UiLabel? BestScoreTxt;
    public UiLabel? CurrentScoreTxt;
    public UiButton? WatchButton;
    private ReplayTape? best;
    /// <summary>
    /// The panel can be enabled many times; without this flag each time would add WatchBest to the
    /// button once more.
    /// </summary>
    private bool bound;

    protected override void OnEnabled()
    {
        ShowBestRun();
        var p = GameManager.Player;
        if (BestScoreTxt is not null)
        {
            BestScoreTxt.Text = (p?.BestScore ?? 0).ToString(CultureInfo.InvariantCulture);
        }
        if (CurrentScoreTxt is not null)
        {
            CurrentScoreTxt.Text = (p?.Level ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Offers the best recorded run when there is one this build can play; says why not otherwise.</summary>
    private void ShowBestRun()
    {
        if (WatchButton is null)
        {
            return;
        }
        if (!bound)
        {
            bound = true;
            WatchButton.Clicked.Add(WatchBest);
        }
        // Cleared before the checks, so a tape accepted earlier does not outlive a file that is
        // now gone, refused or unreadable.
        best = null;
        string caption;
        if (ReplayLibrary.BestPath is not { } path || !File.Exists(path))
        {
            caption = "No run recorded yet";
        }
        else
        {
            try
            {
                var tape = ReplayTapeFile.Load(path);
                // The check needs a course to compare with: the world already loaded if there is
                // one, else the one read from the assets.
                var world = InitializeDataScript.Current?.World ?? WorldFile.Read(Runtime.Assets, out _);
                if (ReplaySession.Refusal(tape, world) is { } why)
                {
                    Log.Info($"the best run cannot be watched: {why}");
                    // The full reason goes to the log only. A differing GameVersion picks the
                    // first caption, and any other refusal is shown as another course.
                    caption = tape.GameVersion != ReplaySession.GameVersion ? "Best run is from another version" : "Best run was on another course";
                }
                else
                {
                    best = tape;
                    caption = string.Create(CultureInfo.InvariantCulture, $"Watch best run ({tape.Score})");
                }
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the best run cannot be read: {e.Message}");
                caption = "Best run cannot be read";
            }
        }
        if (WatchButton.Owner.FindChild("Caption")?.GetComponent<UiLabel>() is { } label)
        {
            label.Text = caption;
        }
        WatchButton.Interactable = best is not null;
    }

    public void WatchBest()
    {
        if (best is null)
        {
            return;
        }
        // Requested before the scene load, while ActiveScene still names the screen to come back
        // to.
        ReplaySession.Request(best, returnScene: Runtime.ActiveScene.Name);
        Runtime.LoadScene(MetaData.ConstVariable.Scenes.GameSceane);
    }
}
