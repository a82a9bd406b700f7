/*
 * Reads every announcement listed by ChallengeShowcaseScene as its own test case, through the
 * showcase's reader, and checks that the challenge in it can be played. Each reward row must lead
 * to a level file under the test's base directory, and each banner address to a drawing built into
 * the game.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Level;

namespace Orvani.Lunaveils.Tests.Challenges;

/// <summary>The challenges shipped on the content host: each one playable as written.</summary>
public sealed class ShippedChallengesTests
{
    public static TheoryData<string> Files => new(ChallengeShowcaseScene.ChallengeFiles);

    [Theory]
    [MemberData(nameof(Files))]
    public void A_shipped_challenge_has_its_level_files_milestones_check_points_and_drawn_banners(string file)
    {
        var announcement = ChallengeShowcaseScene.ReadAnnouncement(File.ReadAllText(Path.Combine(ChallengeShowcaseScene.AnnouncementFolder, file)), file);
        var challenge = Assert.IsType<PeriodicChallengeActionData>(announcement.GetAction().actionData);
        var config = challenge.periodicChallengeData.configData;
        Assert.Matches("^[A-Z0-9-]+$", config.periodicChallengeId);
        Assert.True(config.maxTryCountAmount > 0 && config.tryCountRegenTime > 0 && config.tryCountRegenAmount > 0, "the tries pool must refill");
        var rows = challenge.periodicChallengeData.levelRewardData;
        Assert.Contains(rows, r => r.HasReward);
        for (var i = 0; i < rows.Count; i++)
        {
            // A check point may not lie beyond its own level: row 4 may hold 1 to 4, so losing
            // never moves a player forward.
            Assert.InRange(rows[i].checkpointLevel, 1, i + 1);
            Assert.All(rows[i].rewards ?? [], r => Assert.True(r.amount > 0 && Enum.IsDefined(r.rewardType), rows[i].levelID));
            var level = Path.Combine(AppContext.BaseDirectory, "content", "Remote", "levels", rows[i].levelID + ".json");
            var text = File.ReadAllText(level);
            // Both checks search the raw text, so the level file has to be written without spaces
            // around the colons.
            Assert.Contains("\"LevelName\":\"" + rows[i].levelID + "\"", text, StringComparison.Ordinal);
            Assert.Contains("\"IsSpecialLevel\":true", text, StringComparison.Ordinal);
        }
        // What follows the scheme in the address must be a key of the drawn banners.
        Assert.All(new[] { challenge.startImageURL, challenge.endImageURL, challenge.expiryImageURL },
            url => Assert.True(url.StartsWith(ChallengeBannerSource.BuiltInScheme, StringComparison.Ordinal)
                               && ChallengeBannerArt.Banners.ContainsKey(url[ChallengeBannerSource.BuiltInScheme.Length..]), url));
        Assert.Equal(DateTimeKind.Utc, challenge.expiryDate.Kind);
    }
}
