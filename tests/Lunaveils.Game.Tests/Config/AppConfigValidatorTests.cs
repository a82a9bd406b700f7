/*
 * Checks how version texts are read and which update, if any, a configuration asks of the running
 * app. ReadVersion is tested on its own with odd input, since its fallback decides how unreadable
 * versions compare. The second test runs ValidateClientCompatibility on a document holding two
 * thresholds and requires the static predicates to reach the same verdict.
 */
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Tests.Config;

public sealed class AppConfigValidatorTests
{
    private sealed class App(string version) : IApplicationVersion
    {
        public string AppVersion => version;
    }

    [Theory]
    [InlineData("1.2.0", 1, 2, 0)]
    [InlineData("1.2.0b", 1, 2, 0)]
    [InlineData("1.2.3 (45)", 1, 2, 3)]
    [InlineData("1.10", 1, 10, -1)]
    [InlineData("2.0.0.7-rc", 2, 0, 0)]
    [InlineData("7", 0, 0, 0)]
    [InlineData("v1.2", 0, 0, 0)]
    [InlineData("", 0, 0, 0)]
    [InlineData(null, 0, 0, 0)]
    public void Versions_are_read_up_to_the_digits_after_the_last_dot(string? text, int major, int minor, int build)
    {
        var version = AppConfigValidator.ReadVersion(text);

        // A missing third number gives Build -1, so 1.10 is not equal to 1.10.0. Unreadable text
        // becomes 0.0.0, and so does a lone 7, which has no dot.
        Assert.Equal((major, minor, build), (version.Major, version.Minor, version.Build));
    }

    [Theory]
    [InlineData("1.0.0", "1.1.0", "1.1.0", typeof(MandatoryUpdateVersionException), "Force Update to: 1.1.0")]
    [InlineData("1.1.0", "1.0.0", "1.2.0", typeof(OptionalUpdateVersionException), "Optional Update to: 1.2.0")]
    [InlineData("1.0.9", "1.1.0", "1.2.0", typeof(MandatoryUpdateVersionException), "Force Update to: 1.1.0")]
    [InlineData("1.2.0", "1.2.0", "1.2.0", null, null)]
    [InlineData("1.2.1", "1.0.0", "1.2.0", null, null)]
    [InlineData("not a version", "1.0.0", "1.0.0", typeof(MandatoryUpdateVersionException), "Force Update to: 1.0.0")]
    [InlineData("1.0.0", "unreadable", "unreadable", null, null)]
    public void The_check_asks_for_a_mandatory_update_below_compatibility_and_an_optional_one_below_live(
        string app, string compatibility, string live, Type? expected, string? message)
    {
        var document = new AppConfigUnified { ver = new ConfigVersionContainer { clientCompatibilityVersion = compatibility, liveAppVersion = live } };
        var validator = new AppConfigValidator(new App(app));

        // Record.Exception returns null when nothing is thrown, which matches the null rows. The
        // mandatory update takes precedence: 1.0.9 is below both 1.1.0 and 1.2.0, yet only the
        // mandatory one is raised. Unreadable thresholds count as 0.0.0, so app 1.0.0 passes them.
        var error = Record.Exception(() => validator.ValidateClientCompatibility(document));

        Assert.Equal(expected, error?.GetType());
        Assert.Equal(message, error?.Message);
        Assert.Equal(expected == typeof(MandatoryUpdateVersionException), AppConfigValidator.IsClientRequireMandatoryUpdate(app, compatibility));
        Assert.Equal(expected is not null, AppConfigValidator.IsClientOutOfDate(app, live) || AppConfigValidator.IsClientRequireMandatoryUpdate(app, compatibility));
    }
}
