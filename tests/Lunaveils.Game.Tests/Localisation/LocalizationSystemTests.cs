/*
 * Checks how the localisation service picks, saves and announces languages. Files and device
 * settings are prepared on a LocalisationFixture before Start; the tests then call the service and
 * compare three results that can differ: the code saved in the player's state, the current
 * language of the texts, and the list of localise signals. The restart test carries over nothing
 * but the preferences.
 */
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Localisation;

public sealed class LocalizationSystemTests
{
    [Fact]
    public void The_offered_languages_are_the_documents_with_a_term_file_in_file_name_order()
    {
        using var f = new LocalisationFixture();
        // French has a document but no term file, and broken.json cannot be parsed; neither may be
        // offered or stop the others from loading.
        f.WriteLanguage("fr", "Français", "French");
        f.Write("ScriptableObject/Language Data/broken.json", "{ not json");
        f.Start();

        Assert.Equal(["en-US", "id"], f.System.languageDataList.Select(l => l.languageCode));
        Assert.Contains(f.Warnings, w => w.Contains("No term file for fr", StringComparison.Ordinal));
    }

    [Fact]
    public void Choosing_a_language_saves_it_makes_it_current_and_fires_the_localise_signal()
    {
        using var f = new LocalisationFixture().Start();

        f.System.SetLanguage("id");

        Assert.Equal("id", f.State.currentLanguage.Value);
        Assert.Equal("id", f.Texts.CurrentLanguage);
        Assert.Equal("Halo", f.Texts.GetTranslation("Greeting/hello"));
        Assert.Equal(["id"], f.Localized);
    }

    [Fact]
    public void Choosing_the_same_language_again_saves_and_localises_again()
    {
        using var f = new LocalisationFixture().Start();

        // English is already current after Start, so even the first call repeats the language;
        // both calls still fire the signal.
        f.System.SetLanguage("en-US");
        f.System.SetLanguage("en-US");

        Assert.Equal("en-US", f.State.currentLanguage.Value);
        Assert.Equal(["en-US", "en-US"], f.Localized);
    }

    /// <summary>
    /// Matching ignores case and the region: en-GB and en-US share en, and id-ID reduces to id.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "en-US")]
    [InlineData("EN-us", "en-US")]
    [InlineData("id-ID", "id")]
    public void A_code_matches_a_language_that_differs_only_in_its_region_part(string asked, string chosen)
    {
        using var f = new LocalisationFixture().Start();

        f.System.SetLanguage(asked);

        Assert.Equal(chosen, f.Texts.CurrentLanguage);
        // The code saved is the one the package has, not the one asked for.
        Assert.Equal(chosen, f.State.currentLanguage.Value);
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("")]
    [InlineData(null)]
    public void A_language_the_package_lacks_is_logged_not_saved_and_leaves_english(string? code)
    {
        using var f = new LocalisationFixture().Start();
        // Starting from Indonesian makes the fallback visible: the texts switch to English while
        // the saved choice stays id.
        f.System.SetLanguage("id");

        f.System.SetLanguage(code);

        Assert.Equal("id", f.State.currentLanguage.Value);
        Assert.Equal("en-US", f.Texts.CurrentLanguage);
        // A null code prints as nothing, so the null and empty rows expect the same message.
        f.T.Log.ExpectError($"[ZOR:Localization] Language Code {code} Not Found");
        // The fallback to English is announced too, though it is not saved.
        Assert.Equal(["id", "en-US"], f.Localized);
    }

    [Fact]
    public void A_language_whose_term_file_is_missing_is_not_offered_and_the_game_stays_in_english()
    {
        using var f = new LocalisationFixture(standardLanguages: false);
        f.WriteTerms("en-US", LocalisationFixture.English);
        f.WriteLanguage("en-US", "English", "English");
        f.WriteLanguage("id", "Bahasa Indonesia", "Indonesian");
        f.DeviceLanguage = "Indonesian";
        f.Start();

        // The device asks for Indonesian and its document exists, but without a term file it does
        // not count as available.
        Assert.False(f.System.SystemLanguageExists());
        f.T.Log.ExpectError("[ZOR:Localization] Language Code id Not Found");
        f.System.SetLanguage("id");

        Assert.Equal("en-US", f.Texts.CurrentLanguage);
        Assert.Equal("", f.State.currentLanguage.Value ?? "");
    }

