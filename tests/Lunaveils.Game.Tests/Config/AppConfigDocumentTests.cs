/*
 * Checks the configuration parser from both sides: what ParseJson makes of a JSON text, and what
 * ConvertToJSON writes from the result. Small inline documents isolate one rule at a time, and the
 * built-in configuration then goes through the same path as one large sample. Refusals come in two
 * kinds, a ConfigDocumentException that names a member and a JsonDocumentException that carries a
 * source name and a path. The tests share no state; those that look at warnings hand the parser a
 * logger over their own MemoryLogSink.
 */
using EngineLogger = Lunaveils.Engine.Logging.Logger;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Tests.Config;

public class AppConfigDocumentTests
{
    [Fact]
    public void Missing_and_null_sections_are_filled_from_defaults_and_logged_but_optional_ones_stay_empty()
    {
        var sink = new MemoryLogSink();
        // The text gives misc as null and leaves gameplay out altogether, so both ways of being
        // absent must lead to the same defaults.
        var document = AppConfigParser.ParseJson("""{"ver":{"configVersion":"1.0"},"misc":null}""", new EngineLogger(sink));

        Assert.Equal(5, document.misc!.lifeMaximum);
        Assert.Equal(1000, document.misc.initialCoin);
        Assert.Equal(5, document.ads!.interstitialAdsInterval);
        Assert.Empty(document.rewardedAds!);
        Assert.Empty(document.levels!);
        Assert.Null(document.iap);
        Assert.Null(document.playOnConfigData);
        Assert.Null(document.rewards!.firstFacebookLinkRewardList);
        // One warning covers the whole document and lists the filled sections together, so a line
        // per section would fail here.
        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("misc", line.Message);
        Assert.Contains("gameplay", line.Message);
        Assert.DoesNotContain("iap", line.Message);
    }

    [Fact]
    public void A_text_longer_than_a_configuration_may_be_is_refused_before_it_is_parsed()
    {
        // The padding alone is as long as the limit, so the JSON around it pushes the text over.
        // The text is otherwise well formed, which leaves its length as the ground for refusal.
        var text = "{\"ver\":{\"configVersion\":\"1.0\"},\"appBundleId\":\"" + new string('x', AppConfigParser.MAX_TEXT_LENGTH) + "\"}";

        var error = Assert.Throws<ConfigDocumentException>(() => AppConfigParser.ParseJson(text));

        Assert.Equal("document", error.Member);
    }

    [Fact]
    public void A_document_without_ver_keeps_it_empty_so_the_version_comparison_fails()
    {
        var document = AppConfigParser.ParseJson("{}");

        Assert.Null(document.ver);
        // Unlike misc, a missing ver is not filled in. The comparison then has no version to read
        // and throws, so a document without a version cannot win or lose quietly.
        Assert.Throws<FormatException>(() => AppConfigUnifiedUtil.GetNewerAppConfig(document, document));
    }

    [Fact]
    public void Members_left_out_of_a_present_section_keep_the_record_defaults()
    {
        // Defaults apply member by member inside a section that is present: initialCoin becomes
        // 500, while lifeMaximum, which the text does not mention, stays 5.
        var document = AppConfigParser.ParseJson("""{"misc":{"initialCoin":500},"analytics":{"analyticsVersion":2},"rewardsAdsPlayOn":{"isPlayOnAdsEnabled":false}}""");

        Assert.Equal(500, document.misc!.initialCoin);
        Assert.Equal(5, document.misc.lifeMaximum);
        Assert.Equal(1800, document.misc.lifeRefreshSeconds);
        Assert.Equal(float.PositiveInfinity, document.analytics!.playerIdleThreshold);
        Assert.Equal(0.5f, document.rewardsAdsPlayOn!.goalRequirementForPlayOnAds);
        Assert.NotNull(document.rewardsAdsPlayOn.adsPlayOnRewardData);
    }

    [Fact]
    public void Member_names_are_matched_without_letter_case_and_unknown_members_are_skipped()
    {
        var document = AppConfigParser.ParseJson("""{"Misc":{"LifeMaximum":7,"noSuchMember":[1,2]},"unknownSection":{"a":1}}""");

        Assert.Equal(7, document.misc!.lifeMaximum);
        // LifeMaximum is read with a capital letter and written as lifeMaximum, so the output
        // follows the declared names and not the spelling of the input.
        Assert.Contains("\"misc\":{\"ID\":\"\",\"lifeRefreshSeconds\":1800,\"lifeMaximum\":7,", AppConfigParser.ConvertToJSON(document));
    }

