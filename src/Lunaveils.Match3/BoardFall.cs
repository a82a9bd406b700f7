using System.Numerics;

namespace Lunaveils.Match3;

/// <summary>
/// Pull gravity and the fall on the board's state alone: each fixed step every cell that nothing holds pulls, in the
/// board's order (column by column, top row first), then every tile on its way moves one step towards its cell and
/// lands there the step after it arrives. Cells stand on a grid (x right, y up; row 0 at y 0); a new tile starts the
/// spawn gap above its cell. Links through the board are not followed here: a linked cell waits.
/// </summary>
public sealed class BoardFall
{
    private readonly BoardState _state;
    private readonly PullRules _rules;
    private readonly FallSettings _settings;
    private readonly Vector2 _gap;
    private readonly float _spawnGap;
    private BoardCell[] _incoming = [];
    private bool[] _incomingPrecious = [];
    private bool[] _locked = [];
    private bool[] _grounded = [];
    private float[] _cellX = [];
    private float[] _cellY = [];

    // Per column, the cells without a landed tile given to them: a column of none does nothing in a step.
    private int[] _busy = [];

    public BoardFall(BoardState state, BoardBlockers blockers, FallSettings settings, Vector2 gap, float spawnGap)
    {
        _state = state;
        _rules = new PullRules(state, blockers);
        _settings = settings;
        _gap = gap;
        _spawnGap = MathF.Abs(spawnGap);
    }

    public PullRules Rules => _rules;

    /// <summary>Tiles that came to rest on landing since the last <see cref="Settle"/>.</summary>
    public int Rests { get; private set; }

    /// <summary>Where a cell's tile stands when landed.</summary>
    public Vector3 CellPosition(int cell) => new(cell / _state.Rows * _gap.X, cell % _state.Rows * _gap.Y, 0f);

    /// <summary>Every landed tile stands on its cell as its cell's given tile; the working arrays follow the state's size.</summary>
    public void Settle()
    {
        var n = _state.Count;
        if (_incoming.Length < n)
        {
            _incoming = new BoardCell[n];
            _incomingPrecious = new bool[n];
            _locked = new bool[n];
            _grounded = new bool[n];
            _cellX = new float[n];
            _cellY = new float[n];
        }
        if (_busy.Length < _state.Columns) _busy = new int[_state.Columns];
        Array.Clear(_busy);
        for (var i = 0; i < n; i++)
        {
            ref var p = ref _state.Pull[i];
            p.HasTarget = p.HasTile;
            p.TargetFree = p.HasTile && _state.Movable[i];
            var at = CellPosition(i);
            (_cellX[i], _cellY[i]) = (at.X, at.Y);
            _state.SetMotion(i, p.HasTile ? at.X : 0f, p.HasTile ? at.Y : 0f, 0f);
            _locked[i] = false;
            _grounded[i] = p.HasTile;
            if (!p.HasTile) _busy[i / _state.Rows]++;
        }
        Rests = 0;
    }

