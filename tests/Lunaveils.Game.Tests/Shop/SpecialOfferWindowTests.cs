/*
 * Plays the special offer through a whole estate: `Estate` prepares a player for whom an offer
 * qualifies, the window opens by itself, and the tests tap its buttons and those of the store's
 * checkout. Offer signals are gathered in one list, which shows what the game announced, while the
 * analytics checks show what was really reported. One temporary folder serves the whole test, so
 * calling `Estate` a second time means a restart over the same save and store record. Time moves
 * only through the host, which makes countdowns and time-outs exact.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Game.Tests.Analytics;
using Lunaveils.Game.Tests.LiveOps.Windows;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Shop.IAP;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using R3;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Shop;

/// <summary>
/// The special offer as the player meets it in the estate: the main menu's pop-up, the window's banner, price,
/// countdown and rewards, buying through the simulated store's checkout, and the offer widget.
/// </summary>
public sealed class SpecialOfferWindowTests : IDisposable
{
    /// <summary>
    /// The offer's own ID, not the product it sells, which is "bundle_starter". Bought offers and
    /// their counts are kept under this ID.
    /// </summary>
    private const string Starter = "starter_welcome";
    /// <summary>
    /// Outlives a single estate, so a test that restarts the game has to clear it if it wants the
    /// second run's signals alone.
    /// </summary>
    private readonly List<IAPOfferData> _events = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not share a save, but all
    /// the estates within one test do.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-offer-").FullName;
    /// <summary>
    /// Kept so that the next estate can end the old subscription before it makes its own.
    /// </summary>
    private IDisposable? _listening;

    /// <summary>
    /// Listening ends before the folder goes. A file that is still held raises an IOException,
    /// which is swallowed so that tidying up cannot fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        _listening?.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A player at level 20 who has never paid, back in the estate with the shipped offer table loaded (or a table
    /// of the test's own): the starter offer qualifies.
    /// </summary>
    private EstateLivesRoad Estate(string? table = null, RoadOptions? options = null) => new(e =>
    {
        e.Resolve<PlayerStateDataMutator>().SetLevel(20);
        e.Resolve<PlayerQuestDataMutator>().SetLastDayQuestShownToCurrentDay();
        // Without a table the system loads the shipped offers itself; with one, the parsed table
        // is put straight into the store and that loading is not started.
        if (table is null) e.Resolve<SegmentedOfferSystem>().InitSystem().Subscribe(_ => { });
        else e.Resolve<SegmentedOfferStore>().localOfferBundlesDB = OfferTable.Parse(table);
        _listening?.Dispose();
        _listening = e.Resolve<SignalBus>().Subscribe<GlobalSignal.IAPOfferSignal>(s => _events.Add(s.Offer));
    }, dataFolder: _folder, options: options);

    private static SpecialOfferViewController Window(EstateLivesRoad e) => e.Road.Find<SpecialOfferViewController>();

    private static SpecialOfferView View(EstateLivesRoad e) => Window(e).view!;

    /// <summary>
    /// A modal controller may exist while hidden, so it counts only when active in the hierarchy;
    /// otherwise the result is null, as it is when there is none.
    /// </summary>
    private static string? Modal(EstateLivesRoad e) => e.Road.TryFind<ModalViewController>() is { GameObject.ActiveInHierarchy: true } m ? m.modalId : null;

    private static StoreCheckoutDialog Checkout(EstateLivesRoad e) => e.Road.Find<StoreCheckoutDialog>();

    /// <summary>
    /// Hidden widgets and widgets without view data are left out, so an empty array means that the
    /// player sees no offer widget.
    /// </summary>
    private static WidgetLayoutElementViewController[] OfferWidgets(EstateLivesRoad e)
        => e.World.FindAll<WidgetLayoutElementViewController>().Where(w => w.GameObject.ActiveInHierarchy && w.widgetViewModelData is { widgetType: WidgetType.IAP_OFFER }).ToArray();

    /// <summary>
    /// The order is fixed, as callers pick entries by index: coins, rainbow boosters, then
    /// unlimited lives in seconds, so an hour adds 3600. Tuples in an array compare by value, which
    /// lets a test compare the whole state before and after in one assertion.
    /// </summary>
    private static (IAPPrizeType, double)[] Counts(EstateLivesRoad e)
    {
        var state = e.Resolve<PlayerStateData>();
        var boosters = e.Resolve<PlayerBoosterDataMutator>();
        return [(IAPPrizeType.COIN, state.coin.Value), (IAPPrizeType.BOOSTER_RAINBOW, boosters.GetBoosterAmount(BoosterType.RAINBOW)),
            (IAPPrizeType.UNLIMITED_LIVES, state.unlimitedLifeRemainingTime.Value)];
    }

    [Fact]
    public void The_active_offer_greets_the_player_with_its_banner_price_countdown_and_rewards_and_stays_as_a_widget_when_closed()
    {
        using var e = Estate();
        // Read once the estate is up, slightly after the offer was shown, which is why the time of
        // showing is checked below with two seconds of play either way.
        var now = e.World.TimeProvider.GetUtcNow().UtcDateTime;

        Assert.Equal(EnumState.IAP_SpecialOffer, e.UIState);
        var window = Window(e);
        var view = View(e);
        Assert.Equal(Starter, window.offer?.ID);
        Assert.Equal(e.Resolve<IAPService>().GetLocalizedPriceFromIAPCatalog("bundle_starter"), view.currentPriceText!.Value);
        // Guards the comparison above, which would also hold if both prices were empty.
        Assert.NotEqual("", view.currentPriceText.Value);
        Assert.True(view.offerImage!.GameObject.ActiveSelf);
        Assert.Same(OfferBanners.For("starter"), view.offerImage.Sprite);
        Assert.False(view.loadingImage!.ActiveSelf);
        Assert.Equal("60%", view.discountText!.Value);
        Assert.Equal(3, view.rewardParent!.Children.Count);
        // 48 hours from the moment it was shown, less the second the window took to open.
        Assert.Equal("47:59:59", view.timerText!.Value);
        Assert.True(view.buyButton!.Interactable);
        e.Road.Host.Advance(2.0);
        // Two seconds of host time take two seconds off the display: 47:59:59 becomes 47:59:57.
        Assert.Equal("47:59:57", view.timerText.Value);

        // Shown once: the cooldown restarts and the showing counts towards the offer's limit of showings.
        var store = e.Resolve<SegmentedOfferStore>();
        Assert.Equal(Starter, store.shownOfferBundleInThisSession?.ID);
        Assert.InRange(store.lastTimeShowOffer, now.AddSeconds(-2), now.AddSeconds(2));
        Assert.Equal([Starter], store.showedOffers);

        e.Tap(view.closeButton);

        Assert.Equal(EnumState.MainMenu, e.UIState);
        // The two signals fill `bundleId` differently: the showing carries the offer's ID, the
        // dismissal carries the product's. Both carry the offer's ID as `scheduleId`.
        Assert.Equal([(AnalyticsConst.IAPOfferType.OFFER_VIEW, Starter, Starter), (AnalyticsConst.IAPOfferType.OFFER_IGNORED, "bundle_starter", Starter)],
            _events.Select(o => (o.iapOfferType, o.bundleId, o.scheduleId)));
        // Closing clears the offer being presented but leaves the active one in the store, and
        // that is what the widget stands for.
        Assert.Equal(Starter, store.activeOfferBundle?.ID);
        Assert.Null(e.Resolve<BookKeepingLoadData>().currentIAPOffer.Value);
        var widget = Assert.Single(OfferWidgets(e));

        // Its widget opens it again, without counting another showing.
        e.Tap(widget.GetComponent<global::Lunaveils.Engine.UI.Button>());
        Assert.Equal(EnumState.IAP_SpecialOffer, e.UIState);
        Assert.Equal(Starter, Window(e).offer?.ID);
        // A tap on the dimmed estate beside the panel closes it too.
        var dim = View(e).blockerButton!.GetComponent<global::Lunaveils.Engine.UI.RectTransform>()!.ScreenRect;
        // Twenty units in from the left edge, halfway down: the middle of the blocker would lie
        // under the panel.
        e.Road.Host.Tap(new System.Numerics.Vector2(dim.X + 20, dim.Y + dim.Height * 0.5f));
        e.Road.Settle();
        Assert.Equal(EnumState.MainMenu, e.UIState);
        // And so does the back key.
        e.Tap(Assert.Single(OfferWidgets(e)).GetComponent<global::Lunaveils.Engine.UI.Button>());
        e.Road.Host.PressBack();
        e.Road.Settle();
        Assert.Equal(EnumState.MainMenu, e.UIState);
        // Three closings, by button, by dimmed area and by back key, give three dismissal signals,
        // although the offer was recorded as shown just once.
        Assert.Equal(3, _events.Count(o => o.iapOfferType == AnalyticsConst.IAPOfferType.OFFER_IGNORED));
        Assert.Equal([Starter], store.showedOffers);
        // Reported: the showing and its one follow-up; closings without a showing before them are not.
        Assert.Equal(["OFFER_VIEW", "OFFER_IGNORED"], e.Road.AnalyticsSent("iapOffer", "type"));

        // Back from a level in the same run: the widget, not the window.
        e.Road.Open(Productions.ENVIRONMENT);
        e.Road.Settle();
        Assert.Equal(EnumState.MainMenu, e.UIState);
        // The offer was already shown in this session, so coming back to the menu brings its
        // widget but does not open the window again.
        Assert.Single(OfferWidgets(e));
    }

    [Fact]
    public void Buying_credits_the_offers_own_rewards_once_records_the_purchase_and_shows_the_reward_then_the_thanks()
    {
        // Declared outside the block because the balance after the restart is compared with it
        // too.
        var before = Array.Empty<(IAPPrizeType, double)>();
        using (var e = Estate())
        {
            before = Counts(e);
            // Two taps are needed: the first asks the store, the second pays in the checkout the
            // store puts up.
            e.Tap(View(e).buyButton);
            e.Tap(Checkout(e).buyButton);

            // The offer's list (2 500 coins, 2 rainbows, an hour of unlimited lives), not the product's own prizes.
            Assert.Equal([(IAPPrizeType.COIN, before[0].Item2 + 2500), (IAPPrizeType.BOOSTER_RAINBOW, before[1].Item2 + 2), (IAPPrizeType.UNLIMITED_LIVES, before[2].Item2 + 3600)],
                Counts(e));
            // The reward window first, then the thanks over it once the reward window has come in.
            Assert.Equal(EnumState.MainMenu_Reward, e.UIState);
            // The thanks come after the reward window has finished arriving, so the test waits for
            // them, for at most five seconds.
            e.Road.Until(() => e.UIState == EnumState.Modal, 5);
            Assert.Equal(SpecialOfferViewController.SuccessModalId, Modal(e));
            var shown = e.Rewards;
            Assert.Equal(SpecialOfferViewController.SuccessTitle, shown.rewardTitleKey.Value);
            Assert.Equal(3, shown.rewardViewData.Count);
            Assert.Null(e.Resolve<BookKeepingLoadData>().currentIAPOffer.Value);
            Assert.Equal([AnalyticsConst.IAPOfferType.OFFER_VIEW, AnalyticsConst.IAPOfferType.OFFER_TAKEN], _events.Select(o => o.iapOfferType));
            // The showing and the taking are reported, and the purchase once, as the offer's.
            Assert.Equal(["OFFER_VIEW", "OFFER_TAKEN"], e.Road.AnalyticsSent("iapOffer", "type"));
            var purchase = Assert.Single(e.Road.AnalyticsSent("inAppPurchase"));
            // The report names the product as the bundle and the offer as the schedule, with a
            // source that marks it as an offer purchase.
            Assert.Equal(("bundle_starter", "IAP_OFFER", Starter), ((string?)purchase["bundleID"], (string?)purchase["source"], (string?)purchase["iapScheduleId"]));
            Assert.Empty(OfferWidgets(e));
            Assert.Null(e.Resolve<SegmentedOfferStore>().activeOfferBundle);
        }

        // Saved with the purchase: after a restart the offer is bought once, the totals count it, and it is not offered again.
        using var again = Estate();
        // All of this is read from the save by a fresh run. Had the records not been written along
        // with the rewards, the offer would qualify again and open its window.
        var data = again.Resolve<PlayerIAPData>();
        Assert.Equal([Starter], data.boughtOffers);
        Assert.Equal(1, data.buyIAPCountList[Starter]);
        Assert.Equal(1, data.totalIapTransactionCount);
        // Only checks that some money was counted, so the test does not depend on the product's
        // price.
        Assert.True(data.sumIapTransaction > 0);
        Assert.Equal(before[0].Item2 + 2500, (double)again.Resolve<PlayerStateData>().coin.Value);
        Assert.NotEqual(EnumState.IAP_SpecialOffer, again.UIState);
    }

    /// <summary>The desktop store with its checkout, over a game that ends before it hears of a paid order.</summary>
    private sealed class EndsBeforeDelivery(IStorePurchasing store) : IStorePurchasing, IStoreListener
    {
        /// <summary>
        /// The game's own listener. The callbacks below use it without a null check, so
        /// `Initialize` must run before the store calls back.
        /// </summary>
        private IStoreListener? _listener;

        public PlatformAppStore appStore => store.appStore;

        public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
        {
            // Puts itself between the two: the store reports to this object, which passes calls on
            // to the game. Requests going the other way reach the store unchanged.
            _listener = listener;
            store.Initialize(this, products);
        }

        public void InitiatePurchase(string productId) => store.InitiatePurchase(productId);
        public void ConfirmPendingPurchase(string productId, string transactionId) => store.ConfirmPendingPurchase(productId, transactionId);
        public bool IsSignatureValid(string purchaseData, string signature) => store.IsSignatureValid(purchaseData, signature);
        public void RestoreTransactions(Action<bool> done) => store.RestoreTransactions(done);
        public void OnInitialized(IReadOnlyList<StoreProduct> products) => _listener!.OnInitialized(products);
        public void OnInitializeFailed(InitializationFailureReason reason) => _listener!.OnInitializeFailed(reason);

        // Paid and on the store's record; the game is gone before the order reaches it.
        public PurchaseProcessingResult ProcessPurchase(StoreProduct product, string receipt) => PurchaseProcessingResult.Pending;

        /// <summary>
        /// Failures and deferrals still get through to the game. Only the paid order is held back,
        /// and answering Pending leaves it unconfirmed, so the store has to deliver it again.
        /// </summary>
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => _listener!.OnPurchaseFailed(product, reason);
        public void OnDeferred(StoreProduct product) => _listener!.OnDeferred(product);
    }

    [Fact]
    public void An_offer_paid_just_before_the_game_ended_brings_its_own_rewards_and_records_when_the_store_delivers_it_at_the_next_start()
    {
        // The hand-built store writes its record to the test's folder, where the next run finds
        // the unconfirmed order.
        var paths = new global::Lunaveils.Engine.Storage.StoragePaths(_folder);
        var ending = new RoadOptions
        {
            Store = c => new EndsBeforeDelivery(new SimulatedStore(c.Resolve<global::Lunaveils.Engine.Core.World>().Dispatcher, c.Resolve<ProductCatalog>(), paths,
                new StoreDialogCheckout(c.Resolve<global::Lunaveils.Engine.Core.World>(), c.Resolve<Orvani.Lunaveils.Foundation.LocalizationWrapper>()),
                c.Resolve<TimeProvider>(), c.Resolve<global::Lunaveils.Engine.Logging.ILogger>(), c.Resolve<Orvani.Lunaveils.Foundation.DamagedFileNotices>())),
        };
        (IAPPrizeType, double)[] before;
        using (var e = Estate(options: ending))
        {
            before = Counts(e);
            // The paid order never reaches the game, so the window sees a store that does not
            // answer and logs an error when its time runs out.
            e.Road.Log.ExpectError("[ZOR:IAP] " + SpecialOfferViewController.ErrorLog);
            e.Tap(View(e).buyButton);
            e.Tap(Checkout(e).buyButton);
            // Paid in the checkout, yet nothing is credited: this proves that the rewards seen
            // later come from the second run.
            Assert.Equal(before, Counts(e));
            e.Road.Host.Advance(31);
        }
        // Drops the first run's signals, so that the taken offer looked for below can only come
        // from the delivery after the restart.
        _events.Clear();

        using var again = Estate();
        // The delivery happens during start-up without any tap, so the test waits up to ten
        // seconds for the purchase to be counted.
        again.Road.Until(() => again.Resolve<PlayerIAPData>().totalIapTransactionCount == 1, 10);
        again.Road.Settle();

        // The offer's list (2 500 coins, 2 rainbows, an hour of unlimited lives), not the product's prizes.
        Assert.Equal([(IAPPrizeType.COIN, before[0].Item2 + 2500), (IAPPrizeType.BOOSTER_RAINBOW, before[1].Item2 + 2), (IAPPrizeType.UNLIMITED_LIVES, before[2].Item2 + 3600)],
            Counts(again));
        // The other signals of this run do not matter here, hence a search and not a comparison of
        // the whole list.
        Assert.Contains((AnalyticsConst.IAPOfferType.OFFER_TAKEN, "bundle_starter", Starter), _events.Select(o => (o.iapOfferType, o.bundleId, o.scheduleId)));
        Assert.Equal(1, again.Resolve<PlayerIAPData>().buyIAPCountList[Starter]);
        Assert.NotEqual(EnumState.IAP_SpecialOffer, again.UIState);
        // Reads the store's own file: a single transaction means the late delivery finished the
        // first order and did not create another.
        var order = Assert.Single(System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, SimulatedStore.LedgerFileName))).RootElement
            .GetProperty("transactions").EnumerateArray());
        Assert.Equal((int)StoreTransactionState.Finished, order.GetProperty("state").GetInt32());
    }

    [Fact]
    public void A_refused_purchase_shows_its_notice_credits_nothing_and_the_offer_stays()
    {
        using var e = Estate();
        var before = Counts(e);
        e.Road.Log.ExpectError("[ZOR:IAP] " + SpecialOfferViewController.ErrorLog);

        e.Tap(View(e).buyButton);
        e.Tap(Checkout(e).cancelButton);

        // A refusal uses the same notice as the coin shop, and the checks below show that the
        // offer stays active in the store and in its window.
        Assert.Equal(IAPShopWindowViewController.PurchaseFailedModalId, Modal(e));
        Assert.Equal(before, Counts(e));
        Assert.Empty(e.Resolve<PlayerIAPData>().boughtOffers);
        Assert.Equal(Starter, e.Resolve<SegmentedOfferStore>().activeOfferBundle?.ID);
        Assert.Equal(Starter, Window(e).offer?.ID);

        // The offer's rewards went with the refusal: the same product bought in the shop brings its own prizes.
        using var shop = e.Resolve<IAPService>().Purchase("bundle_starter").Subscribe(_ => { });
        e.Road.Settle();
        e.Tap(Checkout(e).buyButton);
        // The expected coins come from the product's 2 000 as the prize getter counts them, not
        // from the offer's 2 500. Rewards left over from the refused offer would show up here as
        // the wrong sum.
        Assert.Equal(before[0].Item2 + e.Resolve<IAPPrizeGetter>().GetAmount(new IAPPrize(IAPPrizeType.COIN, 2000)), Counts(e)[0].Item2);
        // Buying the product in the shop must not mark the offer as bought, although both sell
        // "bundle_starter".
        Assert.Empty(e.Resolve<PlayerIAPData>().boughtOffers);
    }

    [Fact]
    public void A_store_that_does_not_answer_in_time_shows_no_connection_and_its_late_purchase_still_brings_the_offer_once()
    {
        using var e = Estate();
        var before = Counts(e);
        e.Road.Log.ExpectError("[ZOR:IAP] " + SpecialOfferViewController.ErrorLog);

        e.Tap(View(e).buyButton);
        // The checkout stays open and unanswered while 31 seconds take the window past its
        // time-out. The test pays in that same checkout afterwards.
        e.Road.Host.Advance(31);

        Assert.Equal(IAPShopWindowViewController.NoConnectionModalId, Modal(e));
        Assert.Equal(before, Counts(e));
        Assert.Equal(Starter, e.Resolve<SegmentedOfferStore>().activeOfferBundle?.ID);

        // The player pays after all: the offer's rewards, recorded against the offer, shown by the shop.
        e.Tap(Checkout(e).buyButton);
        e.Road.Settle();

        // Unlike a refusal, a time-out keeps the link between purchase and offer: the credit is
        // the offer's 2 500 coins, and the purchase is recorded under the offer's ID.
        Assert.Equal(before[0].Item2 + 2500, Counts(e)[0].Item2);
        Assert.Equal([Starter], e.Resolve<PlayerIAPData>().boughtOffers);
        Assert.Equal(1, e.Resolve<PlayerIAPData>().buyIAPCountList[Starter]);
        Assert.Null(e.Resolve<SegmentedOfferStore>().activeOfferBundle);
    }

    /// <summary>
    /// Lasts four seconds, so it can run out while its window is open. It has no conditions, so any
    /// player qualifies, and its empty discount text is there to check that the seal stays hidden.
    /// </summary>
    private const string ShortOffer = """
        [{"ID":"flash","iapID":"bundle_booster","duration":4,"maxTransaction":1,"imagePath":"boosters","widgetID":1,"displayedDiscountValue":"","priority":0,
          "conditions":[],"rewards":[{"rewardType":2,"amount":3}],"resetRejectedOffers":[]}]
        """;

    [Fact]
    public void An_offer_running_out_while_its_window_is_open_stops_its_countdown_and_can_no_longer_be_bought()
    {
        using var e = Estate(ShortOffer);
        var view = View(e);
        // Four seconds less the one the window took to open. Below an hour the display drops the
        // hours and shows minutes and seconds.
        Assert.Equal("00:03", view.timerText!.Value);
        Assert.True(view.buyButton!.Interactable);
        Assert.False(view.discountSeal!.ActiveSelf);

        // Three seconds were left, so three and a half pass the end and show that the display
        // stops at zero and does not go below it.
        e.Road.Host.Advance(3.5);

        Assert.Equal("00:00", view.timerText.Value);
        Assert.False(view.buyButton.Interactable);
        Assert.False(Window(e).isCounting);
        e.Road.Tap(view.buyButton);
        e.Road.Settle();
        // The tap on the disabled button must not reach the store, so no checkout may exist at
        // all.
        Assert.Null(e.Road.TryFind<StoreCheckoutDialog>());

        e.Tap(view.closeButton);
        Assert.Empty(OfferWidgets(e));
        // The next choice records it as turned down and finds nothing else.
        Assert.Null(e.Resolve<SegmentedOfferSystem>().GetActiveOffer());
        // Running out does not reject the offer by itself; the call to `GetActiveOffer` just above
        // does, so this check has to follow it.
        Assert.Equal(["flash"], e.Resolve<PlayerIAPData>().rejectedOffers);
    }

    [Fact]
    public void An_online_offer_whose_picture_never_comes_keeps_its_loading_look_and_can_still_be_bought()
    {
        // Built without `Estate`, since this player needs a higher level, a silent web host and an
        // offer added by hand. Signals are not gathered in this test.
        using var e = new EstateLivesRoad(r =>
        {
            // The host never answers: the download ends at its time-out.
            r.Road.Web.Mode = HostMode.Slow;
            // Online offers are for players from the remote-offer level on.
            r.Resolve<PlayerStateDataMutator>().SetLevel(30);
            r.Resolve<PlayerQuestDataMutator>().SetLastDayQuestShownToCurrentDay();
            r.Resolve<SegmentedOfferSystem>().AddOnlineOffers(new OfferBundle
            {
                ID = "spring-sale", iapID = "bundle_mega", duration = 3600, maxTransaction = 1, imagePath = "https://cdn.example.com/offers/spring.png",
                rewards = [new GenericReward(IAPPrizeType.COIN, 5000)],
            });
        }, dataFolder: _folder);
        e.Road.Log.ExpectError(SpecialOfferViewController.ImageErrorLog);
        var view = View(e);
        Assert.Equal("spring-sale", Window(e).offer?.ID);
        Assert.True(view.loadingImage!.ActiveSelf);
        Assert.False(view.offerImage!.GameObject.ActiveSelf);

        // Looks at the start of the message only, as more text may follow the fixed part.
        bool Logged() => e.Road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Error).Any(l => l.StartsWith(SpecialOfferViewController.ImageErrorLog, StringComparison.Ordinal));
        // The download has already run for about the second the window took to open. Stopping two
        // seconds short therefore leaves it just inside the time-out, and the next two seconds
        // carry it past.
        e.Road.Host.Advance(SpecialOfferViewController.ImageTimeOutSeconds - 2);
        Assert.False(Logged());
        e.Road.Host.Advance(2);
        Assert.True(Logged());

        // The time-out is logged but changes nothing on screen: the loading look stays, and price,
        // countdown and buy button work without the picture.
        Assert.True(view.loadingImage.ActiveSelf);
        Assert.False(view.offerImage.GameObject.ActiveSelf);
        Assert.NotEqual("", view.currentPriceText!.Value);
        Assert.NotEqual("", view.timerText!.Value);
        Assert.True(view.buyButton!.Interactable);
        // Shows that the picture was really asked for, so the missing image is due to the host's
        // silence and not to a download that was never started.
        Assert.Contains("https://cdn.example.com/offers/spring.png", e.Road.Web.Requests);
    }

    /// <summary>
    /// The first three rows are accepted by their opening bytes and give a file ending; the others,
    /// including the empty array, give null. The address always ends in ".bin", so its name cannot
    /// decide the matter.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, ".png")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00 }, ".jpg")]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61 }, ".gif")]
    [InlineData(new byte[] { 0x3C, 0x21, 0x44, 0x4F, 0x43, 0x54 }, null)]
    [InlineData(new byte[] { 0x4D, 0x5A, 0x90, 0x00 }, null)]
    [InlineData(new byte[] { }, null)]
    public void A_downloaded_offer_picture_is_decoded_only_when_its_bytes_are_a_picture(byte[] bytes, string? type)
    {
        Assert.Equal(type, OfferBanners.FileType(bytes));
        // Must agree with `FileType` in each row: null for what is not a picture, an object
        // otherwise. The accepted rows hold only a few bytes, so a result here does not mean that
        // a complete image was read.
        Assert.Equal(type is not null, OfferBanners.Downloaded(bytes, "https://cdn.example.com/" + bytes.Length + ".bin") is not null);
    }
}
