/*
 * Exercises the pre-level booster window by building a LevelWindowsFixture, driving the UI and
 * comparing window fields, UI state, player data and signals. The menu path loads the menu scene
 * and opens the window through UIOpenLoadout; the loss path starts inside a level and lets a lost
 * try open the same window for a retry. State set on the fixture has to be in place before the
 * step that reads it, and SettleUI follows an opening so that the window is ready when its fields
 * are read. Tests that press play then step the host until the match scene reaches the player's
 * turn.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Board.MatchThreeSignal.EndPlaySignal.EndPlaySource;

namespace Orvani.Lunaveils.Tests.Level.Windows;

public class LoadoutWindowTests
{
    /// <summary>The menu scene with the pre-level window open for the player's level.</summary>
    private static (LevelWindowsFixture F, CanvasGUILoadoutBooster Loadout) InMenu(Action<LevelWindowsFixture>? before = null)
    {
        // The level is not loaded here, and the callback runs before the menu scene loads, so
        // unlocks and amounts are already set when the toggles are first filled. The fixture is
        // handed to the caller, who has to dispose it; the tests do so with a using on the
        // returned value.
        var f = new LevelWindowsFixture(loadLevel: false);
        before?.Invoke(f);
        f.World.Scenes.LoadScene(LevelWindowsFixture.Menu);
        f.SettleUI();
        f.World.FindFirst<UIOpenLoadout>()!.OpenLoadoutWindow();
        f.SettleUI();
        return (f, f.Get<CanvasGUILoadoutBooster>());
    }

    /// <summary>
    /// Single throws when no toggle or more than one carries the type, so each lookup also checks
    /// that the window has exactly one toggle for that booster.
    /// </summary>
    private static GUIToggleBooster Toggle(CanvasGUILoadoutBooster loadout, BoosterType type) => loadout.toggleBoosters.Single(t => t.boosterData!.boosterType == type);

    [Fact]
    public void The_level_button_opens_the_pre_level_window_with_the_levels_goals_and_the_booster_toggles()
    {
        var (f, loadout) = InMenu(f => f.Boosters.SetBoosterUnlock(BoosterType.STRIPE_AREA, true));
        using var _ = f;

        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        Assert.Equal(1, loadout.openCount);
        Assert.NotEmpty(loadout.goalPanels);
        // Compared as a sequence, so the order of the toggles in the window matters as well as
        // their set.
        Assert.Equal([BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING], loadout.toggleBoosters.Select(t => t.boosterData!.boosterType));
        Assert.All(loadout.toggleBoosters, t => Assert.Equal(LevelWindowViews.BoosterName(t.boosterData!.boosterType), t.boosterData!.name));
        Assert.True(loadout.textPlay!.GameObject.ActiveSelf);
        Assert.False(loadout.textTryAgain!.GameObject.ActiveSelf);
        Assert.False(loadout.panelLoseHeart!.ActiveSelf);

        // Only STRIPE_AREA was unlocked in the setup, so RAINBOW has to be locked and not
        // interactable. STRIPE_AREA is unlocked but none were added, which is when the plus icon
        // shows.
        var rainbow = Toggle(loadout, BoosterType.RAINBOW);
        Assert.True(rainbow.isLocked);
        Assert.False(rainbow.toggle!.Interactable);
        Assert.True(rainbow.lockedToggle!.ActiveSelf);
        Assert.True(Toggle(loadout, BoosterType.STRIPE_AREA).plusIcon!.ActiveSelf);

        // Closed and shown again, the window fills itself once per showing.
        f.Click(loadout.buttonClose);
        Assert.Equal(EnumState.MainMenu, f.UIState);
        f.World.FindFirst<UIOpenLoadout>()!.OpenLoadoutWindow();
        f.SettleUI();
        // The count is read through the reference taken at the first opening, so going from 1 to 2
        // also shows that the same window object is reused.
        Assert.Equal(2, loadout.openCount);
    }

    [Fact]
    public void A_long_booster_name_goes_onto_two_lines_at_a_readable_size_beside_the_short_ones()
    {
        var names = new Dictionary<string, string>
        {
            [GUIPanelNotEnoughBooster.BoosterNameTermPrefix + "StripeArea"] = "Wizard and Musician",
            [GUIPanelNotEnoughBooster.BoosterNameTermPrefix + "Rainbow"] = "Clown",
            [GUIPanelNotEnoughBooster.BoosterNameTermPrefix + "DoubleFlying"] = "Double Archer",
        };
        // The setup is written out instead of using InMenu because the localization has to be
        // bound while the fixture is being built, and InMenu offers no way to pass a binding.
        var f = new LevelWindowsFixture(loadLevel: false, project: b => b.BindInstance(new LocalizationWrapper(names)));
        using var _ = f;
        f.World.Scenes.LoadScene(LevelWindowsFixture.Menu);
        f.SettleUI();
        f.World.FindFirst<UIOpenLoadout>()!.OpenLoadoutWindow();
        f.SettleUI();

        // One render pass into a recording backend gives the text as it is drawn, one command per
        // line, which the label's own value would not reveal.
        var screen = new global::Lunaveils.Engine.Rendering.RecordingRenderBackend();
        new global::Lunaveils.Engine.Frame.RenderPass(f.World, screen).Render();
        var texts = screen.Commands.Where(c => c.Kind == global::Lunaveils.Engine.Rendering.RenderCommandKind.Text).ToList();
        // Takes the largest size at which exactly this line is drawn. The default of 0 covers a
        // line that was not drawn, where Max on an empty sequence would throw, so the checks below
        // can test for a size above 0.
        float SizeOf(string line) => texts.Where(c => c.Text == line).Select(c => c.Size).DefaultIfEmpty(0f).Max();

        Assert.DoesNotContain(texts, c => c.Text == "Wizard and Musician");
        var (first, second, shortName) = (SizeOf("Wizard and"), SizeOf("Musician"), SizeOf("Clown"));
        Assert.True(first > 0f && second > 0f, "the long name is not drawn on two lines");
        Assert.True(shortName > 0f);
        // The short names keep the card's size; the long one is at most a little smaller, never below its minimum.
        Assert.True(first >= shortName * LevelWindowViews.BoosterNameMinSize / LevelWindowViews.BoosterNameSize, $"the long name is drawn at {first}, the short ones at {shortName}");
        // Both lines belong to one label, so any shrinking has to apply to them equally.
        Assert.Equal(first, second);
    }

    [Fact]
    public void Play_starts_the_level_with_the_chosen_boosters_placed_and_a_double_press_starts_one_load()
    {
        var (f, loadout) = InMenu(f =>
        {
            f.Boosters.SetBoosterUnlock(BoosterType.STRIPE_AREA, true);
            f.Boosters.AddBoosterAmount(BoosterType.STRIPE_AREA, 2, PlayerBoosterSource.PLAYER);
        });
        using var _ = f;
        // Subscribed before play is pressed, since the request is checked right after the clicks,
        // before the host is stepped.
        var requests = new List<GlobalSignal.PlayerPlayMatchThreeSignal>();
        f.Project.Signals.Subscribe<GlobalSignal.PlayerPlayMatchThreeSignal>(s => requests.Add(s));
        Toggle(loadout, BoosterType.STRIPE_AREA).toggle!.IsOn = true;
        Assert.True(Toggle(loadout, BoosterType.STRIPE_AREA).activeToggle!.ActiveSelf);

        // No host step separates the two presses, so the second arrives while the first load is
        // still pending. Exactly one request may come out of them.
        loadout.buttonPlay!.Click();
        loadout.buttonPlay.Click();

        var request = Assert.Single(requests);
        Assert.Equal([BoosterType.STRIPE_AREA], request.Boosters!.Select(b => b.boosterType));
        Assert.Equal("", request.StateId);
        Assert.Equal(MatchThreeScene.SceneName, SceneLoaderWrapper.For(f.World).targetLoadingSceneName);
        // The wait has two stages: first the match scene becomes active, then the board reaches
        // the player's turn. The limits turn a load that hangs into a failed assertion instead of
        // an endless loop.
        Assert.True(f.Host.StepUntil(() => f.World.Scenes.ActiveScene?.Name == MatchThreeScene.SceneName, 1200));
        Assert.True(f.Host.StepUntil(() => f.State == GameState.ON_PLAYER_CHOOSE, 3000));
        // Checked again after the load, in case the second press had produced a delayed request.
        Assert.Single(requests);
        Assert.Equal(LevelWindowsFixture.Menu, f.LoadData.originScene);

        // Flattens the board to its tiles and keeps the explosive ones. Order sorts by enum value,
        // so the expected list does not depend on where the tiles were placed. One STRIPE_AREA
        // booster yields two specials, a stripe and an area, and the exact match rules out other
        // explosives on the board.
        var specials = f.Get<MatchThreeBoard>().Columns.SelectMany(c => c).Select(c => c.tile).OfType<Orvani.Lunaveils.Specials.ExplosiveTile>().Select(t => t.explosiveType).Order().ToList();
        Assert.Equal([ExplosiveType.STRIPE, ExplosiveType.AREA], specials);
        // The level places the board's own specials: the level took the booster asset with them.
        Assert.Equal(["ExplosiveStripe", "ExplosiveArea"], f.LoadData.initBoosters!.Single().explosives.Select(e => e.dataName));
        // Two were added in the setup and two are still counted here: reaching the first turn with
        // the booster placed has not lowered the amount.
        Assert.Equal(2, f.Boosters.GetBoosterAmount(BoosterType.STRIPE_AREA));
    }

    [Fact]
    public void Each_chosen_booster_is_seen_arriving_before_play_and_its_specials_land_with_an_effect()
    {
        var (f, loadout) = InMenu(f =>
        {
            foreach (var type in new[] { BoosterType.RAINBOW, BoosterType.STRIPE_AREA })
            {
                f.Boosters.SetBoosterUnlock(type, true);
                f.Boosters.AddBoosterAmount(type, 1, PlayerBoosterSource.PLAYER);
            }
        });
        using var _ = f;
        Toggle(loadout, BoosterType.RAINBOW).toggle!.IsOn = true;
        Toggle(loadout, BoosterType.STRIPE_AREA).toggle!.IsOn = true;

        loadout.buttonPlay!.Click();
        // Stops as soon as a view exists, which is before the player's turn, so the views can be
        // inspected while they are still alive.
        Assert.True(f.Host.StepUntil(() => f.World.FindAll<BoosterArrivalView>().Any(), 3000), "no booster was seen arriving");
        // ToList keeps hold of these views, so that their destruction can be checked after play
        // has begun.
        var views = f.World.FindAll<BoosterArrivalView>().OrderBy(v => v.delay).ToList();

        Assert.Equal([BoosterType.RAINBOW, BoosterType.STRIPE_AREA], views.Select(v => v.boosterType).Order());
        // The first booster starts at once and the second one stagger interval later. With the
        // views sorted by delay, this holds whichever booster comes first.
        Assert.Equal([0f, BoosterViewSystem.STAGGER_SECONDS], views.Select(v => v.delay));
        Assert.NotEqual(GameState.ON_PLAYER_CHOOSE, f.State);
        Assert.True(f.Host.StepUntil(() => f.State == GameState.ON_PLAYER_CHOOSE, 3000));
        Assert.All(views, v => Assert.True(v.IsDestroyed, "play started while a booster view still showed"));
        var landed = f.Get<MatchThreeBoard>().Columns.SelectMany(c => c).Select(c => c.tile).OfType<Orvani.Lunaveils.Specials.ExplosiveTile>()
            .Select(t => t.Transform.Position).ToList();
        // RAINBOW contributes one special and STRIPE_AREA two, which makes three.
        Assert.Equal(3, landed.Count);
        // Counts only effects that are active and larger than 2, leaving smaller bursts out of the
        // comparison.
        var effects = f.World.FindAll<Orvani.Lunaveils.Specials.BurstEffect>().Where(e => e.GameObject.ActiveInHierarchy && e.Size > 2f)
            .Select(e => e.Transform.Position).ToList();
        // The board and the world search return their items in unrelated orders, so both lists are
        // sorted by position. Equality then demands one effect for each landed special, at the
        // same spot.
        Assert.Equal(landed.OrderBy(p => p.X).ThenBy(p => p.Y), effects.OrderBy(p => p.X).ThenBy(p => p.Y));
    }

    [Fact]
    public void Choosing_a_booster_with_none_bounces_the_toggle_and_offers_a_pack_whose_close_redraws_it()
    {
        var (f, loadout) = InMenu(f => f.Boosters.SetBoosterUnlock(BoosterType.RAINBOW, true));
        using var _ = f;
        var rainbow = Toggle(loadout, BoosterType.RAINBOW);

        // RAINBOW is unlocked but its amount is zero, so switching it on is undone and the
        // purchase panel opens instead.
        rainbow.toggle!.IsOn = true;
        f.SettleUI();

        Assert.False(rainbow.isOn);
        Assert.Equal(EnumState.MoreHammer, f.UIState);
        var panel = f.Get<GUIPanelNotEnoughBooster>();
        Assert.Equal(BoosterType.RAINBOW, panel._boosterType);
        Assert.True(panel.fromLoadout);
        Assert.Equal(f.Config.GameConfig_Booster_GetBooster2CoinCost().Value, panel.cost);

        // The amount changes while the panel is open and the toggle is not touched, so the new "1"
        // and the hidden plus icon are checked only after the panel closes.
        f.Boosters.AddBoosterAmount(BoosterType.RAINBOW, 1, PlayerBoosterSource.SYSTEM);
        f.Click(panel.buttonClose);
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        Assert.Equal("1", rainbow.textAmount!.Value);
        Assert.False(rainbow.plusIcon!.ActiveSelf);
    }

    [Fact]
    public void Buying_a_pre_level_booster_spends_its_price_adds_the_pack_switches_it_on_and_shows_the_reward()
    {
        var (f, loadout) = InMenu(f =>
        {
            f.Boosters.SetBoosterUnlock(BoosterType.RAINBOW, true);
            f.Player.coin.Value = 5000;
        });
        using var _ = f;
        var bought = 0;
        f.Project.Signals.Subscribe<GlobalSignal.BoosterBoughtSignal>(() => bought++);
        var rainbow = Toggle(loadout, BoosterType.RAINBOW);
        rainbow.toggle!.IsOn = true;
        f.SettleUI();
        var panel = f.Get<GUIPanelNotEnoughBooster>();
        // Price and pack size are read before the purchase and come from the running game, so the
        // test keeps working when the configured values change.
        var price = panel.cost;
        var pack = f.Config.GameConfig_Booster_GetBoosterAmountPurchase().Value;

        f.Click(panel.buttonBuy);

        Assert.Equal(5000 - price, f.Player.coin.Value);
        Assert.Equal(pack, f.Boosters.GetBoosterAmount(BoosterType.RAINBOW, PlayerBoosterSource.PLAYER));
        Assert.Equal(1, bought);
        // The first attempt to switch it on was bounced for lack of boosters; the purchase
        // switches it on without another press.
        Assert.True(rainbow.isOn);
        Assert.Equal(EnumState.MainMenu_Reward, f.UIState);
        var reward = f.World.FindFirst<LiveOps.RewardWindowView>()!;
        Assert.Equal(GUIPanelNotEnoughBooster.PurchaseSuccessTerm, f.Get<LiveOps.BookKeepingRewardData>().rewardTitleKey.Value);
        Assert.Equal(1, reward.elementCount);
        f.Click(reward.buttonTapToContinue);
        // Dismissing the reward leads straight back to the pre-level window, not to the purchase
        // panel.
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
    }

    [Fact]
    public void Without_enough_coins_the_panel_opens_the_shop_spends_nothing_and_stays()
    {
        // No coins are given, so the balance stays at 0 and the price cannot be met.
        var (f, loadout) = InMenu(f => f.Boosters.SetBoosterUnlock(BoosterType.DOUBLE_FLYING, true));
        using var _ = f;
        Toggle(loadout, BoosterType.DOUBLE_FLYING).toggle!.IsOn = true;
        f.SettleUI();
        var panel = f.Get<GUIPanelNotEnoughBooster>();

        f.Click(panel.buttonBuy);

        Assert.Equal(EnumState.IAP_Shop, f.UIState);
        Assert.Equal(0, f.Player.coin.Value);
        Assert.Equal(0, f.Boosters.GetBoosterAmount(BoosterType.DOUBLE_FLYING));
        f.Click(f.World.FindFirst<global::Orvani.Lunaveils.Shop.IAPShopWindowViewController>()!.buttonClose);
        // Closing the shop uncovers the purchase panel again, so the player can retry the
        // purchase.
        Assert.Equal(EnumState.MoreHammer, f.UIState);
    }

    /// <summary>
    /// The text is more than a label: it selects the setup and the expected log entry. The second
    /// case has 5 lives, so a missing life cannot be what blocks the window there.
    /// </summary>
    [Theory]
    [InlineData(0, "no life")]
    [InlineData(5, "last level")]
    public void The_level_button_opens_no_window_without_a_life_or_past_the_last_level(int lives, string why)
    {
        using var f = new LevelWindowsFixture(loadLevel: false);
        f.World.Scenes.LoadScene(LevelWindowsFixture.Menu);
        f.SettleUI();
        f.Player.life.Value = lives;
        var opener = f.World.FindFirst<UIOpenLoadout>()!;
        // A null next level is how the opener learns that there is nothing left to play.
        if (why == "last level") opener.nextLevel = () => null;

        opener.OpenLoadoutWindow();
        f.SettleUI();

        Assert.Equal(EnumState.MainMenu, f.UIState);
        Assert.Null(f.LoadData.currentLoadoutData);
        if (why == "last level") Assert.Equal(ProgressMaxReason.LEVEL, f.Get<BookKeepingUiData>().progressMaxReason.Value);
        // Both refusals leave the UI in the main menu, so the warning text tells which of them
        // took place.
        Assert.True(f.LogHas(LogLevel.Warning, why == "last level" ? "coming-soon" : "lives screen"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loss_without_a_play_on_opens_the_retry_window_with_what_the_lost_try_cost_and_the_sad_character(bool unlimited)
    {
        using var f = new LevelWindowsFixture();
        f.NoAdPlayOn();
        // Set before the loss, because the window shows what the lost try cost. Exactly one of the
        // two heart panels may be active: the plain one when false, the unlimited one when true.
        if (unlimited) f.Player.unlimitedLifeRemainingTime.Value = 3600;

        f.MatchFour();
        f.SettleUI();

        var loadout = f.Get<CanvasGUILoadoutBooster>();
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        Assert.Equal(!unlimited, loadout.panelLoseHeart!.ActiveSelf);
        Assert.Equal(unlimited, loadout.panelLoseHeartUnlimited!.ActiveSelf);
        Assert.Equal(MoonCharacter.SadAnimation, loadout.characterSpine!.currentAnimation);
        Assert.Equal(GameModal.DIALOG_BOOSTER_CHOOSE, f.Get<GameplayUIStateManager>().currentModal);
    }

    [Fact]
    public void Retrying_from_the_level_loads_the_level_again_and_keeps_the_first_origin()
    {
        using var f = new LevelWindowsFixture();
        f.NoAdPlayOn();
        f.MatchFour();
        f.SettleUI();
        var loadout = f.Get<CanvasGUILoadoutBooster>();
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);

        f.Click(loadout.buttonPlay);

        // The match scene already had this name before the retry, so the name alone proves
        // nothing. The wait also needs the state to return to the player's turn.
        Assert.True(f.Host.StepUntil(() => f.World.Scenes.ActiveScene?.Name == MatchThreeScene.SceneName && f.State == GameState.ON_PLAYER_CHOOSE, 3000));
        // The retry starts from the match scene, yet the origin must remain the menu, since that
        // is where leaving the level leads.
        Assert.Equal(LevelWindowsFixture.Menu, f.LoadData.originScene);
        Assert.Equal([LOSE], f.EndPlays);
    }

    [Fact]
    public void A_hard_level_shows_the_hard_panels_and_the_hard_title()
    {
        using var f = new LevelWindowsFixture(loadLevel: false);
        f.World.Scenes.LoadScene(LevelWindowsFixture.Menu);
        f.SettleUI();
        // Patches the level's JSON text: "RuleLimit": becomes "IsHardLevel":true,"RuleLimit":. If
        // that key were missing or spelled differently, Replace would change nothing and the level
        // would parse as a normal one.
        var model = LevelGoalModelParser.ParseLevelGoalModel("Hard", f.LevelJson.Replace("\"RuleLimit\"", "\"IsHardLevel\":true,\"RuleLimit\""));
        var opener = f.World.FindFirst<UIOpenLoadout>()!;
        opener.nextLevel = () => model;

        opener.OpenLoadoutWindow();
        f.SettleUI();

        var loadout = f.Get<CanvasGUILoadoutBooster>();
        Assert.Equal(LoadoutData.HARD_LEVEL_KEY, f.LoadData.currentLoadoutData!.titleString);
        Assert.Equal(LoadoutData.HARD_LEVEL_KEY, loadout.textLevelName!.Value);
        Assert.True(loadout.hardPanelSet!.ActiveSelf);
        Assert.False(loadout.normalPanelSet!.ActiveSelf);
    }
}