    /// <summary>The landed tile leaves the cell, as a match takes it.</summary>
    public void Remove(int cell)
    {
        Clear(cell);
        _state.SetMotion(cell, 0f, 0f, 0f);
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds; false when nothing pulled, moved or landed.</summary>
    public bool Step<TDraw>(float dt, ref TDraw draw) where TDraw : ITileDraw
    {
        var busy = false;
        var rows = _state.Rows;
        var pulls = _state.Pull;
        for (var c = 0; c < _state.Columns; c++)
        {
            if (_busy[c] == 0) continue;
            for (var i = c * rows; i < c * rows + rows; i++)
            {
                ref readonly var p = ref pulls[i];
                // A cell with a tile given to it does not pull; most cells are such on a busy board.
                if (p.Holds > 0 || p.HasTarget) continue;
                var d = _rules.Decide(i, ref draw);
                if (d.Act == PullAct.None) continue;
                busy |= Apply(i, d);
                pulls[i].Numb = d.Numb;
            }
        }
        for (var c = 0; c < _state.Columns; c++)
        {
            if (_busy[c] == 0) continue;
            for (var i = c * rows; i < c * rows + rows; i++)
            {
                ref readonly var p = ref pulls[i];
                if (!p.HasTarget || p.HasTile) continue;
                busy = true;
                Move(i, dt);
            }
        }
        return busy;
    }

    private bool Apply(int cell, in PullDecision d)
    {
        switch (d.Act)
        {
            case PullAct.Take:
                _incoming[cell] = _state.Get(d.Source);
                _incomingPrecious[cell] = _state.Pull[d.Source].Precious;
                _grounded[cell] = _grounded[d.Source];
                Hand(cell, d);
                return true;
            case PullAct.TakeIncoming:
                _incoming[cell] = _incoming[d.Source];
                _incomingPrecious[cell] = _incomingPrecious[d.Source];
                _grounded[cell] = _grounded[d.Source];
                Hand(cell, d);
                return true;
            case PullAct.Spawn:
                _incoming[cell] = new BoardCell { Kind = d.Kind, MatchKind = d.Kind, TileMatchKind = d.Kind, Interactable = true, Free = true, Movable = true, KindMovable = true };
                _incomingPrecious[cell] = false;
                _grounded[cell] = false;
                _locked[cell] = true;
                _state.SetMotion(cell, _cellX[cell], _cellY[cell] + _spawnGap, 0f);
                Give(cell);
                return true;
            case PullAct.Wait:
                return true;
            default:
                return false;
        }
    }

    /// <summary>The source's tile, landed or on its way, becomes the cell's given tile where it stands.</summary>
    private void Hand(int cell, in PullDecision d)
    {
        var from = d.Source;
        _state.SetMotion(cell, _state.X[from], _state.Y[from], _state.Velocity[from]);
        _locked[cell] = d.LockTile;
        Give(cell);
        Clear(from);
        _state.SetMotion(from, 0f, 0f, 0f);
        if (d.Side == PullSide.None) return;
        _state.Pull[from].LastPulled = d.Side;
        _state.Pull[cell].LastPull = d.Side;
    }

    private void Give(int cell)
    {
        ref var p = ref _state.Pull[cell];
        p.HasTarget = true;
        p.TargetFree = _incoming[cell].Movable && !_locked[cell];
    }

    private void Clear(int cell)
    {
        if (_state.Pull[cell] is { HasTarget: true, HasTile: true }) _busy[cell / _state.Rows]++;
        var kept = new BoardCell { HasCell = _state.HasCell[cell], Kind = -1, MatchKind = -1, GridLayers = _state.GridLayers[cell] };
        _state.Set(cell, kept);
        ref var p = ref _state.Pull[cell];
        p.HasTile = false;
        p.TileKind = -1;
        p.Precious = false;
        p.HasTarget = false;
        p.TargetFree = false;
    }

    private void Move(int cell, float dt)
    {
        var position = new Vector3(_state.X[cell], _state.Y[cell], 0f);
        var goal = new Vector3(_cellX[cell], _cellY[cell], 0f);
        if (goal.Y - position.Y < 0) _grounded[cell] = false;
        if (position.X == goal.X && position.Y == goal.Y)
        {
            Land(cell);
            return;
        }
        var velocity = _state.Velocity[cell];
        var next = TileFall.Step(position, goal, ref velocity, dt, _settings);
        _state.SetMotion(cell, next.X, next.Y, velocity);
    }

    private void Land(int cell)
    {
        var tile = _incoming[cell];
        tile.HasCell = _state.HasCell[cell];
        tile.GridLayers = _state.GridLayers[cell];
        if (!tile.HasCell)
        {
            tile.Kind = -1;
            tile.MatchKind = -1;
        }
        _state.Set(cell, tile);
        ref var p = ref _state.Pull[cell];
        p.HasTile = true;
        _busy[cell / _state.Rows]--;
        p.TileKind = _incoming[cell].Kind;
        p.Precious = _incomingPrecious[cell];
        _locked[cell] = false;
        p.TargetFree = tile.Movable;
        _state.Velocity[cell] = 0f;
        if (_grounded[cell]) return;
        _grounded[cell] = _rules.Grounded(cell);
        if (_grounded[cell]) Rests++;
    }
}
