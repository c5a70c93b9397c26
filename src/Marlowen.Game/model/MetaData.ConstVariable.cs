namespace Marlowen.Game.Model;

public static partial class MetaData
{
    /// <summary>
    /// Fixed texts: scene names, store keys, backend keys and analytics keys. They are compared and stored
    /// exactly as written, case and historical spellings included, so never "correct" them.
    /// </summary>
    public static class ConstVariable
    {
        /// <summary>Secure-store key of the number of continues taken.</summary>
        public const string ConterContinue = "CounterContinue";

        public const string NamePlayer = "NamePlayer";

        public static class Scenes
        {
            public const string Entry = "Entry";
            public const string MainScene = "Main";
            public const string GameSceane = "InGame";

            // Declared; no scene of these names exists.
            public const string LevelScene = "XP";
            public const string SyncScean = "SyncScean";
            public const string OnlineScean = "OnlineScean";
        }

        /// <summary>Local settings, some in the raw preference store and some in the secure store.</summary>
        public static class FilesSetting
        {
            public const string FirstRun = "FirstRun";
            public const string RateUs = "RateUs";
            public const string SoundFile = "SoundFile";
            public const string VolumeSound = "VolumeSound";
            public const string INSTALLATION = "INSTALLATION";
            public const string PrivcyPolicy = "PrivcyPolicy";

            /// <summary>Secure flag, "1" when the player asked for less motion: no camera shake.</summary>
            public const string ReducedMotion = "ReducedMotion";

            // Declared; not used.
            public const string ControlsFile = "ControlFile";
            public const string FaceFile = "FaceFile";
            public const string Language = "Language";
            public const string TapToPlay = "TapToPlay";
        }

        public static class Tutorial
        {
            /// <summary>Secure flag, "1" once the in-game tutorial has been shown.</summary>
            public const string TutorialInGame = "TutorialInGame";
        }

        /// <summary>Keys of the session analytics record.</summary>
        public static class Analytics
        {
            public const string DuationInGame = "MiniAnalytics-DuationInGame";
            public const string EscapeInGame = "MiniAnalytics-EscapeInGame";
            public const string EscapeMain = "MiniAnalytics-EscapeMain";
            public const string CountContinue = "MiniAnalytics-CountContinue";
            public const string CountMission = "MiniAnalytics-CountMission";
            public const string CountAfterContinue = "MiniAnalytics-CountAfterContinue";
            public const string DurationInMain = "MiniAnalytics-DurationInMain";

            // Declared; not used.
            public const string CountEndless = "MiniAnalytics-CountEndless";
            public const string SlideTouch = "MiniAnalytics-SlideTouch";
            public const string Touch = "Touch";
            public const string SelectTouchControl = "SelectedControl";
        }

        /// <summary>Keys of the backend's title-wide configuration; all values are texts.</summary>
        public static class Backend
        {
            /// <summary>Used when <see cref="TitleIdVariable"/> is unset or not a valid identifier.</summary>
            public const string DefaultTitleId = "MRLW1";

            public const string TitleIdVariable = "MARLOWEN_TITLE_ID";

            /// <summary>The backend title identifier (not a key): from the environment when valid, else the default.</summary>
            public static readonly string TitleId = ResolveTitleId(Environment.GetEnvironmentVariable(TitleIdVariable));

            public const string VoteButton = "VoteButton";
            public const string VoteButtonIOS = "VoteButtonIOS";
            public const string DiscordLink = "DiscordLink";
            public const string Version = "Version";
            public const string MaxCounterContainueByAds = "MaxCounterContainueByAds";
            public const string IsTester = "IsTester";
            public const string MiniAnalytics = "MiniAnalytics";
            public const string EnableUnlock = "EnableUnlock";
            public const string adsHelper = "adsHelper";
            public const string adsManager = "adsManager";
            public const string Category = "Category";
            public const string Store = "Store";

            // Declared; not used.
            public const string AdsMain = "AdsMain";
            public const string AdsAfterMission = "AdsAfterMission";
            public const string AdsAfterEndless = "AdsAfterEndless";
            public const string InterstitialAdsInGame = "InterstitialAdsInGame";
            public const string MaxCrashEndlessOpps = "MaxCrashEndlessOpps";

            /// <summary><paramref name="configured"/> when it is 1 to 16 ASCII letters or digits, else the default.</summary>
            internal static string ResolveTitleId(string? configured)
                => configured is { Length: >= 1 and <= 16 } && configured.All(char.IsAsciiLetterOrDigit)
                    ? configured
                    : DefaultTitleId;
        }

        /// <summary>Keys of the player's data, both in the secure store and on the backend.</summary>
        public static class BackendPlayer
        {
            public const string PlayId = "PlayId";
            public const string PlayerName = "PlayerName";
            public const string DeviceLangauge = "DeviceLangauge";
            public const string DeviceSystem = "DeviceSystem";
            public const string DeviceName = "DeviceName";
            public const string DeviceModel = "DeviceModel";
            public const string LegaResult = "LegaResult";
            public const string BestScore = "BestScore";
            public const string CurrentScore = "CurrentScore";
            public const string CurrentPlayer = "CurrentPlayer";
            public const string CurrentShield = "CurrentShield";
            public const string TotalPoint = "TotalPoint";
            public const string CountAdsAfterMission = "CountAdsAfterMission";
            public const string Levels = "Levels";
            public const string ItemPlayer = "ItemPlayer";
            public const string ItemBlueprint = "ItemBlueprint";
            public const string CountPlayGame = "CountPlayGame";
            public const string ShortItems = "ShortItems";

            // Declared; not used.
            public const string IdMission = "IdMission";
            public const string GO = "GO";
            public const string Gold = "Gold";
            public const string IncreaseGold = "IncreaseGold";
            public const string IncreaseJewelery = "IncreaseJewelery";
            public const string Life = "Life";
            public const string XP = "XP";
            public const string CreateGroup = "CreateGroup";
            public const string Keys = "Keys";
            public const string BundleVersion = "BundleVersion";
            public const string Reporter = "Reporter";
            public const string Gender = "Gender";
            public const string Grops = "Grops";
            public const string EventGift = "EventGift";
            public const string Guest = "Guest";
            public const string Status = "Status";
            public const string Country = "Country";
            public const string Missions = "Missions";
        }
    }
}
