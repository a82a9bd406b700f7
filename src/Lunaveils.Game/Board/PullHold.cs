using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// One counted hold on the pull of a cell, or of every cell of the board: while it is held the cell takes no tile.
/// The owner that took it releases it by disposing it, once; a second release changes nothing. Owners release theirs
/// when they end, whatever ends them: a timed sequence keeps it in a <c>using</c> (a stopped sequence is unwound), a
/// component in a field it lets go of when it is disabled.
/// </summary>
public readonly struct PullHold : IDisposable
{
    private readonly GridTile? _cell;
    private readonly MatchThreeBoard? _board;
    private readonly int _id;

    internal PullHold(GridTile? cell, MatchThreeBoard? board, int id)
    {
        _cell = cell;
        _board = board;
        _id = id;
    }

    /// <summary>Taken and not yet released.</summary>
    public bool IsHeld => _cell?.HoldsPull(_id) ?? _board?.HoldsPull(_id) ?? false;

    public void Dispose()
    {
        if (_cell is not null) _cell.ReleasePull(_id);
        else _board?.ReleasePull(_id);
    }

    /// <summary>Whether the owner of a hold still runs: a sequence until it ends, a component while it is on.</summary>
    public static bool OwnerRuns(object owner) => owner switch
    {
        SequenceHandle sequence => sequence.IsRunning,
        Component component => component.IsActiveAndEnabled,
        _ => true,
    };
}
