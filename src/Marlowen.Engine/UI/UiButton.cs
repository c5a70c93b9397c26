namespace Marlowen.Engine.UI;

/// <summary>A press that begins on the button and is released on it is a click; listeners hear it while the button is interactable.</summary>
public sealed class UiButton : UiControl
{
    public UiEvent Clicked { get; } = new();

    /// <summary>Clicks so far (handy in tests and for debugging).</summary>
    public int ClickCount { get; private set; }

    internal override void Click(in UiPointer p)
    {
        ClickCount++;
        Clicked.Raise(this);
    }
}
