/*
 * Pins down the term file format through TermTable.Parse: sections that prefix keys, the split
 * into key and text, escapes, and the reporting of lines that can't be read.
 */
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Localisation;

public sealed class TermTableTests
{
    [Fact]
    public void Sections_prefix_their_keys_until_the_next_section()
    {
        // "[Splash]" gets a slash between section and key, while a section that already ends in
        // one gets no second. "[]" clears the prefix, so Plain/key stands alone.
        var table = TermTable.Parse("en-US", """
            # a comment
            top = at the top
            [Splash]
            INIT = Starting
            [UI-new/general/button/]
            retry = Retry
            []
            Plain/key = plain
            """);

        Assert.Equal(4, table.Count);
        Assert.Equal("at the top", table.Terms["top"]);
        Assert.Equal("Starting", table.Terms["Splash/INIT"]);
        Assert.Equal("Retry", table.Terms["UI-new/general/button/retry"]);
        Assert.Equal("plain", table.Terms["Plain/key"]);
    }

    /// <summary>
    /// Only \n and \\ are seen to be unescaped here; \t stays as a backslash and a t, and braces
    /// are left for later expansion.
    /// </summary>
    [Theory]
    [InlineData("k = a\\nb", "a\nb")]
    [InlineData("k = back\\\\slash", "back\\slash")]
    [InlineData("k = 1 + 1 = 2", "1 + 1 = 2")]
    [InlineData("k =   spaced   ", "spaced")]
    [InlineData("k =", "")]
    [InlineData("k = {Other/term} and \\t", "{Other/term} and \\t")]
    public void Texts_are_split_at_the_first_equals_and_unescaped(string line, string expected)
        => Assert.Equal(expected, TermTable.Parse("en-US", line).Terms["k"]);

    [Fact]
    public void Lines_that_are_not_terms_are_reported_and_skipped_and_a_repeated_key_keeps_the_later_text()
    {
        var warnings = new List<string>();

        var table = TermTable.Parse("id", "good = yes\nno equals here\n= no key\n[Open\ngood = again\r\n", warnings.Add);

        Assert.Equal("again", table.Terms["good"]);
        Assert.Single(table.Terms);
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("line 2", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'good' is given twice", StringComparison.Ordinal));
    }
}
