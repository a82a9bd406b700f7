/*
 * Pins how announcement JSON becomes typed objects, and how dates decide what is current. Small
 * JSON texts go through the Announcement, LocalAnnouncement and manifest parsers, with no server
 * or files involved. The date tests pass a FakeClock built from a UTC time and an offset in hours,
 * so the results do not hang on the machine's time zone. The last test carries a parsed
 * announcement on into the shop's offer bundle.
 */
using Lunaveils.Game.Tests.Foundation;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Shop;

namespace Orvani.Lunaveils.Tests.Shop.Announcements;

/// <summary>Reading announcement files and the manifest, and the date rules of the payloads.</summary>
public sealed class AnnouncementFormatTests
{
    /// <summary>
    /// Wraps an action in an otherwise complete announcement. Both parameters are raw JSON, which
    /// is why the default id carries its own quotes. Inside this class the name File means this
    /// method, not System.IO.File.
    /// </summary>
    private static string File(string action, string id = "\"a-1\"")
        => "{ \"id\": " + id + ", \"title\": { \"en\": \"Hello\" }, \"imageURL\": { \"en\": \"https://x.example/a.png\" }, \"action\": " + action + " }";

    /// <summary>
    /// The type text alone selects the record class. The GET_REWARD row also mixes a reward id
    /// given by name with one given by number, and both must read.
    /// </summary>
    [Theory]
    [InlineData("REDIRECT_URL", """{ "url": "https://x.example/" }""", typeof(RedirectActionData))]
    [InlineData("OPEN_IAP", """{ "IapBundleName": "bundle_mega", "encounterTime": 60, "maximumTransactionCount": 1, "rewards": [] }""", typeof(OpenIAPActionData))]
    [InlineData("GET_REWARD", """{ "rewards": [{ "rewardID": "COIN", "amount": 5 }, { "rewardID": 2, "amount": 1 }] }""", typeof(GetRewardActionData))]
    [InlineData("PERIODIC_CHALLENGE", """{ "periodicChallengeData": { "configData": { "periodicChallengeId": "pc" }, "levelRewardData": [] } }""", typeof(PeriodicChallengeActionData))]
    [InlineData("WIN_STREAK_REWARD", """{ "winStreakData": [{ "winStreakCount": 1, "rewards": [{ "rewardType": "ADD_MOVE", "amount": 2 }] }] }""", typeof(WinStreakRewardActionData))]
    [InlineData("WIN_LEVEL_REWARD", """{ "winCountRewardData": [] }""", typeof(WinLevelRewardActionData))]
    public void Each_type_text_reads_its_payload_record(string type, string payload, Type record)
    {
        var announcement = new Announcement(File("{ \"type\": \"" + type + "\", \"actionData\": " + payload + " }"));

        Assert.Equal("a-1", announcement.GetId());
        Assert.Equal(type, announcement.GetAction().type);
        Assert.IsType(record, announcement.GetAction().actionData);
        Assert.Equal("Hello", announcement.GetLocalizedTitle());
        Assert.Equal("https://x.example/a.png", announcement.GetLocalizedImageURL(""));
        // The helper writes no message, and a missing text reads as null instead of failing the
        // parse.
        Assert.Null(announcement.GetLocalizedMessage());
    }

    [Fact]
    public void Payload_keys_match_without_letter_case_and_enumerations_by_name_or_number()
    {
        // The payload spells the key "IapBundleName" while the field is iapBundleName, and the two
        // rewards give LIFE by name and COIN as 0.
        var offer = (OpenIAPActionData)new Announcement(File(
            """{ "type": "OPEN_IAP", "actionData": { "IapBundleName": "bundle_mega", "rewards": [{ "rewardType": "LIFE", "amount": 3 }, { "rewardType": 0, "amount": 9 }] } }""")).GetAction().actionData!;

        Assert.Equal("bundle_mega", offer.iapBundleName);
        Assert.Equal([(IAPPrizeType.LIFE, 3), (IAPPrizeType.COIN, 9)], offer.rewards.Select(r => (r.rewardType, r.amount)));
    }

