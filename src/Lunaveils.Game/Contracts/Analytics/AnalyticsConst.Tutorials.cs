/*
 * Translates the names of estate tutorial sequences into analytics ids. Keys match by ordinal
 * comparison, so letter case counts. The ids are written out as text equal to TutorialID
 * constants, so a change to one must be made in both.
 */
namespace Orvani.Lunaveils.Contracts;

public static partial class AnalyticsConst
{
    public static class TranslateString
    {
        /// <summary>The analytics names of the estate tutorials, by the name of their sequence asset.</summary>
        public static readonly IReadOnlyDictionary<string, string> EnvironmentTutorialDictionary = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["ENVIRONMENT_DECORATE_1"] = "FIRST_QUEST",
            ["ENVIRONMENT_DECORATE_2"] = "SECOND_QUEST",
            ["ENVIRONMENT_REDECORATE_1"] = "EDIT_DECORATION",
            ["ENVIRONMENT_BOOSTER_STRIPE_AREA"] = "BOOSTER_WIZARD_MUSICIAN",
            ["ENVIRONMENT_BOOSTER_RAINBOW"] = "BOOSTER_CLOWN",
            ["ENV_BOOSTER_W_FLYING"] = "BOOSTER_DOUBLE_ARCHER",
        };
    }
}