    [Theory]
    [InlineData("Indonesian", true, "id")]
    [InlineData("indonesian", true, "id")]
    [InlineData("English", true, "en-US")]
    [InlineData("Klingon", false, null)]
    public void The_device_language_is_chosen_when_a_language_document_names_it(string device, bool exists, string? chosen)
    {
        using var f = new LocalisationFixture { DeviceLanguage = device }.Start();

        Assert.Equal(exists, f.System.SystemLanguageExists());
        f.System.SetAutoSystemLanguage();

        // Turns a null or empty saved code into null, so the Klingon row can expect that nothing
        // was chosen.
        Assert.Equal(chosen, f.State.currentLanguage.Value is { Length: > 0 } saved ? saved : null);
        if (chosen is not null) Assert.Contains($"[ZOR:Localization] Auto System Language : {chosen}", f.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void The_level_placeholder_takes_the_main_progression_level_or_a_given_level()
    {
        using var f = new LocalisationFixture(standardLanguages: false);
        // The placeholder occurs twice, so replacing just the first one would fail the test.
        f.WriteTerms("en-US", "[Loadout]\ntitle = Level {[LEVEL_COUNT]} of {[LEVEL_COUNT]}");
        f.Start();
        f.Mutator.SetLevel(37);

        Assert.Equal("Level 37 of 37", f.System.ParseLevelCount("Loadout/title"));
        Assert.Equal("Level 5 of 5", f.System.ParseFriendLevelCount("Loadout/title", "5"));
    }

    [Fact]
    public void A_language_name_is_its_translated_term_else_its_authored_name()
    {
        using var f = new LocalisationFixture();
        // Overwrites the standard English file, leaving no Language/lang/en-US term; that name
        // must come from its document, and without a missing-term warning.
        f.WriteTerms("en-US", "[Greeting]\nhello = Hello\n[Language/lang]\nid = {Greeting/hello} Indonesian");
        f.Start();

        var names = f.System.languageDataList.ToDictionary(l => l.languageCode, l => l.LanguageName);

        Assert.Equal("English", names["en-US"]);
        Assert.Equal("Hello Indonesian", names["id"]);
        Assert.DoesNotContain(f.Warnings, w => w.Contains("Language/lang/en-US", StringComparison.Ordinal));
    }

    [Fact]
    public void The_chosen_language_is_selected_again_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-prefs-").FullName;
        try
        {
            using (var prefs = Preferences.Open(new StoragePaths(folder)))
            using (var first = new LocalisationFixture { Preferences = prefs }.Start())
            {
                first.System.SetLanguage("id");
            }

            using var reopened = Preferences.Open(new StoragePaths(folder));
            // The second fixture has a new player state, so the language can come back only
            // through the preferences.
            using var second = new LocalisationFixture { Preferences = reopened }.Start();

            Assert.Equal("id", second.Texts.CurrentLanguage);
            Assert.Equal("Halo", second.Texts.GetTranslation("Greeting/hello"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_kept_language_whose_term_file_has_gone_falls_back_to_english()
    {
        var prefs = new MemoryPreferences();
        // Seeded under the manager's own key before Start, so the container finds it as a language
        // kept from an earlier run.
        prefs.SetString(LocalizationManager.CurrentLanguagePreferenceKey, "fr");
        using var f = new LocalisationFixture { Preferences = prefs }.Start();

        Assert.Equal("en-US", f.Texts.CurrentLanguage);
    }

    [Fact]
    public void The_service_stops_relaying_when_its_container_goes()
    {
        using var f = new LocalisationFixture().Start();
        // Taken out before the container is disposed, so the language can still be changed
        // afterwards to show that no signal follows.
        var package = f.Package;

        // The fixture disposes the container again at the end of the test, so a second Dispose has
        // to be tolerated.
        f.Project.Dispose();
        package.SetCurrentLanguage("id");

        Assert.Empty(f.Localized);
    }
}
