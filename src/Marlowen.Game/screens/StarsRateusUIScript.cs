using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Screens;

/// <summary>
/// Five rating stars: a press on star i fills stars 0 to i. They open empty, so the player picks a rating rather than
/// finding one picked. The choice is only shown, never stored or sent.
/// </summary>
public sealed class StarsRateusUIScript : Component
{
    public System.Numerics.Vector4 BlackStar = Engine.UI.UiStyle.Rgb(0x33507F);
    public System.Numerics.Vector4 GoldStar = Engine.UI.UiStyle.Rgb(0xFFC845);
    public List<UiPicture> StarsImage = [];
    public List<UiButton> StarsButton = [];

    /// <summary>The star pressed last, from 0; -1 while none is.</summary>
    public int Chosen { get; private set; } = -1;

    protected override void OnStarted()
    {
        for (var i = 0; i < StarsButton.Count; i++)
        {
            var index = i;
            StarsButton[i].Clicked.Add(() => OnClickStar(index));
        }
    }

    protected override void OnEnabled() => OnClickStar(-1);

    public void OnClickStar(int index)
    {
        Chosen = index;
        for (var i = 0; i < StarsImage.Count; i++)
        {
            StarsImage[i].Color = i <= index ? GoldStar : BlackStar;
        }
    }
}
