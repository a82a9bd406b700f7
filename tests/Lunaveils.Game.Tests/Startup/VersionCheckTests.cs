/*
 * Fixes the rules for reading version texts, ordering them and deciding on an update.
 * VersionHelper.ParseVersion turns any text, even null, into a Version, and AppVersionCheck
 * compares the application's version with the compatibility version first and the live version
 * second. Check returns the requirement, while ValidateClientCompatibility throws the matching
 * exception.
 */
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Startup;

public sealed class VersionCheckTests
{
    /// <summary>
    /// Two to four numeric parts are needed, and a suffix is dropped only from the last: "1.4.2b"
    /// gives 1.4.2, but "1.2b.3" gives 0.0.0. Signs, leading spaces and a part too large for an
    /// int, such as 99999999999, also give zero.
    /// </summary>
    [Theory]
    [InlineData("1.4.2b", "1.4.2")]
    [InlineData("1.4.2 (45)", "1.4.2")]
    [InlineData("1.4.2", "1.4.2")]
    [InlineData("1.4", "1.4")]
    [InlineData("1.2.0-beta", "1.2.0")]
    [InlineData("10.20.30.40", "10.20.30.40")]
    [InlineData("12", "0.0.0")]
    [InlineData("1.4.", "0.0.0")]
    [InlineData("beta", "0.0.0")]
    [InlineData("1.2b.3", "0.0.0")]
    [InlineData("1.2.3.4.5", "0.0.0")]
    [InlineData("-1.2", "0.0.0")]
    [InlineData("+1.2", "0.0.0")]
    [InlineData(" 1.2", "0.0.0")]
    [InlineData("99999999999.1", "0.0.0")]
    [InlineData("", "0.0.0")]
    [InlineData(null, "0.0.0")]
    public void A_version_text_is_cut_after_the_digits_of_its_last_part_and_else_reads_as_zero(string? text, string expected)
        => Assert.Equal(Version.Parse(expected), VersionHelper.ParseVersion(text));

    /// <summary>
    /// Version keeps an absent part as -1, so 1.2 is lower than 1.2.0; 1.9 is lower than 1.10
    /// because 9 is less than 10.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0")]
    [InlineData("1.2.0", "1.2.0.0")]
    [InlineData("1.9", "1.10")]
    [InlineData("1.2.9", "1.3")]
    public void An_absent_part_is_lower_than_any_written_one_and_parts_compare_as_numbers(string lower, string higher)
        => Assert.True(VersionHelper.ParseVersion(lower) < VersionHelper.ParseVersion(higher));

    /// <summary>
    /// In the third row 1.2.0 is above live 1.0 but below compatibility 1.2.1, so the update is
    /// mandatory. An unreadable or missing requirement asks for nothing: 0.0 against "broken" gives
    /// None, although 0.0 is lower than 0.0.0. An unreadable application version counts as zero and
    /// falls below any readable requirement here.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.3", "1.2.0", AppUpdateRequirement.Optional)]
    [InlineData("1.2.0", "1.3", "1.2.1", AppUpdateRequirement.Mandatory)]
    [InlineData("1.2.0", "1.0", "1.2.1", AppUpdateRequirement.Mandatory)]
    [InlineData("1.2", "1.2.0", "1.2.0", AppUpdateRequirement.Mandatory)]
    [InlineData("1.2.0-beta", "1.2.0", "1.2.0", AppUpdateRequirement.None)]
    [InlineData("1.3.0", "1.3.0", "1.0", AppUpdateRequirement.None)]
    [InlineData("2.0", "1.9", "1.0", AppUpdateRequirement.None)]
    [InlineData("1.2.0", "live?", "compat?", AppUpdateRequirement.None)]
    [InlineData("0.0", "broken", "", AppUpdateRequirement.None)]
    [InlineData("garbage", "1.0", "0.9", AppUpdateRequirement.Mandatory)]
    [InlineData("garbage", "1.0", null, AppUpdateRequirement.Optional)]
    public void The_application_is_checked_against_the_compatibility_then_the_live_version(string app, string? live, string? compatibility,
        AppUpdateRequirement expected)
        => Assert.Equal(expected, AppVersionCheck.Check(app, live, compatibility));

    [Fact]
    public void The_validator_fails_with_the_update_it_asks_for()
    {
        // 1.0 is below 1.5 and fails as mandatory; 1.5 meets the compatibility version but is
        // below 2.0, so it fails as optional. Each message names the version that was missed.
        var mandatory = Assert.Throws<MandatoryUpdateVersionException>(() => AppVersionCheck.ValidateClientCompatibility("1.0", "2.0", "1.5"));
        var optional = Assert.Throws<OptionalUpdateVersionException>(() => AppVersionCheck.ValidateClientCompatibility("1.5", "2.0", "1.5"));
        // Equal to the live version, so it must return normally; an exception here would fail the
        // test.
        AppVersionCheck.ValidateClientCompatibility("2.0", "2.0", "1.5");

        Assert.Equal("Force Update to: 1.5", mandatory.Message);
        Assert.Equal("Optional Update to: 2.0", optional.Message);
    }
}
