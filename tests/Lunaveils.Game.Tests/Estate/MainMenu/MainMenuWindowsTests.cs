/*
 * Drives the estate's main menu through a full test estate: most tests build an EstateLivesRoad,
 * tap a control of the header, the footer or an open window, and compare the UI state and what the
 * tap left behind, such as opened links, clipboard text, signals or save data. The quest-book test
 * uses an EstateScreen instead, because it must finish quests before the scene opens. Windows are
 * reached by the same route as in play, so a test of the settings, rate-us or credits window goes
 * through OpenSettings first. The last two tests need no estate and call SystemUrlOpener directly.
 */
using Lunaveils.Engine.Input;
using Lunaveils.Engine.UI;
using Lunaveils.Game.Tests.LiveOps.Windows;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Estate.Screen;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Quenlo.Extension;

namespace Orvani.Lunaveils.Tests.Estate.MainMenu;

/// <summary>The estate's header and footer and the settings, rate-us, coming-soon and credits windows, driven by taps.</summary>
public sealed class MainMenuWindowsTests
{
    /// <summary>
    /// Options carrying a login id, handed to the estate through its constructor. Tests that look
    /// for the id in the settings window or in the support mail need them; the others leave the
    /// options out.
    /// </summary>
    private static RoadOptions LoggedIn(string userId = "u-4471")
    {
        var options = new RoadOptions();
        options.Login.PrimaryUserId = userId;
        return options;
    }

    private static T Find<T>(EstateLivesRoad e) where T : class => e.Road.Find<T>();

    private static Button Play(EstateLivesRoad e) => Find<EnvironmentViewController>(e).playButton!;

    /// <summary>
    /// Taps the footer's child named "Settings", so it has to be called from the main menu. The
    /// state check inside makes a failed opening show up here and not at some later tap on a window
    /// that never came.
    /// </summary>
    private static void OpenSettings(EstateLivesRoad e)
    {
        e.Tap(Find<FooterUIViewController>(e).GameObject.Transform.Find("Settings")!.GameObject.GetComponent<Button>());
        Assert.Equal(EnumState.Settings, e.UIState);
    }

    [Fact]
    public void The_developer_save_badge_leaves_the_header_uncovered()
    {
        using var e = new EstateLivesRoad();
        var world = e.World;
        // The template may already be known to this world, so it is registered only when missing
        // and then instantiated in the persistent scene.
        if (!world.Templates.IsRegistered(CanvasSaveIndicator.Template)) world.Templates.Register(CanvasSaveIndicator.Template, CanvasSaveIndicator.Build);
        var badge = world.Templates.Instantiate(CanvasSaveIndicator.Template, world.Scenes.PersistentScene, world.ProjectContext).GetComponent<CanvasSaveIndicator>()!;
        // A save message brings the badge up. The check of IsShowing further down matters, since a
        // hidden badge would satisfy the overlap check without proving anything.
        badge.HandleSaveLoadProgress("PlayerStateData", AnalyticsConst.SaveLoadType.SAVE);
        e.Road.Settle();
        Assert.True(badge.IsShowing);

        // The visible "Indicator" child is measured, not the badge's own object, and it is held
        // against the header's bar on the screen.
        var pill = badge.GameObject.Transform.Find("Indicator")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var header = Find<HeaderUIViewController>(e);
        var bar = header.canvasGroup!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.False(pill.Intersects(bar), $"the badge {pill} covers the header {bar}");
    }

    [Fact]
    public void The_header_follows_coins_and_stars_and_holds_its_buttons_while_the_lives_window_opens()
    {
        // The counts are given through the constructor first and changed later with the header
        // already there, so both the first display and the update are covered.
        using var e = new EstateLivesRoad(e =>
        {
            e.Player.coin.Value = 1250;
            e.Player.star.Value = 7;
        });
        var header = Find<HeaderUIViewController>(e);
        Assert.Equal(("1250", "7"), (header.labelCoin!.Value, header.labelStar!.Value));

        // No frame is run between these assignments and the check, so the labels have to follow
        // the player's values at once.
        e.Player.coin.Value = 90;
        e.Player.star.Value = 8;
        Assert.Equal(("90", "8"), (header.labelCoin.Value, header.labelStar.Value));

        var bar = header.canvasGroup!;
        // Opening the lives window must turn the whole bar off through its canvas group, and going
        // back must turn it on again.
        e.Tap(e.Header.buttonLife);
        Assert.Equal(EnumState.Lives, e.UIState);
        Assert.False(bar.Interactable);
        e.Road.Host.PressBack();
        e.Road.Settle();
        Assert.Equal(EnumState.MainMenu, e.UIState);
        Assert.True(bar.Interactable);
    }

