using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Online;

namespace Marlowen.Game.Screens;

/// <summary>
/// The unlock notice after a lost run: a message with the offered item's picture, OK to watch a video for one of its
/// blueprints, Cancel (and the back key) to leave, and Select once the item is unlocked.
/// </summary>
public sealed class UnluckUIScript : Component
{
    public UiLabel? Text;
    public UiButton? OkButton;
    public UiLabel? OkLabel;
    public UiButton? CancelButton;
    public UiButton? ExitButton;
    public UiPicture? RewardImage;
    public UiButton? SelectButton;

    /// <summary>Run by OK and by Cancel (or Exit, or the back key).</summary>
    public Action? OkAction;
    public Action? CancelAction;

    public bool IsOpen => Owner.ActiveSelf;

    public string Message => Text?.Text ?? "";

    public void Bind(Action select)
    {
        OkButton?.Clicked.Add(() => OkAction?.Invoke());
        CancelButton?.Clicked.Add(() => CancelAction?.Invoke());
        ExitButton?.Clicked.Add(() => CancelAction?.Invoke());
        SelectButton?.Clicked.Add(select);
        SelectButton?.Owner.SetActive(false);
    }

    public void SetText(string text)
    {
        if (Text is not null)
        {
            Text.Text = text;
        }
    }

    public void Show() => Owner.SetActive(true);

    public void Hide() => Owner.SetActive(false);

    protected override void Tick()
    {
        if (Runtime.Input.BackPressed && HouseAdOverlay.Current is not { IsShowing: true })
        {
            CancelAction?.Invoke();
        }
    }
}
