using Marlowen.Engine;
using Marlowen.Engine.Platform;
using Marlowen.Engine.UI;
using static Marlowen.Game.MetaData.ConstVariable;

namespace Marlowen.Game;

/// <summary>The privacy notice: a link to the policy text and an accept button.</summary>
public sealed class PrivacyPolicyUI : Component
{
    /// <summary>Where the policy text is published.</summary>
    public const string DefaultUrl = "https://marlowen.example/privacy";

    public UiButton? Link;

    /// <summary>Accept.</summary>
    public UiButton? PrivacyBtn;

    public string URL = DefaultUrl;

    protected override void OnStarted()
    {
        Link?.Clicked.Add(OpenLink);
        PrivacyBtn?.Clicked.Add(Accept);
    }

    public void OpenLink() => WebLink.Open(URL);

    /// <summary>Records the acceptance (in plain) and lets the startup go on.</summary>
    public void Accept()
    {
        (GameManager.instance?.SoundManager as IButtonSound)?.ButtonSound();
        if (Runtime.ActiveScene.Name != Scenes.MainScene)
        {
            Runtime.Preferences?.SetText(FilesSetting.PrivcyPolicy, "1");
            Runtime.Preferences?.Flush();
            InitializerManager.instance?.Initializer();
        }
        Owner.SetActive(false);
    }
}
