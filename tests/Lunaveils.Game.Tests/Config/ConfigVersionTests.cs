/*
 * Checks how AppConfigUnifiedUtil.GetNewerAppConfig chooses between two configuration documents by
 * their version text. Doc builds documents that carry nothing but a version, and the results are
 * compared by reference, so a case shows which of the two objects came back.
 */
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Config;

public class ConfigVersionTests
{
    /// <summary>
    /// A null version leaves out the whole ver container, not just the text inside it.
    /// </summary>
    private static AppConfigUnified Doc(string? version) => new() { ver = version is null ? null : new ConfigVersionContainer { configVersion = version } };

    [Theory]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.2.0", "1.2.0.0", false)]
    [InlineData("2.0", "1.99.99.99", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("0.0.1", "0.0.0", true)]
    public void The_first_wins_only_with_a_strictly_greater_version(string first, string second, bool firstWins)
    {
        var a = Doc(first);
        var b = Doc(second);

        // A tie returns the second document. Parts compare as numbers, so "1.10" beats "1.9", and
        // a missing part ranks below a written zero, so "1.2.0" beats "1.2".
        Assert.Same(firstWins ? a : b, AppConfigUnifiedUtil.GetNewerAppConfig(a, b));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.2a")]
    [InlineData("1.-2")]
    [InlineData("1..2")]
    [InlineData(" 1.2")]
    [InlineData("+1.2")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("99999999999.1")]
    public void A_text_that_is_not_a_version_of_two_to_four_numbers_fails_the_comparison(string? version)
    {
        // The bad text is tried on both sides, since either argument must be parsed.
        Assert.Throws<FormatException>(() => AppConfigUnifiedUtil.GetNewerAppConfig(Doc(version), Doc("1.0")));
        Assert.Throws<FormatException>(() => AppConfigUnifiedUtil.GetNewerAppConfig(Doc("1.0"), Doc(version)));
    }

    [Fact]
    public void A_document_without_ver_fails_the_comparison()
    {
        Assert.Throws<FormatException>(() => AppConfigUnifiedUtil.GetNewerAppConfig(new AppConfigUnified(), Doc("1.0")));
    }
}
