/*
 * Checks the fallback order of a quest text lookup against a small hand-built table.
 */
using Orvani.Lunaveils.Localisation;

namespace Orvani.Lunaveils.Tests.Localisation;

public sealed class QuestLocalizationTests
{
    /// <summary>
    /// Q-01 has an empty "id" text, which falls back to Debug just as the absent "de" column does.
    /// Q-02 has no Debug entry, so its missing column ends in an empty string.
    /// </summary>
    private static QuestLocalization Table() => new()
    {
        localizationDict =
        {
            ["Q-01"] = new() { ["en-US"] = "Fix the fountain", ["id"] = "", ["Debug"] = "fix fountain" },
            ["Q-02"] = new() { ["en-US"] = "Plant roses" },
        },
    };

    [Theory]
    [InlineData("Q-01", "en-US", "Fix the fountain")]
    [InlineData("Q-01", "id", "fix fountain")]
    [InlineData("Q-01", "de", "fix fountain")]
    [InlineData("Q-02", "id", "")]
    [InlineData("Q-03", "en-US", "")]
    public void A_quest_text_is_its_column_else_its_debug_text_else_empty(string key, string column, string expected)
        => Assert.Equal(expected, Table().GetLocalizedString(key, column));
}