    [Fact]
    public void The_header_coin_counter_opens_the_shop_and_tells_analytics_it_was_opened_from_the_top_bar()
    {
        using var e = new EstateLivesRoad();
        // The subscription has to stand before the tap, or the signal would be missed. It lasts
        // until the end of the test.
        var opened = new List<AnalyticsConst.IAPSource>();
        using var _ = e.World.ProjectContext.Signals.Subscribe<GlobalSignal.IAPWindowOpenedSignal>(s => opened.Add(s.Source));
        var trigger = Find<Orvani.Lunaveils.Shop.TriggerOpenIAPWindowOnClick>(e);
        // The trigger sits on the parent of the coin label, so the whole counter is the tap
        // target, not just the number.
        Assert.Same(Find<HeaderUIViewController>(e).labelCoin!.GameObject.Transform.Parent!.GameObject, trigger.GameObject);

        e.Tap(trigger.button);

        Assert.Equal(EnumState.IAP_Shop, e.UIState);
        // Comparing the whole list also proves that one tap fires the signal once.
        Assert.Equal([AnalyticsConst.IAPSource.TOP_BAR], opened);
    }

    [Fact]
    public void The_headers_plus_marks_open_the_shop_from_the_top_bar_and_the_lives_window()
    {
        using var e = new EstateLivesRoad();
        var opened = new List<AnalyticsConst.IAPSource>();
        using var _ = e.World.ProjectContext.Signals.Subscribe<GlobalSignal.IAPWindowOpenedSignal>(s => opened.Add(s.Source));
        // Returns the "Plus" image below a counter. The tap is aimed at the image itself, which
        // shows that the mark does not swallow the press meant for its counter.
        Image PlusOf(global::Lunaveils.Engine.Core.GameObject counter) => counter.Transform.Find("Plus")!.GameObject.GetComponent<Image>()!;

        e.Tap(PlusOf(Find<HeaderUIViewController>(e).labelCoin!.GameObject.Transform.Parent!.GameObject));
        Assert.Equal(EnumState.IAP_Shop, e.UIState);
        Assert.Equal([AnalyticsConst.IAPSource.TOP_BAR], opened);
        // The shop has to be left first, because the next tap is on the header of the main menu.
        e.Road.Host.PressBack();
        e.Road.Settle();
        Assert.Equal(EnumState.MainMenu, e.UIState);

        e.Tap(PlusOf(e.Header.GameObject));
        Assert.Equal(EnumState.Lives, e.UIState);
        // The list still holds only the entry from the coin counter, so the plus mark of the lives
        // counter did not open the shop.
        Assert.Equal([AnalyticsConst.IAPSource.TOP_BAR], opened);
    }

    /// <summary>
    /// Levels 18 and 20 are hard while 3 and 21 are not, so the look depends on the single level
    /// and not on having passed some threshold.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(18, true)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void The_play_button_wears_the_hard_look_for_a_hard_level_and_follows_the_level(int level, bool hard)
    {
        using var e = new EstateLivesRoad(e => e.Resolve<PlayerStateDataMutator>().SetLevel(level));
        var footer = Find<FooterUIViewController>(e);
        var play = Play(e);

        // The pairs read (normal object, hard object): level 18 gives (false, true) and level 3
        // gives (true, false). Exactly one of the two may be active.
        Assert.Equal((!hard, hard), (footer.playButtonNormalLevelObject!.ActiveSelf, footer.playButtonHardLevelObject!.ActiveSelf));
        Assert.Equal(hard ? ButtonStyle.Hard : ButtonStyle.Primary, play.Style);
        if (hard) Assert.Equal("Hard level!", footer.playButtonHardLevelObject.GetComponentInChildren<Text>()!.Value);

        // A level of the other kind, reached while the estate is open.
        e.Resolve<PlayerStateDataMutator>().SetLevel(hard ? 3 : 18);
        // The expectation is the first one turned round. A start at 18 moves to 3 and must now
        // give (true, false) with the primary style, without reopening the estate.
        Assert.Equal((hard, !hard), (footer.playButtonNormalLevelObject.ActiveSelf, footer.playButtonHardLevelObject.ActiveSelf));
        Assert.Equal(hard ? ButtonStyle.Primary : ButtonStyle.Hard, play.Style);
    }

