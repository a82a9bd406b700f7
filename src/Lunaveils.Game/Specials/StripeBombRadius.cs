using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Randomness;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// One projectile of the wizard. It flies along a row or a column and hits every cell it passes, once, until it leaves
/// the board; then it leaves the running explosions and goes back to its pool once it is off the screen. Instead of a
/// physics trigger it sweeps the cells between its positions of one frame and the next, so no cell is skipped
/// whatever the frame time.
/// </summary>
public sealed class StripeBombRadius : ExplosionRadius
{
    public const string TRAVEL_PARTICLE = "Travel";

    [Inject] public MatchThreeSpecialSetting _specialSetting = null!;
    [Inject] public IRandom random = null!;

    private Vector2 _velocity;
    private bool _colliderOn;

    public CameraView? _mainCamera { get; private set; }

    /// <summary>HORIZONTAL while it travels along a row.</summary>
    public StripeDirection stripeDirection { get; private set; }

    /// <summary>The cells this projectile has hit or must not hit.</summary>
    public List<GridTile> despawnedGridTile { get; private set; } = new();

    public Vector2 reservedVelocity { get; private set; }

    public Vector2 velocity => _velocity;

    /// <summary>The projectile still hits cells.</summary>
    public bool activeStripe { get; private set; } = true;

    public bool reachEndOfBoard { get; private set; }

    public GameObject? stripeExplosionParticle { get; set; }

    protected override void Awake()
    {
        base.Awake();
        stripeExplosionParticle ??= GameObject.FindChild(TRAVEL_PARTICLE);
        // Room for a line across a large board, so a pooled projectile never grows the list in play.
        despawnedGridTile = new List<GridTile>(32);
        _launch ??= new LaunchRoutine(this);
        _launchHandle ??= ReserveSequence();
    }

    protected override void Start()
    {
        _mainCamera = World.FindFirst<CameraView>();
        ScreenBounds.Ensure(_matchThreeSetting, _mainCamera);
    }

    public override void ReInit()
    {
        base.ReInit();
        Transform.Position = Vector3.Zero;
        reachEndOfBoard = false;
    }

    /// <summary>
    /// A projectile from the pool at the position, reset and aimed along <paramref name="direction"/>; it waits for
    /// its start to fly. None when the pool gives none.
    /// </summary>
    public static StripeBombRadius? Summon(DynamicPoolManager pools, World world, string? template, Vector3 position, Vector2 direction)
    {
        var projectile = SpecialPools.Spawn(pools, world, template, position)?.GetComponent<StripeBombRadius>();
        if (projectile is null) return null;
        projectile.ReInit();
        projectile.ReInitStripe();
        projectile.SetDirection(direction);
        return projectile;
    }

    public void ReInitStripe()
    {
        despawnedGridTile.Clear();
        activeStripe = true;
        SetTravelParticle(false);
        reservedVelocity = Vector2.Zero;
        _velocity = Vector2.Zero;
        _colliderOn = false;
    }

    /// <summary>Aims the projectile; the speed is taken on when it starts (<see cref="BeginExplode"/>).</summary>
    public void SetDirection(Vector2 direction)
    {
        if (direction != Vector2.Zero) stripeDirection = direction.X != 0f ? StripeDirection.HORIZONTAL : StripeDirection.VERTICAL;
        reservedVelocity = direction * _specialSetting.stripeBombSpeed;
    }

    public void AddExceptionGrid(GridTile cell)
    {
        despawnedGridTile ??= new List<GridTile>();
        despawnedGridTile.Add(cell);
    }

    public void BeginExplode()
    {
        _colliderOn = true;
        _velocity = reservedVelocity;
        SetTravelParticle(true);
        isExploded = true;
    }

    public override void Explode(ExplosiveTile explosionData, GridTile grid, Tile? swapPair) => Explode(explosionData, grid, swapPair, _specialSetting.stripeEnableDelay);

    /// <summary>Started without a special (the stripe tool): it hits as the board's own blast, with no despawner.</summary>
    public void Explode(GridTile grid, Tile? swapPair, bool useDelay)
    {
        if (!Begin(grid)) return;
        StartLaunch(useDelay);
    }

    protected override void StartExploding(ExplosiveTile explosionData, GridTile grid, Tile? swapPair, bool useDelay) => StartLaunch(useDelay);

    protected override IEnumerator Exploding(ExplosiveTile explosionData, GridTile grid, bool useDelay) => StartLaunchRoutine(useDelay);

    protected override IEnumerator ExplodingSwap(ExplosiveTile explosionData, GridTile grid, Tile swapPair, bool useDelay) => StartLaunchRoutine(useDelay);

    private LaunchRoutine? _launch;
    private SequenceHandle? _launchHandle;

    // Projectiles fly on every stripe that goes off: the launch and its handle are kept with the pooled projectile.
    private void StartLaunch(bool useDelay) => _launchHandle = RestartSequence(_launchHandle, StartLaunchRoutine(useDelay));

    private Routine StartLaunchRoutine(bool useDelay)
    {
        if (_launch is not { Running: false }) _launch = new LaunchRoutine(this);
        return _launch.Begin(useDelay);
    }

