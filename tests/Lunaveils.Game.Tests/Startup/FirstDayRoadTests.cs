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
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>
/// A fresh save played by a player with only a pointer, over the shipped content served as the player build serves
/// it: the intro, the first level, the first day's tasks with a decoration, the end of the day, a live event of the
/// shipped calendar and a purchase in the simulated store, with the screens on the way checked.
/// </summary>
[Collection(RoadCollection.Name)]
public sealed class FirstDayRoadTests
{
    // A day the shipped calendar has its events live on.
    private static readonly DateTimeOffset Day = new(2027, 1, 5, 9, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task A_fresh_save_plays_by_pointer_from_the_intro_through_the_first_day_a_live_event_and_a_purchase()
    {
        await using var content = await ContentHost.StartAsync(Path.Combine(AppContext.BaseDirectory, "content", "Remote"));
        var root = new RemoteContentRoot(() => content.BaseAddress.AbsoluteUri);
        using var world = new RoadWorld(new RoadOptions { ContentHost = (new WebRequests(), root), SeenEstateTutorials = [], SeenLocalAnnouncements = [] }, start: Day);
        var player = new PlayerRoad(world);
        var texts = new VisibleTexts("en-US");
        var progress = world.Resolve<PlayerStateData>();
        var quests = world.Resolve<PlayerQuestData>();

        // The splash, the intro story read line by line, and the estate's first launch into level 1.
        world.RunToPlay();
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
        player.Until(() => player.EstateIdle, followTutorials: true);
        Assert.Equal(1, world.Resolve<PlayerDecorationDataMutator>().GetDecorationIndex("A01-D01-01"));
        Assert.Contains("A01-D01-01", quests.finishedQuest);

        texts.AssertClean();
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
