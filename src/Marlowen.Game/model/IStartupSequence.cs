namespace Marlowen.Game.Model;

/// <summary>The startup sequence as the backend session drives it: its data, its dialog, and the step after the login.</summary>
public interface IStartupSequence
{
    /// <summary>What the startup has loaded (the world, the catalog, the title settings).</summary>
    InitializeDataScript Data { get; }

    /// <summary>The startup's dialog; null while the screen has none.</summary>
    IMessageDialog? Dialog { get; }

    /// <summary>Goes on once the login has answered.</summary>
    void ResumeAfterLogin();

    /// <summary>The startup sequence of the game in play; null outside the startup.</summary>
    static IStartupSequence? Current => GameSession.Current.Get<IStartupSequence>();
}

/// <summary>A dialog with a text and one or two buttons.</summary>
public interface IMessageDialog
{
    void Show(string text, string ok, string cancel, bool withCancel, GameManager.Callback? onOk, GameManager.Callback? onCancel);

    void Hide();

    /// <summary>Whether the dialog is on screen.</summary>
    bool IsShowing { get; }
}
