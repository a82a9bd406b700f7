/*
 * Drives two booster offers of a level through their real buttons: the pack offered when a tool
 * has run out, and the advice shown after repeated losses. Each test starts a LevelWindowsFixture,
 * brings the level to the offer, clicks, and then compares UI state, coins, booster stock and
 * signals. The advice tests share AfterLosses, which replays lost tries through the retry window.
 * The count of lost tries belongs to the world and not to a single try, so it carries across scene
 * loads until something resets it.
 */
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Level.Windows;

public class AdviceAndToolPanelTests
{
    /// <summary>
    /// Single throws unless exactly one shovel tool exists, so a missing or doubled tool fails at
    /// once.
    /// </summary>
    private static HammerGUIGame Shovel(LevelWindowsFixture f) => f.Get<CanvasGUIGame>().tools.Single(t => t.boosterType == BoosterType.SHOVEL);

    [Fact]
    public void Tapping_a_tool_with_none_left_pauses_and_offers_a_pack_buying_it_credits_the_pack_and_closing_resumes()
    {
        using var f = new LevelWindowsFixture(ruleLimit: 10);
        f.Boosters.SetBoosterUnlock(BoosterType.SHOVEL, true);
        // The unlock happens after the level has loaded, so the tools are refreshed to take it up.
        f.Get<CanvasGUIGame>().RefreshToggleHammer();
        f.Player.coin.Value = 1000;
        var bought = new List<(BoosterType, int)>();
        f.Project.Signals.Subscribe<GlobalSignal.InGameBoosterBoughtSignal>(s => bought.Add((s.Booster, s.Amount)));
        var tool = Shovel(f);

        // No shovel has been added, so switching the tool on cannot stick: the toggle falls back
        // to off and the pack window opens.
        tool.toggle.IsOn = true;
        f.SettleUI();

        Assert.False(tool.toggle.IsOn);
        Assert.Equal((GameState.ON_PAUSE, 0f), (f.State, f.World.Time.TimeScale));
        Assert.Equal(EnumState.MoreHammer, f.UIState);
        var panel = f.Get<GUIPanelNotEnoughBooster>();
        Assert.False(panel.fromLoadout);
        // Price and pack size are read from the config, so the test holds when those values are
        // tuned.
        var price = f.Config.GameConfig_Booster_GetShovelCoinCost().Value;
        var pack = f.Config.GameConfig_Booster_GetBoosterAmountPurchase().Value;
        Assert.Equal(price, panel.cost);

        f.Click(panel.buttonBuy);

        Assert.Equal([(BoosterType.SHOVEL, pack)], bought);
        Assert.Equal(pack, f.Boosters.GetBoosterAmount(BoosterType.SHOVEL));
        Assert.Equal(1000 - price, f.Player.coin.Value);
        Assert.Equal(EnumState.MainMenu_Reward, f.UIState);
        // The level already runs again behind the reward window, because closing the pack window
        // is what lifts the pause.
        Assert.Equal((GameState.ON_PLAYER_CHOOSE, 1f), (f.State, f.World.Time.TimeScale));
        // A listener left behind here would go on catching the back key after its window has
        // closed.
        Assert.Equal(0, f.Get<GameplayUIStateManager>().backButtonListenerCount);
        f.Click(f.World.FindFirst<LiveOps.RewardWindowView>()!.buttonTapToContinue);
        Assert.Equal(EnumState.MatchThree_InGame, f.UIState);
    }

    /// <summary>Three tries lost in a row with a pre-level booster unlocked; the advice shows after the third.</summary>
    private static LevelWindowsFixture AfterLosses(int losses, Action<LevelWindowsFixture>? before = null)
    {
        // The fixture's defaults allow one move and ask for 30 reds, so a single match of four
        // loses the try.
        var f = new LevelWindowsFixture();
        f.NoAdPlayOn();
        f.Boosters.SetBoosterUnlock(BoosterType.RAINBOW, true);
        // Runs before the first loss, so stock or coins set here are in place when the advice
        // chooses between BUY and USE.
        before?.Invoke(f);
        for (var i = 0; i < losses; i++)
        {
            // The fixture has already loaded the first try, so three losses need only two restarts
            // from the retry window.
            if (i > 0)
            {
                f.Click(f.Get<CanvasGUILoadoutBooster>().buttonPlay);
                // The scene name is tested first, so the game state is read only once the level
                // scene is active again and not during loading.
                Assert.True(f.Host.StepUntil(() => f.World.Scenes.ActiveScene?.Name == MatchThreeScene.SceneName && f.State == GameState.ON_PLAYER_CHOOSE, 3000));
                f.SettleUI();
            }
            f.MatchFour();
            f.SettleUI();
        }
        return f;
    }

