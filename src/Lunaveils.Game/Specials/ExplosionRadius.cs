using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// An explosion object: a pooled object that a special hands itself to when it goes off. It is listed among the
/// board's running explosions from its start to its end, works as a timed sequence and then returns to its pool; the
/// one whose end empties the list hands the board back to the turn loop. This base clears the cells around its cell
/// ring by ring; the kinds of special replace what it does.
/// </summary>
public class ExplosionRadius : Component
{
    [Inject] public MatchThreeSetting _matchThreeSetting = null!;
    [Inject] public IExplosionTurnLoop _gameController = null!;
    [Inject] public BoardSharedState _sharedState = null!;
    [Inject] public MatchThreeBoard _board = null!;
    [Inject] public SignalBus _signals = null!;
    [Inject] public DynamicPoolManager _dynamicPoolManager = null!;

    private bool _returned;

    public DynamicPoolObject? dynamicPoolObject { get; private set; }

    public bool isAlive { get; protected set; } = true;

    public bool isExploded { get; protected set; }

    /// <summary>The placement record of the special that set this object off: the despawner of every tile it hits.</summary>
    public ExplosiveTileEntityData? expData { get; protected set; }

    /// <summary>The special this object went off for, while it runs.</summary>
    public ExplosiveTile? source { get; private set; }

    /// <summary>A part of the object shown while it works; some kinds take their effect from the pool instead (<see cref="explosionParticleTemplate"/>).</summary>
    public GameObject? explosionParticle { get; set; }

    public string? explosionParticleTemplate { get; set; }

    /// <summary>Whether this object is among the running explosions.</summary>
    public bool IsRunning => _sharedState.activeExplosionRadii.Contains(this);

    protected override void Awake()
    {
        dynamicPoolObject = GetComponent<DynamicPoolObject>();
        explosionParticle ??= GameObject.FindChild("Particle");
        // Made with the pooled object at the level's load, not on its first explosion in play.
        _hitCell ??= HitCell;
    }

    /// <summary>
    /// Switched off while listed (taken back to its pool before it ended): it leaves the running explosions as if it
    /// had ended, so the board is handed back; a level being unloaded only forgets it.
    /// </summary>
    protected override void OnDisable()
    {
        if (GameObject.Scene.IsUnloading) _sharedState.activeExplosionRadii.Remove(this);
        else RemoveFromExplosionRadius();
    }

    /// <summary>Forgets every running explosion of the board (a new board is built).</summary>
    public static void Init(BoardSharedState state) => state.activeExplosionRadii.Clear();

    public virtual void ReInit()
    {
        isAlive = true;
        isExploded = false;
        expData = null;
        source = null;
        _returned = false;
        SetParticleOn(false);
    }

    public void SetParticleOn(bool on) => explosionParticle?.SetActive(on);

    public virtual void Explode(ExplosiveTile explosionData, GridTile grid, Tile? swapPair) => Explode(explosionData, grid, swapPair, false);

    public virtual void Explode(ExplosiveTile explosionData, GridTile grid, Tile? swapPair, bool useDelay)
    {
        if (!Begin(grid)) return;
        expData = explosionData.ExplosiveEntityData;
        source = explosionData;
        StartExploding(explosionData, grid, swapPair, useDelay);
    }

    /// <summary>Starts the work of the explosion as a timed sequence; a kind that goes off on every busy move runs it as a reused routine instead.</summary>
    protected virtual void StartExploding(ExplosiveTile explosionData, GridTile grid, Tile? swapPair, bool useDelay)
        => StartSequence(swapPair is not null ? ExplodingSwap(explosionData, grid, swapPair, useDelay) : Exploding(explosionData, grid, useDelay));

    /// <summary>Marks the object exploded, lists it and puts it on the cell; false when it was started already.</summary>
    protected bool Begin(GridTile grid)
    {
        if (isExploded) return false;
        isExploded = true;
        isAlive = true;
        var running = _sharedState.activeExplosionRadii;
        if (running.Contains(this)) return false;
        running.Add(this);
        Transform.Position = grid.Transform.Position;
        return true;
    }

