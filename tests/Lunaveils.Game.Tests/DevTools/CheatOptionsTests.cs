/*
 * Drives the developer cheat panel the way a person would and checks what reaches the game data.
 * Menu starts a developer run, finds rows by member name, unfolds and scrolls to them, then taps
 * or types. Cheats that fit one pattern sit in the Cases table, and a single theory arranges
 * state, enters values, presses the action and compares one reading. Popups, switches, ads and
 * level actions have tests of their own, because they need several steps or a running level. A
 * second class starts runs without the panel and checks that the cheats leave the player's data as
 * it was.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Tests.Startup;
using R3;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The cheat menu on the debug panel of the developer build: values typed into its rows, actions pressed on its buttons.</summary>
public sealed class CheatOptionsTests
{
    /// <summary>The panel of a developer run, driven as the developer does: taps, the wheel and typing.</summary>
    private sealed class Menu(RoadWorld road) : IDisposable
    {
        /// <summary>
        /// Menu owns this world: disposing the menu disposes the road, so a test needs just one
        /// using statement.
        /// </summary>
        public RoadWorld Road { get; } = road;
        /// <summary>
        /// Looked up once, while the menu is being built. A run without the developer tools has no
        /// panel and fails here with a clear message instead of a null reference later.
        /// </summary>
        public DebugPanel Panel { get; } = DebugPanel.Instance(road.World) ?? throw new InvalidOperationException("no debug panel");

        /// <summary>
        /// CheatRoad.Open leaves the run in the announcement date scene with the tools on. The
        /// panel starts closed there, so its open button has to be tapped before any row can be
        /// reached.
        /// </summary>
        public static Menu Open()
        {
            var menu = new Menu(CheatRoad.Open());
            menu.Tap(menu.Panel.OpenButton.GameObject);
            Assert.True(menu.Panel.IsOpen);
            return menu;
        }

        /// <summary>
        /// Taps the centre of the target's screen rectangle, so the target must already be in view;
        /// Row and Reveal see to that for list entries. The step afterwards lets the game handle
        /// the tap before the caller reads any result.
        /// </summary>
        public void Tap(GameObject target)
        {
            Road.Host.Tap(target.GetComponent<RectTransform>()!.ScreenRect.Center);
            Road.Host.Step();
        }

        /// <summary>Turns the wheel over the list the object is in until it lies wholly inside it.</summary>
        public void Reveal(GameObject target)
        {
            // Starting from the target itself lets the same method serve the panel's list and a
            // popup's list.
            var list = target.GetComponentInParent<ScrollList>()!;
            // The bound turns a row that cannot be reached into an exception instead of an endless
            // loop. Each pass turns the wheel by one notch and runs one frame.
            for (var i = 0; i < 60; i++)
            {
                // Both rectangles are read again on each pass, because the previous notch has
                // moved the target.
                var view = list.ScreenRect;
                var rect = target.GetComponent<RectTransform>()!.ScreenRect;
                // The target has to fit completely between the top and bottom edges. One taller
                // than the list would never meet this and would end in the exception below.
                if (rect.Y >= view.Y && rect.Bottom <= view.Bottom) return;
                // The wheel acts on the list under the pointer, so the pointer is put there before
                // scrolling.
                Road.Host.PointerMove(view.Center);
                // Y grows downwards: a target above the view needs a positive turn, one below it a
                // negative turn.
                Road.Host.Scroll(rect.Y < view.Y ? 1 : -1);
                Road.Host.Step();
            }
            throw new InvalidOperationException($"{target.Name} never came into view");
        }

        /// <summary>
        /// Finds an entry by its member name, not its label, and returns it unfolded and in view,
        /// ready to be tapped. Enter and Press both go through here, so tests need not care where
        /// the list was left.
        /// </summary>
        public DebugPanelRow Row(string member)
        {
            var row = Panel.RowOf(member)!;
            // The header is tapped only while its category is folded, so asking for a second row
            // of the same category leaves the section open.
            if (!Panel.IsExpanded(row.Option.Category))
            {
                // The header may itself lie outside the view, so it is scrolled to before the tap.
                var header = Panel.HeaderOf(row.Option.Category)!;
                Reveal(header);
                Tap(header);
            }
            // Has to come after the unfolding, since the row's place in the list is settled only
            // once its section is open.
            Reveal(row.GameObject);
            return row;
        }

        /// <summary>Types a value into its row's field ("+" presses its + button instead).</summary>
        public void Enter(string member, string text)
        {
            var row = Row(member);
            if (text == "+")
            {
                Tap(row.More!.GameObject);
                return;
            }
            // The tap gives the field the focus; the key presses below go to whatever has it.
            Tap(row.Field!.GameObject);
            // The length is read once, before the first key, so a field showing "100" gets exactly
            // three backspaces. Without the erasing, typed text would join the old value.
            for (var i = row.Field.Text.Length; i > 0; i--)
            {
                Road.Host.PressBackspace();
                Road.Host.Step();
            }
            Road.Host.Type(text);
            Road.Host.Step();
            // Enter commits the text to the option. The step after it makes the new value readable
            // when this method returns.
            Road.Host.PressEnter();
            Road.Host.Step();
        }

        /// <summary>
        /// Works for action rows only: other kinds of entry have no ActionButton to tap.
        /// </summary>
        public void Press(string action) => Tap(Row(action).ActionButton!.GameObject);

        public void Dispose() => Road.Dispose();
    }

    /// <summary>
    /// One row of the table below. Arrange prepares the data, Values are typed in their order,
    /// Action is the member whose button is pressed, and Read fetches the outcome to compare with
    /// Expected. Read and Expected are objects so that numbers, tuples and strings can share one
    /// table.
    /// </summary>
    private sealed record Case(Action<RoadWorld> Arrange, (string Member, string Text)[] Values, string Action, Func<RoadWorld, object> Read, object Expected);

    private static PlayerStateData State(RoadWorld road) => road.Resolve<PlayerStateData>();
    private static PlayerIAPData Iap(RoadWorld road) => road.Resolve<PlayerIAPData>();
    private static PlayerBoosterDataMutator Boosters(RoadWorld road) => road.Resolve<PlayerBoosterDataMutator>();
    /// <summary>
    /// Pairs the unlock flag with the amount from the PLAYER source, so a case fails if a cheat
    /// grants a booster but leaves it locked.
    /// </summary>
    private static (bool, int) Booster(RoadWorld road, BoosterType kind)
        => (Boosters(road).IsBoosterUnlock(kind), Boosters(road).GetBoosterAmount(kind, PlayerBoosterSource.PLAYER));
    /// <summary>
    /// The Arrange step of cases that start from the data of a fresh run.
    /// </summary>
    private static void Nothing(RoadWorld road) { }

    /// <summary>
    /// Keyed by the name shown for the test, so names must be unique. Values follow from the start
    /// state: 250 coins plus one step of 100000 give 100250, and 250 with -400 gives -150, so coins
    /// are not stopped at zero. Unlimited life adds up in seconds: 0 h, 1 min, 30 s give 90, and
    /// the untouched default of one hour gives 3600. Level feeds both SetLevel and the periodic
    /// challenge cheat. Unlocking all boosters replaces amounts: Rainbow goes from 9 to 3, not 12.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["Add Coin, stepped once by 100000"] = new(r => State(r).coin.Value = 250, [("AddCoin", "+")], "AddCoinMethod", r => State(r).coin.Value, 100250),
        ["Add Coin, a negative amount typed"] = new(r => State(r).coin.Value = 250, [("AddCoin", "-400")], "AddCoinMethod", r => State(r).coin.Value, -150),
        ["Add Life"] = new(r => State(r).life.Value = 1, [("AddLife", "2")], "AddLifeMethod", r => State(r).life.Value, 3),
        ["Add Dust, its default 1"] = new(r => State(r).star.Value = 3, [], "AddDustMethod", r => State(r).star.Value, 4),
        ["Set Level"] = new(Nothing, [("Level", "12")], "SetLevel", r => State(r).level.Value, 12),
        ["Set Area"] = new(Nothing, [("Area", "3")], "SetAreaMethod", r => State(r).currentAreaProgress.Value, 3),
        ["Add Unlimited Life of hours, minutes and seconds"] = new(Nothing,
            [("UnlimitedLifeHour", "0"), ("UnlimitedLifeMinute", "1"), ("UnlimitedLifeSecond", "30")], "AddUnlimitedLife",
            r => State(r).unlimitedLifeRemainingTime.Value, 90d),
        ["Add Unlimited Life, its default hour"] = new(Nothing, [], "AddUnlimitedLife", r => State(r).unlimitedLifeRemainingTime.Value, 3600d),
        ["Set Periodic Challenge Level shares Level"] = new(r => CheatMediatorTests.Challenge(r, "pc-spring"), [("PCID", "pc-spring"), ("Level", "4")],
            "SetPeriodicChallengeLevel", r => r.Resolve<PlayerPeriodicChallengeDataMutator>().GetPeriodicChallengeData("pc-spring").level.Value, 4),
        ["Set Periodic Challenge Level with no id entered changes nothing"] = new(r => CheatMediatorTests.Challenge(r, "pc-spring"), [("Level", "4")],
            "SetPeriodicChallengeLevel", r => r.Resolve<PlayerPeriodicChallengeDataContainer>().playerPeriodicChallengeDataList.Any(c => c.challengeID.Value is null or "" || c.level.Value == 4), false),
        ["Add Magic Wand"] = new(Nothing, [("AddShovel", "2")], "AddShovelMethod", r => Booster(r, BoosterType.SHOVEL), (true, 2)),
        ["Add Shovel Stripe"] = new(Nothing, [("AddShovelStripe", "3")], "AddShovelStripeMethod", r => Booster(r, BoosterType.SHOVEL_STRIPE), (true, 3)),
        ["Add Shovel Area"] = new(Nothing, [("AddShovelArea", "4")], "AddShovelAreaMethod", r => Booster(r, BoosterType.SHOVEL_AREA), (true, 4)),
        ["Add Rainbow takes Booster Amount"] = new(Nothing, [("AddBooster", "5")], "AddRainbowMethod", r => Booster(r, BoosterType.RAINBOW), (true, 5)),
        ["Add Wizard Musician takes Booster Amount"] = new(Nothing, [("AddBooster", "6")], "AddStripeAreaMethod", r => Booster(r, BoosterType.STRIPE_AREA), (true, 6)),
        ["Add Double Archer takes Booster Amount"] = new(Nothing, [("AddBooster", "7")], "AddDoubleFlyingMethod", r => Booster(r, BoosterType.DOUBLE_FLYING), (true, 7)),
        ["Unlock All Boosters"] = new(r => Boosters(r).SetBoosterAmount(BoosterType.RAINBOW, 9, PlayerBoosterSource.PLAYER, false), [], "UnlockAllBoosters",
            r => string.Join(",", new[] { BoosterType.SHOVEL, BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA, BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING }
                .Select(k => Booster(r, k))), string.Join(",", Enumerable.Repeat((true, 3), 6))),
        ["Set Win Streak"] = new(Nothing, [("WinStreakCount", "4")], "SetWinStreak",
            r => (State(r).playerWinStreakCount.Value, State(r).playerWinStreakResetableCount.Value), (4, 4)),
        ["Set Win Level Count"] = new(Nothing, [("WinLevelCount", "6")], "SetWinLevelCount", r => State(r).playerGownWinLevelCount.Value, 6),
        ["Set Lose Streak"] = new(Nothing, [("LoseStreakCount", "2")], "SetLoseStreak", r => State(r).playerLoseStreakCount.Value, 2),
        ["Set Sum Iap Transaction"] = new(Nothing, [("SumIapTransaction", "7")], "SetSumIapTransaction", r => Iap(r).sumIapTransaction, 7f),
        ["Set Iap Buy Count"] = new(Nothing, [("IapBuyCount", "3")], "SetIapBuyCount", r => Iap(r).totalIapTransactionCount, 3),
        ["Reset Showed Offer History"] = new(r => Iap(r).showedOffers.Add("o1"), [], "ResetShowedOfferHistory", r => Iap(r).showedOffers.Count, 0),
        ["Reset Rejected Offer History"] = new(r => Iap(r).rejectedOffers.Add("o1"), [], "ResetRejectedOfferHistory", r => Iap(r).rejectedOffers.Count, 0),
        ["Reset Bought Offer History"] = new(r => Iap(r).boughtOffers.Add("o1"), [], "ResetBoughtOfferHistory", r => Iap(r).boughtOffers.Count, 0),
        ["Reset Last Shown Offer Timer"] = new(r => Iap(r).lastTimeShowOffer = new DateTime(2026, 3, 1), [], "ResetLastShownOfferTimer",
            r => Iap(r).lastTimeShowOffer, DateTime.MinValue),
        ["Create Dummy Online Offer Bundle"] = new(Nothing, [], "CreateDummyOnlineOfferBundle",
            r => r.Resolve<SegmentedOfferStore>().onlineOfferBundle?.ID ?? "", "dummy_online_bundle"),
        ["Remove Online Offer"] = new(r => r.Resolve<SegmentedOfferStore>().onlineOfferBundle = new OfferBundle { ID = "spring" }, [], "RemoveOnlineOffer",
            r => r.Resolve<SegmentedOfferStore>().onlineOfferBundle is null, true),
        ["Reset Last Loadout Ads Time"] = new(r => State(r).lastLoadoutAds.Value = 12345, [], "ResetLastLoadoutAds", r => State(r).lastLoadoutAds.Value, 0d),
        ["Toggle Canvas Analytics"] = new(Nothing, [], "ToggleCanvasAnalytics", r => CanvasAnalytics.Instance(r.World)!.IsShown, true),
        ["Toggle FPS Counter"] = new(Nothing, [], "ToggleFPSCounter",
            r => r.World.FindObject(SRDebuggerCheatMediator.FPS_COUNTER_NAME) is { ActiveInHierarchy: true }, true),
    };

    /// <summary>
    /// Passes on only the names, since the cases hold delegates; the theory looks the case up again
    /// by its name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void An_action_pressed_on_the_panel_passes_its_values_to_the_mediator(string name)
    {
        // A fresh developer run is opened for each case, so no case sees values typed or data
        // changed by another.
        var cheat = Cases[name];
        using var menu = Menu.Open();
        // Runs after the world exists and before anything is typed, so the state it sets is what
        // the action starts from.
        cheat.Arrange(menu.Road);
        foreach (var (member, text) in cheat.Values) menu.Enter(member, text);

        menu.Press(cheat.Action);

        // Read runs after the press and its frame, on the same world that Arrange changed.
        Assert.Equal(cheat.Expected, cheat.Read(menu.Road));
    }

    [Fact]
    public void The_developer_build_opens_the_panel_with_every_category_and_every_entry()
    {
        using var menu = Menu.Open();
        // Listed in the order the panel must show them, which the sibling index check below relies
        // on.
        string[] categories =
        [
            "Ads", "Ads Variables", "Audio", "Booster", "Booster Variables", "Cheat", "Cheat Variables", "Daily Deal", "Daily Reward", "Debug", "Debug Variables",
            "Match 3", "Match 3 Variables", "Quest", "Segmented Offer", "Service", "Service Variables", "Social", "Unlimited Life (UL)",
        ];
        var headers = categories.Select(c => menu.Panel.HeaderOf(c)).ToList();
        Assert.All(headers, Assert.NotNull);
        // Sorting the headers by their place on the panel must give back the same list, so one
        // category out of place fails here.
        Assert.Equal(headers.OrderBy(h => h!.SiblingIndex), headers);
        var options = menu.Panel.Table.Options;
        // 29 entries hold a value and 59 are actions, 88 in total. Adding or removing a cheat
        // option means changing these numbers.
        Assert.Equal((29, 59), (options.Count(o => o.Kind != DebugOptionKind.Action), options.Count(o => o.Kind == DebugOptionKind.Action)));

        // "Daily Reward": the unordered action first, then the date by its order, the custom claim last.
        Assert.Equal(["NormalClaimReward", "DailyRewardClaimDate", "DailyRewardClaimMonth", "DailyRewardClaimYear", "CustomClaimReward"],
            menu.Panel.Table.Grouped().Single(g => g.Category == "Daily Reward").Options.Select(o => o.Name));

        // The last section can be reached and opened at the bottom of the list.
        var last = menu.Row("UnlimitedLifeSecond");
        // The label can differ from the member name: UnlimitedLifeSecond is shown as "Second",
        // while SumIapTransaction below keeps its full name.
        Assert.Equal("Second", last.Option.Label);
        Assert.Equal("SumIapTransaction", menu.Row("SumIapTransaction").Option.Label);
    }

    [Fact]
    public void Switching_rewarded_ads_off_on_the_panel_leaves_the_ad_network_without_a_video_until_switched_on_again()
    {
        using var menu = Menu.Open();
        // Asking for a video while none is ready logs this error, so it is announced as expected
        // before the run gets there.
        menu.Road.Log.AllowError("Reward Video Ads Not Ready");
        var ads = menu.Road.Resolve<AdsService>();
        // Confirms the starting point: without it, the later false could not be credited to the
        // cheat.
        Assert.True(ads.isRewardedAdsReady);

        // Flipping the switch changes the entry's value, and the action then hands that value to
        // the ads service, so both taps are needed.
        menu.Tap(menu.Row("RewardedAdsReady").Switch!.GameObject);
        menu.Press("SetRewardedAdsReady");
        Assert.False(ads.isRewardedAdsReady);
        // The request ends with a NOT_READY result and not with a failure, which Watch would have
        // listed as "failed".
        Assert.Equal([AdsShowResult.NOT_READY], Watch(menu, ads));

        // The switch is still off from the first tap, so a second tap turns it on again.
        menu.Tap(menu.Row("RewardedAdsReady").Switch!.GameObject);
        menu.Press("SetRewardedAdsReady");
        Assert.True(ads.isRewardedAdsReady);
    }

    /// <summary>
    /// NoFill and Failure end the request as a failure and report a reason, while Skipped ends it
    /// with an ordinary result and reports none.
    /// </summary>
    [Theory]
    [InlineData(AdFailure.NoFill, "failed", OnScreenAdNetwork.NoFillReason)]
    [InlineData(AdFailure.Failure, "failed", OnScreenAdNetwork.FailureReason)]
    [InlineData(AdFailure.Skipped, "SKIPPED", null)]
    public void Fail_Next_Ad_makes_the_next_rewarded_video_end_as_picked_and_the_one_after_plays(AdFailure failure, string ending, string? reported)
    {
        using var menu = Menu.Open();
        menu.Road.Log.AllowError("Rewarded video failed");
        var ads = menu.Road.Resolve<AdsService>();
        var row = menu.Row("NextAdFailure");
        menu.Tap(row.ChoiceButton!.GameObject);
        // The enum value serves as the button's index, which holds as long as the popup lists the
        // choices by value, counting from zero.
        menu.Tap(menu.Panel.Popup!.Buttons[(int)failure].GameObject);

        menu.Press("FailNextAd");

        // Watch returns either an ad result or the text "failed"; turning both into strings lets
        // one expectation cover them.
        Assert.Equal([ending], Watch(menu, ads).Select(e => e.ToString()));
        // With no reason expected, reported is null and the search text shrinks to " OnError ", so
        // for Skipped the check demands that no such line was logged at all.
        Assert.Equal(reported is not null, menu.Road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Info).Any(l => l.Contains(" OnError " + reported, StringComparison.Ordinal)));
        var network = (OnScreenAdNetwork)ads.network;
        // The picked failure is used up by one ad: this second request must bring up a real video.
        var next = ads.ShowRewardedAds().Subscribe(_ => { });
        menu.Road.Host.Step();
        Assert.NotNull(network.currentVideo);
        // Ends the video that is now playing before the subscription is dropped.
        network.currentVideo!.Skip();
        next.Dispose();
    }

    /// <summary>Asks for a rewarded video and tells how it ended: its result, or the failure's message.</summary>
    private static List<object> Watch(Menu menu, AdsService ads)
    {
        // Filled from two callbacks: a result arrives as a value, while a failure arrives with the
        // completion. A successful completion adds nothing, so a normal ending is listed once.
        var endings = new List<object>();
        using var _ = ads.ShowRewardedAds().Subscribe(r => endings.Add(r.AdsShowResult), done =>
        {
            if (done.IsFailure) endings.Add("failed");
        });
        // Time has to pass for the request to end. The subscription is disposed on return, so an
        // ending that came later would be missing from the list.
        menu.Road.Host.Advance(1.5);
        return endings;
    }

    /// <summary>
    /// The limits apply when the field is committed: 250 becomes 100, -1 becomes 0, and 42 lies
    /// within the range and stays.
    /// </summary>
    [Fact]
    public void VO_Audio_Variant_cannot_leave_0_to_100_and_its_change_needs_no_mediator()
    {
        using var menu = Menu.Open();
        menu.Enter("VOAudioVariant", "250");
        Assert.Equal(100, SROptions.Current(menu.Road.World).VOAudioVariant);
        menu.Enter("VOAudioVariant", "-1");
        Assert.Equal(0, SROptions.Current(menu.Road.World).VOAudioVariant);
        menu.Enter("VOAudioVariant", "42");

        // Until this press only the option has changed; the action passes the number on to the
        // audio player, where it is read back.
        menu.Press("ChangeAudioEffectVariant");

        Assert.Equal(42, VOAudioEffectPlayer.CurrentVariant(menu.Road.World));
    }

    [Fact]
    public void The_language_is_picked_from_its_list_and_applied()
    {
        using var menu = Menu.Open();
        var row = menu.Row("LanguageTarget");
        // The button shows the current choice, so this also pins the option's starting language.
        Assert.Equal("debug", row.ChoiceButton!.Label);
        menu.Tap(row.ChoiceButton.GameObject);
        var popup = menu.Panel.Popup!;
        // The labels are the enum's names in value order, which is what allows the cast to an
        // index below.
        Assert.Equal(Enum.GetNames<LocalizationLang>(), popup.Buttons.Select(b => b.Label));
        menu.Tap(popup.Buttons[(int)LocalizationLang.id].GameObject);

        menu.Press("ChangeLanguage");

        // The manager keeps the language as text, equal to the enum member's name.
        Assert.Equal("id", menu.Road.Resolve<LocalizationManager>().CurrentLanguage);
    }

    [Fact]
    public void A_long_list_of_choices_scrolls_under_the_wheel_and_the_panel_beneath_stays()
    {
        using var menu = Menu.Open();
        var row = menu.Row("UIName");
        // Read after Row, which may itself have scrolled the panel, so that a later difference can
        // come only from the wheel over the popup.
        var beneath = menu.Panel.ScrollOffset;
        menu.Tap(row.ChoiceButton!.GameObject);
        var popup = menu.Panel.Popup!;
        // One button per enum member; a new UI state lengthens the list without a change here.
        Assert.Equal(Enum.GetValues<Orvani.Lunaveils.UI.EnumState>().Length, popup.Buttons.Count);

        // Puts the pointer over the popup's list, which lies above the panel's own list; the wheel
        // must reach the upper one alone.
        menu.Road.Host.PointerMove(popup.Buttons[0].GameObject.GetComponentInParent<ScrollList>()!.ScreenRect.Center);
        menu.Road.Host.Scroll(-3);
        menu.Road.Host.Step(2);

        Assert.True(popup.ScrollOffset > 0);
        Assert.Equal(beneath, menu.Panel.ScrollOffset);
        var last = popup.Buttons[^1];
        // Three notches need not reach the end, so the rest of the way is scrolled before the tap.
        menu.Reveal(last.GameObject);
        menu.Tap(last.GameObject);
        Assert.Equal(Enum.GetValues<Orvani.Lunaveils.UI.EnumState>()[^1], SROptions.Current(menu.Road.World).UIName);
        // Picking a choice closes the popup as well as setting the option.
        Assert.Null(menu.Panel.Popup);
    }

    /// <summary>
    /// The year is padded to four digits and the month and day to two, so 26 becomes "0026". The
    /// text is built without checking the date: three zeros give "0000-00-00".
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "0000-00-00")]
    [InlineData(2026, 3, 2, "2026-03-02")]
    [InlineData(26, 12, 31, "0026-12-31")]
    public void The_custom_claim_date_is_the_year_month_and_day_zero_padded(int year, int month, int day, string text)
    {
        using var menu = Menu.Open();
        // The invariant culture keeps the typed digits the same on machines with other regional
        // settings.
        menu.Enter("DailyRewardClaimYear", year.ToString(System.Globalization.CultureInfo.InvariantCulture));
        menu.Enter("DailyRewardClaimMonth", month.ToString(System.Globalization.CultureInfo.InvariantCulture));
        menu.Enter("DailyRewardClaimDate", day.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(text, SROptions.Current(menu.Road.World).ClaimDateText);
    }

    [Fact]
    public void The_level_actions_act_on_the_running_level_and_outside_one_do_nothing()
    {
        // The run stands in the date scene here, so there is no level for the first four calls to
        // act on.
        using var menu = Menu.Open();
        var options = SROptions.Current(menu.Road.World);
        // Called directly on the options, without the panel; the calls must return without
        // throwing.
        options.AddMoveMethod();
        options.SetMoveMethod();
        options.WinMatch();
        options.PrintGameState();
        Assert.DoesNotContain(menu.Road.Log.Lines, l => l.Message.StartsWith("GAMESTATE PRINT", StringComparison.Ordinal));

        menu.Road.Go(Productions.GAMEPLAY);
        // The scene load alone is not enough: the level is taken as started once its GUI shows a
        // level text.
        menu.Road.Until(() => menu.Road.TryFind<Orvani.Lunaveils.Level.CanvasGUIGame>() is { levelText.Length: > 0 });
        // The rule and the controller are bound in the level scene's own container, so it can be
        // fetched only after that scene is active.
        var level = menu.Road.World.Scenes.ActiveScene!.Context!;
        var rule = level.Resolve<GameRule>();
        // The moves left depend on the level, so they are read here and the expectation is built
        // on them.
        var left = rule.currentProgress;

        menu.Enter("AddMove", "3");
        menu.Press("AddMoveMethod");
        Assert.Equal(left + 3, rule.currentProgress);
        // Uses the same AddMove value of 3, but as the new total: left + 3 becomes exactly 3.
        menu.Press("SetMoveMethod");
        Assert.Equal(3, rule.currentProgress);
        menu.Press("PrintGameState");
        // Read before the win below, as that changes the state the printed line must match.
        var state = level.Resolve<IGameController>().currentGameState;
        Assert.Contains(menu.Road.Log.Lines, l => l.Message == "GAMESTATE PRINT : " + state);

        menu.Press("WinMatch");
        Assert.Equal(GameState.ON_WIN, level.Resolve<IGameController>().currentGameState);
    }
}

/// <summary>Runs that never pass the developer first scene with its tools on: no panel, and every cheat inert.</summary>
public sealed class CheatOptionsWithoutToolsTests
{
    /// <summary>
    /// F1 is pressed after the start has settled, and the panel is then looked for in three ways:
    /// by its instance, by its component and by its object name.
    /// </summary>
    [Fact]
    public void A_player_build_shows_no_panel_and_F1_opens_nothing()
    {
        using var road = new RoadWorld();
        road.Open();
        road.Host.Step(2);
        road.Host.PressKey(Keys.F1);
        road.Host.Step(2);

        Assert.Null(DebugPanel.Instance(road.World));
        Assert.Empty(road.World.FindAll<DebugPanel>());
        Assert.Null(road.World.FindObject(DebugPanel.ObjectName));
    }

    [Fact]
    public void With_the_tools_switched_off_no_panel_starts_and_every_cheat_does_nothing()
    {
        // The same developer build as CheatRoad.Open, but the debugger toggle is tapped before the
        // sandbox button. The order matters, because the sandbox button leaves the scene that
        // holds the toggle.
        using var road = new RoadWorld(new RoadOptions { Developer = true });
        road.Open();
        road.Host.Step(2);
        var setup = road.Find<UISelectAppEnv>();
        road.Tap(setup.toggleDebugger!);
        road.Tap(setup.buttonSandbox!);
        road.Host.Step(2);
        Assert.Null(DebugPanel.Instance(road.World));
        // With no mediator in the world a cheat logs this error, so it is allowed before the
        // actions are invoked.
        road.Log.AllowError(SRDebuggerCheatMediator.NO_MEDIATOR_ERROR);

        var state = road.Resolve<PlayerStateData>();
        // A snapshot of values, not of the live properties, so comparing it with the same tuple
        // afterwards shows any change.
        var before = (state.coin.Value, state.level.Value, state.life.Value, state.star.Value, state.currentAreaProgress.Value,
            road.Resolve<PlayerBoosterDataMutator>().GetBoosterAmount(BoosterType.RAINBOW, PlayerBoosterSource.PLAYER));
        var options = SROptions.Current(road.World);
        // Set directly, as there is no panel to type into. Values such as 100000 coins make sure a
        // cheat that did get through would show in the snapshot.
        options.AddCoin = 100000;
        options.AddBooster = 5;
        options.PCID = "pc-spring";
        options.QuestId = "A01-D01-01";
        // Goes through the whole option table, so a newly added action is covered too. One that
        // throws without a mediator fails the test here.
        foreach (var action in options.Table.Options.OfType<ActionOption>()) action.Invoke();
        road.Host.Step(2);

        Assert.Equal(before, (state.coin.Value, state.level.Value, state.life.Value, state.star.Value, state.currentAreaProgress.Value,
            road.Resolve<PlayerBoosterDataMutator>().GetBoosterAmount(BoosterType.RAINBOW, PlayerBoosterSource.PLAYER)));
        // The two toggles would have created these objects, which the snapshot of player data
        // cannot show.
        Assert.Null(CanvasAnalytics.Instance(road.World));
        Assert.Null(road.World.FindObject(SRDebuggerCheatMediator.FPS_COUNTER_NAME));
    }
}