    [Fact]
    public void A_type_name_in_the_document_is_not_honoured()
    {
        var document = AppConfigParser.ParseJson("""{"misc":{"$type":"System.IO.FileInfo, System.IO.FileSystem","lifeMaximum":3}}""");

        // IsType demands the exact type, so a row of a type derived from MiscRow would fail as
        // well.
        Assert.IsType<MiscRow>(document.misc);
        Assert.Equal(3, document.misc!.lifeMaximum);
        Assert.DoesNotContain("$type", AppConfigParser.ConvertToJSON(document));
    }

    [Fact]
    public void Written_text_is_compact_in_table_order_with_plain_values_and_reads_back_equal()
    {
        var document = AppConfigParser.ParseJson("""{"ver":{"configVersion":"2.1"},"misc":{"lifeMaximum":7}}""");

        var text = AppConfigParser.ConvertToJSON(document);

        Assert.DoesNotContain("\n", text);
        Assert.Contains("\"lifeMaximum\":7,", text);
        Assert.Contains("\"iap\":null", text);
        Assert.Contains("\"playerIdleThreshold\":\"Infinity\"", text);
        var members = JObject.Parse(text).Properties().Select(p => p.Name).ToArray();
        Assert.Equal(
            ["ver", "appBundleId", "appStoreURL", "ads", "rewardedAds", "rewardsAdsPlayOn", "rewardsAdsLoadout", "analytics",
             "boosters", "gameplay", "misc", "rewards", "multiplier", "levels", "iap", "playOnConfigData"],
            members);
        var again = AppConfigParser.ParseJson(text);
        // JSON has no number for infinity, so the value travels as the string "Infinity" and has
        // to come back as the float.
        Assert.Equal(float.PositiveInfinity, again.analytics!.playerIdleThreshold);
        Assert.Equal(text, AppConfigParser.ConvertToJSON(again));
    }

    [Fact]
    public void The_built_in_document_has_every_section_and_survives_a_round_trip()
    {
        var text = ContentFixture.Resources.LoadText("Global Settings/appConfig")!;
        var sink = new MemoryLogSink();

        var document = AppConfigParser.ParseJson(text, new EngineLogger(sink));

        Assert.Empty(sink.Lines);
        Assert.NotNull(document.iap);
        Assert.NotNull(document.playOnConfigData);
        // Called for its exception alone: a version that cannot be read throws here and fails the
        // test.
        AppConfigUnifiedUtil.ParseConfigVersion(document.ver!.configVersion);
        Assert.Equal(60, document.gameplay!.maxPlayableLevelLimit);
        var written = AppConfigParser.ConvertToJSON(document);
        // DeepEquals compares parsed trees, so spacing does not matter, but a member lost, added
        // or changed on the way does. The written text serves as the failure message.
        Assert.True(JToken.DeepEquals(JObject.Parse(text), JObject.Parse(written)), written);
    }

    [Theory]
    [InlineData("{\"misc\":{\"lifeMaximum\":5", "end")]
    [InlineData("{\"misc\":{\"lifeMaximum\":\"many\"}}", "misc.lifeMaximum")]
    [InlineData("{\"misc\":{\"lifeMaximum\":5.5}}", "misc.lifeMaximum")]
    [InlineData("{\"rewardedAds\":{\"ID\":\"COINS\"}}", "rewardedAds")]
    [InlineData("[]", "")]
    [InlineData("null", "")]
    public void Malformed_documents_and_values_of_the_wrong_kind_raise_an_error(string text, string path)
    {
        var error = Assert.Throws<JsonDocumentException>(() => AppConfigParser.ParseJson(text));

        Assert.Equal(AppConfigParser.SOURCE_NAME, error.SourceName);
        // The word end marks the cut-off row, whose error path is left unchecked, and an empty
        // path stands for a root of the wrong kind. The value 5.5 is reported at misc.lifeMaximum,
        // so a fraction is refused and not rounded.
        if (path.Length > 0 && path != "end") Assert.StartsWith(path, error.Path);
    }
}
