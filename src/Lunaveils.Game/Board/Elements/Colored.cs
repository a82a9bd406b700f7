using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Randomness;
using Lunaveils.Match3;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// A tile that plays as one of the level's colours (from its record, or drawn at set-up) while its look and its goal
/// identity are its own asset's: it matches with plain tiles of its colour and counts as its asset.
/// </summary>
public class ColoredBaseTile : Tile
{
    public ColoredTileEntityData? ColoredTileEntityData => tileEntityData as ColoredTileEntityData;

    public ColoredTileData? ColoredTileData => ColoredTileEntityData?.ColoredTileData;

    /// <summary>The colour: what matching, swaps and reshuffles see.</summary>
    public override TileData? tileData => ColoredTileEntityData?.tileColor;

    public override void SetTileEntityData(TileEntityData record, bool spriteOnly)
    {
        if (!spriteOnly)
        {
            SetEntityData(record);
            if (record is ColoredTileEntityData { tileColor: null } coloured)
            {
                var inject = tileInjectContainer;
                coloured.tileColor = inject.levelData.GetRandomMatchableTileData(inject.random, init: true, null, isWin: false, includeNotMatchable: true);
            }
        }
        RefreshColorTile();
        WriteCells();
    }

    /// <summary>A coloured asset replaces the asset; any other kind becomes the colour.</summary>
    public override void SetTileData(TileData? kind, bool spriteOnly)
    {
        if (spriteOnly) return;
        if (kind is ColoredTileData asset) entityBehaviourData.entityData = asset;
        else SetColorTile(kind);
        immortal = kind?.immortal ?? false;
        RefreshColorTile();
        WriteCells();
    }

    public void SetColorTile(TileData? color)
    {
        if (ColoredTileEntityData is { } record) record.tileColor = color;
        RefreshColorTile();
        WriteCells();
    }

    public void RefreshColorTile()
    {
        if (ColoredTileEntityData is not { tileColor: not null } record || spriteRenderer is null) return;
        spriteRenderer.Sprite = tileInjectContainer.sprites.Get(record.Sprite ?? ColoredTileData?.Sprite);
        spriteRenderer.Enabled = true;
    }

    public override bool IsInGoal(IReadOnlyList<GoalProgress> goalProgresses)
    {
        for (var g = 0; g < goalProgresses.Count; g++)
        {
            var goal = goalProgresses[g];
            if (ColoredTileData is not null && ReferenceEquals(goal.goal.dataTarget, ColoredTileData)) return true;
        }
        return false;
    }

    /// <summary>Counts for goals as its asset, never as its colour.</summary>
    public override void FireDespawnSignal()
    {
        if (ColoredTileData is not { } asset) return;
        tileInjectContainer._goalObjectPool?.Respawn(Transform.Position, asset, null);
        tileInjectContainer.signals.Fire(new GoalObjectSignal(asset));
        RecordGoal(asset);
        tileInjectContainer.signals.Fire(new MatchThreeSignal.MatchThreeObjectDespawnedSignal(asset));
    }
}

/// <summary>
/// A coloured tile with a turn counter: every end of turn takes one off, and the first bomb of a level that reaches 0
/// loses the level.
/// </summary>
public class ColoredBombTile : ColoredBaseTile
{
    public const string COUNT_CHILD = "Count";

    [Inject] public BookKeepingMatchThreeData bookKeepingMatchThreeData = null!;
    [Inject] public BoardSharedState sharedState = null!;

    private IDisposable? _endTurn;
    private NumberRenderer? _countdownNumberRenderer;

    public int countDown { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _countdownNumberRenderer = GameObject.FindChild(COUNT_CHILD)?.GetComponent<NumberRenderer>();
    }

    protected override void OnEnable() => _endTurn ??= tileInjectContainer.signals.Subscribe<EndTurnSignal>(_ => OnEndTurn());

    protected override void OnDisable()
    {
        _endTurn?.Dispose();
        _endTurn = null;
    }

    public override void SetTileEntityData(TileEntityData record, bool spriteOnly)
    {
        base.SetTileEntityData(record, spriteOnly);
        countDown = (record as ColoredBombTileEntityData)?.countDown ?? 0;
        Render();
    }

