/*
 * Plays a new player's first session from the Play button to the second visit to the estate. The
 * test waits for each scene or state before acting, because scene changes and cutscenes take many
 * steps of the host. WinTheLevel handles level 1: it performs the taught swap as a real drag,
 * closes the tutorial, and leaves the remaining moves to a greedy player with a fixed seed. The
 * result window then leads back to an estate that must be newly built and idle.
 */
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Level;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Board;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>A new player's road: the start-up, the estate's first launch, level 1, and back to the estate.</summary>
public sealed class EstateRoadTests
{
    [Fact]
    public void A_new_player_goes_from_Play_through_the_estates_first_launch_into_level_1_and_winning_it_returns_to_the_idle_estate()
    {
        using var road = new RoadWorld();
        road.RunToPlay();
        road.Tap(road.Menu.playButton!);
        road.ReadThroughIntro();
        road.Until(() => road.Active == Productions.ENVIRONMENT);
        // Kept to compare with the handler found after the level, which shows whether the estate
        // was loaded afresh.
        var first = road.World.Scenes.GetScene(Productions.ENVIRONMENT)!.Context!.Resolve<EnvironmentStateHandler>();
        road.Until(() => first.CurrentState is EnvironmentStateFirstInit);
        // The wait returns a count, and at least 6 is required, so a first launch that skipped its
        // cutscenes would fail even if it reached the level.
        Assert.True(road.UntilTappingThroughCutscenes(() => road.Active == Productions.GAMEPLAY) >= 6);

        WinTheLevel(road);
        Assert.Equal(2, road.Resolve<PlayerLevelProgressSystem>().GetLevelValue());
        var result = road.Find<CanvasGUIResult>();
        // The result window accepts its continue only after a delay, so time is moved half a
        // second past it before the click.
        road.Host.Advance(CanvasGUIResult.DefaultTapToContinueDelay + 0.5);
        result.buttonBackToEnvironment!.Click();
        // The estate can be active while the level is still unloading, so both conditions are
        // needed.
        road.Until(() => road.Active == Productions.ENVIRONMENT && !road.Loaded.Contains(Productions.GAMEPLAY));
        road.Host.Step(2);

        var estate = road.World.Scenes.GetScene(Productions.ENVIRONMENT)!.Context!.Resolve<EnvironmentStateHandler>();
        Assert.NotSame(first, estate);
        Assert.IsType<EnvironmentStateDefault>(estate.CurrentState);
        Assert.Equal("Level 2", road.Find<EnvironmentViewController>().levelText!.Value);
        // Winning level 1 opens the first task but does not finish it, so it is the one active
        // quest.
        Assert.Equal(["A01-D01-01"], road.Resolve<PlayerQuestData>().activeQuest.ToList());
    }

    /// <summary>Plays the tutorial's swap, then the greedy player's moves until the goals are met.</summary>
    private static void WinTheLevel(RoadWorld road)
    {
        var level = road.World.Scenes.GetScene(Productions.GAMEPLAY)!.Context!;
        var game = level.Resolve<GameController>();
        var bookKeeping = level.Resolve<BookKeepingMatchThreeData>();
        Assert.True(HeadlessPlay.StartPlay(road.Host, () => game.currentGameState, 3000), "level 1 never started");
        // Level 1 teaches its first swap: that swap, then its closing step.
        var tutorial = level.Resolve<GameplayTutorialManager>();
        if (tutorial.currentStep is SwapTutorialData swapStep)
        {
            var board = level.Resolve<Orvani.Lunaveils.Board.MatchThreeBoard>();
            var (from, to) = (SwapTutorialData.Cell(swapStep.swapTile1), SwapTutorialData.Cell(swapStep.swapTile2));
            // The board is indexed by column first, then row; swapping the two would drag the
            // wrong tiles.
            road.Host.Drag(HeadlessPlay.OnScreen(road.World, board[from.Column][from.Row]), HeadlessPlay.OnScreen(road.World, board[to.Column][to.Row]));
            // The tutorial's closing step can be continued only once the swap has played out and
            // the player may choose again.
            road.Until(() => game.currentGameState == GameState.ON_PLAYER_CHOOSE && tutorial.currentStep is not SwapTutorialData);
            road.Host.Step(2);
            level.Resolve<CanvasTutorialStep>().additionalGraphicsContainer.GetComponentInChildren<TutorialStepGraphic>()!.continueButton!.Click();
            road.Host.Step(2);
        }
        // The level asks for most of its moves: the greedy player plays for its goals.
        new Board.Elements.GreedyPlayer(level, road.Host, new SeededRandom(1)).PlayToEnd();
        // Checked before waiting for the result window, so a lost level fails with a clear message
        // and not as a wait that runs out.
        Assert.True(bookKeeping.Win, "level 1 was not won in its moves");
        road.Until(() => road.TryFind<CanvasGUIResult>() is { resultWindowContainer.ActiveSelf: true });
    }
}
