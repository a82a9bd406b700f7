/*
 * Checks the text lookups of the localisation facade: expanding terms in braces, prefixed keys,
 * missing terms and the fallback to English. Most tests use a started fixture with a few English
 * terms; others use its standard languages to switch between English and Indonesian. The static
 * members answer through the current facade, which Start publishes.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Localisation;

public sealed class LocalizationWrapperTests
{
    private const string Terms = """
        [T]
        a = Alpha
        b = Beta
        nested = {T/a} inside
        plain = no braces here
        """;

    /// <summary>
    /// English alone with the terms above; the caller owns the started fixture and disposes it.
    /// </summary>
    private static LocalisationFixture Start()
    {
        var f = new LocalisationFixture(standardLanguages: false);
        f.WriteTerms("en-US", Terms);
        return f.Start();
    }

    /// <summary>
    /// The rows fit a split at either kind of brace, with every second piece looked up as a term:
    /// "x }T/a{ y" gives "x ", "T/a" and " y", so reversed or unclosed braces still work. A text
    /// found this way is not expanded again, which is why the nested row keeps its inner braces.
    /// </summary>
    [Theory]
    [InlineData("no braces", "no braces")]
    [InlineData("pre {T/a} post", "pre Alpha post")]
    [InlineData("{T/a}{T/b}", "AlphaBeta")]
    [InlineData("empty {} pair", "empty  pair")]
    [InlineData("x }T/a{ y", "x Alpha y")]
    [InlineData("{T/nested}!", "{T/a} inside!")]
    [InlineData("{T/a", "Alpha")]
    [InlineData("", "")]
    public void Embedded_terms_are_replaced_one_level_deep(string text, string expected)
    {
        using var f = Start();

        Assert.Equal(expected, f.Texts.ExpandEmbeddedTerms(text));
    }

    [Fact]
    public void Parse_expands_only_when_asked_and_a_text_without_braces_is_unchanged_either_way()
    {
        using var f = Start();

        Assert.Equal("{T/a} inside", f.Texts.GetTranslation("T/nested", parse: false));
        Assert.Equal("Alpha inside", f.Texts.GetTranslation("T/nested", parse: true));
        Assert.Equal("no braces here", f.Texts.GetTranslation("T/plain", parse: true));
        Assert.Equal("no braces here", f.Texts.GetTranslation("T/plain", parse: false));
    }

    [Fact]
    public void A_missing_term_shows_its_key_and_is_logged_once()
    {
        using var f = Start();

        Assert.Equal("T/missing", f.Texts.GetTranslation("T/missing", parse: true));
        Assert.Equal("T/missing", f.Texts.GetTranslation("T/missing", parse: false));
        Assert.Equal("say T/missing", f.Texts.ExpandEmbeddedTerms("say {T/missing}"));

        // Three lookups of the same term, one of them embedded, leave a single warning.
        Assert.Single(f.Warnings, w => w.Contains("'T/missing'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_prefixed_lookups_put_their_prefix_in_front_of_the_term()
    {
        using var f = new LocalisationFixture(standardLanguages: false);
        // The prefix applies to the term asked for; a term embedded in a text needs its full key,
        // as Splash/DOTS does.
        f.WriteTerms("en-US", "[Splash]\nINIT = Starting {Splash/DOTS}\nDOTS = ...\n[Dialogues]\nd1 = Hi\n[IAP/title]\ncoins_1 = Pile of coins");
        f.Start();

        Assert.Equal("Starting ...", f.Texts.GetSplashTranslation("INIT", parse: true));
        Assert.Equal("Hi", f.Texts.GetDialogueTranslation("d1", parse: false));
        Assert.Equal("Pile of coins", f.Texts.GetIAPTitleTranslation("coins_1", parse: false));
    }

    [Fact]
    public async Task Without_a_package_every_text_is_its_key()
    {
        // A flow that inherits nothing has no package.
        Task<(string, string)> task;
        // The current facade travels with the execution context, so the flow is cut while the task
        // starts. The await stays outside, since the flow must be restored on the thread that
        // suppressed it.
        using (ExecutionContext.SuppressFlow())
            task = Task.Run(() => (LocalizationWrapper.Current.GetTranslation("Any/term", true), LocalizationWrapper.GetLanguage()));
        var result = await task;

        Assert.Equal(("Any/term", "en-US"), result);
    }

    [Fact]
    public void The_static_language_and_parse_answer_with_the_projects_facade_in_its_current_language()
    {
        using var f = new LocalisationFixture().Start();
        Assert.Equal(("en-US", "say Hello"), (LocalizationWrapper.GetLanguage(), LocalizationWrapper.ParseTranslation("say {Greeting/hello}")));

        f.System.SetLanguage("id");

        // Indonesian lacks Greeting/name, so one text mixes Halo with the English Moon.
        Assert.Equal(("id", "say Halo to Moon"), (LocalizationWrapper.GetLanguage(), LocalizationWrapper.ParseTranslation("say {Greeting/hello} to {Greeting/name}")));
    }

    [Fact]
    public void A_term_the_current_language_lacks_comes_from_english()
    {
        using var f = new LocalisationFixture().Start();
        f.System.SetLanguage("id");

        Assert.Equal("Halo", f.Texts.GetTranslation("Greeting/hello"));
        Assert.Equal("Moon", f.Texts.GetTranslation("Greeting/name"));
        // Falling back to English does not count as a missing term, so it is not logged as one.
        Assert.DoesNotContain(f.T.Lines(LogLevel.Warning), w => w.Contains("Greeting/name", StringComparison.Ordinal));
    }
}