    public void OnEndTurn()
    {
        if (countDown < 1) return;
        countDown--;
        Render();
        ElementPop.Play(this);
        if (countDown != 0 || sharedState.loserBomb is not null) return;
        sharedState.loserBomb = this;
        bookKeepingMatchThreeData.forceLose = true;
    }

    private void Render()
    {
        if (_countdownNumberRenderer is null) return;
        _countdownNumberRenderer.RenderNumber(Math.Max(0, countDown));
        _countdownNumberRenderer.SetSortingOrder(GetSortingIndex() + 1);
    }

    public override void ReadjustDecorationsSortingIndex()
    {
        base.ReadjustDecorationsSortingIndex();
        _countdownNumberRenderer?.SetSortingOrder(GetSortingIndex() + 1);
    }
}

/// <summary>One colour part of a box, on a child object of the box.</summary>
public sealed class SingleColorTile : Component
{
    private SpriteRenderer? _spriteRenderer;

    public TileData? expectedTileData { get; set; }

    /// <summary>The side a match must come from (seen from the matched tile), for boxes that check sides.</summary>
    public NeighbourDirection expectedMatchDirection { get; set; }

    public SpriteRenderer? SpriteRenderer => _spriteRenderer ??= GetComponent<SpriteRenderer>();

    /// <summary>The part is gone; its object stays hidden with its box, which the pool may hand out again.</summary>
    public void Despawn() => GameObject.SetActive(false);

    public void SetSortingOrder(int index)
    {
        if (SpriteRenderer is { } renderer) renderer.SortingOrder = index;
    }
}

/// <summary>
/// A box of colour parts: a match of a part's colour next to it takes that part; the last part gone removes the box.
/// Explosions take no part.
/// </summary>
public class ColoredTile : Tile
{
    protected bool checkDirection { get; set; }

    /// <summary>The parts, filled in the box's template.</summary>
    public List<SingleColorTile> colorTiles { get; } = new();

    protected override int HpOfLayers => colorTiles.Count;

    /// <summary>Every part that goes pops what is left.</summary>
    public override void PlayEvent(in BoardEvent e)
    {
        if (e is { Kind: BoardEventKind.Hit, Part: BoardPart.TileHp }) ElementPop.Play(this);
    }

    /// <summary>Every part the template made; a pooled box used again starts with all of them.</summary>
    private readonly List<SingleColorTile> _authoredParts = new();

    /// <summary>Called by the template for every part it makes.</summary>
    public void AddPart(SingleColorTile part)
    {
        _authoredParts.Add(part);
        colorTiles.Add(part);
    }

    public override void SetTileEntityData(TileEntityData record, bool spriteOnly)
    {
        if (!spriteOnly)
        {
            colorTiles.Clear();
            foreach (var part in _authoredParts)
            {
                part.GameObject.SetActive(true);
                colorTiles.Add(part);
            }
        }
        base.SetTileEntityData(record, spriteOnly);
    }

    public override GridTile? GetImportantTargetGrid(IReadOnlyList<GridTile>? excludedGrids) => null;

    public override void Despawn(TileEntityData? despawner, bool selfOnly, bool force, bool disappear, NeighbourDirection matchDirection, Tile? swapPair)
    {
        if (isExploded) return;
        if (HasDecoration)
        {
            RemoveDecoration(despawner);
            return;
        }
        if (colorTiles.Count == 0 || despawner is null) return;
        var color = despawner.TileData;
        var part = FindPart(matchDirection, color);
        if (part is null || !TileData.Equals(part.expectedTileData, color)) return;
        colorTiles.Remove(part);
        part.Despawn();
        RecordLayer();
        if (colorTiles.Count == 0) OnZeroHp();
    }

    /// <summary>The first part that takes the match's direction (or, without directions, its colour); none when none does.</summary>
    private SingleColorTile? FindPart(NeighbourDirection matchDirection, TileData? color)
    {
        foreach (var part in colorTiles)
        {
            if (checkDirection ? part.expectedMatchDirection == matchDirection : TileData.Equals(part.expectedTileData, color)) return part;
        }
        return null;
    }

    public virtual void OnZeroHp() => base.Despawn(null, selfOnly: true, force: true, disappear: true, NeighbourDirection.SELF, null);

    public override void ReadjustDecorationsSortingIndex()
    {
        base.ReadjustDecorationsSortingIndex();
        foreach (var part in colorTiles) part.SetSortingOrder(GetSortingIndex() + 1);
    }
}