    /// <summary>
    /// An unknown type is not an error, even when its actionData holds a value such as a numeric
    /// url, because no record is chosen to read it into. A known type without actionData does fail,
    /// as the GET_REWARD row of the next test shows.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "NEWS" }""")]
    [InlineData("""{ "type": "NEWS", "actionData": { "url": 5 } }""")]
    [InlineData("""{ }""")]
    public void Any_other_type_text_gives_an_action_without_payload(string action)
        => Assert.Null(new Announcement(File(action)).GetAction().actionData);

    /// <summary>
    /// The rows run from broken JSON through missing parts to values that parse but break a rule,
    /// such as an amount of -50. The "ID" row shows that the top-level key is matched with its
    /// letter case, unlike the payload keys.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"id\": ", "not valid JSON")]
    [InlineData("""{ "ID": "a-1", "action": { } }""", "has no \"id\"")]
    [InlineData("""{ "id": "a-1" }""", "no \"action\" object")]
    [InlineData("""{ "id": "a-1", "action": { "type": "GET_REWARD" } }""", "no \"actionData\"")]
    [InlineData("""{ "id": "a-1", "action": { "type": "OPEN_IAP", "actionData": { "widgetID": "big" } } }""", "does not fit")]
    [InlineData("""{ "id": "a-1", "action": { "type": "GET_REWARD", "actionData": { "rewards": [{ "rewardID": "GEMS", "amount": 1 }] } } }""", "does not fit")]
    [InlineData("""{ "id": "a-1", "action": { "type": "GET_REWARD", "actionData": { "rewards": [{ "rewardID": "COIN", "amount": -50 }] } } }""", "out of range")]
    [InlineData("""{ "id": "a-1", "action": { "type": "WIN_STREAK_REWARD", "actionData": { "winStreakData": [{ "winStreakCount": -1, "rewards": [] }] } } }""", "negative")]
    public void A_file_that_does_not_read_fails_with_a_clear_error(string json, string says)
    {
        // Each row names a fragment of the message, so a file refused for a different reason than
        // the intended one still fails the test.
        var error = Assert.Throws<AnnouncementFormatException>(() => new Announcement(json));
        Assert.Contains(says, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_local_announcement_names_its_built_in_picture()
    {
        // The action's type is empty, so it needs no actionData, and the picture is a local path
        // where a remote announcement has an imageURL.
        var local = new LocalAnnouncement("""{ "id": "hi", "imageLocalPath": { "en": "welcome.png" }, "action": { "type": "" } }""");

        Assert.Equal("welcome.png", local.GetLocalizedImageLocalPath());
        Assert.Contains("localImagePath = welcome.png", local.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The last row's second entry has no announcementIds and still counts, giving 2.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("null", 0)]
    [InlineData("""[{ "date": "2027-01-05T00:00:00", "announcementIds": ["a", "b"] }, { "date": "2027-01-06T09:30:00Z" }]""", 2)]
    public void The_manifest_reads_empty_text_and_null_as_no_entries(string text, int count)
        => Assert.Equal(count, AnnouncementManifestData.ParseManifest(text).Count);

    [Fact]
    public void The_first_entry_of_the_day_wins_whatever_its_time_of_day()
    {
        // The two entries for 5 January stand in the file with 18:00 before 00:00. "first" must
        // win, so file order decides and the hour does not; sorting by time would pick "second".
        var manifest = AnnouncementManifestData.ParseManifest("""
            [{ "date": "2027-01-04T23:00:00", "announcementIds": ["old"] }, { "date": "2027-01-05T18:00:00", "announcementIds": ["first"] },
             { "date": "2027-01-05T00:00:00", "announcementIds": ["second"] }]
            """);

        Assert.Equal(["first"], AnnouncementService.EntryOf(manifest, new DateTime(2027, 1, 5))!.announcementIds!);
        Assert.Null(AnnouncementService.EntryOf(manifest, new DateTime(2027, 1, 7)));
    }

    [Theory]
    // Behind UTC the day is the one before the server's; ahead of it, the server's UTC day.
    [InlineData("2027-05-02T15:00:00", -5, "2027-05-01")]
    [InlineData("2027-05-02T23:00:00", 7, "2027-05-02")]
    [InlineData("2027-05-02T00:30:00", 0, "2027-05-02")]
    public void Today_is_the_servers_day_moved_by_the_devices_offset(string server, double offset, string today)
    {
        // The text has no zone mark, so AdjustToUniversal leaves the hour as written and the
        // machine's own zone plays no part.
        var utc = DateTime.Parse(server, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        var clock = new FakeClock(utc, offset);

        // The expected days fit an offset added to the server's midnight, not to its full time: 2
        // May 00:00 minus 5 hours falls on 1 May, although 15:00 minus 5 hours is still 2 May.
        // Likewise 00:00 plus 7 hours stays on 2 May, although 23:00 plus 7 hours is already 3
        // May.
        Assert.Equal(DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture), AnnouncementService.TodayFromServerTime(utc, clock));
    }

    [Theory]
    // On a device at UTC+7, an expiry of 12:00 with the UTC mark: a challenge runs until 19:00 local, a win streak until 12:00 local.
    [InlineData(11.9, true, true)]
    [InlineData(12.1, true, false)]
    [InlineData(18.9, true, false)]
    [InlineData(19.1, false, false)]
    public void A_challenge_expiry_is_read_as_utc_and_a_win_streak_expiry_as_written(double localHour, bool challengeLive, bool streakLive)
    {
        // Both payloads get this same text, so a differing result can come only from how each
        // record reads its expiry.
        var json = "\"2027-05-02T12:00:00Z\"";
        var challenge = (PeriodicChallengeActionData)new Announcement(File("""{ "type": "PERIODIC_CHALLENGE", "actionData": { "expiryDate": """ + json
            + """, "periodicChallengeData": { "configData": { "periodicChallengeId": "pc" }, "levelRewardData": [] } } }""")).GetAction().actionData!;
        var streak = (WinStreakRewardActionData)new Announcement(File("""{ "type": "WIN_STREAK_REWARD", "actionData": { "expiryDate": """ + json + " } }"))
            .GetAction().actionData!;
        // The clock is given UTC, so the local hour is moved back by 7: 18.9 local becomes 11.9
        // UTC, just before the challenge's 12:00 UTC expiry but well past the streak's 12:00 local
        // one.
        var clock = new FakeClock(new DateTime(2027, 5, 2, 0, 0, 0, DateTimeKind.Utc).AddHours(localHour - 7), 7);

        Assert.Equal(challengeLive, challenge.IsDateValid(clock));
        Assert.Equal(streakLive, streak.IsDateValid(clock));
    }

    [Fact]
    public void An_open_offer_becomes_the_online_offer_with_the_announcements_id_and_banner()
    {
        var offer = OfferBundle.CreateOnlineOffer(new Announcement(File("""
            { "type": "OPEN_IAP", "actionData": { "iapBundleName": "bundle_mega", "encounterTime": 600, "widgetID": 2, "maximumTransactionCount": 3,
              "expiryDate": "2027-02-01T00:00:00Z", "rewards": [{ "rewardType": "COIN", "amount": 100 }] } }
            """)));

        // The id and picture come from the announcement around the payload; the rest comes from
        // the payload under other names, with encounterTime becoming duration and
        // maximumTransactionCount becoming maxTransaction.
        Assert.Equal(("a-1", "bundle_mega", 600f, 2, 3, "https://x.example/a.png", OfferBundleTypes.ONLINE),
            (offer.ID, offer.iapID, offer.duration, offer.widgetID, offer.maxTransaction, offer.imagePath, offer.offerBundleType));
        Assert.Equal(new DateTime(2027, 2, 1, 0, 0, 0, DateTimeKind.Utc), offer.expiryDate);
        Assert.Equal(100, Assert.Single(offer.rewards).amount);
    }
}