    [Fact]
    public void The_third_lost_try_in_a_row_offers_a_booster_and_the_fourth_does_not()
    {
        using var f = AfterLosses(3);
        var advice = f.Get<CanvasGUIAdviceWindow>();
        Assert.Equal(EnumState.MatchThree_Advice, f.UIState);
        Assert.True(advice.IsOpen);
        Assert.Equal(BoosterType.RAINBOW, advice._boosterType);
        // The player owns no rainbow booster, so the advice is to buy; the next test owns two and
        // gets USE.
        Assert.Equal(MatchThreeSignal.AdviceType.BUY, advice.adviceType);
        Assert.True(advice.buySection!.ActiveSelf);
        // Showing the advice has already put the count back to 0, which is why the fourth loss
        // below counts as 1.
        Assert.Equal(0, AdviceSystem.LoseTimesOf(f.World));

        var responses = new List<(bool, MatchThreeSignal.AdviceType)>();
        // Signals belongs to the active scene, so the subscription has to be made in this third
        // try and before the back key.
        f.Signals.Subscribe<MatchThreeSignal.AdviceBoosterResponseSignal>(s => responses.Add((s.accepted, s.type)));
        // The device back key declines, as the close button does.
        f.Host.PressBack();
        f.SettleUI();
        Assert.Equal([(false, MatchThreeSignal.AdviceType.BUY)], responses);
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        Assert.True(f.LoadData.currentLoadoutData!.retry);

        // The next loss counts from 0 again: the retry window, not the advice.
        f.Click(f.Get<CanvasGUILoadoutBooster>().buttonPlay);
        Assert.True(f.Host.StepUntil(() => f.World.Scenes.ActiveScene?.Name == MatchThreeScene.SceneName && f.State == GameState.ON_PLAYER_CHOOSE, 3000));
        f.MatchFour();
        f.SettleUI();
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        Assert.Equal(1, AdviceSystem.LoseTimesOf(f.World));
    }

    [Fact]
    public void Accepting_the_advice_for_an_owned_booster_switches_it_on_for_the_retry_and_buys_nothing()
    {
        using var f = AfterLosses(3, f => f.Boosters.AddBoosterAmount(BoosterType.RAINBOW, 2, PlayerBoosterSource.PLAYER));
        var advice = f.Get<CanvasGUIAdviceWindow>();
        Assert.Equal(MatchThreeSignal.AdviceType.USE, advice.adviceType);
        Assert.True(advice.useSection!.ActiveSelf);

        f.Click(advice.buttonUse);

        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        Assert.True(f.Get<CanvasGUILoadoutBooster>().toggleBoosters.Single(t => t.boosterData!.boosterType == BoosterType.RAINBOW).isOn);
        // Switching the booster on only selects it: the stock of 2 stays whole, and the coins stay
        // at the fixture's 0.
        Assert.Equal(2, f.Boosters.GetBoosterAmount(BoosterType.RAINBOW));
        Assert.Equal(0, f.Player.coin.Value);
    }

    [Fact]
    public void Buying_the_advised_booster_spends_its_price_credits_the_pack_and_switches_it_on()
    {
        using var f = AfterLosses(3, f => f.Player.coin.Value = 3000);
        var advice = f.Get<CanvasGUIAdviceWindow>();
        // The price is read while the window is still open, for the sum after the purchase.
        var price = advice.cost;
        var pack = f.Config.GameConfig_Booster_GetBoosterAmountPurchase().Value;

        f.Click(advice.buttonBuy);

        Assert.Equal(3000 - price, f.Player.coin.Value);
        Assert.Equal(pack, f.Boosters.GetBoosterAmount(BoosterType.RAINBOW));
        Assert.Equal(EnumState.MainMenu_Reward, f.UIState);
        // The reward window stands between the purchase and the retry window, so it must be tapped
        // away before the toggle can be checked.
        f.Click(f.World.FindFirst<LiveOps.RewardWindowView>()!.buttonTapToContinue);
        Assert.Equal(EnumState.Generic_Loadout, f.UIState);
        Assert.True(f.Get<CanvasGUILoadoutBooster>().toggleBoosters.Single(t => t.boosterData!.boosterType == BoosterType.RAINBOW).isOn);
    }

    [Fact]
    public void Leaving_the_levels_for_another_scene_clears_the_lost_tries_but_a_retry_through_the_loading_scene_does_not()
    {
        // The second try was reached by a retry, so a count of 2 proves that it outlived the
        // reload. Two losses also stay short of the advice.
        using var f = AfterLosses(2);
        Assert.Equal(2, AdviceSystem.LoseTimesOf(f.World));

        f.Click(f.Get<CanvasGUILoadoutBooster>().buttonClose);
        f.Host.Step(3);

        Assert.Equal(LevelWindowsFixture.Menu, f.World.Scenes.ActiveScene?.Name);
        Assert.Equal(0, AdviceSystem.LoseTimesOf(f.World));
    }
}
