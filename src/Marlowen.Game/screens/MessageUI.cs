using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;

namespace Marlowen.Game.Screens;

/// <summary>
/// The game's one message dialog: a text, OK, Cancel and an optional close button, each running the callback the caller
/// set before showing it. The dialog never hides itself; its callbacks do. The back key is Cancel.
/// </summary>
public class MessageUI : Component, IMessageDialog
{
    public UiLabel? TextMessge;
    public UiLabel? TextOkButon;
    public UiLabel? TextCancleButton;
    public UiButton? ButtonOk;
    public UiButton? ButtonCancle;
    public UiButton? ButtonExit;
    public GameManager.Callback? OkClicked;
    public GameManager.Callback? CancelClicked;
    public bool EscapOnClick;

    public bool IsShowing => Owner.ActiveInHierarchy;

    protected override void OnStarted()
    {
        ButtonOk?.Clicked.Add(OkButton_OnClick);
        ButtonCancle?.Clicked.Add(CancelButton_OnClick);
        ButtonExit?.Clicked.Add(CancelButton_OnClick);
    }

    protected override void Tick()
    {
        if (UiSystem.Ensure(Runtime).TakeBack())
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

    private static void PlayClick() => (GameManager.instance?.SoundManager as IButtonSound)?.ButtonSound();
}
