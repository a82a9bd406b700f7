using Lunaveils.Engine.UI;
using Lunaveils.Engine.Web;
using Lunaveils.Server;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Localisation;
using Orvani.Lunaveils.Tests.Online;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>
/// A fresh save played by a player with only a pointer, over the shipped content served as the player build serves
/// it: the intro, the first level, the first day's tasks with a decoration, the end of the day, a live event of the
/// shipped calendar and a purchase in the simulated store, with the screens on the way checked.
/// </summary>
[LongRunning]
public sealed class FirstDayRoadTests
{
    // A day the shipped calendar has its events live on.
    private static readonly DateTimeOffset Day = new(2027, 1, 5, 9, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task A_fresh_save_plays_by_pointer_from_the_intro_through_the_first_day_a_live_event_and_a_purchase()
    {
        await using var content = await ContentHost.StartAsync(Path.Combine(AppContext.BaseDirectory, "content", "Remote"));
        var root = new RemoteContentRoot(() => content.BaseAddress.AbsoluteUri);
        // The back-end tells the day, which picks the calendar's entry; it keeps the account between the visits.
        var serverClock = new ServerClock(Day);
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, clock: serverClock);
        var folder = Directory.CreateTempSubdirectory("lunaveils-first-day-").FullName;
        try
        {
            var next = FirstDays(Options(root, backend), folder);
            serverClock.Now = next;
            TheNextVisit(Options(root, backend), folder, next);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static RoadOptions Options(RemoteContentRoot root, TestBackend backend)
        => new() { Cloud = TestCloud.For(backend.Address), ContentHost = (new WebRequests(), root), SeenEstateTutorials = [], SeenLocalAnnouncements = [] };

    // Every screen of both visits is read.
    private readonly VisibleTexts texts = new("en-US");

    /// <summary>The first visit of a new player, up to the level the challenges open at; the time of the next visit is returned.</summary>
    private DateTimeOffset FirstDays(RoadOptions options, string folder)
    {
        using var world = new RoadWorld(options, folder, start: Day);
        var player = new PlayerRoad(world);
        var progress = world.Resolve<PlayerStateData>();
        var quests = world.Resolve<PlayerQuestData>();

        // The splash, the intro story read line by line, and the estate's first launch into level 1.
        world.Open();
        player.Until(() => world.PlayReady, maxSeconds: 900);
        texts.Check(world.World, "splash");
        player.Tap(world.Menu.playButton);
        world.ReadThroughIntro();
        player.Until(() => world.Active == Productions.GAMEPLAY);
        texts.Check(world.World, "level 1");
        Assert.True(player.PlayLevel(seed: 1), "level 1 was not won");
        BackFromTheWin(player, texts, level: 1);
        Assert.Equal(2, progress.level.Value);

        // The first task is taught: the quest button, the task's Finish, a look picked and confirmed.
        player.Until(() => player.TutorialStep == "ENVIRONMENT_DECORATE_1A");
        texts.Check(world.World, "first task tutorial");
        player.TapTutorialHole();
        Assert.Equal(EnumState.Encyclopedia_Quest, player.UIState);
        texts.Check(world.World, "quest window");
        player.TapTutorialHole();
        player.Until(() => player.TutorialStep == "ENVIRONMENT_DECORATE_1C");
        Assert.IsType<EnvironmentStateDecorate>(player.EstateState);
        texts.Check(world.World, "decorate window");
        player.TapTutorialHole();
        var decorate = world.World.Scenes.GetScene(Productions.ENVIRONMENT)!.Context!.Resolve<DecorateWindowController>();
        Assert.True(decorate.Items[1].Toggle.IsOn);
        player.Tap(decorate.ButtonConfirm);
        player.UntilEstateIdle(texts);
        Assert.Equal(1, world.Resolve<PlayerDecorationDataMutator>().GetDecorationIndex("A01-D01-01"));
        Assert.Contains("A01-D01-01", quests.finishedQuest);
        Assert.Equal(0, progress.star.Value);

        // Level 2 from the estate's Play; at level 3 the second task is taught through the quest window.
        PlayFromTheEstate(player, texts, level: 2);
        player.Until(() => player.TutorialStep == "ENVIRONMENT_DECORATE_2A");
        player.TapTutorialHole();
        Assert.Equal(EnumState.Encyclopedia_Quest, player.UIState);
        player.TapTutorialHole();
        player.UntilEstateIdle(texts);
        Assert.Contains("A01-D01-04", quests.finishedQuest);
        Assert.Equal(["A01-D01-02", "A01-D01-03"], quests.activeQuest.Order());

        // Two stars for each of the next two tasks: two levels each.
        foreach (var (task, levels) in new[] { ("A01-D01-02", new[] { 3, 4 }), ("A01-D01-03", new[] { 5, 6 }) })
        {
            foreach (var level in levels) PlayFromTheEstate(player, texts, level);
            Assert.Equal(2, progress.star.Value);
            FinishTask(player, texts, task);
            Assert.Contains(task, quests.finishedQuest);
            Assert.Equal(0, progress.star.Value);
        }

        // The day's last task ends the day: the day-complete window, then the next day's first task.
        FinishTask(player, texts, "A01-D01-05", endsTheDay: true);
        Assert.Equal(1, world.Resolve<QuestSystem>().CurrentDayIndex);
        Assert.Equal(["A01-D02-04"], quests.activeQuest.ToList());

        // On through the levels to the one the challenges open at.
        for (var level = 7; level < 16; level++) PlayFromTheEstate(player, texts, level);
        player.UntilEstateIdle(texts);

        Assert.Equal(16, progress.level.Value);
        Assert.All(new[] { "local-welcome", "spring-notice", "moonlit-news", "gift-of-stars", "win-streak-bloom" },
            id => Assert.Contains("MainMenu_Announcement: " + id, player.PopUps));
        return world.World.TimeProvider.GetUtcNow().AddDays(1);
    }

    /// <summary>The next day's visit over the same save: what was won is still there, then a challenge and a purchase.</summary>
    private void TheNextVisit(RoadOptions options, string folder, DateTimeOffset start)
    {
        var (coins, challengeLevel) = PlayTheNextVisit(options, folder, start);
        // A later start keeps what the purchase and the challenge gave.
        using var again = new RoadWorld(options, folder, start: start.AddHours(2));
        again.Open();
        new PlayerRoad(again).Until(() => again.PlayReady, maxSeconds: 900);
        Assert.Equal(coins, again.Resolve<PlayerStateData>().coin.Value);
        Assert.Equal(1, again.Resolve<PlayerIAPData>().totalIapTransactionCount);
        Assert.Equal(challengeLevel, again.Resolve<PlayerPeriodicChallengeDataMutator>().GetPeriodicChallengeData("moon-trials").level.Value);
    }

    /// <summary>The next visit's play; the coins and the challenge's level it ends with are returned.</summary>
    private (int Coins, int ChallengeLevel) PlayTheNextVisit(RoadOptions options, string folder, DateTimeOffset start)
    {
        using var world = new RoadWorld(options, folder, start: start);
        var player = new PlayerRoad(world);
        var quests = world.Resolve<PlayerQuestData>();
        world.Open();
        player.Until(() => world.PlayReady, maxSeconds: 900);
        Assert.Equal(16, world.Resolve<PlayerStateData>().level.Value);
        Assert.Equal(["A01-D01-01", "A01-D01-02", "A01-D01-03", "A01-D01-04", "A01-D01-05"], quests.finishedQuest.Where(q => q.StartsWith("A01-D01", StringComparison.Ordinal)).Order());
        player.Tap(world.Menu.playButton);
        player.UntilEstateIdle(texts);
        Assert.Equal("Level 16", player.EstateLevelText);
        Assert.Contains("Level 16", player.Drawn());
        // The looks picked: the fountain's changed again in the edit mode, the bench's and the flower bed's.
        var looks = world.Resolve<PlayerDecorationDataMutator>();
        Assert.Equal([2, 2, 2], new[] { "A01-D01-01", "A01-D01-02", "A01-D01-03" }.Select(looks.GetDecorationIndex));

        // The shipped calendar's challenge of the day: its widget, its window, its menu and its first level won.
        var challenges = world.Resolve<PeriodicChallengeSystem>();
        var widgets = world.World.FindAll<WidgetLayoutElementViewController>().ToList();
        Assert.True(widgets.Count(w => w.widgetViewModelData?.widgetType == WidgetType.PERIODIC_CHALLENGE) == 1,
            $"widgets: {string.Join(", ", widgets.Select(w => w.widgetViewModelData?.widgetType.ToString() ?? "none"))}; challenges known: {string.Join(", ", challenges.periodicChallengeData.Keys)}; {player.Where}");
        var widget = widgets.Single(w => w.widgetViewModelData?.widgetType == WidgetType.PERIODIC_CHALLENGE);
        player.Tap(widget.GetComponent<Button>());
        Assert.Equal(EnumState.PeriodicChallengeMenu, player.UIState);
        var challengeId = challenges.CurrentChallengeID;
        Assert.Equal("moon-trials", challengeId);
        texts.Check(world.World, "challenge window");
        Assert.Contains("Let's go!", player.Drawn());
        player.Tap(world.Find<PeriodicChallengeWindowView>().buttonLetsGo);
        player.Until(() => world.Active == Productions.MAIN_MENU_EVENT && world.World.FindFirst<UIModel>() is { IsInitialized: true });
        world.Settle();
        texts.Check(world.World, "challenge menu");
        var record = world.Resolve<PlayerPeriodicChallengeDataMutator>().GetPeriodicChallengeData(challengeId);
        Assert.Equal(1, record.level.Value);
        player.Tap(world.Find<FooterUIEventViewController>().buttonLevel);
        Assert.Equal(EnumState.Generic_Loadout, player.UIState);
        texts.Check(world.World, "challenge pre-level window");
        player.Tap(world.Find<CanvasGUILoadoutEvent>().buttonPlay);
        player.Until(() => world.Active == Productions.GAMEPLAY_EVENT && world.World.Scenes.GetScene(Productions.GAMEPLAY_EVENT)?.Context is not null);
        Assert.True(player.PlayLevel(seed: 99, Productions.GAMEPLAY_EVENT), "the challenge's first level was not won");
        player.Until(() => world.TryFind<CanvasGUIResultEvent>() is { resultWindowContainer.ActiveSelf: true, buttonBackToEnvironment.Interactable: true });
        texts.Check(world.World, "challenge result");
        Assert.Equal(2, record.level.Value);
        player.Tap(world.Find<CanvasGUIResultEvent>().buttonBackToEnvironment);
        player.Until(() => world.Active == Productions.MAIN_MENU_EVENT && !world.Loaded.Contains(Productions.GAMEPLAY_EVENT));
        world.Settle();
        texts.Check(world.World, "challenge menu after a win");
        player.Tap(world.Find<FooterUIEventViewController>().buttonBackToEnvironment);
        player.Until(() => world.Active == Productions.ENVIRONMENT && !world.Loaded.Contains(Productions.MAIN_MENU_EVENT));
        player.UntilEstateIdle(texts);

        // A purchase: the header's coins open the shop, a pack's price opens the store's sheet, Buy pays.
        var state = world.Resolve<PlayerStateData>();
        var coins = state.coin.Value;
        player.Tap(world.World.FindAll<Orvani.Lunaveils.Shop.TriggerOpenIAPWindowOnClick>().Single(t => t.GameObject.ActiveInHierarchy).button);
        Assert.Equal(EnumState.IAP_Shop, player.UIState);
        texts.Check(world.World, "coin shop");
        var shop = world.Find<Orvani.Lunaveils.Shop.IAPShopWindowViewController>();
        var pack = shop.coinShopItemsNormal.First();
        player.Tap(pack.button);
        player.Until(() => world.TryFind<Orvani.Lunaveils.Shop.IAP.StoreCheckoutDialog>() is { GameObject.ActiveInHierarchy: true });
        world.Settle();
        texts.Check(world.World, "store sheet");
        Assert.Contains(pack.iapPriceText.Value, player.Drawn());
        player.Tap(world.Find<Orvani.Lunaveils.Shop.IAP.StoreCheckoutDialog>().buyButton);
        var bought = pack.IapPrizes.Where(p => p.iapPrizeType == IAPPrizeType.COIN).Sum(p => p.amount);
        Assert.True(bought > 0, "the pack shows no coins");
        player.Until(() => state.coin.Value > coins);
        Assert.Equal(coins + bought, state.coin.Value);
        Assert.Equal(1, world.Resolve<PlayerIAPData>().totalIapTransactionCount);
        // The reward window tells what came; the shop is still open under it, and its close leads home.
        player.Until(() => player.UIState == EnumState.MainMenu_Reward);
        world.Settle();
        world.Settle();
        texts.Check(world.World, "purchase reward");
        player.Tap(world.Find<RewardWindowView>().buttonTapToContinue);
        player.Until(() => player.UIState == EnumState.IAP_Shop);
        player.Tap(shop.buttonClose);
        player.UntilEstateIdle(texts);
        // Both visits met the shipped calendar's news; the welcome only once.
        var news = new[] { "spring-notice", "moonlit-news", "gift-of-stars", "win-streak-bloom" }.Select(id => "MainMenu_Announcement: " + id).ToList();
        Assert.All(news, n => Assert.Contains(n, player.PopUps));
        Assert.DoesNotContain("MainMenu_Announcement: local-welcome", player.PopUps);

        // Counts and time left ("x1", "1h") are numbers with their units, not missing terms.
        texts.Problems.RemoveAll(p => System.Text.RegularExpressions.Regex.IsMatch(p, @"\((x|d|h|m|s)(, (x|d|h|m|s))*\)$"));
        texts.AssertClean();
        return (state.coin.Value, record.level.Value);
    }

    /// <summary>The estate's Play, the pre-level window's Play, the level won by drags, and back.</summary>
    private static void PlayFromTheEstate(PlayerRoad player, VisibleTexts texts, int level)
    {
        var world = player.Road;
        var lives = world.Resolve<PlayerStateData>().life;
        // A lost try (the board falls as it falls) is played again, as a player does: from the retry window while a
        // heart is left, else later from the estate.
        var fromTheEstate = true;
        for (var attempt = 1; ; attempt++)
        {
            Assert.True(attempt <= 8, $"level {level} was lost {attempt - 1} times");
            if (fromTheEstate && !StartFromTheEstate(player, texts, level)) continue;
            if (player.PlayLevel(seed: level * 10 + attempt)) break;
            var lost = player.Level;
            player.Until(() => player.UIState is EnumState.MatchThree_OutOfMoves or EnumState.Generic_Loadout);
            world.Settle();
            if (player.UIState == EnumState.MatchThree_OutOfMoves)
            {
                texts.Check(world.World, $"level {level} out of moves");
                player.Tap(world.Find<GUIPanelPlayOn>().buttonClose);
            }
            // After a few losses in a row the game suggests a booster first; with no heart left it goes home instead.
            player.Until(() => player.UIState is EnumState.Generic_Loadout or EnumState.MatchThree_Advice || (world.Active == Productions.ENVIRONMENT && !world.Loaded.Contains(Productions.GAMEPLAY)));
            if (world.Active == Productions.ENVIRONMENT)
            {
                Assert.Equal(0, lives.Value);
                fromTheEstate = true;
                continue;
            }
            if (player.UIState == EnumState.MatchThree_Advice)
            {
                world.Settle();
                texts.Check(world.World, $"level {level} advice");
                player.Tap(world.Find<CanvasGUIAdviceWindow>().buttonClose);
                player.Until(() => player.UIState == EnumState.Generic_Loadout);
            }
            world.Settle();
            texts.Check(world.World, $"level {level} retry window");
            fromTheEstate = lives.Value == 0;
            if (fromTheEstate)
            {
                player.Tap(world.Find<CanvasGUILoadoutBooster>().buttonClose);
                player.Until(() => world.Active == Productions.ENVIRONMENT && !world.Loaded.Contains(Productions.GAMEPLAY));
                continue;
            }
            player.Tap(world.Find<CanvasGUILoadoutBooster>().buttonPlay);
            player.Until(() => world.Active == Productions.GAMEPLAY && world.World.Scenes.GetScene(Productions.GAMEPLAY)?.Context is { } c && c != lost);
        }
        BackFromTheWin(player, texts, level);
    }

    /// <summary>The estate's Play and the pre-level window's Play; false when the lives window came instead (closed, and the hearts waited for).</summary>
    private static bool StartFromTheEstate(PlayerRoad player, VisibleTexts texts, int level)
    {
        var world = player.Road;
        player.UntilEstateIdle(texts);
        Assert.Equal($"Level {level}", player.EstateLevelText);
        player.Tap(world.Find<EnvironmentViewController>().playButton);
        // A booster's first level teaches it in the pre-level window, whose lit Play then starts the level.
        player.Until(() => (player.UIState == EnumState.Generic_Loadout && player.TutorialOverlay is null) || player.UIState == EnumState.Lives
                           || world.Active == Productions.GAMEPLAY, followTutorials: true);
        if (player.UIState == EnumState.Lives)
        {
            player.UntilEstateIdle(texts);
            return false;
        }
        if (world.Active != Productions.GAMEPLAY)
        {
            world.Settle();
            texts.Check(world.World, $"level {level} pre-level window");
            player.Tap(world.Find<CanvasGUILoadoutBooster>().buttonPlay);
        }
        player.Until(() => world.Active == Productions.GAMEPLAY);
        return true;
    }

    /// <summary>Finishes a task from the quest window the footer opens, picking a look where it decorates.</summary>
    private static void FinishTask(PlayerRoad player, VisibleTexts texts, string task, bool endsTheDay = false)
    {
        var world = player.Road;
        player.UntilEstateIdle(texts);
        player.Tap(world.Find<FooterUIViewController>().buttonEncyclopedia);
        Assert.Equal(EnumState.Encyclopedia_Quest, player.UIState);
        texts.Check(world.World, "quest window at " + task);
        player.Tap(world.Find<QuestViewController>().questItemDict[task].finishButton);
        if (endsTheDay)
        {
            player.Until(() => player.UIState == EnumState.MainMenu_DayComplete);
            world.Settle();
            world.Settle();
            texts.Check(world.World, "day complete");
            player.Tap(world.Find<DayCompleteView>().buttonTapToContinue);
            Assert.Equal(EnumState.MainMenu_NewDay, player.UIState);
            texts.Check(world.World, "new day");
            player.Tap(world.World.FindAll<UIButtonBehaviour>().First(b => b.targetState == EnumState.Empty && b.GameObject.ActiveInHierarchy));
        }
        else if (world.Resolve<QuestSystem>().GetQuest(task)?.goal == Quest.GoalType.Decorate)
        {
            var decorate = world.World.Scenes.GetScene(Productions.ENVIRONMENT)!.Context!.Resolve<DecorateWindowController>();
            player.Until(() => player.EstateState is EnvironmentStateDecorate && decorate.Items.Count == 3 && decorate.ButtonConfirm!.GameObject.ActiveInHierarchy);
            world.Settle();
            texts.Check(world.World, "decorate window at " + task);
            player.PickLook(2);
        }
        player.UntilEstateIdle(texts);
    }

    /// <summary>From the result window of a won level back to the idle estate, through its Continue.</summary>
    private static void BackFromTheWin(PlayerRoad player, VisibleTexts texts, int level)
    {
        var world = player.Road;
        player.Until(() => world.TryFind<CanvasGUIResult>() is { resultWindowContainer.ActiveSelf: true });
        world.Settle();
        texts.Check(world.World, $"level {level} result");
        world.Host.Advance(CanvasGUIResult.DefaultTapToContinueDelay + 0.5);
        player.Tap(world.Find<CanvasGUIResult>().buttonBackToEnvironment);
        player.Until(() => world.Active == Productions.ENVIRONMENT && !world.Loaded.Contains(Productions.GAMEPLAY)
                                                                    && world.TryFind<Orvani.Lunaveils.App.LoadingViewController>() is null);
        world.Settle();
        Assert.Equal($"Level {level + 1}", player.EstateLevelText);
    }
}
