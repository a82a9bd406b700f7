/*
 * Plays the first level's tutorial through the whole game, then starts the game again over the
 * same data folder. The first RoadWorld makes the taught swap, continues past the text step and is
 * disposed before the second one opens, so the second can know of the finished tutorial only
 * through what was kept in the folder.
 */
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Startup;
using static Orvani.Lunaveils.Foundation.ZORConstants.Scenes;

namespace Orvani.Lunaveils.Tests.Level.Tutorials;

/// <summary>Level 1 in the whole game: its tutorial, finished once, stays finished when the game starts again.</summary>
public class LevelTutorialInGameTests
{
    [Fact]
    public void The_first_level_teaches_its_swap_and_a_finished_tutorial_does_not_come_back_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-tutorial-road-").FullName;
        try
        {
            using (var road = new RoadWorld(dataFolder: folder))
            {
                var context = OpenLevel(road);
                var manager = context.Resolve<GameplayTutorialManager>();
                var swap = Assert.IsType<SwapTutorialData>(manager.currentStep);
                Assert.Equal(["TUTORIAL_LEVEL_1"], manager.takenSequences.Select(s => s.name));

                // The cells come from the step's own data, so the test follows the shipped
                // tutorial if its swap moves elsewhere.
                Drag(road, context, SwapTutorialData.Cell(swap.swapTile1), SwapTutorialData.Cell(swap.swapTile2));
                // The state alone is not enough, as it can still be ON_PLAYER_CHOOSE before the
                // move begins; the step must have changed too.
                road.Until(() => context.Resolve<GameController>().currentGameState == GameState.ON_PLAYER_CHOOSE && manager.currentStep is not SwapTutorialData);
                road.Host.Step(2);
                context.Resolve<CanvasTutorialStep>().additionalGraphicsContainer.GetComponentInChildren<TutorialStepGraphic>()!.continueButton!.Click();
                road.Host.Step(2);
                Assert.True(context.Resolve<BookKeepingMatchThreeData>().tutorialEnd);
            }

            using var again = new RoadWorld(dataFolder: folder);
            var level = OpenLevel(again);
            Assert.Empty(level.Resolve<GameplayTutorialManager>().takenSequences);
            Assert.False(level.Resolve<CanvasTutorialStep>().IsShown);
        }
        finally
        {
            // The second world is declared inside the try, so it is disposed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Context OpenLevel(RoadWorld road)
    {
        road.Open(Productions.GAMEPLAY);
        // The scene is compared first, so GameController is not resolved while another scene is
        // active.
        road.Until(() => road.Active == Productions.GAMEPLAY
                         && road.World.Scenes.ActiveScene!.Context!.Resolve<GameController>().currentGameState == GameState.ON_PLAYER_CHOOSE);
        return road.World.Scenes.ActiveScene!.Context!;
    }

    private static void Drag(RoadWorld road, Context context, (int c, int r) from, (int c, int r) to)
    {
        var board = context.Resolve<Orvani.Lunaveils.Board.MatchThreeBoard>();
        road.Host.Drag(HeadlessPlay.OnScreen(road.World, board[from.c][from.r]), HeadlessPlay.OnScreen(road.World, board[to.c][to.r]));
    }
}
