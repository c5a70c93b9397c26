using Marlowen.Backend.Contracts;
using Marlowen.Engine;

namespace Marlowen.Game.Model;

/// <summary>What the startup sequence loads once per process: the world, the catalog and the title settings.</summary>
public sealed class InitializeDataScript
{
    public static InitializeDataScript? instance
    {
        get => GameSession.Current.Get<InitializeDataScript>();
        set => GameSession.Current.Set(value);
    }

    public InitializeDataScript() => instance = this;

    public DesignerToolReferences.WorldObj? World;

    /// <summary>The item catalog; one for the whole process, shared with the profile and the economy.</summary>
    public BrimlowCore.BrimlowIAPManagerRun? IAP
    {
        get => BrimlowCore.Catalog;
        set => BrimlowCore.Catalog = value;
    }

    /// <summary>The title settings, filled from the backend's title configuration at login.</summary>
    public Setting SettingGame = new();

    /// <summary>Why the world could not be loaded, for the screens to show; null when it loaded.</summary>
    public string? WorldProblem;

    /// <summary>The data of the running startup sequence, when there is one.</summary>
    public static InitializeDataScript? Current => IStartupSequence.Current?.Data;

    /// <summary>Reads the world level file.</summary>
    public void LoadWorld(AssetLibrary assets) => World = WorldFile.Read(assets, out WorldProblem);

    /// <summary>The title-wide settings; a key the configuration lacks leaves its setting as it was.</summary>
    public sealed class Setting
    {
        /// <summary>Link opened to rate the game (and by the update dialog).</summary>
        public string? VoteButton;

        public string? VoteButtonIOS;

        /// <summary>Link to the community chat page.</summary>
        public string? DiscordLink;

        /// <summary>Continues offered through a rewarded video, as text holding a whole number.</summary>
        public string? MaxCounterContainueByAds;

        public bool EnableUnlock;
        public bool MiniAnalytics;
        public bool IsTester;

        /// <summary>Whether a store answer has been applied to the catalog.</summary>
        public bool StoreInitialize;

        /// <summary>The store's items as last received.</summary>
        public StoreItemsResult Store = new("", "", []);

        /// <summary>Which ad service the ad bridge drives.</summary>
        public MetaData.AdsManager AdsManager = MetaData.AdsManager.None;

        // Declared with the record; nothing fills or reads them.
        public string? AdsMain;
        public string? CurrentLevel;
        public string? AdsAfterMission;
        public string? AdsAfterEndless;
        public string? InterstitialAdsInGame;
        public string? MaxCrashEndlessOpps;
    }
}
