/*
 * Checks the addresses that AnnouncementConfigUtil builds from the settings resource, and the
 * point at which bad input is refused. One test reads the shipped resources through
 * ContentFixture, while the settings failures are staged in a temporary folder that a
 * ResourceStore reads and the test then deletes.
 */
using Lunaveils.Engine.Content;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Tests.Config;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Shop.Announcements;

/// <summary>The announcements' own locator over "Announcement/Config".</summary>
public sealed class AnnouncementConfigUtilTests
{
    [Fact]
    public void The_shipped_settings_give_the_manifest_and_each_announcement_under_the_environments_bucket()
    {
        var config = new AnnouncementConfigUtil(ContentFixture.Resources);

        Assert.Equal("https://content.lunaveils.orvani.example/production/announcements/", config.RootURL);
        Assert.Equal("https://content.lunaveils.orvani.example/production/announcements/manifest.json", config.ManifestURL);
        Assert.Equal("https://content.lunaveils.orvani.example/production/announcements/data/moon-trials.json", config.GetRawDataURL("moon-trials"));
        Assert.True(config.IsUsingEncryption);
    }

    /// <summary>
    /// An id lands between "data/" and ".json", so "../config/appConfig" would resolve to
    /// announcements/config/appConfig.json, "a/b" would add a folder, and an empty id would leave
    /// just ".json".
    /// </summary>
    [Theory]
    [InlineData("../config/appConfig")]
    [InlineData("a/b")]
    [InlineData("")]
    public void An_id_that_would_move_the_address_is_refused(string id)
        => Assert.Throws<ArgumentException>(() => new AnnouncementConfigUtil(ContentFixture.Resources).GetRawDataURL(id));

    [Theory]
    [InlineData("""{ "rootURL": "http://content.example", "activeEnvironment": "production", "bucketName": "a" }""")]
    [InlineData("""{ "rootURL": "file:///etc", "activeEnvironment": "production", "bucketName": "a" }""")]
    [InlineData("not json")]
    [InlineData(null)]
    public void Settings_that_are_missing_unreadable_or_point_off_https_fail_on_first_use(string? text)
    {
        var root = Directory.CreateTempSubdirectory("lunaveils-announce-config-").FullName;
        try
        {
            if (text is not null)
            {
                Directory.CreateDirectory(Path.Combine(root, "Announcement"));
                File.WriteAllText(Path.Combine(root, "Announcement", "Config.json"), text);
            }
            var config = new AnnouncementConfigUtil(new ResourceStore(new EngineLogger(), root));

            // Construction stays outside the assertion, so a constructor that threw would fail the
            // test; the error has to come from reading the address. For null text no Announcement
            // folder exists at all.
            Assert.Throws<InvalidOperationException>(() => config.ManifestURL);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