    /// <summary>
    /// Level 61 lies past the last level and leads to coming soon with 0 lives as well as with 5,
    /// so the end of the levels is decided before the lives are looked at. Level 3 depends on the
    /// lives alone.
    /// </summary>
    [Theory]
    [InlineData(3, 5, EnumState.Generic_Loadout)]
    [InlineData(3, 0, EnumState.Lives)]
    [InlineData(61, 0, EnumState.MainMenu_ComingSoon)]
    [InlineData(61, 5, EnumState.MainMenu_ComingSoon)]
    public void The_level_button_opens_the_pre_level_window_the_lives_window_or_coming_soon_after_the_last_level(int level, int lives, EnumState opened)
    {
        using var e = new EstateLivesRoad(e =>
        {
            e.Resolve<PlayerStateDataMutator>().SetLevel(level);
            e.Player.life.Value = lives;
        });

        e.Tap(Play(e));

        Assert.Equal(opened, e.UIState);
        // Only the two rows for level 61 have a coming-soon window to examine.
        if (opened != EnumState.MainMenu_ComingSoon) return;
        var soon = Find<ComingSoonView>(e);
        // The same window serves levels and quests, so the level text and banner must be on and
        // the quest pair off. The quest-book test expects the reverse.
        Assert.Equal((true, true, false, false),
            (soon.textInfoLevel!.ActiveSelf, soon.bannerLevel!.ActiveSelf, soon.textInfoQuest!.ActiveSelf, soon.bannerQuest!.ActiveSelf));
        e.Tap(soon.buttonCheckFacebook);
        // Following the link leaves the window up, which is why its close button can still be
        // tapped next.
        Assert.Equal([new Uri(ComingSoonViewController.DefaultFacebookUrl)], e.Road.Links.Opened);
        e.Tap(soon.buttonClose);
        Assert.Equal(EnumState.MainMenu, e.UIState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_quest_book_opens_the_quest_window_or_once_every_quest_is_finished_coming_soon_with_the_quest_text(bool allFinished)
    {
        // The scene stays closed at first: the story is loaded and the quests are finished before
        // the footer appears, so its indicator is right from the start.
        using var estate = new EstateScreen(level: 3, open: false);
        estate.LoadStory();
        var quests = estate.Road.Resolve<QuestSystem>();
        // Every quest id of every day is added. This relies on GetFinishedQuestIds handing out the
        // quest system's live collection.
        if (allFinished)
            foreach (var day in quests.GetAllQuests())
                foreach (var id in day.Keys) quests.GetFinishedQuestIds().Add(id);
        estate.Road.Open(Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.ENVIRONMENT);
        estate.Settle();
        var footer = estate.Road.Find<FooterUIViewController>();
        Assert.Equal(!allFinished, footer.questIndicator!.ActiveSelf);

        estate.Road.Tap(footer.buttonEncyclopedia!);
        estate.Road.Settle();

        var ui = estate.Context.Resolve<UIModel>();
        Assert.Equal(allFinished ? EnumState.MainMenu_ComingSoon : EnumState.Encyclopedia_Quest, ui.activeState.Name);
        if (!allFinished) return;
        var soon = estate.Road.Find<ComingSoonView>();
        Assert.Equal((false, false, true, true),
            (soon.textInfoLevel!.ActiveSelf, soon.bannerLevel!.ActiveSelf, soon.textInfoQuest!.ActiveSelf, soon.bannerQuest!.ActiveSelf));
    }

    [Fact]
    public void Settings_show_the_user_id_and_version_and_copy_the_id()
    {
        using var e = new EstateLivesRoad(options: LoggedIn());
        OpenSettings(e);
        var settings = Find<SettingsViewController>(e);

        Assert.Equal(("u-4471", "v1.0.0"), (settings.textUserId!.Value, settings.textVersion!.Value));
        Assert.False(settings.facebookRow!.ActiveSelf);
        e.Tap(settings.copyUserIDButton);

        // The cast needs the estate to supply the in-memory clipboard, whose text can be read back
        // here.
        Assert.Equal("u-4471", ((MemoryClipboard)e.Resolve<IClipboard>()).Text);
        Assert.Equal(EnumState.Settings, e.UIState);
    }

    [Theory]
    [InlineData(AudioAuthoring.MUSIC_SWITCH)]
    [InlineData(AudioAuthoring.SFX_SWITCH)]
    public void The_music_and_sound_switches_turn_their_audio_off_and_on(string name)
    {
        using var e = new EstateLivesRoad();
        OpenSettings(e);
        // The switch is looked up by its name at any depth below the window, so it may move within
        // the layout but must keep that name.
        var toggle = Find<SettingsViewController>(e).Transform.FindDeepChild(name)!.GameObject.GetComponent<Toggle>()!;
        var audio = AudioControlManager.Instance(e.World)!;
        // Asks the audio manager itself, so the later pairs compare what the switch shows with
        // what the audio does. Two taps go from (true, true) to (false, false) and back.
        bool On() => name == AudioAuthoring.MUSIC_SWITCH ? audio.bgmManager.IsMusicOn : audio.sfxManager.IsSFXOn;
        Assert.True(toggle.IsOn);

        e.Tap(toggle);
        Assert.Equal((false, false), (toggle.IsOn, On()));
        e.Tap(toggle);
        Assert.Equal((true, true), (toggle.IsOn, On()));
    }

    [Fact]
    public void Settings_lead_to_the_language_rate_us_and_credits_windows_and_back()
    {
        using var e = new EstateLivesRoad();
        OpenSettings(e);
        var settings = Find<SettingsViewController>(e);

        // Each side window must return to the settings before the next button is tapped. The
        // language window is left by the back key and the credits window by its own close button.
        e.Tap(settings.changeLanguageButton);
        Assert.Equal(EnumState.ChangeLanguage, e.UIState);
        e.Road.Host.PressBack();
        e.Road.Settle();

        e.Tap(settings.creditsButton);
        Assert.Equal(EnumState.MainMenu_Credits, e.UIState);
        e.Tap(Find<CreditWindowView>(e).buttonClose);
        Assert.Equal(EnumState.Settings, e.UIState);

        e.Tap(settings.rateUsButton);
        Assert.Equal(EnumState.MainMenu_RateUs, e.UIState);
    }

    [Fact]
    public void Help_writes_to_support_with_every_space_escaped_as_percent_twenty()
    {
        // The id holds a space and a plus on purpose. The space must become %20 and the plus %2B,
        // so a "+" anywhere in the link means a space was escaped the wrong way.
        using var e = new EstateLivesRoad(options: LoggedIn("u 77+a"));
        OpenSettings(e);

        e.Tap(Find<SettingsViewController>(e).helpSupportButton);

        // OriginalString keeps the escapes as they were written, whereas Uri.ToString would undo
        // some of them.
        var link = Assert.Single(e.Road.Links.Opened).OriginalString;
        Assert.StartsWith("mailto:support@lunaveils.orvani.example?subject=Customer%20Feedback%20%7C%20com.orvani.lunaveils&body=", link, StringComparison.Ordinal);
        Assert.DoesNotContain("+", link, StringComparison.Ordinal);
        Assert.Contains("DeviceID%3A%20u%2077%2Ba", link, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Close")]
    [InlineData("Later")]
    public void Rate_us_closes_by_close_or_later_and_remembers_nothing(string button)
    {
        using var e = new EstateLivesRoad();
        OpenSettings(e);
        e.Tap(Find<SettingsViewController>(e).rateUsButton);
        var view = Find<RateUsView>(e);

        e.Tap(button == "Close" ? view.buttonClose : view.buttonLater);

        // The window was opened from the settings, so closing it leads back there and not to the
        // main menu. The rating flag and the list of links must be untouched.
        Assert.Equal(EnumState.Settings, e.UIState);
        Assert.False(e.Resolve<PlayerSaveMetaData>().everRateus.Value);
        Assert.Empty(e.Road.Links.Opened);
    }

    [Fact]
    public void Rate_us_remembers_the_rating_and_opens_the_store_page_and_stays_open()
    {
        using var e = new EstateLivesRoad();
        OpenSettings(e);
        e.Tap(Find<SettingsViewController>(e).rateUsButton);

        e.Tap(Find<RateUsView>(e).buttonRateUs);

        // The flag is set by the tap on the button alone; nothing here confirms that a rating was
        // given.
        Assert.True(e.Resolve<PlayerSaveMetaData>().everRateus.Value);
        Assert.Equal([new Uri(OpenStoreUtility.StorePageUrl)], e.Road.Links.Opened);
        Assert.Equal(EnumState.MainMenu_RateUs, e.UIState);
    }

    [Theory]
    [InlineData("help", MainMenuViews.LinkMailTerm, "support@lunaveils.orvani.example")]
    [InlineData("rate", MainMenuViews.LinkBrowserTerm, OpenStoreUtility.StorePageUrl)]
    public void Without_a_program_for_the_link_the_window_shows_its_address_to_copy_and_ok_puts_it_away(string asked, string info, string address)
    {
        using var e = new EstateLivesRoad();
        // Makes the opener report that nothing could take the link. It must be set before the
        // button is tapped, since the card appears in answer to that report.
        e.Road.Links.Handled = false;
        OpenSettings(e);
        // Typed as the common base because the card belongs to whichever window asked: the
        // settings for help, the rate-us window for the store page.
        global::Lunaveils.Engine.Core.Component window = Find<SettingsViewController>(e);
        if (asked == "rate")
        {
            e.Tap(Find<SettingsViewController>(e).rateUsButton);
            window = Find<RateUsView>(e);
            e.Tap(Find<RateUsView>(e).buttonRateUs);
        }
        else e.Tap(Find<SettingsViewController>(e).helpSupportButton);

        var card = window.GetComponent<LinkCardView>()!;
        Assert.True(card.IsShown);
        Assert.Equal(e.Road.Resolve<Orvani.Lunaveils.Foundation.LocalizationWrapper>().GetTranslation(info), card.textInfo!.Value);
        Assert.Equal(address, card.Address);
        // The shown address may be broken over several lines, so the breaks are taken out before
        // comparing. The clipboard must get the address without them.
        Assert.Equal(address, card.textAddress!.Value.Replace("\n", "", StringComparison.Ordinal));
        Assert.False(card.copiedMark!.ActiveSelf);
        e.Tap(card.copyButton);
        Assert.Equal(address, ((MemoryClipboard)e.Resolve<IClipboard>()).Text);
        Assert.True(card.copiedMark.ActiveSelf);
        e.Tap(card.okButton);
        Assert.False(card.IsShown);
        // OK closes only the card; the window that asked stays open.
        Assert.Equal(asked == "rate" ? EnumState.MainMenu_RateUs : EnumState.Settings, e.UIState);

        // Left shown when its window closes, the card is gone when the window opens again.
        card.Show(info, address);
        e.GoTo(EnumState.MainMenu);
        e.GoTo(asked == "rate" ? EnumState.MainMenu_RateUs : EnumState.Settings);
        Assert.False(card.IsShown);
    }

    [Fact]
    public void With_a_program_for_the_link_no_address_shows()
    {
        using var e = new EstateLivesRoad();
        OpenSettings(e);
        e.Tap(Find<SettingsViewController>(e).helpSupportButton);
        Assert.False(Find<SettingsViewController>(e).GetComponent<LinkCardView>()!.IsShown);
    }

    /// <summary>
    /// The two example.org page rows differ only in https against http, so the scheme alone decides
    /// between them.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("mailto:someone@example.org", true)]
    [InlineData("http://example.org/page", false)]
    [InlineData("market://details?id=com.orvani.lunaveils", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Only_https_and_mail_links_are_opened(string link, bool opened)
        => Assert.Equal(opened, SystemUrlOpener.IsAllowed(new Uri(link)));

    [Fact]
    public void A_refused_link_tells_its_asker_at_once()
    {
        var log = new global::Lunaveils.Engine.Logging.Logger();
        var failed = 0;
        // The dispatcher is never run in this test, so a count of 1 straight after the call proves
        // that the failure callback came directly and was not queued.
        new SystemUrlOpener(log, new global::Lunaveils.Engine.Reactive.MainThreadDispatcher()).OpenUrl(new Uri("http://example.org/page"), () => failed++);
        Assert.Equal(1, failed);
    }
}
