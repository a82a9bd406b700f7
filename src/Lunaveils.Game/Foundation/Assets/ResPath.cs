/*
 * Builds the resource paths as compile-time constants from one shared folder prefix, so changing
 * the prefix moves them all together.
 */
namespace Orvani.Lunaveils.Foundation;

/// <summary>Paths in the built-in resources.</summary>
[Kept]
public static class ResPath
{
    public static class GlobalSettings
    {
        /// <summary>
        /// Keeps its trailing slash because names are appended directly: root + "Version" gives
        /// "Global Settings/Version".
        /// </summary>
        public const string root = "Global Settings/";

        /// <summary>The built-in default configuration document.</summary>
        public const string AppConfig = root + "appConfig";

        /// <summary>
        /// Spelling is case-sensitive as a ResourceDictionary key, which compares ordinally.
        /// </summary>
        public const string Version = root + "Version";
        public const string Gameplay = root + "Gameplay";
        public const string Boosters = root + "Boosters";
        public const string Misc = root + "Misc";
        public const string Ads = root + "Ads";
        public const string Analytics = root + "Analytics";
        public const string Localization = root + "Localization";
        public const string Multiplier = root + "Multiplier";
    }
}
