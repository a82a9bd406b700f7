using Lunaveils.Engine.Core;
using Lunaveils.Match3;

namespace Orvani.Lunaveils.Board;

public sealed partial class MatchThreeBoard
{
    /// <summary>The frame clock the board's events are stamped with; set by board building.</summary>
    public EngineTime? Clock { get; set; }

    /// <summary>The index of cell (column, row) in <see cref="State"/>, or -1 off the built board.</summary>
    public int StateIndex(int column, int row) => _stateBuilt && _state.Contains(column, row) ? _state.Index(column, row) : -1;

    /// <summary>Records a change of the current frame; nothing is kept before the board is built.</summary>
    internal void Emit(in BoardEvent e)
    {
        if (!_stateBuilt) return;
        _state.Emit(Clock?.FrameCount ?? 0, e);
    }

    /// <summary>Records a change of the tile and lets the tile, its view, play it at once, where the change happens.</summary>
    internal void Emit(in BoardEvent e, Tile subject)
    {
        // The view plays the change even while the board is being built, when nothing is recorded.
        if (_stateBuilt) _state.Emit(Clock?.FrameCount ?? 0, e);
        subject.PlayEvent(e);
    }

    internal void Emit(BoardEventKind kind, int column, int row, int tileKind = -1, int amount = 0, BoardPart part = BoardPart.Tile)
    {
        if (!_stateBuilt) return;
        Emit(new BoardEvent(kind, StateIndex(column, row), TileKind: tileKind, Amount: amount, Part: part));
    }

    /// <summary>The tile's own part of a hit at cell (column, row).</summary>
    internal void Record(in TileHit hit, int column, int row, int tileKind)
    {
        if (!_stateBuilt) return;
        TileHits.Record(_state, Clock?.FrameCount ?? 0, StateIndex(column, row), tileKind, hit);
    }

    /// <summary>A piece of the kind counted for the goals at cell (column, row).</summary>
    internal void EmitGoal(int column, int row, int tileKind = -1) => Emit(BoardEventKind.GoalCollected, column, row, tileKind);

    /// <summary>The goal signals the board has seen since it was built, and the goal events it held when it began to count them.</summary>
    private long _goalSignals;
    private long _goalEventsBefore;
    private IDisposable? _goalCheck;

    /// <summary>From now on the board counts the goal signals, to compare them with its goal events (see <see cref="VerifyEvents"/>).</summary>
    internal void StartGoalCheck(global::Lunaveils.Engine.DI.SignalBus signals)
    {
        if (_goalCheck is not null) return;
        _goalSignals = 0;
        _goalEventsBefore = _state.Events.Total(BoardEventKind.GoalCollected);
        _goalCheck = signals.Subscribe<GoalObjectSignal>(CountGoalSignal);
    }

    private void CountGoalSignal()
    {
        if (_stateBuilt) _goalSignals++;
    }

    /// <summary>A board built anew counts from nothing, as its state's events do.</summary>
    private void ResetGoalCheck()
    {
        _goalSignals = 0;
        _goalEventsBefore = 0;
    }

    /// <summary>
    /// Throws <see cref="BoardInvariantException"/> when the goals were counted more or less often than the board
    /// recorded a goal event: a change made without its event.
    /// </summary>
    public void VerifyEvents()
    {
        if (!_stateBuilt || _goalCheck is null) return;
        var recorded = _state.Events.Total(BoardEventKind.GoalCollected) - _goalEventsBefore;
        if (recorded != _goalSignals)
            throw new BoardInvariantException($"Board rule broken: the goals counted {_goalSignals} pieces but the board recorded {recorded}.");
    }
}