    /// <summary>After the initial delay (counted frame by frame when asked for) the projectile shows and flies.</summary>
    private sealed class LaunchRoutine(StripeBombRadius projectile) : Routine
    {
        private bool _useDelay;
        private FrameCountedDelay _delay;

        public Routine Begin(bool useDelay)
        {
            _useDelay = useDelay;
            return Begin();
        }

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var p = projectile;
            switch (Step)
            {
                case 0:
                    p._gameController.ChangeGameState(GameState.ON_EXPLODE);
                    if (!_useDelay) break;
                    _delay.Start(p._specialSetting.stripeInitialDelay);
                    Step = 1;
                    goto default;
                default:
                    if (_delay.Waiting(p.Time.DeltaTime)) return true;
                    break;
            }
            p.SetParticleOn(true);
            p.BeginExplode();
            return false;
        }
    }

    /// <summary>
    /// A bomb blocker stopped the projectile: it hits nothing more, leaves the running explosions at once and flies
    /// off the screen at a fixed speed, so a blocked line never keeps the board exploding.
    /// </summary>
    public override void BlockByBlocker()
    {
        if (!activeStripe) return;
        activeStripe = false;
        var angle = random.NextFloat() * MathF.Tau;
        _velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (_specialSetting.stripeBombSpeed * 2f);
        RemoveFromExplosionRadius();
    }

    protected override void Update()
    {
        if (!isAlive || !isExploded) return;
        var before = Transform.Position;
        var after = before + new Vector3(_velocity * Time.DeltaTime, 0f);
        Transform.Position = after;
        if (_colliderOn && activeStripe) Sweep(before, after);
        if (!reachEndOfBoard && !Inside(after, _matchThreeSetting.minBoardPosition, _matchThreeSetting.maxBoardPosition))
        {
            reachEndOfBoard = true;
            RemoveFromExplosionRadius();
        }
        if (!Inside(after, _matchThreeSetting.minScreenBound, _matchThreeSetting.maxScreenBound))
        {
            isAlive = false;
            SetTravelParticle(false);
            SetParticleOn(false);
            OnEndExploding();
        }
    }

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    /// <summary>
    /// Touches the cells whose squares the move from <paramref name="from"/> to <paramref name="to"/> enters, in travel
    /// order: every whole index whose span [k - 0.5, k + 0.5] the move meets along its line. It runs every frame, so it
    /// walks the indices in place.
    /// </summary>
    private void Sweep(Vector3 from, Vector3 to)
    {
        var a = _matchThreeSetting.GetTileGrid(from.X, from.Y);
        var b = _matchThreeSetting.GetTileGrid(to.X, to.Y);
        var horizontal = stripeDirection == StripeDirection.HORIZONTAL;
        var line = (int)MathF.Round(horizontal ? a.Y : a.X);
        BlastReach.Crossed(horizontal ? a.X : a.Y, horizontal ? b.X : b.Y, out var first, out var last, out var step);
        for (var k = first; k != last + step; k += step)
        {
            if (horizontal) Touch(k, line);
            else Touch(line, k);
            if (!activeStripe) return;
        }
    }

    private void Touch(int column, int row)
    {
        if (_board.GetGrid(column, row) is not { } cell || !ExplosionGeometry.IsHittable(cell)) return;
        // A blocker on the cell stops the line before it is hit.
        if (Blocked(cell)) return;
        if (despawnedGridTile.Contains(cell)) return;
        despawnedGridTile.Add(cell);
        if (cell.tile is StripeExplosiveTile crossed) crossed.ReverseDirection(stripeDirection);
        _signals.Fire(new ExplosionForceSignal(new ExplosionForceData(2f, cell.column, cell.row, _specialSetting.stripeBombForceMultiplier)));
        DespawnGrid(cell, selfOnly: true);
    }

    private void SetTravelParticle(bool on) => stripeExplosionParticle?.SetActive(on);
}

/// <summary>The visible area a projectile may fly in before it is put away.</summary>
public static class ScreenBounds
{
    /// <summary>Cells of margin around the board when there is no camera to measure.</summary>
    private const float BoardMargin = 3f;

    /// <summary>
    /// When the level's screen rectangle is unset, takes it from the camera (half a view beyond each edge) or, without
    /// one, from the board with a margin; it always holds the board, so a projectile leaves the board first.
    /// </summary>
    public static void Ensure(MatchThreeSetting setting, CameraView? camera)
    {
        if (setting.minScreenBound != setting.maxScreenBound) return;
        Vector3 min, max;
        if (camera is not null)
        {
            var c = camera.Camera;
            var a = c.ViewportToWorld(new Vector2(-0.5f, -0.5f));
            var b = c.ViewportToWorld(new Vector2(1.5f, 1.5f));
            min = new Vector3(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), 0f);
            max = new Vector3(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), 0f);
        }
        else
        {
            min = setting.minBoardPosition - new Vector3(BoardMargin);
            max = setting.maxBoardPosition + new Vector3(BoardMargin);
        }
        min = Vector3.Min(min, setting.minBoardPosition - Vector3.One);
        max = Vector3.Max(max, setting.maxBoardPosition + Vector3.One);
        setting.SetScreenBounds(min, max);
    }
}
