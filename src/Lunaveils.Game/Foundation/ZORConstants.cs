/*
 * Holds scene names and resource paths as compile-time constants. Paths are joined by plain
 * concatenation, so each folder or prefix constant ends in a slash, and changing one moves the
 * paths built on it. The compiler copies the values into the assemblies that use them, so those
 * need a rebuild after a change.
 */
namespace Orvani.Lunaveils.Foundation;

/// <summary>Project-wide constant texts. Scene names are compared and loaded by exactly these texts.</summary>
public static class ZORConstants
{
    /// <summary>The application's product name: the title of its notifications.</summary>
    public const string PRODUCT_NAME = "Lunaveils";

    /// <summary>
    /// A scene that may start a level must also be in KnownScenes of BookKeepingMatchThreeLoadData,
    /// otherwise the return goes to ENVIRONMENT.
    /// </summary>
    public static class Scenes
    {
        public static class Productions
        {
            public const string DISCLAIMER = "01-Disclaimer";
            public const string SPLASH = "02-Splash";
            /// <summary>
            /// Never recorded as an origin: SetOriginSceneName returns early on it, so passing
            /// through keeps the earlier origin.
            /// </summary>
            public const string LOADING = "03-Loading";
            public const string ENVIRONMENT = "04-Environment";
            /// <summary>
            /// A level requested while this or GAMEPLAY_EVENT is active keeps the stored origin, so
            /// a retry still returns to where play began.
            /// </summary>
            public const string GAMEPLAY = "05-Match-Three";
            public const string MAIN_MENU_EVENT = "06-Periodic-Challenge-Menu";
            public const string GAMEPLAY_EVENT = "07-Match-Three-Event";
        }

        public static class Developments
        {
            public const string APP_SETUP = "App-Dev-Setup";
            public const string ANNOUNCEMENT_DATE_SETTER = "Announcement Date Setter";
            public const string CHOOSE_LEVEL = "Choose Level";
        }
    }

    public static class RemoteAssetsConfigsPath
    {
        public const string ROOT = "Global Settings/Remote-Assets-Configs/";
        /// <summary>
        /// Joins to "Global Settings/Remote-Assets-Configs/production-config", without a file
        /// extension.
        /// </summary>
        public const string PRODUCTION = ROOT + "production-config";
        public const string STAGING = ROOT + "staging-config";
        public const string SANDBOX = ROOT + "sandbox-config";
    }

    public static class RuntimeRes
    {
        public const string AppConfigFolder = "Global Settings/";
        public const string AppConfig = AppConfigFolder + "appConfig";
        public const string HashedDefaultLevelFolder = "Data/Hashed-Levels/";
    }

    public static class RewardTitle
    {
        public const string RewardTitlePrefix = "UI-new/";
        public const string ThankYouForYourPurchase = RewardTitlePrefix + "modal/notif-IAP-success";
        public const string ConnectionSuccessful = RewardTitlePrefix + "window/title/connect";
        public const string Reward = RewardTitlePrefix + "reward/window/title";
        public const string ThanksForWatching = RewardTitlePrefix + "window/title/watch";
        public const string DailyReward = RewardTitlePrefix + "window/title/daily";
    }

    /// <summary>Folders of the repository as the content tools see them, relative to its root; the game reads none.</summary>
    public static class DevelopmentRes
    {
        public const string ResRoot = "content/Resources/";
        /// <summary>
        /// Gives "content/Resources/Global Settings/"; built from the runtime folder so that the
        /// two cannot drift apart.
        /// </summary>
        public const string DefaultAppConfigFolder = ResRoot + RuntimeRes.AppConfigFolder;
        public const string HashedDefaultMatchThreeLevelsFolder = ResRoot + RuntimeRes.HashedDefaultLevelFolder;
    }
}
