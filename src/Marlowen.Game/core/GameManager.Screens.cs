namespace Marlowen.Game;

/// <summary>What the game manager asks of the main menu; the main menu's component implements it.</summary>
public interface IMainMenu
{
    /// <summary>Shows the rate-us prompt.</summary>
    void ShowRateUs();

    /// <summary>Opens the explore view.</summary>
    void Explore();
}

/// <summary>The loading overlay's progress bar, as the game manager animates it; the overlay's component implements it.</summary>
public interface ILoadingOverlay
{
    /// <summary>The bar's fill, 0 to 1.</summary>
    float LoadingSlider { get; set; }
}
