using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>The pause screen over a run: resume, home, or the shop; the last two ask first, since they end the run.</summary>
public sealed class PauseUIScript : Component
{
    public const string LeaveText = "Leave this run?\nIts score so far is not kept.";

    public UiButton? CloseButton;
    public UiButton? continueButton;
    public UiButton? homeButton;
    public UiButton? shopButton;

    /// <summary>The question before leaving, with its two answers.</summary>
    public SceneObject? LeaveQuestion;
    public UiButton? StayButton;
    public UiButton? LeaveButton;

    private bool bound;
    private long openedAt = -1;
    private Action? leave;

    /// <summary>Whether the leave question is up.</summary>
    public bool Asking => LeaveQuestion is { ActiveSelf: true };

    public bool IsOpen => Owner.ActiveSelf;

    public void Show()
    {
        Bind();
        Stay();
        openedAt = Time.FrameCount;
        Owner.SetActive(true);
    }

    private void Bind()
    {
        if (bound)
        {
            return;
        }
        bound = true;
        CloseButton?.Clicked.Add(ContinueOnClick);
        continueButton?.Clicked.Add(ContinueOnClick);
        homeButton?.Clicked.Add(() => Ask(PauseOnClick));
        shopButton?.Clicked.Add(() => Ask(ShopOnClick));
        StayButton?.Clicked.Add(Stay);
        LeaveButton?.Clicked.Add(() => leave?.Invoke());
    }

    /// <summary>Asks before <paramref name="then"/>; without a question panel it goes at once.</summary>
    private void Ask(Action then)
    {
        if (LeaveQuestion is null)
        {
            then();
            return;
        }
        leave = then;
        LeaveQuestion.SetActive(true);
    }

    private void Stay()
    {
        leave = null;
        LeaveQuestion?.SetActive(false);
    }

    protected override void Tick()
    {
        // The back key (or Start) closes the pause screen like its close button; not the press that opened it.
        if ((Runtime.Input.BackPressed || Runtime.Input.KeyPressed(InputKey.Pause)) && Time.FrameCount > openedAt && HouseAdOverlay.Current is not { IsShowing: true })
        {
            // The back key answers the question first: it stays.
            if (Asking)
            {
                Stay();
                return;
            }
            ContinueOnClick();
        }
    }

    /// <summary>
    /// Resume: the run counts the player in (3, 2, 1) before it moves again. The shield's margin is left to the limit
    /// volumes: set here, between frames that no recording keeps, it would make the run replay otherwise.
    /// </summary>
    public void ContinueOnClick()
    {
        if (InGameManagerScript.Instance is { } manager)
        {
            manager.GetReady();
            manager.Release(RunHold.Paused);
        }
        else
        {
            Runtime.Clock.Scale = 1;
        }
        Owner.SetActive(false);
    }

    /// <summary>Home: back to the menu.</summary>
    public void PauseOnClick()
    {
        InGameManagerScript.Instance?.Run();
        Owner.SetActive(false);
        InGameUIScript.GoToMenu(Runtime);
    }

    public void ShopOnClick()
    {
        if (GameManager.instance is { } manager)
        {
            manager.backFromInGame = true;
        }
        InGameUIScript.GoToMenu(Runtime);
    }
}
