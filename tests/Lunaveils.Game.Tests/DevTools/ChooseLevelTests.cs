/*
 * Taps through the developer build's level chooser from the menu's Play to the started level,
 * including paging, booster purchase, unreadable files and leaving for the estate. A developer
 * RoadWorld is shared by the helpers of a test: OpenScene sets the page size before the scene
 * settles, OpenChooser goes on through Play, and Tap steps the host so the click takes effect. The
 * tests then read the canvases and the load request held in BookKeepingMatchThreeLoadData. The
 * natural ordering of level names, which the paging rests on, has its own test.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Startup;
using Developments = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Developments;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>
/// "Choose Level" in the developer build, driven by taps: the menu's Play, the chooser's pages, the loadout and its
/// purchase panel, and the level it starts.
/// </summary>
public sealed class ChooseLevelTests : IDisposable
{
    /// <summary>
    /// The test runner builds a new instance of this class for each case, so no case sees another's
    /// coins, boosters or scenes; Dispose ends the world afterwards.
    /// </summary>
    private readonly RoadWorld _w = new(new RoadOptions { Developer = true });

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The three canvases are looked up at each use and not kept, because opening the scene again
    /// replaces its objects and a kept reference would point at the old ones.
    /// </summary>
    private CanvasChooseLevel Chooser => _w.Find<CanvasChooseLevel>();
    private CanvasMainMenu Menu => _w.Find<CanvasMainMenu>();
    private CanvasLoadoutBooster Loadout => _w.Find<CanvasLoadoutBooster>();

    /// <summary>Opens the scene; the chooser takes its page size before it starts.</summary>
    private void OpenScene(int? perPage = null)
    {
        _w.Open(Developments.CHOOSE_LEVEL);
        // Must happen between Open and Settle: once the chooser has started, it has already made
        // its buttons for the old page size. Null leaves the scene's own size.
        if (perPage is { } n) Chooser.levelPerPage = n;
        _w.Settle();
    }

    private void OpenChooser(int? perPage = null)
    {
        OpenScene(perPage);
        _w.Tap(Menu.buttonPlay!);
        _w.Until(() => Chooser.canvas!.Enabled, 5);
        _w.Settle();
    }

    /// <summary>
    /// Hidden buttons are left out, so a short last page gives fewer names than there are buttons
    /// and a closed chooser gives none.
    /// </summary>
    private string[] ShownLevels()
        => Chooser.buttonChooseLevelList.Where(b => b.GameObject.ActiveSelf).Select(b => b.textLevel!.Value).ToArray();

    private string[] Files() => _w.Resolve<LevelDataContainer>().levelDatas.Select(LevelDataContainer.NameOf).ToArray();

    private void Tap(Component button)
    {
        _w.Tap(button);
        _w.Host.Step(2);
    }

    /// <summary>
    /// The columns are page size, taps on Next, taps on Prev, then the expected page (from zero),
    /// first level, number of shown levels and the two arrow states. The first level is page *
    /// perPage + 1. With 10 a page the 60 levels fill pages 0 to 5, so seven Nexts stop at page 5,
    /// which starts at 51. With 7 a page, page 8 starts at 57 and has 60 - 56 = 4 levels left.
    /// </summary>
    [Theory]
    // The shipped 60 levels, in level order: the first page, a middle one, the last (Next there stays), Prev held at the first.
    [InlineData(10, 0, 0, 0, 1, 10, false, true)]
    [InlineData(10, 2, 0, 2, 21, 10, true, true)]
    [InlineData(10, 7, 0, 5, 51, 10, true, false)]
    [InlineData(10, 3, 5, 0, 1, 10, false, true)]
    // Seven a page: the ninth page holds the last four, the other three buttons hidden.
    [InlineData(7, 9, 0, 8, 57, 4, true, false)]
    // Everything on one page: neither arrow works.
    [InlineData(60, 1, 1, 0, 1, 60, false, false)]
    public void The_chooser_shows_one_page_of_level_files_and_the_arrows_stay_within_the_pages(
        int perPage, int nexts, int prevs, int page, int first, int shown, bool prevOn, bool nextOn)
    {
        OpenChooser(perPage);
        Assert.Equal(60, Files().Length);
        for (var i = 0; i < nexts; i++) Tap(Chooser.buttonNext!);
        for (var i = 0; i < prevs; i++) Tap(Chooser.buttonPrev!);

        Assert.Equal(page, Chooser._currentPage);
        // The number of buttons follows the page size even on a short page; the surplus ones are
        // hidden, not removed.
        Assert.Equal(perPage, Chooser.buttonChooseLevelList.Count);
        Assert.Equal(Enumerable.Range(first, shown).Select(n => "Level " + n), ShownLevels());
        Assert.Equal((prevOn, nextOn), (Chooser.buttonPrev!.Interactable, Chooser.buttonNext!.Interactable));
    }

    /// <summary>
    /// Digits compare as numbers, so 2 comes before 10 although plain text order would put "10"
    /// first, and leading zeros do not count. Where one name is the start of the other, the shorter
    /// comes first. Only the sign is checked, so the comparer may return any size of number.
    /// </summary>
    [Theory]
    [InlineData("Level 2", "Level 10", -1)]
    [InlineData("Level 10", "Level 9", 1)]
    [InlineData("Level 007", "Level 7", 0)]
    [InlineData("Level 1a", "Level 1b", -1)]
    [InlineData("Level", "Level 1", -1)]
    public void Level_files_are_ordered_by_their_numbers(string a, string b, int expected)
        => Assert.Equal(expected, Math.Sign(NaturalOrder.Compare(a, b)));

    [Fact]
    public void The_first_visit_waits_for_Play_back_returns_to_the_menu_and_a_later_visit_opens_the_chooser_at_once()
    {
        OpenScene();
        Assert.True(Menu.buttonPlay!.GameObject.ActiveSelf);
        Assert.False(Chooser.canvas!.Enabled);

        _w.Tap(Menu.buttonPlay);
        // Play is locked as soon as it is tapped, while the chooser is still on its way, so a
        // second tap cannot start the opening again.
        Assert.False(Menu.buttonPlay.Interactable);
        Assert.True(Menu.particlePlayButton!.ActiveSelf);
        _w.Until(() => Chooser.canvas.Enabled, 5);
        Assert.Equal(10, ShownLevels().Length);

        var back = Chooser.GameObject.FindByPath("Content/Panel/Button Back")!.GetComponent<Button>()!;
        _w.Tap(back);
        _w.Until(() => !Chooser.canvas.Enabled, 5);
        // Closing also hides the level buttons, not just the canvas, so the list is empty here.
        Assert.Empty(ShownLevels());
        Assert.True(Menu.animator!.GetBool(CanvasMainMenu.OnParameter));

        // Back in the same run, as after a level: no Play, the chooser is there.
        _w.Open(Developments.CHOOSE_LEVEL);
        _w.Settle();
        // The chooser is open without a tap this time, and the menu's animator is off, so the menu
        // does not play its entrance over it.
        Assert.True(Chooser.canvas!.Enabled);
        Assert.False(Menu.buttonPlay!.GameObject.ActiveSelf);
        Assert.False(Menu.animator!.Enabled);
        Assert.Equal(10, ShownLevels().Length);
    }

    [Fact]
    public void Picking_a_level_opens_its_loadout_and_Play_starts_that_level_with_the_boosters_turned_on()
    {
        var boosters = _w.Resolve<PlayerBoosterDataMutator>();
        // Added before the scene opens, so the loadout finds a stock of 2 when it fills its
        // toggles; a booster without stock could not be turned on.
        boosters.AddBoosterAmount(BoosterType.RAINBOW, 2, PlayerBoosterSource.PLAYER);
        OpenChooser();
        Tap(Chooser.buttonNext!);
        // On the second page of ten, index 3 is the fourth button: 10 + 3 + 1, so Level 14. The
        // name is read before the tap and followed through the loadout into the load request.
        var picked = Chooser.buttonChooseLevelList[3];
        var name = picked.textLevel!.Value;

        Tap(picked.button!);

        Assert.True(Loadout.canvas!.Enabled);
        Assert.Equal(name, Loadout.textLevelName!.Value);
        var rainbow = Loadout.toggleBoosters.Single(t => t.boosterData!.boosterType == BoosterType.RAINBOW);
        Assert.Equal("2", rainbow.textAmount!.Value);
        Tap(rainbow.toggle!);
        Assert.True(rainbow.isOn);

        Tap(Loadout.GameObject.FindByPath("Panel Loadout/Panel Container/Button Play")!.GetComponent<Button>()!);
        _w.Until(() => _w.Active == Productions.GAMEPLAY, 10);

        var request = _w.Resolve<BookKeepingMatchThreeLoadData>();
        Assert.Equal(name, request.levelContentData!.levelName);
        // Just the booster that was toggled on goes along; the others in the loadout must not
        // appear in the request.
        Assert.Equal([BoosterType.RAINBOW], request.initBoosters!.Select(b => b.boosterType));
        Assert.Equal("", request.currentStateId);
        // The request remembers the chooser as the scene the level was started from.
        Assert.Equal(Developments.CHOOSE_LEVEL, request.originScene);
    }

    [Theory]
    [InlineData(5000, true)]
    [InlineData(10, false)]
    public void A_booster_without_stock_stays_off_and_offers_a_pack_that_only_enough_coins_buy(int coins, bool canBuy)
    {
        var player = _w.Resolve<PlayerStateDataMutator>();
        // The starting balance is spent first, so the player holds exactly the row's coins and the
        // sums below come out whatever a new player is given.
        player.UseCoin(_w.Resolve<PlayerStateData>().coin.Value);
        player.AddCoin(coins);
        OpenChooser();
        Tap(Chooser.buttonChooseLevelList[0].button!);
        var stripe = Loadout.toggleBoosters.Single(t => t.boosterData!.boosterType == BoosterType.STRIPE_AREA);
        Assert.Equal("0", stripe.textAmount!.Value);

        Tap(stripe.toggle!);

        var panel = Loadout.panelNotEnoughBooster!;
        // With a stock of 0 the tap does not turn the toggle on but opens the purchase panel in
        // its place.
        Assert.False(stripe.isOn);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.False(panel.panelBoosterContainer!.ActiveSelf);
        var config = _w.Resolve<GameConfigGetter>();
        // Price and pack size come from the game's configuration, so the test follows a change
        // there as long as the price stays above 10 and at most 5000, which the two rows rely on.
        var price = config.GameConfig_Booster_GetBooster1CoinCost().Value;
        var pack = config.GameConfig_Booster_GetBoosterAmountPurchase().Value;
        Assert.Equal(price, panel.cost);
        Assert.Equal("X " + pack, panel.textAmountBooster!.Value);
        Assert.Equal(canBuy, panel.buttonBuy!.Interactable);

        // Tapped in both rows: with too few coins the disabled button must change nothing, so the
        // panel stays open, the stock stays 0 and all 10 coins remain.
        Tap(panel.buttonBuy);

        var bought = canBuy ? pack : 0;
        Assert.Equal(canBuy, !panel.GameObject.ActiveSelf);
        Assert.Equal(bought, _w.Resolve<PlayerBoosterDataMutator>().GetBoosterAmount(BoosterType.STRIPE_AREA, PlayerBoosterSource.PLAYER));
        Assert.Equal(coins - (canBuy ? price : 0), _w.Resolve<PlayerStateData>().coin.Value);
        // The remaining checks describe a finished purchase, so the row that cannot buy ends here.
        if (!canBuy) return;
        Assert.True(panel.panelBoosterContainer.ActiveSelf);
        Assert.Equal(pack.ToString(System.Globalization.CultureInfo.InvariantCulture), stripe.textAmount.Value);
    }

    [Fact]
    public void A_level_file_that_does_not_read_logs_why_and_leaves_the_loadout_closed()
    {
        OpenChooser();
        _w.Log.ExpectError(new System.Text.RegularExpressions.Regex(@"\[ZOR:Choose Level\].*Broken"));

        // Passes the loadout a document cut off in the middle of a property, directly and not
        // through the chooser, whose shipped files do read.
        Loadout.Open(new global::Lunaveils.Engine.Content.ResourceText("Data/LevelData/Broken", "{ \"RuleType\": "), null);
        // Play is tapped although no level was read; it must not start anything, so the scene is
        // still the chooser at the end.
        Tap(Loadout.GameObject.FindByPath("Panel Loadout/Panel Container/Button Play")!.GetComponent<Button>()!);

        Assert.False(Loadout.canvas!.Enabled);
        Assert.Null(Loadout.levelContentData);
        Assert.Equal(Developments.CHOOSE_LEVEL, _w.Active);
    }

    [Fact]
    public void Closing_the_loadout_goes_to_the_estate_through_the_loading_screen()
    {
        OpenChooser();
        Tap(Chooser.buttonChooseLevelList[0].button!);
        var loader = Orvani.Lunaveils.Foundation.SceneLoaderWrapper.For(_w.World);

        Tap(Loadout.GameObject.FindByPath("Panel Loadout/Close")!.GetComponent<Button>()!);

        Assert.False(Loadout.canvas!.Enabled);
        // The estate is the loader's target while the loading scene comes first, so the target and
        // the loaded scenes are checked separately.
        Assert.Equal(Productions.ENVIRONMENT, loader.targetLoadingSceneName);
        Assert.Contains(Productions.LOADING, _w.Loaded);
    }

    [Fact]
    public void The_level_starters_ask_for_a_level_only_with_content_and_a_player_build_has_no_chooser()
    {
        OpenChooser();
        LevelLoadManager manager;
        LoadoutViewController view;
        // The two components are not part of the scene, so they are added here within a
        // construction scope on the chooser scene's context.
        using (_w.World.BeginConstruction(Chooser.GameObject.Scene.Context!))
        {
            manager = Chooser.GameObject.AddComponent<LevelLoadManager>();
            view = Chooser.GameObject.AddComponent<LoadoutViewController>();
        }
        _w.Log.ExpectError(ButtonChooseLevel.LevelNotFound);
        manager.LoadGameLevel(null, null);
        // Settled before the check, so that a level load started by mistake would have had time to
        // show as a scene change.
        _w.Settle();
        Assert.Equal(Developments.CHOOSE_LEVEL, _w.Active);

        // The plainer loadout with a parsed level alone plays that level, written out as its content.
        var levels = _w.Resolve<LevelDataContainer>();
        view.Open(levels.GetLevelFromLevelNumber(4)!);
        view.ClickPlayButton();
        var request = _w.Resolve<BookKeepingMatchThreeLoadData>();
        Assert.Equal("Level 4", request.levelContentData!.levelName);
        // Level 4 was passed in parsed form without a file, so its content was written out for the
        // request; reading it back must give as many tiles as the shipped level has.
        Assert.Equal(levels.GetLevelFromLevelNumber(4)!.TilePropertiesArray!.Length, levels.GetLevelData(request.levelContentData.levelContent)!.TilePropertiesArray!.Length);
        _w.Until(() => _w.Active == Productions.GAMEPLAY, 20);

        // Default options make a run without the developer switch, where the chooser's scene is
        // not even registered.
        using var player = new RoadWorld();
        Assert.False(player.World.Scenes.IsRegistered(Developments.CHOOSE_LEVEL));
    }
}
