using System.Globalization;
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game;

/// <summary>The small score panel of the main screen: the best score and the highest level reached.</summary>
public sealed class ScoreUIScript : Component
{
    public UiLabel? BestScoreTxt;
    public UiLabel? CurrentScoreTxt;

    protected override void OnEnabled()
    {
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
}
