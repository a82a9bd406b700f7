/*
 * Checks the offer to continue after a lost try, in its free, coin and rewarded ad forms. Each
 * test configures the offers and the player's coins on a LevelWindowsFixture, forces the loss,
 * then clicks in the window that appears. The outcome is read from the rule's progress, the coin
 * balance, the selection signals and the list of ended plays, which stays empty while an offer is
 * open and gains an entry once the player declines. Offers and the playerEverPlayOn flag must be
 * set before the loss, because they decide what the window shows.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Board.MatchThreeSignal.EndPlaySignal.EndPlaySource;

namespace Orvani.Lunaveils.Tests.Level.Windows;

public class PlayOnWindowTests
{
    /// <summary>
    /// Turns the ad offer off and lists two coin offers. A player who has never played on gets the
    /// first one free; one who has is shown the second, at 1500 with a stripe special. The caller
    /// disposes the fixture.
    /// </summary>
    private static LevelWindowsFixture CoinOffers(int coins, bool everPlayedOn)
    {
        var f = new LevelWindowsFixture();
        f.NoAdPlayOn();
        f.OfferPlayOns((5, 900, []), (5, 1500, [new ExplosiveAmountData { explosiveType = ExplosiveType.STRIPE, amount = 1 }]));
        f.Player.coin.Value = coins;
        f.Player.playerEverPlayOn.Value = everPlayedOn;
        return f;
    }

    [Fact]
    public void Running_out_of_moves_offers_the_first_play_on_free_and_taking_it_adds_the_moves_and_resumes()
    {
        using var f = CoinOffers(coins: 100, everPlayedOn: false);
        var selections = new List<MatchThreeSignal.PlayOnSelection>();
        f.Signals.Subscribe<MatchThreeSignal.PlayOnSelectedSignal>(s => selections.Add(s.selection));

        var window = f.LoseLastMove();

        Assert.True(window.IsOpen);
        Assert.Equal(EnumState.MatchThree_OutOfMoves, f.UIState);
        Assert.Equal(GUIPanelPlayOn.FreeTerm, window.textCost!.Value);
        Assert.Equal("+5", window.textRuleExtender!.Value);
        Assert.False(window.buttonPlayOnAds!.GameObject.ActiveSelf);
        // The try is not over while the offer stands, so no end of play has been signalled yet.
        Assert.Empty(f.EndPlays);

        f.Click(window.buttonPlayOn);

        // The offer is listed at 900 but the 100 coins remain untouched, because the first play on
        // is free. Taking it sets the flag, which ends that privilege.
        Assert.Equal(100, f.Player.coin.Value);
        Assert.Equal(5f, f.Rule.currentProgress);
        Assert.True(f.Player.playerEverPlayOn.Value);
        Assert.Equal([MatchThreeSignal.PlayOnSelection.FREE], selections);
        Assert.False(window.IsOpen);
        Assert.Equal(EnumState.MatchThree_InGame, f.UIState);
        Assert.True(f.Host.StepUntil(() => f.State == GameState.ON_PLAYER_CHOOSE, 600));
        Assert.Empty(f.EndPlays);
    }

    [Fact]
    public void A_coin_play_on_spends_the_price_adds_the_moves_and_places_the_offers_specials()
    {
        using var f = CoinOffers(coins: 2000, everPlayedOn: true);
        var bought = 0;
        var specials = new List<int>();
        var selections = new List<MatchThreeSignal.PlayOnSelection>();
        var spent = new List<(int, AnalyticsConst.CoinUsageGoal)>();
        f.Signals.Subscribe<MatchThreeSignal.BuyPlayOnSignal>(() => bought++);
        f.Signals.Subscribe<MatchThreeSignal.PlayOnSelectedSignal>(s => selections.Add(s.selection));
        f.Signals.Subscribe<GlobalSignal.CoinUseSignal>(s => spent.Add((s.Amount, s.Goal)));

        var window = f.LoseLastMove();
        Assert.Equal("1500", window.textCost!.Value);
        // The container's first child is not counted; what remains is one entry for the offer's
        // single special.
        Assert.Single(window.boosterContainer!.Children.Skip(1));
        // A delegate, not a value: each call counts the stripes on the board afresh. The count
        // before the click is needed because the board may already hold some.
        var stripes = () => f.Get<MatchThreeBoard>().Columns.SelectMany(c => c).Count(cell => cell.tile is ExplosiveTile { explosiveType: ExplosiveType.STRIPE });
        var before = stripes();

        f.Click(window.buttonPlayOn);

        // 2000 coins less the 1500 price leaves 500.
        Assert.Equal(500, f.Player.coin.Value);
        Assert.Equal([(1500, AnalyticsConst.CoinUsageGoal.ADD_MOVE)], spent);
        Assert.Equal(5f, f.Rule.currentProgress);
        Assert.Equal(1, bought);
        Assert.Equal([MatchThreeSignal.PlayOnSelection.COINS], selections);
        Assert.Equal(1, f.BookKeeping.playOnCount);
        Assert.Equal(before + 1, stripes());
    }

    [Fact]
    public void With_too_few_coins_the_shop_opens_nothing_is_spent_and_the_offer_stays()
    {
        using var f = CoinOffers(coins: 100, everPlayedOn: true);
        var shops = new List<AnalyticsConst.IAPSource>();
        f.Signals.Subscribe<GlobalSignal.IAPWindowOpenedSignal>(s => shops.Add(s.Source));
        var window = f.LoseLastMove();

        f.Click(window.buttonPlayOn);

        Assert.Equal(EnumState.IAP_Shop, f.UIState);
        Assert.Equal([AnalyticsConst.IAPSource.ADD_MOVE], shops);
        Assert.Equal(100, f.Player.coin.Value);
        // The moves had run out, so progress at 0 shows that opening the shop granted nothing.
        Assert.Equal(0f, f.Rule.currentProgress);
        Assert.True(window.IsOpen);
        Assert.Equal(GameState.ON_LOSE, f.State);

        f.Click(f.World.FindFirst<global::Orvani.Lunaveils.Shop.IAPShopWindowViewController>()!.buttonClose);
        Assert.Equal(EnumState.MatchThree_OutOfMoves, f.UIState);
        // Returning from the shop shows the offer again with the try still undecided, so the
        // player can still accept or decline.
        Assert.Empty(f.EndPlays);
    }

    [Fact]
    public void Declining_without_a_confirm_window_surrenders_and_the_retry_window_opens_whose_close_leaves_the_level()
    {
        using var f = CoinOffers(coins: 0, everPlayedOn: false);
        var window = f.LoseLastMove();

        f.Click(window.buttonClose);

        // Declining is reported as a surrender of the play on, not as LOSE, and only now does the
        // play end.
        Assert.Equal([SURRENDER_PLAY_ON], f.EndPlays);
        Assert.False(window.IsOpen);
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        var loadout = f.Get<CanvasGUILoadoutBooster>();
        Assert.True(loadout.textTryAgain!.GameObject.ActiveSelf);
        Assert.True(loadout.panelLoseHeart!.ActiveSelf);

        f.Click(loadout.buttonClose);
        // The scene change needs a few host steps to finish before the active scene is read.
        f.Host.Step(3);
        Assert.Equal(LevelWindowsFixture.Menu, f.World.Scenes.ActiveScene?.Name);
        // Leaving through the retry window must not report the same try as ended a second time.
        Assert.Equal([SURRENDER_PLAY_ON], f.EndPlays);
    }

    /// <summary>
    /// Each name selects a branch in the test below, both for how the ad goes wrong and for which
    /// errors are expected.
    /// </summary>
    public static TheoryData<string> AdEndings() => new() { "skipped", "not ready", "failed" };

    [Fact]
    public void Only_an_ad_watched_to_its_end_grants_the_play_on()
    {
        using var f = new LevelWindowsFixture();
        // The ad grants 3 moves and the coin offer 5, so the progress of 3 further down shows
        // which of them was applied.
        f.OfferAdPlayOn(moves: 3);
        f.OfferPlayOns((5, 900, []));
        f.Player.coin.Value = 50;
        var selections = new List<MatchThreeSignal.PlayOnSelection>();
        f.Signals.Subscribe<MatchThreeSignal.PlayOnSelectedSignal>(s => selections.Add(s.selection));

        var window = f.LoseLastMove();
        Assert.True(window.buttonPlayOnAds!.GameObject.ActiveSelf);
        Assert.False(window.buttonPlayOn!.GameObject.ActiveSelf);

        f.Click(window.buttonPlayOnAds);
        Assert.NotNull(f.AdScreen.currentVideo);
        Assert.Equal(EnumState.Transition_BlockerModal, f.UI.TopModalStackState.Name);
        // Runs past the full video and the closing delay; the extra 0.2 seconds keeps the check
        // off the exact boundary.
        f.Host.Advance(global::Orvani.Lunaveils.Shop.AdsService.DefaultVideoSeconds + global::Orvani.Lunaveils.Shop.AdsService.CloseDelaySeconds + 0.2);
        f.SettleUI();

        Assert.Equal(3f, f.Rule.currentProgress);
        Assert.Equal(50, f.Player.coin.Value);
        Assert.Equal([MatchThreeSignal.PlayOnSelection.ADS], selections);
        // The time of the ad is stored in Unix seconds from the world's own clock, compared with a
        // tolerance of one second.
        Assert.Equal(f.World.TimeProvider.GetUtcNow().ToUnixTimeSeconds(), f.Player.lastPlayOnAds.Value, 1.0);
        Assert.False(window.IsOpen);
        Assert.Empty(f.EndPlays);
    }

    [Theory]
    [MemberData(nameof(AdEndings))]
    public void An_ad_that_is_skipped_not_ready_or_fails_grants_nothing_and_the_coin_offer_replaces_it(string ending)
    {
        using var f = new LevelWindowsFixture();
        f.OfferAdPlayOn(moves: 3);
        f.OfferPlayOns((5, 900, []), (6, 1200, []));
        f.Player.playerEverPlayOn.Value = true;
        var selections = 0;
        f.Signals.Subscribe<MatchThreeSignal.PlayOnSelectedSignal>(_ => selections++);
        var window = f.LoseLastMove();
        Assert.True(window.useAds);

        // The ad is broken only after the window has already chosen to offer it, so the failure is
        // met on the click and not when the offer is made.
        if (ending == "not ready") f.AdScreen.SetRewardedAdsReady(false);
        if (ending == "failed") f.AdScreen.FailNextAd("no fill");
        f.Click(window.buttonPlayOnAds);
        // Only this ending has a video on screen to skip, and it closes after a delay. The other
        // two answer without one.
        if (ending == "skipped")
        {
            f.Click(f.AdScreen.currentVideo!.skipButton);
            f.Host.Advance(global::Orvani.Lunaveils.Shop.AdsService.CloseDelaySeconds + 0.1);
        }
        f.SettleUI();

        Assert.Equal(0f, f.Rule.currentProgress);
        Assert.Equal(0, selections);
        // The time of the last ad stays at 0, so a failed ad does not count as one used.
        Assert.Equal(0d, f.Player.lastPlayOnAds.Value);
        f.Log.ExpectError("[ZOR:Ads] Error PlayOn: ");
        if (ending == "not ready") f.Log.ExpectError("Reward Video Ads Not Ready");
        if (ending == "failed") f.Log.ExpectError("Rewarded video failed");
        Assert.Equal(EnumState.Modal, f.UIState);
        // Falling back to the coin offer belongs to the same loss and must not be counted as
        // another.
        Assert.Equal(1, f.BookKeeping.loseCount);
        Assert.True(window.IsOpen);
        Assert.False(window.useAds);
        // An ad that answered at once leaves no ad running, so declining still works.
        Assert.False(window.isWatchingAd);
        Assert.True(window.buttonPlayOn!.GameObject.ActiveSelf);
        Assert.False(window.buttonPlayOnAds!.GameObject.ActiveSelf);
        // The player has played on before, so the second offer at 1200 is shown and not the first
        // at 900.
        Assert.Equal("1200", window.textCost!.Value);
        Assert.Empty(f.EndPlays);
    }

    [Fact]
    public void A_time_level_offers_seconds()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 65, rule: "0");
        f.NoAdPlayOn();
        f.OfferPlayOns((5, 900, []));
        // Loses directly instead of running the clock down, then advances 2.2 seconds so that the
        // window has time to appear.
        f.Get<LoseSystem>().Lose();
        f.Host.Advance(2.2);
        f.SettleUI();

        var window = f.Get<GUIPanelPlayOn>();
        // The configured offer says 5 while the window shows +20, so a time level does not display
        // the offer's move count as its seconds.
        Assert.Equal("+20", window.textRuleExtender!.Value);
        Assert.Equal("UI-new/playon/window/seconds", window.textRuleUnit!.Value);
    }
}
