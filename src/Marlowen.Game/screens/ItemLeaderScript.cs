using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Screens;

/// <summary>One row of a league table: rank, name and score; friend rows also carry a remove button.</summary>
public sealed class ItemLeaderScript : Component
{
    public UiPicture? BG;
    public UiLabel? IdTxt;
    public UiLabel? PlayerNameTxt;
    public UiLabel? ValueTxt;

    /// <summary>Removes this row's friend; only on the friends table, hidden on the player's own row.</summary>
    public UiButton? RemoveButton;

    /// <summary>The backend player this row shows.</summary>
    public string PlayerId = "";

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
