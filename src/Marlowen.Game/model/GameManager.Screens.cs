namespace Marlowen.Game.Model;

/// <summary>What the game-wide objects ask of the main menu; the main menu's component implements it.</summary>
public interface IMainMenu
{
    /// <summary>Shows the rate-us prompt.</summary>
    void ShowRateUs();

    /// <summary>Opens the explore view.</summary>
    void Explore();

    /// <summary>The backend took <paramref name="name"/>: close the name entry and show the menu with it.</summary>
    void DisplayNameSet(string name)
    {
    }

    /// <summary>Every try of <paramref name="name"/> was refused: tell the player and leave the name entry open.</summary>
    void DisplayNameRefused(string name)
    {
    }

    /// <summary>As <see cref="DisplayNameRefused(string)"/>, with the backend's reason for the player to read.</summary>
    void DisplayNameRefused(string name, string reason) => DisplayNameRefused(name);

    /// <summary>The account has no display name yet: hide the menu and open the name entry.</summary>
    void AskForName()
    {
    }
}

/// <summary>The loading overlay's progress bar, as the game manager animates it; the overlay's component implements it.</summary>
public interface ILoadingOverlay
{
    /// <summary>The bar's fill, 0 to 1.</summary>
    float LoadingSlider { get; set; }

    /// <summary>Lets presses through to what is below (the run it fades from) instead of taking them.</summary>
    void LetPointerThrough()
    {
    }
}
