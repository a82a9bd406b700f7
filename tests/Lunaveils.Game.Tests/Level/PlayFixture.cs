using System.Numerics;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Board;

namespace Orvani.Lunaveils.Tests.Level;

/// <summary>A level being played headless: the board fixture with the play's systems, touches on cells and the end-of-play log.</summary>
internal sealed class PlayFixture : IDisposable
{
    public PlayFixture(string levelJson, int seed = 7, bool start = true, int? level = null)
    {
        Board = new BoardFixture(levelJson, seed, level: level);
        Signals.Subscribe<MatchThreeSignal.EndPlaySignal>(s => EndPlays.Add(s.Source));
        Signals.Subscribe<MatchThreeSignal.PlayerFirstMoveSignal>(() => FirstMoves++);
        Signals.Subscribe<PlayerMoveSignal>(s => Moves.Add(s.useTurn));
        Signals.Subscribe<GameStateSignal>(s => States.Add(s.state));
        if (start) Assert.True(StartPlay(), "play never started");
    }

    public BoardFixture Board { get; }
    public List<MatchThreeSignal.EndPlaySignal.EndPlaySource> EndPlays { get; } = new();
    public List<bool> Moves { get; } = new();
    public List<GameState> States { get; } = new();
    public int FirstMoves { get; private set; }

    public global::Lunaveils.Engine.Hosting.HeadlessHost Host => Board.Host;
    public Context Context => Board.Context;
    public SignalBus Signals => Context.Signals;
    public GameController Game => Context.Resolve<GameController>();
    public GameRule Rule => Context.Resolve<GameRule>();
    public BookKeepingMatchThreeData BookKeeping => Board.BookKeeping;
    public PlayerStateData Player => Context.Resolve<PlayerStateData>();
    public QuitSystem Quit => Context.Resolve<QuitSystem>();
    public GameState State => Game.currentGameState;

    /// <summary>Runs through the goal introduction until the player's turn; false if it never came.</summary>
    public bool StartPlay(int maxFrames = 3000) => HeadlessPlay.StartPlay(Host, () => State, maxFrames);

    /// <summary>Runs until a move has left the player's turn (or two seconds passed) and the turn comes back or the level ends.</summary>
    public bool SettleTurn(int maxFrames = 3000) => HeadlessPlay.SettleTurn(Host, () => State, maxFrames);

    public Vector2 Screen(int column, int row) => HeadlessPlay.OnScreen(Board.World, Board.Cell(column, row));

    public void Drag((int c, int r) from, (int c, int r) to) => Host.Drag(Screen(from.c, from.r), Screen(to.c, to.r));

    public void Tap((int c, int r) at) => Host.Tap(Screen(at.c, at.r));

    public string Kind(int column, int row) => Board.Cell(column, row).tile?.tileData?.dataName ?? "-";

    public void Dispose() => Board.Dispose();
}
