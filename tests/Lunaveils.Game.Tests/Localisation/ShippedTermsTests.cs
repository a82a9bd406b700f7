/*
 * Checks the shipped localisation content through the same loader and parser the game code uses.
 * Tables parses each term file into a table keyed by language code, and the tests compare those
 * tables with each other, with the language documents, and with the terms the code refers to.
 * ShownTerms gathers those references, and the theory looks each one up in en-US alone; the test
 * that all languages share the same keys extends the result to the others.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Localisation;

/// <summary>The term files and language documents the game ships.</summary>
public sealed class ShippedTermsTests
{
    private static readonly ResourceStore Resources = new(new EngineLogger());

    /// <summary>
    /// The language code is what follows the last slash of the path; without a slash, LastIndexOf
    /// gives -1 and the whole path is the key. Two files with the same name would make ToDictionary
    /// throw. Parser complaints land in the caller's list, so callers passing [] ignore them.
    /// </summary>
    private static Dictionary<string, TermTable> Tables(List<string> warnings)
        => Resources.LoadAllTexts(LocalizationManager.TermsFolder)
            .ToDictionary(t => t.Path[(t.Path.LastIndexOf('/') + 1)..], t => TermTable.Parse(t.Path, t.Text, warnings.Add));

    [Fact]
    public void Every_language_has_the_same_terms_and_every_file_reads_cleanly()
    {
        var warnings = new List<string>();
        var tables = Tables(warnings);

        Assert.Empty(warnings);
        // Ordinal order puts "en-US" before "id" whatever order the files load in. Adding a
        // language means extending this list and the one in the test of offered languages.
        Assert.Equal(["en-US", "id"], tables.Keys.Order(StringComparer.Ordinal));
        var english = tables["en-US"].Terms.Keys.ToHashSet();
        foreach (var (code, table) in tables)
        {
            // SetEquals fails on a key missing from either side, and the message joins both
            // differences: keys only in en-US first, then keys only in the other table.
            Assert.True(english.SetEquals(table.Terms.Keys),
                $"{code} differs from en-US: {string.Join(", ", english.Except(table.Terms.Keys).Concat(table.Terms.Keys.Except(english)))}");
            Assert.All(table.Terms, t => Assert.False(string.IsNullOrWhiteSpace(t.Value), $"{code}: {t.Key} is empty"));
        }
    }

    [Fact]
    public void The_lives_window_without_friends_names_where_friends_are_added_in_every_language()
    {
        // Both no-friends messages must quote the settings title and the friends label of their
        // own language word for word. The comparison is ordinal, so a difference in case fails
        // too: renaming either label in a term file means changing these messages with it.
        foreach (var (code, table) in Tables([]))
            foreach (var term in new[] { Orvani.Lunaveils.Online.AskSendLivesViewController.AskNoFriendTerm, Orvani.Lunaveils.Online.AskSendLivesViewController.SendNoFriendTerm })
            {
                Assert.True(table.TryGet(term, out var text));
                foreach (var place in new[] { Orvani.Lunaveils.Estate.MainMenuViews.SettingsTitleTerm, Orvani.Lunaveils.Estate.MainMenuViews.FriendsTerm })
                {
                    Assert.True(table.TryGet(place, out var name), place);
                    Assert.True(text.Contains(name, StringComparison.Ordinal), $"{code} {term} does not name '{name}': {text}");
                }
            }
    }

    [Fact]
    public void Every_offered_language_has_a_term_file_and_a_name()
    {
        var tables = Tables([]);
        var languages = Resources.LoadAllTexts(LocalizationSystem.LanguageDataFolder)
            .Select(t => Json.Parse<LanguageData>(t.Text, t.Path)!).ToList();

        // Not sorted here, unlike the table keys above, so the order in which the language
        // documents load is part of what is checked.
        Assert.Equal(["en-US", "id"], languages.Select(l => l.languageCode));
        Assert.All(languages, l =>
        {
            Assert.Contains(l.languageCode, tables.Keys);
            // Looked up in en-US only, since the test of equal key sets makes the other tables
            // hold the same name terms.
            Assert.True(tables["en-US"].TryGet(LanguageData.LanguageNameTermPrefix + l.languageCode, out _));
            Assert.NotNull(l.languageIcon);
            Assert.NotEmpty(l.systemLanguage);
        });
    }

    /// <summary>
    /// Feeds the theory below one term per case. A new view with its own Terms list is covered only
    /// once it is added here.
    /// </summary>
    public static TheoryData<string> ShownTerms()
    {
        var terms = new SortedSet<string>(StringComparer.Ordinal)
        {
            LoadingScene.TitleTerm,
            LoadingScene.LoadingTextTerm,
            TipTemplate.DefaultTitleTerm,
            LocalizationWrapper.SplashPrefix + InitialLoadConstant.INIT_LOAD_PLAYER_DATA,
            "UI-new/modal/info-restart-app",
            "UI-new/modal/info-corrupt-file",
            InitialLoadSystem.SaveFileResetMessageKey,
            InitialLoadSystem.FilesResetMessageKey,
            "UI-new/system/window/info_retry_connection",
            "UI-new/general/button/retry",
            "UI-new/general/button/report",
            "UI-new/quit/button/continue",
        };
        // Each step name becomes a term by putting the splash prefix before it. COUNT is left out
        // and needs no term.
        foreach (var steps in new[]
                 {
                     typeof(InitialLoadConstant.PatchSystemProgressEnum), typeof(InitialLoadConstant.CheckLoginEnum),
                     typeof(InitialLoadConstant.CloudSaveLoadProgressEnum), typeof(InitialLoadConstant.AnnouncementLoadProgressEnum),
                     typeof(InitialLoadConstant.IAPLocalScheduleLoadProgressEnum),
                 })
            foreach (var name in Enum.GetNames(steps).Where(n => n != "COUNT"))
                terms.Add(LocalizationWrapper.SplashPrefix + name);
        // SavedProgress is the one part that needs no term under this prefix.
        foreach (var part in Enum.GetValues<KeptFilePart>().Where(p => p != KeptFilePart.SavedProgress))
            terms.Add(InitialLoadSystem.ResetPartTermPrefix + InitialLoadSystem.PartTerm(part));
        foreach (var term in Orvani.Lunaveils.UI.UITerms.English.Keys) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.LiveOps.LiveOpsWindowViews.Terms) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.Online.FriendsLivesViews.Terms) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.Online.SocialAccountViews.Terms) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.Estate.MainMenuViews.Terms) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.Estate.AnnouncementViews.Terms) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.Level.LiveEventViews.Terms) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.Level.ChallengeViews.Terms) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.Level.ChallengeLevelViews.Terms) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.Estate.ChallengeMenuViews.Terms) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.Shop.OfferWindowViews.Terms) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.LiveOps.DailyWindowViews.Terms) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.Shop.WatchAdsWindowViews.Terms) terms.Add(term);
        foreach (var term in Orvani.Lunaveils.Shop.IAP.StoreCheckoutDialog.Terms) terms.Add(term);
        // Reads the public fields by reflection, so a new reward title is checked without touching
        // this test. GetValue(null) works for static fields and constants only, and the cast
        // requires each to be a string. The prefix is skipped because it is only the start of a
        // term.
        foreach (var field in typeof(ZORConstants.RewardTitle).GetFields().Where(f => f.Name != nameof(ZORConstants.RewardTitle.RewardTitlePrefix)))
            terms.Add((string)field.GetValue(null)!);
        // Tips name their term in their own documents, so a tip added to the content is checked as
        // well.
        foreach (var tip in Resources.LoadAllTexts(LoadingScene.TipsPath))
            terms.Add(Json.Parse<TipTemplate>(tip.Text, tip.Path)!.textTerm);
        // Two start-up stages share a step name; each term is checked once.
        return new TheoryData<string>(terms);
    }

    [Theory]
    [MemberData(nameof(ShownTerms))]
    public void Every_text_shown_so_far_has_a_term(string term)
        => Assert.True(Tables([])["en-US"].TryGet(term, out _), term);
}
