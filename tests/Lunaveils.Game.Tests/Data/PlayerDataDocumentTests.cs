/*
 * Checks the JSON form of PlayerData: what text it produces, how that text is read back and how
 * bad input is handled. Filled builds a document with recognisable values in all ten records, and
 * the tests serialize it with the settings shared by the whole class. One test compares text after
 * a round trip, another pins member names and value shapes, and the last two feed in partial and
 * damaged text. Renaming or reordering a pinned member therefore fails here, since saved documents
 * depend on those names.
 */
using Lunaveils.Engine.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Game.Tests.Data;

/// <summary>The records written and read as the cloud-save document.</summary>
public sealed class PlayerDataDocumentTests
{
    private static readonly JsonSerializerSettings Settings = PlayerDataJson.CreateSettings();

    /// <summary>
    /// Puts values that differ from the initial ones into each of the ten records. A member lost on
    /// reading would fall back to its initial value, so the round trip notices the loss only for
    /// members changed here.
    /// </summary>
    private static PlayerData Filled()
    {
        var data = new PlayerData();
        data.playerStateData.level.Value = 42;
        data.playerStateData.coin.Value = 1250;
        data.playerStateData.lifeLastChanged.Value = 1714550400.25;
        // The initial language is an empty string, so null is set to make the document carry a
        // null inside a reactive value.
        data.playerStateData.currentLanguage.Value = null;
        data.playerStateData.validWatchAds["coins"] = "2024-05-01T08:00:00.0000000Z";
        data.playerStateData.watchRewardAdsTryCount["coins"] = 2;
        data.playerStateData.watchRewardAdsLastChanged["coins"] = 3;
        data.playerBoosterData.shovel.Value = 3;
        data.playerBoosterData.boosterRainbowUnlocked.Value = true;
        data.playerQuestData.activeQuest.Add("A01-D01-02");
        data.playerQuestData.finishedQuest.Add("A01-D01-01");
        data.playerQuestData.lastDayQuestShown.Value = 4;
        data.playerDecorationData.purchasedDecorations.Add("A01-D01-01-2");
        data.playerDecorationData.DecorationsIndexes["A01-D01-01"] = 2;
        data.playerTutorialData.tutorialMatchThreeDoneKeys["swap"] = true;
        data.playerAudioSettingData.isMusicOn.Value = true;
        data.playerAnalyticsData.sessionCount.Value = 8;
        data.playerIAPData.showedOffers.Add("o1");
        data.playerIAPData.sumIapTransaction = 4.99f;
        data.playerIAPData.lastTimeShowOffer = new DateTime(2024, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        data.playerSaveMetaData.appVersion.Value = "1.2.0";
        var challenge = new PlayerPeriodicChallengeData("PC-001");
        challenge.level.Value = 3;
        challenge.claimRewardList.Add("PC-001-2");
        data.playerPeriodicChallengeDataContainer.playerPeriodicChallengeDataList.Add(challenge);
        return data;
    }

    [Fact]
    public void A_document_written_and_read_back_gives_the_same_text()
    {
        // The untouched instance covers empty collections and initial values, the filled one
        // covers real content.
        foreach (var data in new[] { new PlayerData(), Filled() })
        {
            var text = Json.Serialize(data, Settings);
            var read = Json.Parse<PlayerData>(text, "cloud", Settings)!;

            // Text is compared instead of objects, so one assertion covers the whole serialized
            // tree, including member order.
            Assert.Equal(text, Json.Serialize(read, Settings));
        }
    }

    [Fact]
    public void The_document_holds_the_ten_records_with_their_members_in_order_and_nothing_else()
    {
        // By default Json.NET turns ISO date strings into date tokens while loading, and their
        // text would then no longer be the text in the document. Switching that off keeps
        // lastTimeShowOffer as the exact string checked below.
        var document = JObject.Load(new JsonTextReader(new StringReader(Json.Serialize(Filled(), Settings))) { DateParseHandling = DateParseHandling.None });

        // Sequence equality checks names, order and count together, so an extra, missing or moved
        // record fails.
        Assert.Equal(
            ["playerStateData", "playerBoosterData", "playerQuestData", "playerDecorationData", "playerTutorialData",
             "playerAudioSettingData", "playerAnalyticsData", "playerIAPData", "playerSaveMetaData", "playerPeriodicChallengeDataContainer"],
            document.Properties().Select(p => p.Name));
        Assert.Equal(
            ["shovel", "systemShovel", "shovelUnlocked", "shovelStripe", "systemShovelStripe", "shovelStripeUnlocked",
             "shovelArea", "systemShovelArea", "shovelAreaUnlocked", "boosterStripeArea", "systemBoosterStripeArea",
             "boosterStripeAreaUnlocked", "boosterRainbow", "systemBoosterRainbow", "boosterRainbowUnlocked",
             "boosterDoubleFlying", "systemBoosterDoubleFlying", "boosterDoubleFlyingUnlocked"],
            ((JObject)document["playerBoosterData"]!).Properties().Select(p => p.Name));
        // For this record just the number of members is pinned, so adding or removing a serialized
        // member means changing 24 as well.
        Assert.Equal(24, ((JObject)document["playerStateData"]!).Count);
        Assert.Equal(
            ["iapScheduleEndDate", "iapLastLevelMet", "claimRewardList", "playerIAPType", "showedOffers", "rejectedOffers",
             "boughtOffers", "lastTimeShowOffer", "sumIapTransaction", "totalIapTransactionCount", "activeOfferBundleId", "buyIAPCountList"],
            ((JObject)document["playerIAPData"]!).Properties().Select(p => p.Name));

        // A reactive value is written as an object with Value and HasValue, not as a bare number.
        Assert.Equal("""{"Value":42,"HasValue":true}""", document["playerStateData"]!["level"]!.ToString(Formatting.None));
        // Dictionaries are written as plain objects. The 3 assigned in Filled is stored as a
        // double, which is why it appears as 3.0.
        Assert.Equal("""{"coins":3.0}""", document["playerStateData"]!["watchRewardAdsLastChanged"]!.ToString(Formatting.None));
        Assert.Equal("""["A01-D01-01-2"]""", document["playerDecorationData"]!["purchasedDecorations"]!.ToString(Formatting.None));
        Assert.Equal("2024-05-01T08:00:00Z", document["playerIAPData"]!["lastTimeShowOffer"]!.ToString());
        // The member is present with a JSON null. Were it left out, the indexer would return a C#
        // null and reading Type would throw.
        Assert.Equal(JTokenType.Null, document["playerIAPData"]!["activeOfferBundleId"]!.Type);
        // Filled sets neither life nor lifeLastChanged on the challenge, yet both appear, so
        // members at their initial value are written too.
        Assert.Equal(
            """[{"challengeID":{"Value":"PC-001","HasValue":true},"level":{"Value":3,"HasValue":true},"life":{"Value":0,"HasValue":true},"lifeLastChanged":{"Value":0.0,"HasValue":true},"claimRewardList":["PC-001-2"]}]""",
            document["playerPeriodicChallengeDataContainer"]!["playerPeriodicChallengeDataList"]!.ToString(Formatting.None));
    }

    [Fact]
    public void Members_absent_from_the_text_keep_their_initial_values_and_unknown_members_or_type_names_are_ignored()
    {
        // The $type entries name unrelated types, and reading still yields PlayerData and its
        // quest record, so type names in the text do not choose what is created. The reactive
        // value also comes without HasValue and still loads.
        var read = Json.Parse<PlayerData>(
            """{"$type":"System.Object","playerQuestData":{"$type":"System.IO.FileInfo","previousQuestId":{"Value":"A01-D01-03"},"extra":5}}""",
            "cloud", Settings)!;

        Assert.Equal("A01-D01-03", read.playerQuestData.previousQuestId.Value);
        // The quest record is present in the text but this member is not, so it keeps -1. The next
        // two lines cover records that are absent as a whole.
        Assert.Equal(-1, read.playerQuestData.lastDayQuestShown.Value);
        Assert.Equal(1, read.playerStateData.level.Value);
        Assert.Equal("0.0", read.playerSaveMetaData.appVersion.Value);
    }

    [Fact]
    public void A_value_of_the_wrong_type_fails_the_read_and_leaves_the_live_records_untouched()
    {
        var live = Filled();
        // The replacement relies on the exact text that Filled produces for 1250 coins. If that
        // value or the compact format changes, nothing is replaced, the read succeeds and the
        // Throws assertion below fails.
        var text = Json.Serialize(live, Settings).Replace("""{"Value":1250,""", """{"Value":"lots",""");

        var error = Assert.Throws<JsonDocumentException>(() => Json.Parse<PlayerData>(text, "cloud", Settings));

        // The Json.NET exception is kept as the inner one, while the outer exception adds the path
        // of the member that failed.
        Assert.IsType<JsonSerializationException>(error.InnerException);
        Assert.Contains("coin", error.Path);
        // Reading builds a new PlayerData, so a failure halfway through cannot leave a mixture of
        // old and new values in the live one.
        Assert.Equal(1250, live.playerStateData.coin.Value);
        Assert.Equal(42, live.playerStateData.level.Value);
    }
}
