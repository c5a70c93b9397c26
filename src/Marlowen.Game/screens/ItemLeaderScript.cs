using Marlowen.Engine;
using Marlowen.Engine.Replay;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Screens;

/// <summary>
/// One row of a league table: rank, name and score, and a watch button while the row's run can be watched; friend rows
/// also carry a remove button.
/// </summary>
public sealed class ItemLeaderScript : Component
{
    public UiPicture? BG;
    public UiLabel? IdTxt;
    public UiLabel? PlayerNameTxt;
    public UiLabel? ValueTxt;

    /// <summary>Removes this row's friend; only on the friends table, hidden on the player's own row.</summary>
    public UiButton? RemoveButton;

    /// <summary>Plays the row's run; shown only while there is one to watch.</summary>
    public UiButton? WatchButton;

    /// <summary>The backend player this row shows.</summary>
    public string PlayerId = "";

    /// <summary>The row's run when it is kept on this device (the offline league); null when the backend keeps it.</summary>
    public ReplayTape? LocalRun;

    /// <summary>Whether the row offers its run to watch.</summary>
    public bool Watchable => WatchButton is { Owner.ActiveSelf: true };

    /// <summary>Shows the watch button when the row has a run to watch.</summary>
    public void SetWatch(bool hasRun)
    {
        if (WatchButton is { } watch && watch.Owner.ActiveSelf != hasRun)
        {
            watch.Owner.SetActive(hasRun);
        }
    }

    /// <summary>Fills the row; texts are only replaced when they change.</summary>
    public void Show(string rank, string name, string value, System.Numerics.Vector4 background)
    {
        Set(IdTxt, rank);
        Set(PlayerNameTxt, name);
        Set(ValueTxt, value);
        if (BG is not null)
        {
            BG.Color = background;
        }
    }

    private static void Set(UiLabel? label, string text)
    {
        if (label is not null && !string.Equals(label.Text, text, StringComparison.Ordinal))
        {
            label.Text = text;
        }
    }
}