    /// <summary>Clears the cells around its own within the special's reach, ring after ring, pausing between rings.</summary>
    protected virtual IEnumerator Exploding(ExplosiveTile explosionData, GridTile grid, bool useDelay)
    {
        _gameController.ChangeGameState(GameState.ON_EXPLODE);
        var range = explosionData.ExplosiveData?.range ?? 0;
        var maxDistance = explosionData.ExplosiveData?.MaxDistance ?? 0;
        var rings = _rings ??= new BlastRings();
        rings.Measure(_board, grid, range, maxDistance, withCentre: false);
        for (var ring = 1; ring <= maxDistance; ring++)
        {
            HitRing(rings, ring);
            yield return Wait.Seconds(_matchThreeSetting.explodeDelay);
        }
        SetParticleOn(false);
        OnEndExploding();
    }

    private BlastRings? _rings;

    protected virtual IEnumerator ExplodingSwap(ExplosiveTile explosionData, GridTile grid, Tile swapPair, bool useDelay)
    {
        SetParticleOn(false);
        OnEndExploding();
        yield break;
    }

    /// <summary>Hits the cells of one ring of a measured blast, in the order the rules give.</summary>
    protected void HitRing(BlastRings rings, int ring) => rings.Hit(ring, _hitCell ??= HitCell);

    private Action<GridTile>? _hitCell;

    /// <summary>The tile of the cell takes the blast; an empty cell's cover does. A blocker that lists this special stops it instead.</summary>
    protected void HitCell(GridTile cell)
    {
        if (Blocked(cell)) return;
        if (cell.tile is { } tile) tile.Despawn(expData, selfOnly: true, force: false, disappear: true, NeighbourDirection.SELF, null);
        else cell.Despawn(gridOnly: true);
    }

    /// <summary>A timed wait that adds the frame time once per frame until the sum reaches the duration.</summary>
    protected IEnumerator AddDelay(float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.DeltaTime;
        }
    }

    /// <summary>
    /// <see cref="AddDelay"/> for an explosion written as a reused routine: started with its duration, it asks for
    /// another frame until the frame times added on each resume reach the duration.
    /// </summary>
    protected struct FrameCountedDelay
    {
        private float _elapsed;
        private float _duration;
        private bool _resumed;

        public void Start(float duration) => (_elapsed, _duration, _resumed) = (0f, duration, false);

        /// <summary>True while the routine must yield one more frame; called once when started and once per resume.</summary>
        public bool Waiting(float deltaTime)
        {
            if (_resumed) _elapsed += deltaTime;
            _resumed = true;
            return _elapsed < _duration;
        }
    }

    /// <summary>Hits a plain cell (a way-out cell is left alone): its tile, or its cover when it is empty.</summary>
    public void DespawnGrid(GridTile cell, bool selfOnly)
    {
        if (cell.GetType() != typeof(GridTile) || Blocked(cell)) return;
        if (cell.tile is { } tile) tile.Despawn(expData, selfOnly, force: false, disappear: true, NeighbourDirection.SELF, null);
        else cell.Despawn(gridOnly: true);
    }

    /// <summary>Takes an effect from the pool at a position; none when it cannot be had.</summary>
    protected GameObject? SpawnEffect(string? template, Vector3 position)
        => SpecialPools.Spawn(_dynamicPoolManager, World, template, position);

    public void FinishExploding()
    {
        SetParticleOn(false);
        OnEndExploding();
    }

    /// <summary>Leaves the running list and goes back to the pool, once.</summary>
    public void OnEndExploding()
    {
        RemoveFromExplosionRadius();
        if (_returned) return;
        _returned = true;
        StopAllSequences();
        LeaveSpecial();
        if (dynamicPoolObject is not null && GameObject.ActiveSelf) dynamicPoolObject.DespawnPoolObject();
        else GameObject.SetActive(false);
    }

    /// <summary>
    /// Leaves the running list; the last to leave hands the board back. An object that is not listed (it left
    /// already) changes nothing, so the board resumes once however an explosion ends.
    /// </summary>
    public void RemoveFromExplosionRadius()
    {
        var running = _sharedState.activeExplosionRadii;
        if (!running.Remove(this)) return;
        if (running.Count == 0) _gameController.AnimateTime();
    }

    /// <summary>
    /// Whether the explosion is stopped at this cell: it has been stopped already, or a live bomb blocker stands there
    /// whose record lists this explosion's special, which stops it now (<see cref="BlockByBlocker"/>).
    /// </summary>
    protected bool Blocked(GridTile cell)
    {
        if (!isAlive) return true;
        if (cell.tile is not { IsAlive: true, tileData: TileBombBlockerData blocker } || !blocker.CanBlock(expData?.ExplosiveData)) return false;
        BlockByBlocker();
        return true;
    }

    /// <summary>A bomb blocker stopped this explosion.</summary>
    public virtual void BlockByBlocker()
    {
        isAlive = false;
        SetParticleOn(false);
        OnEndExploding();
    }

    /// <summary>A special that stays on its cell while it goes off leaves with its explosion when nothing else removes it.</summary>
    private void LeaveSpecial()
    {
        var special = source;
        source = null;
        if (special is null || special.ExplosiveData is not { immediateDisappear: false } || special.IsDestroyed) return;
        if (special.grid is not { } cell || !ReferenceEquals(cell.tile, special)) return;
        cell.Despawn(gridOnly: false);
        special.Disappear(disappear: true, fromDespawned: true);
    }
}

