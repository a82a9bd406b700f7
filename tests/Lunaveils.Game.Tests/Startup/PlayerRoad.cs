using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Level;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>
/// A player with only a pointer: every step is a tap or a drag where something shows on the screen. What to tap is
/// read from the screen (a lit tutorial hole, a waiting dialogue line, the board's tiles); nothing is called in the
/// game to skip a step.
/// </summary>
internal sealed class PlayerRoad(RoadWorld road)
{
    public RoadWorld Road { get; } = road;
    public World World => Road.World;

    public Context Scene => World.Scenes.ActiveScene!.Context!;
    public EnumState UIState => Scene.Resolve<UIModel>().activeState.Name;

    /// <summary>What the screen shows now, for the messages of failed waits.</summary>
    public string Where => $"scene {Road.Active}, UI {UIState}, estate {EstateState?.GetType().Name}, tutorial {TutorialStep}";

    public EnvironmentState? EstateState
        => World.Scenes.GetScene(Productions.ENVIRONMENT)?.Context?.Resolve<EnvironmentStateHandler>().CurrentState;

    public EnvironmentTutorialView? TutorialOverlay => Road.TryFind<EnvironmentTutorialView>() is { IsShown: true } view ? view : null;
    public string? TutorialStep => TutorialOverlay?.shownStep?.Id;

    /// <summary>Taps a shown component where it is on the screen, then lets the UI settle.</summary>
    public void Tap(Component? target)
    {
        Assert.NotNull(target);
        Assert.True(target!.GameObject.ActiveInHierarchy, $"'{target.GameObject.Name}' is not shown; {Where}");
        Road.Tap(target);
        Road.Settle();
    }

    public void TapAt(Vector2 point)
    {
        Road.Host.Tap(point);
        Road.Host.Step();
        Road.Settle();
    }

    /// <summary>Taps the lit hole of the estate's tutorial overlay, as a player follows the arrow.</summary>
    public void TapTutorialHole()
    {
        Road.Until(() => TutorialOverlay is { } shown && shown.HoleRects().Count == 1);
        var hole = Assert.Single(TutorialOverlay!.HoleRects());
        TapAt(hole.Center);
    }

    /// <summary>
    /// Runs frames until the condition holds, reading every cutscene line that waits for a tap. A lit tutorial hole is
    /// tapped only when <paramref name="followTutorials"/> says so: the road checks most of them itself.
    /// </summary>
    public void Until(Func<bool> condition, bool followTutorials = false, double maxSeconds = 300)
        => Road.UntilTappingThroughCutscenes(() =>
        {
            if (condition()) return true;
            if (followTutorials && TutorialOverlay is { } overlay && overlay.HoleRects().Count == 1) TapTutorialHole();
            return condition();
        }, maxSeconds);

    /// <summary>The estate is the player's: its idle state, no window over it, the camera free.</summary>
    public bool EstateIdle => Road.Active == Productions.ENVIRONMENT && EstateState is EnvironmentStateDefault && UIState == EnumState.MainMenu && TutorialOverlay is null
                              && Road.TryFind<Orvani.Lunaveils.App.LoadingViewController>() is null;

    public string EstateLevelText => Road.Find<EnvironmentViewController>().levelText!.Value;

    // ---- a level --------------------------------------------------------------------------------

    public Context Level => World.Scenes.GetScene(Productions.GAMEPLAY)!.Context!;

    /// <summary>
    /// Plays the level now open by drags on the board: a tutorial's swap where its hand shows, a tutorial's Continue
    /// where its bubble asks, otherwise the swap that a greedy eye picks on the board. True when it is won.
    /// </summary>
    public bool PlayLevel(int seed)
    {
        var level = Level;
        var game = level.Resolve<GameController>();
        var book = level.Resolve<BookKeepingMatchThreeData>();
        Assert.True(HeadlessPlay.StartPlay(Road.Host, () => game.currentGameState, 6000), $"the level never started; {Where}");
        var tutorial = level.Resolve<GameplayTutorialManager>();
        var board = level.Resolve<MatchThreeBoard>();
        var eye = new Board.Elements.GreedyPlayer(level, Road.Host, new SeededRandom(seed));
        var moves = 0;
        level.Signals.Subscribe<PlayerMoveSignal>(_ => moves++);
        for (var turn = 0; turn < 400 && !book.Win && game.currentGameState != GameState.ON_LOSE; turn++)
        {
            if (ContinueButton(level) is { } next)
            {
                Tap(next);
                continue;
            }
            if (game.currentGameState != GameState.ON_PLAYER_CHOOSE)
            {
                HeadlessPlay.SettleTurn(Road.Host, () => game.currentGameState, 3000, () => book.Win || ContinueButton(level) is not null);
                continue;
            }
            if (tutorial.currentStep is SwapTutorialData swap)
            {
                var (from, to) = (SwapTutorialData.Cell(swap.swapTile1), SwapTutorialData.Cell(swap.swapTile2));
                Road.Host.Drag(HeadlessPlay.OnScreen(World, board[from.Column][from.Row]), HeadlessPlay.OnScreen(World, board[to.Column][to.Row]));
                HeadlessPlay.SettleTurn(Road.Host, () => game.currentGameState, 3000, () => book.Win || ContinueButton(level) is not null);
                continue;
            }
            var before = moves;
            foreach (var (a, b) in eye.Candidates())
            {
                Road.Host.Drag(HeadlessPlay.OnScreen(World, a.grid!), HeadlessPlay.OnScreen(World, b.grid!));
                HeadlessPlay.SettleTurn(Road.Host, () => game.currentGameState, 3000, () => book.Win || ContinueButton(level) is not null);
                if (moves > before || game.currentGameState != GameState.ON_PLAYER_CHOOSE) break;
            }
            if (moves == before && game.currentGameState == GameState.ON_PLAYER_CHOOSE && ContinueButton(level) is null) Road.Host.Step(30);
        }
        return book.Win;
    }

    /// <summary>The Continue of a level tutorial's bubble, when one shows.</summary>
    private static Button? ContinueButton(Context level)
        => level.Resolve<CanvasTutorialStep>().additionalGraphicsContainer.GetComponentInChildren<TutorialStepGraphic>() is { continueButton: { } b } && b.GameObject.ActiveInHierarchy
            ? b
            : null;
}
