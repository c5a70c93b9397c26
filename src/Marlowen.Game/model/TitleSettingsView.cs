namespace Marlowen.Game.Model;

/// <summary>
/// The title settings the ad, analytics and in-game screens read, in one place: the values the title configuration
/// gave at login, or the defaults below until it has.
/// </summary>
public static class TitleSettingsView
{
    /// <summary>The values in force; the login's title configuration replaces them.</summary>
    public static TitleSettingValues Values
    {
        get => GameSession.Current.TitleSettings;
        set => GameSession.Current.TitleSettings = value;
    }

    public static MetaData.AdsManager AdsManager => Values.AdsManager;

    /// <summary>The continue limit as a number; a missing or unreadable value allows no paid continue (0).</summary>
    public static int MaxContinueByAds =>
        int.TryParse(Values.MaxCounterContainueByAds, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static bool EnableUnlock => Values.EnableUnlock;

    public static bool MiniAnalytics => Values.MiniAnalytics;

    public static string VoteButton => Values.VoteButton;
}

/// <summary>The title configuration's values that this subsystem uses.</summary>
public sealed class TitleSettingValues
{
    public MetaData.AdsManager AdsManager;
    public string MaxCounterContainueByAds = "";
    public bool EnableUnlock;
    public bool MiniAnalytics;
    public string VoteButton = "";
}
