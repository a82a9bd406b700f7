/*
 * Checks the defaults of the environment and announcement date data, the switches of
 * AppEnvironmentManager and the text of an ActiveDate. The manager writes into the
 * AppEnvironmentData it is given, so the tests read the result from that object.
 */
using Orvani.Lunaveils.Foundation;
using Paths = Orvani.Lunaveils.Foundation.ZORConstants.RemoteAssetsConfigsPath;

namespace Orvani.Lunaveils.Tests.Startup;

public sealed class AppEnvironmentTests
{
    [Fact]
    public void Without_the_developer_scenes_the_game_runs_as_production()
    {
        var env = new AppEnvironmentData();
        var date = new AnnouncementDateData();

        Assert.Equal(AppENV.PRODUCTION, env.ENV);
        Assert.Equal("Global Settings/Remote-Assets-Configs/production-config", env.patchConfigPath);
        Assert.Equal("0.0.0", env.configVersion);
        Assert.Equal(AnnouncementDateType.REMOTE, date.announcementDateType);
        Assert.Equal(new DateTime(1990, 1, 1), date.announcementCustomDate);
    }

    [Theory]
    [InlineData(nameof(AppEnvironmentManager.SetToProduction), AppENV.PRODUCTION, Paths.PRODUCTION)]
    [InlineData(nameof(AppEnvironmentManager.SetToStaging), AppENV.STAGING, Paths.STAGING)]
    [InlineData(nameof(AppEnvironmentManager.SetToSandbox), AppENV.SANDBOX, Paths.SANDBOX)]
    [InlineData(nameof(AppEnvironmentManager.SetToDevelopment), AppENV.DEVELOPMENT, Paths.PRODUCTION)]
    public void Each_choice_sets_its_environment_and_settings_path(string choice, AppENV env, string path)
    {
        // If the path constants differ, this starting pair equals none of the expected pairs, so a
        // choice that writes nothing fails in every row.
        var data = new AppEnvironmentData { ENV = AppENV.STAGING, patchConfigPath = Paths.PRODUCTION };
        var manager = new AppEnvironmentManager(data);

        // The method is found by name and must be public and without parameters; nameof in the
        // rows keeps the names in step with a rename.
        typeof(AppEnvironmentManager).GetMethod(choice)!.Invoke(manager, null);

        Assert.Equal((env, path), (data.ENV, data.patchConfigPath));
    }

    [Fact]
    public void A_date_range_reads_as_its_start_a_dash_and_its_end()
    {
        var start = new DateTime(2026, 3, 1, 8, 0, 0);
        var end = new DateTime(2026, 3, 8, 20, 0, 0);

        // Both dates are formatted in the current culture, so the expected text follows the
        // machine's settings.
        Assert.Equal($"{start} - {end}", new ActiveDate(start, end).ToString());
        Assert.Equal(default, new ActiveDate().startDate);
    }
}