/// <summary>The cells an explosion reaches, by board index instead of collider queries.</summary>
public static class ExplosionGeometry
{
    /// <summary>A cell an explosion can touch: a real cell whose collider is on.</summary>
    public static bool IsHittable(GridTile cell) => !cell.IsNone && cell.colliderEnabled;
}

/// <summary>
/// The rings of one blast, measured once when it starts: the board's touchable cells go to the core's rules, which
/// answer the cells ring by ring in hit order. Kept with a pooled explosion, so a blast allocates nothing once warm.
/// </summary>
public sealed class BlastRings
{
    private bool[] _touchable = [];
    private int[] _cells = [];
    private int[] _ringEnds = [];
    private MatchThreeBoard? _board;
    private int _rows;
    private int _rings;

    /// <summary>How many rings the last measure holds (the double rainbow's clear of the whole board).</summary>
    public int RingCount => _rings;

    /// <summary>
    /// The touchable cells of the square of <paramref name="boxRange"/> cells around <paramref name="centre"/> at most
    /// <paramref name="maxDistance"/> steps from it; the centre itself (ring 0) only with <paramref name="withCentre"/>.
    /// </summary>
    public void Measure(MatchThreeBoard board, GridTile centre, int boxRange, int maxDistance, bool withCentre)
    {
        var (columns, rows) = Size(board, Math.Max(0, maxDistance) + 1);
        // The rules read the square around the centre only: only its cells are looked at.
        var box = Math.Abs(boxRange);
        int c1 = Math.Min(columns - 1, centre.column + box), r0 = Math.Max(0, centre.row - box), r1 = Math.Min(rows - 1, centre.row + box);
        for (var c = Math.Max(0, centre.column - box); c <= c1; c++)
        {
            var column = board[c];
            for (var r = r0; r <= r1; r++) _touchable[c * rows + r] = ExplosionGeometry.IsHittable(column[r]);
        }
        BlastReach.Rings(columns, rows, _touchable, centre.column, centre.row, boxRange, maxDistance, withCentre, _cells, _ringEnds);
        _rings = Math.Max(0, maxDistance) + 1;
    }

    /// <summary>Every cell of the board but <paramref name="own"/> and <paramref name="other"/>, ring by ring from <paramref name="own"/>, starting with ring 0.</summary>
    public void MeasureBoard(MatchThreeBoard board, GridTile own, GridTile? other)
    {
        var (columns, rows) = Size(board, board.Column + board.Row);
        var otherIndex = other is null ? -1 : other.column * rows + other.row;
        _rings = BlastReach.BoardRings(columns, rows, own.column * rows + own.row, otherIndex, _cells, _ringEnds);
    }

    /// <summary>Grows the buffers to the board, so a blast measured in play allocates nothing.</summary>
    public void Reserve(MatchThreeBoard board) => Size(board, board.Column + board.Row);

    private (int Columns, int Rows) Size(MatchThreeBoard board, int rings)
    {
        _board = board;
        int columns = board.Column, rows = board.Row;
        _rows = rows;
        var n = columns * rows;
        if (_touchable.Length < n)
        {
            _touchable = new bool[n];
            _cells = new int[n];
        }
        rings = Math.Max(rings, columns + rows);
        if (_ringEnds.Length < rings) _ringEnds = new int[rings];
        return (columns, rows);
    }

    /// <summary>Hands each cell of ring <paramref name="ring"/> to <paramref name="hit"/>, in hit order.</summary>
    public void Hit(int ring, Action<GridTile> hit)
    {
        if (_board is not { } board || ring < 0 || ring >= _rings) return;
        var end = _ringEnds[ring];
        for (var k = BlastReach.RingStart(_ringEnds, ring); k < end; k++)
        {
            var cell = _cells[k];
            hit(board[cell / _rows][cell % _rows]);
        }
    }
}
