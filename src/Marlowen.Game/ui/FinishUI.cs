using Marlowen.Engine;

namespace Marlowen.Game;

/// <summary>The screen after the course's last level.</summary>
public sealed class FinishUI : Component
{
    public bool IsOpen => Owner.ActiveSelf;

    public void Show() => Owner.SetActive(true);

    public void PlayAgain()
    {
        Runtime.Clock.Scale = 1;
        Runtime.LoadScene(Runtime.ActiveScene.Name);
    }
}
