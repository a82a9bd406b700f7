/*
 * Checks the shipped announcement files themselves, read from the test output without a host or a
 * running game. The manifest and the data files are parsed once and shared by both tests. The
 * first test walks two years of calendar in several time zones and counts which events are live at
 * each moment. The second checks that ids, file names, pictures and level files refer to each
 * other correctly.
 */
using Lunaveils.Game.Tests.Foundation;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Shop;

namespace Orvani.Lunaveils.Tests.Shop.Announcements;

/// <summary>The shipped announcement calendar: live events for the next two years, wherever the player lives, and files the game can use.</summary>
public sealed class ShippedCalendarTests
{
    private static readonly string Remote = Path.Combine(AppContext.BaseDirectory, "content", "Remote");
    private static readonly string Folder = Path.Combine(Remote, "announcements");

    /// <summary>The day the calendar was last written for.</summary>
    private static readonly DateTime Today = new(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Parsed on first use, so a manifest that cannot be read fails the tests with its own error
    /// and not as a failed type initializer.
    /// </summary>
    private static readonly Lazy<List<AnnouncementManifestData>> Manifest = new(() => AnnouncementManifestData.ParseManifest(File.ReadAllText(Path.Combine(Folder, "manifest.json"))));

    /// <summary>
    /// Keyed by the id inside each file, with the file name kept beside it for comparison. Two
    /// files with the same id make ToDictionary throw.
    /// </summary>
    private static readonly Lazy<Dictionary<string, (string File, Announcement Announcement)>> Files = new(() =>
        Directory.EnumerateFiles(Path.Combine(Folder, "data"), "*.json")
            .Select(f => (File: Path.GetFileNameWithoutExtension(f), Announcement: new Announcement(File.ReadAllText(f))))
            .ToDictionary(a => a.Announcement.GetId(), StringComparer.Ordinal));

    /// <summary>
    /// Offsets from UTC in hours, from far west to far east, with 5.5 for a zone that is not on a
    /// full hour.
    /// </summary>
    public static TheoryData<double> Zones => new(-11, -5, 0, 5.5, 9, 14);

    [Theory]
    [MemberData(nameof(Zones))]
    public void Every_day_of_the_next_two_years_has_one_live_challenge_win_streak_gown_event_and_offer_and_a_gift_wherever_the_player_lives(double zone)
    {
        var missing = new List<string>();
        // Samples four moments a day from 28 December 2026 up to and including midnight on 29
        // December 2028. The extra day covers zones whose local date differs from the UTC date.
        for (var utc = Today; utc <= Today.AddYears(2).AddDays(1); utc = utc.AddHours(6))
        {
            var clock = new FakeClock(utc, zone);
            // The day's entry as the announcement stage chooses it: by the server's UTC day, moved to the device's zone.
            var entry = AnnouncementService.EntryOf(Manifest.Value, AnnouncementService.TodayFromServerTime(utc, clock));
            // A day without an entry gives an empty list, so all five counts are zero and the day
            // is reported. An id without a data file throws here instead.
            var live = (entry?.announcementIds ?? []).Select(id => Files.Value[id].Announcement.GetAction().actionData).ToList();
            // Challenges, streaks and gowns are judged by the device's clock, offers by comparing
            // their expiry with UTC, and gifts count whenever the entry names one.
            var counts = (
                Challenges: live.Count(a => a is PeriodicChallengeActionData c && c.IsDateValid(clock)),
                Streaks: live.Count(a => a is WinStreakRewardActionData s && s.IsDateValid(clock)),
                Gowns: live.Count(a => a is WinLevelRewardActionData g && g.IsDateValid(clock)),
                Offers: live.Count(a => a is OpenIAPActionData o && o.expiryDate > utc),
                Gifts: live.Count(a => a is GetRewardActionData));
            // One win event of each kind: of two live ones only the last would count, and the other would end early.
            if (counts != (1, 1, 1, 1, 1)) missing.Add($"{utc:yyyy-MM-dd HH}h UTC: {counts}");
        }
        // Gaps are collected and not thrown one by one, so the message shows up to ten of them at
        // once.
        Assert.True(missing.Count == 0, string.Join("\n", missing.Take(10)));
    }

    [Fact]
    public void Every_shipped_announcement_is_named_by_its_file_and_each_round_is_a_new_event_with_shipped_pictures_and_levels()
    {
        var challengeIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, (file, announcement)) in Files.Value)
        {
            Assert.Equal(file, id);
            var pictures = new List<string?> { announcement.GetLocalizedImageURL() };
            if (announcement.GetAction().actionData is PeriodicChallengeActionData challenge)
            {
                // Add returns false for an id already seen, which catches a round copied from an
                // earlier one without a new challenge id.
                Assert.True(challengeIds.Add(challenge.periodicChallengeData.configData.periodicChallengeId), id + " repeats a challenge id");
                Assert.All(challenge.periodicChallengeData.levelRewardData, row => Assert.True(File.Exists(Path.Combine(Remote, "levels", row.levelID + ".json")), row.levelID));
                // A challenge shows its three banners, so these replace the announcement's own
                // picture in the check.
                pictures = [challenge.startImageURL, challenge.endImageURL, challenge.expiryImageURL];
            }
            // OfType drops nulls, so an announcement without a picture passes.
            foreach (var picture in pictures.OfType<string>())
            {
                // Built-in pictures are looked up by the name behind the scheme. Any other picture
                // must be a relative address with a file under the content folder, so an absolute
                // URL fails even if it could be reached.
                if (picture.StartsWith(ChallengeBannerSource.BuiltInScheme, StringComparison.Ordinal))
                    Assert.True(ChallengeBannerArt.Banners.ContainsKey(picture[ChallengeBannerSource.BuiltInScheme.Length..]), picture);
                else
                    Assert.True(Orvani.Lunaveils.Foundation.ContentAddresses.IsRelative(picture) && File.Exists(Path.Combine(Remote, picture)), id + ": " + picture + " is not a shipped picture on the content root");
            }
        }
        // The opposite direction: each id in the manifest needs a data file. An entry without an
        // id list counts as empty.
        Assert.All(Manifest.Value.SelectMany(e => e.announcementIds ?? []), id => Assert.True(Files.Value.ContainsKey(id), id));
    }
}