/// <summary>A box whose parts each need their colour matched on their own side; emptying it clears the whole board.</summary>
public class TileFourColoredBox : ColoredTile
{
    public bool isDestroyed { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        checkDirection = true;
    }

    public override void SetTileEntityData(TileEntityData record, bool spriteOnly)
    {
        if (!spriteOnly) isDestroyed = false;
        base.SetTileEntityData(record, spriteOnly);
    }

    public override void OnZeroHp()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        base.OnZeroHp();
        DespawnReservedGrids(true);
        Board.DespawnAllTiles();
    }
}

/// <summary>A special entity on one cell that gives the tile there another of the level's colours at the end of every turn.</summary>
public class ColorSwitcher : SpecialEntity, ISpecialEndTurn
{
    public const float SWITCH_DELAY = 0.2f;
    public const string SPARKLE_CHILD = "Sparkle";

    /// <summary>Sparkles shown where a colour changes.</summary>
    public const int SPARKLES = 14;

    [Inject] public MatchThreeBoard _board = null!;
    [Inject] public LevelData _levelData = null!;
    [Inject] public IRandom random = null!;
    [Inject] public IBoardEffectSpawner effects = null!;

    private ParticleEmitter? _sparkle;

    public GridTile? grid { get; private set; }

    /// <summary>Optional effect template shown where a colour changes.</summary>
    public string? changeColorParticlePrefab { get; set; }

    public bool finishSpecial { get; set; } = true;

    public int endTurnOrder => SpecialEndTurnSortOrder.END_TURN_ORDER_COLOR_SWITCHER;

    /// <summary>Raised when the switcher has given its tile a new colour.</summary>
    public event Action<Tile>? Switched;

    protected override void Awake() => _sparkle = GameObject.FindChild(SPARKLE_CHILD)?.GetComponent<ParticleEmitter>();

    public override void SetEntityData(EntityBehaviourData data)
    {
        base.SetEntityData(data);
        grid = _board.GetGrid(data.col, data.row);
    }

    public void OnSpecialEndTurn()
    {
        finishSpecial = false;
        // Every turn: the switch and its handle are reused (a second one is made only while the first still runs).
        if (_switch is not { Running: false }) _switch = new SwitchRoutine(this);
        _switchHandle = RestartSequence(_switchHandle, _switch.Begin());
    }

    protected override void Start()
    {
        _switch ??= new SwitchRoutine(this);
        _switchHandle ??= ReserveSequence();
    }

    private SwitchRoutine? _switch;
    private SequenceHandle? _switchHandle;

    /// <summary>After a short wait, gives the cell's matchable tile another of the level's colours.</summary>
    private sealed class SwitchRoutine(ColorSwitcher switcher) : Routine
    {
        private Tile? _tile;
        // The colour to leave out of the draw, kept for the next turn's.
        private readonly TileData?[] _current = new TileData?[1];

        public new Routine Begin()
        {
            _tile = switcher.grid?.tile is { IsMatchable: true } tile ? tile : null;
            return base.Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            if (Step == 0 && _tile is not null)
            {
                Step = 1;
                wait = Wait.Seconds(SWITCH_DELAY);
                return true;
            }
            if (_tile is { } tile) Switch(tile);
            switcher.finishSpecial = true;
            return false;
        }

        private void Switch(Tile tile)
        {
            // The tile may have gone while the switcher waited.
            _current[0] = tile is ISpecialTile colouredSpecial ? colouredSpecial.tileColor : tile.tileData;
            if (!ReferenceEquals(switcher.grid?.tile, tile)
                || switcher._levelData.GetRandomMatchableTileData(switcher.random, init: false, _current, isWin: false, includeNotMatchable: false) is not { } color) return;
            if (tile is ISpecialTile special) special.SetColorTile(color);
            else tile.SetTileData(color, false);
            ElementPop.Play(tile);
            if (switcher.changeColorParticlePrefab is not null) switcher.effects?.Spawn(switcher.changeColorParticlePrefab, switcher.Transform.Position);
            switcher._sparkle?.Emit(SPARKLES);
            switcher.Switched?.Invoke(tile);
        }

        protected override void OnEnd()
        {
            _tile = null;
            _current[0] = null;
        }
    }
}
