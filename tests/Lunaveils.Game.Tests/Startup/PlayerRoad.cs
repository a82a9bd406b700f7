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
using Quenlo.Extension;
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
    public string Where
    {
        get
        {
            var menu = Road.TryFind<MainMenuWindowGroupViewController>();
            return $"scene {Road.Active}, level {Road.Resolve<Orvani.Lunaveils.Data.PlayerStateData>().level.Value}, UI {UIState}, estate {EstateState?.GetType().Name}, "
                   + $"tutorial {TutorialStep}, pop-ups closed [{string.Join(", ", PopUps)}], last UI changes {string.Join(" > ", Scene.Resolve<UIModel>().actionHistory.TakeLast(6).Select(a => a.buttonBehavior + " " + a.enumState))}, "
                   + $"queued pop-ups {menu?.queueData.Count}, cutscene playing {CutscenePlaying}";
        }
    }

    /// <summary>The lines of text the frame draws now, as the player reads them.</summary>
    public List<string> Drawn()
    {
        var backend = new global::Lunaveils.Engine.Rendering.RecordingRenderBackend();
        new global::Lunaveils.Engine.Frame.RenderPass(World, backend).Render();
        return backend.Texts.Where(t => !string.IsNullOrWhiteSpace(t)).Distinct().ToList();
    }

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
    {
        try
        {
            Road.UntilTappingThroughCutscenes(() =>
            {
                if (condition()) return true;
                if (followTutorials && TutorialOverlay is { } overlay)
                {
                    if (overlay.HoleRects().Count == 1) TapTutorialHole();
                    // A step that only says "choose": a look other than the one on, confirmed.
                    else if (EstateState is EnvironmentStateDecorate && Decorate.Items.Count > 0 && Decorate.ButtonConfirm is { GameObject.ActiveInHierarchy: true })
                        PickLook((Decorate.Items.Select(i => i.Toggle.IsOn).ToList().IndexOf(true) + 1) % Decorate.Items.Count);
                }
                return condition();
            }, maxSeconds);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + "; " + Where);
        }
    }

    public DecorateWindowController Decorate => World.Scenes.GetScene(Productions.ENVIRONMENT)!.Context!.Resolve<DecorateWindowController>();

    /// <summary>Picks a look in the decorate window and confirms it.</summary>
    public void PickLook(int index)
    {
        // Once the window has slid in.
        Road.Settle();
        Tap(Decorate.Items[index].Toggle);
        Assert.True(Decorate.Items[index].Toggle.IsOn, $"the look {index} was not picked; {Where}");
        Tap(Decorate.ButtonConfirm);
    }

    /// <summary>The estate is the player's: its idle state, no window over it, the camera free.</summary>
    public bool EstateIdle => Road.Active == Productions.ENVIRONMENT && EstateState is EnvironmentStateDefault && UIState == EnumState.MainMenu && TutorialOverlay is null
                              && Road.TryFind<Orvani.Lunaveils.App.LoadingViewController>() is null
                              && Road.TryFind<MainMenuWindowGroupViewController>() is { queueData.Count: 0 }
                              && !CutscenePlaying;

    public bool CutscenePlaying => World.FindAll<global::Lunaveils.Engine.Cutscenes.CutsceneDirector>().Any(d => d.IsActive);

    /// <summary>The names of the how-to-play pages the levels opened with.</summary>
    public List<string> HowToPlay { get; } = new();

    /// <summary>The estate's pop-ups the player closed on the way, as "UI state" or "UI state: id".</summary>
    public List<string> PopUps { get; } = new();

    /// <summary>
    /// Runs until the estate is the player's, following the lit tutorial holes and closing each pop-up the estate
    /// queues with its own close button; the screens are read on the way.
    /// </summary>
    public void UntilEstateIdle(Localisation.VisibleTexts texts)
    {
        // Idle for a whole second: a task's story may start a moment after the estate comes back.
        for (var i = 0; i < 20; i++)
        {
            WaitForIdle(texts);
            Road.Settle();
            if (EstateIdle) return;
        }
        Assert.Fail("the estate never stayed idle; " + Where);
    }

    private void WaitForIdle(Localisation.VisibleTexts texts) => Until(() =>
    {
        if (EstateIdle) return true;
        if (TutorialOverlay is not null || Road.Active != Productions.ENVIRONMENT || EstateState is not EnvironmentStateDefault || CutscenePlaying) return false;
        if (PopUpShown() is not var (name, button) || button is not { GameObject.ActiveInHierarchy: true }) return false;
        // Read once the window has come in; the reward window counts its amounts up first.
        Road.Settle();
        if (UIState == EnumState.MainMenu_Reward) Road.Settle();
        texts.Check(World, "pop-up " + name);
        PopUps.Add(name);
        Tap(button);
        if (name == nameof(EnumState.Lives)) WaitForLives();
        return EstateIdle;
    }, followTutorials: true);

    /// <summary>The estate's pop-up on show, named by its UI state (and an announcement by its id), with the button a player leaves it by.</summary>
    private (string Name, Button? Leave)? PopUpShown()
    {
        var state = UIState.ToString();
        return UIState switch
        {
            EnumState.Encyclopedia_Quest => (state, Road.TryFind<QuestViewController>()?.closeButton),
            EnumState.MainMenu_Announcement => (state + ": " + Road.TryFind<AnnouncementViewController>()?.ViewModel?.ID, Road.TryFind<AnnouncementView>()?.buttonClose),
            EnumState.IAP_SpecialOffer => (state, Road.TryFind<Orvani.Lunaveils.Shop.SpecialOfferView>()?.closeButton),
            EnumState.MainMenu_RateUs => (state, Road.TryFind<RateUsView>()?.buttonLater),
            EnumState.Lives => (state, CloseOf(Road.TryFind<Orvani.Lunaveils.LiveOps.LivesViewController>())),
            EnumState.DailyDeal => (state, CloseOf(Road.TryFind<Orvani.Lunaveils.LiveOps.DailyDealWindowView>())),
            EnumState.DailyReward => (state, Road.TryFind<Orvani.Lunaveils.LiveOps.DailyRewardWindowView>()?.claimButton),
            EnumState.MainMenu_Reward => (state, Road.TryFind<Orvani.Lunaveils.LiveOps.RewardWindowView>()?.buttonTapToContinue),
            _ => null,
        };
    }

    private static Button? CloseOf(Component? window) => window?.Transform.FindDeepChild("Close")?.GameObject.GetComponent<Button>();

    /// <summary>The player puts the game down until every heart is back (the clock jumps half an hour at a time).</summary>
    public void WaitForLives()
    {
        var state = Road.Resolve<Orvani.Lunaveils.Data.PlayerStateData>();
        for (var i = 0; i < 12 && state.life.Value < 5; i++)
        {
            Road.Host.StepSeconds(30 * 60);
            Road.Settle();
        }
        Assert.Equal(5, state.life.Value);
    }

    public string EstateLevelText => Road.Find<EnvironmentViewController>().levelText!.Value;

    // ---- a level --------------------------------------------------------------------------------

    public Context Level => World.Scenes.GetScene(_levelScene)!.Context!;

    private string _levelScene = Productions.GAMEPLAY;

    /// <summary>
    /// Plays the level now open by drags on the board: a tutorial's swap where its hand shows, a tutorial's Continue
    /// where its bubble asks, otherwise the swap that a greedy eye picks on the board. True when it is won.
    /// </summary>
    public bool PlayLevel(int seed, string scene = Productions.GAMEPLAY)
    {
        _levelScene = scene;
        var level = Level;
        var game = level.Resolve<GameController>();
        var book = level.Resolve<BookKeepingMatchThreeData>();
        // A level that brings a new piece shows how it plays first; the player reads it and taps OK.
        Until(() => game.currentGameState == GameState.ON_PLAYER_CHOOSE || UIState == EnumState.MatchThree_HowToPlay);
        if (UIState == EnumState.MatchThree_HowToPlay)
        {
            Road.Settle();
            var pages = Road.Find<CanvasGUITutorial>();
            HowToPlay.Add(pages.tutorialNameText.Value);
            Tap(pages.buttonOK);
        }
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
            // No match in sight: a special goes off swapped with a neighbour.
            if (moves == before && game.currentGameState == GameState.ON_PLAYER_CHOOSE && ContinueButton(level) is null)
            {
                foreach (var (a, b) in SpecialSwaps(board))
                {
                    Road.Host.Drag(HeadlessPlay.OnScreen(World, a), HeadlessPlay.OnScreen(World, b));
                    HeadlessPlay.SettleTurn(Road.Host, () => game.currentGameState, 3000, () => book.Win || ContinueButton(level) is not null);
                    if (moves > before || game.currentGameState != GameState.ON_PLAYER_CHOOSE) break;
                }
            }
            // Still nothing the eye sees: the player waits for the game's hint and follows it.
            if (moves == before && game.currentGameState == GameState.ON_PLAYER_CHOOSE && ContinueButton(level) is null)
            {
                var hint = level.Resolve<SolutionTracker>();
                Road.Host.StepUntil(() => hint.shownHint.Count == 2 || game.currentGameState != GameState.ON_PLAYER_CHOOSE, 600);
                if (hint.shownHint is [{ grid: { } from }, { grid: { } to }])
                {
                    Road.Host.Drag(HeadlessPlay.OnScreen(World, from), HeadlessPlay.OnScreen(World, to));
                    HeadlessPlay.SettleTurn(Road.Host, () => game.currentGameState, 3000, () => book.Win || ContinueButton(level) is not null);
                }
                else if (game.currentGameState == GameState.ON_PLAYER_CHOOSE) Assert.Fail($"no swap and no hint on the player's turn after {moves} moves (the game sees a move: {level.Resolve<SolutionCheckerSystem>().HasPossibleMove()}); board:\n{BoardText(board)}\n{Where}");
            }
        }
        Assert.True(book.Win || game.currentGameState == GameState.ON_LOSE, $"the level neither won nor lost after {moves} moves: state {game.currentGameState}, {eye.Candidates().Count} swaps seen; {Where}");
        return book.Win;
    }

    /// <summary>Each landed special with each of its neighbours.</summary>
    private static IEnumerable<(GridTile A, GridTile B)> SpecialSwaps(MatchThreeBoard board)
    {
        for (var c = 0; c < board.Column; c++)
            for (var r = 0; r < board.Row; r++)
            {
                if (board[c][r].tile is not { IsExplosive: true, HasDecoration: false } special || !ReferenceEquals(special.grid, board[c][r])) continue;
                foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    var (c2, r2) = (c + dc, r + dr);
                    if (c2 < 0 || r2 < 0 || c2 >= board.Column || r2 >= board.Row || board[c2][r2].tile is not { } other || !other.IsMoveable(false)) continue;
                    yield return (board[c][r], board[c2][r2]);
                }
            }
    }

    private static string BoardText(MatchThreeBoard board)
    {
        var rows = new List<string>();
        for (var r = 0; r < board.Row; r++)
        {
            var line = new System.Text.StringBuilder();
            for (var c = 0; c < board.Column; c++)
            {
                var tile = board[c][r].tile;
                line.Append((tile?.tileData?.dataName ?? "-").Replace("Tile", "").PadRight(10)[..10]).Append(' ');
            }
            rows.Add(line.ToString());
        }
        return string.Join("\n", rows);
    }

    /// <summary>The Continue of a level tutorial's bubble, when one shows.</summary>
    private static Button? ContinueButton(Context level)
        => level.Resolve<CanvasTutorialStep>().additionalGraphicsContainer.GetComponentInChildren<TutorialStepGraphic>() is { continueButton: { } b } && b.GameObject.ActiveInHierarchy
            ? b
            : null;
}
