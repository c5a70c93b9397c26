using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game;

/// <summary>
/// The game's one message dialog: a text, OK, Cancel and an optional close button, each running the callback the
/// caller set before showing it. It never hides itself: each callback hides it (or leaves the scene).
/// </summary>
public class MessageUI : Component
{
    public UiLabel? TextMessge;
    public UiLabel? TextOkButon;
    public UiLabel? TextCancleButton;
    public UiButton? ButtonOk;
    public UiButton? ButtonCancle;

    /// <summary>A close button; acts as Cancel.</summary>
    public UiButton? ButtonExit;

    /// <summary>Run by OK. Kept when the dialog closes, so the next user sees it unless it sets its own.</summary>
    public GameManager.Callback? OkClicked;

    /// <summary>Run by Cancel, the close button and the back key.</summary>
    public GameManager.Callback? CancelClicked;

    public bool EscapOnClick;

    public bool IsShowing => Owner.ActiveInHierarchy;

    /// <summary>Fills the dialog in the order its users do (texts, buttons, callbacks) and shows it.</summary>
    public void Show(string text, string ok, string cancel, bool withCancel, GameManager.Callback? onOk, GameManager.Callback? onCancel)
    {
        if (TextMessge is not null)
        {
            TextMessge.Text = text;
        }
        if (TextOkButon is not null)
        {
            TextOkButon.Text = ok;
        }
        if (TextCancleButton is not null)
        {
            TextCancleButton.Text = cancel;
        }
        EnableCancelButton(withCancel);
        OkClicked = onOk;
        CancelClicked = onCancel;
        Owner.SetActive(true);
    }

    public void Hide() => Owner.SetActive(false);

    public void EnableOkButton(bool enable) => ButtonOk?.Owner.SetActive(enable);

    public void EnableCancelButton(bool enable) => ButtonCancle?.Owner.SetActive(enable);

    public void OkButton_OnClick()
    {
        PlayClick();
        OkClicked?.Invoke();
    }

    public void CancelButton_OnClick()
    {
        PlayClick();
        CancelClicked?.Invoke();
    }

    protected override void OnStarted()
    {
        ButtonOk?.Clicked.Add(OkButton_OnClick);
        ButtonCancle?.Clicked.Add(CancelButton_OnClick);
        ButtonExit?.Clicked.Add(CancelButton_OnClick);
    }

    protected override void Tick()
    {
        // The back key cancels, even while the Cancel button is hidden.
        if (Runtime.Input.BackPressed)
        {
            CancelButton_OnClick();
        }
    }

    protected override void OnDisabled()
    {
        // Every use starts with both buttons showing.
        EnableOkButton(true);
        EnableCancelButton(true);
    }

    private static void PlayClick() => (GameManager.instance?.SoundManager as IButtonSound)?.ButtonSound();
}

/// <summary>The click sound the dialogs play; the sound component implements it.</summary>
public interface IButtonSound
{
    void ButtonSound();
}
