using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

/// <summary>The coins of the bonus phase: each flies from its special to the coin counter and is counted there.</summary>
public sealed class BonusCoinCollectSpawner : Component
{
    [Inject] public DynamicPoolManager dynamicPoolManagerCoin = null!;
    [Inject] public MatchThreeSetting _matchThreeSetting = null!;

    /// <summary>Where the coins fly to; the top left of the view when none is set.</summary>
    public Transform? collectPoint { get; set; }

    public string bonusCollectCoinPrefab { get; set; } = ComboTemplates.BONUS_COIN;

    public List<BonusCoinCollectParticle> coinCollectParticleList { get; } = new();

    public event Action<int>? onCoinCollectedEvent;

    /// <summary>
    /// Coins in the air at once when the specials of the bonus phase go off one after another: one each pause, each
    /// flying for a second; never more than the board has cells.
    /// </summary>
    private int CoinsInFlight
    {
        get
        {
            var cells = Math.Max(1, _matchThreeSetting.Column * _matchThreeSetting.Row);
            return Math.Min(cells, (int)MathF.Ceiling(CoinFlightSeconds / MathF.Max(0.01f, _matchThreeSetting.sugarRushExplodeDelay)) + 1);
        }
    }

    private const float CoinFlightSeconds = 1f;

    // The coins are made with the level rather than as the bonus phase's specials go off: a coin is a few kilobytes.
    protected override void Start()
    {
        if (!World.Templates.IsRegistered(bonusCollectCoinPrefab)) return;
        var coins = CoinsInFlight;
        dynamicPoolManagerCoin.PrewarmIdle(bonusCollectCoinPrefab, coins);
        coinCollectParticleList.EnsureCapacity(coins);
    }

    public void SpawnCoin(Vector3 spawnPosition, int coinValue)
    {
        var coin = SpecialPools.Spawn(dynamicPoolManagerCoin, World, bonusCollectCoinPrefab, spawnPosition)?.GetComponent<BonusCoinCollectParticle>();
        if (coin is null)
        {
            // Without a coin to show, the value is counted at once.
            onCoinCollectedEvent?.Invoke(coinValue);
            return;
        }
        coin.Init(this, CollectPosition(), coinValue);
        coin.StartCollectAnimation();
        coinCollectParticleList.Add(coin);
    }

    private Vector3 CollectPosition()
    {
        if (collectPoint is not null) return collectPoint.Position;
        var camera = World.FindFirst<CameraView>();
        if (camera is null) return Vector3.Zero;
        var p = camera.Camera.ViewportToWorld(new Vector2(0.18f, 0.93f));
        return new Vector3(p, 0f);
    }

    public void OnCoinCollected(BonusCoinCollectParticle coin)
    {
        onCoinCollectedEvent?.Invoke(coin.coinValue);
        coinCollectParticleList.Remove(coin);
        coin.GetComponent<DynamicPoolObject>()?.DespawnPoolObject();
    }
}

/// <summary>One flying coin: an arc of random height to the collect point.</summary>
public sealed class BonusCoinCollectParticle : Component
{
    [Inject] public IRandom _random = null!;

    private BonusCoinCollectSpawner? _spawner;
    private Vector3 _collectPoint;

    public SequenceHandle? coroutineAnimationCollected { get; private set; }

    public int coinValue { get; private set; }

    public float collectDuration { get; set; } = 1f;

    /// <summary>Largest arc height, either way.</summary>
    public float yParabolicOffset { get; set; } = 1f;

    public void Init(BonusCoinCollectSpawner spawner, Vector3 collectPoint, int value)
    {
        _spawner = spawner;
        _collectPoint = collectPoint;
        coinValue = value;
    }

    // A pooled coin flies again and again: its flight and handle are kept with it.
    private CollectRoutine? _collect;
    private SequenceHandle? _collectHandle;

    protected override void Awake()
    {
        _collect ??= new CollectRoutine(this);
        _collectHandle ??= ReserveSequence();
    }

    public void StartCollectAnimation()
    {
        if (_collect is not { Running: false }) _collect = new CollectRoutine(this);
        coroutineAnimationCollected = _collectHandle = RestartSequence(_collectHandle, _collect.Begin());
    }

    private sealed class CollectRoutine(BonusCoinCollectParticle coin) : Routine
    {
        private float _timer;
        private Vector3 _origin;
        private float _arc;

        public new Routine Begin() => base.Begin();

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var c = coin;
            if (Step == 0)
            {
                _timer = 0f;
                _origin = c.Transform.Position;
                _arc = c._random.Range(-c.yParabolicOffset, c.yParabolicOffset);
                Step = 1;
            }
            if (Vector3.Distance(c.Transform.Position, c._collectPoint) >= 0.1f && _timer < 1f)
            {
                _timer = MathF.Min(1f, _timer + c.Time.DeltaTime / MathF.Max(0.01f, c.collectDuration));
                c.Transform.Position = Vector3.Lerp(_origin, c._collectPoint, _timer) + new Vector3(0f, MathF.Sin(_timer * MathF.PI) * _arc, 0f);
                return true;
            }
            c.Transform.Position = c._collectPoint;
            c.coroutineAnimationCollected = null;
            c._spawner?.OnCoinCollected(c);
            return false;
        }
    }
}

/// <summary>Shows each bonus coin flying to the counter; the shown coins rise as each arrives.</summary>
public sealed class BonusCoinTextUpdater : Component
{
    [Inject] public BookKeepingMatchThreeData bookKeepingMatchThreeData = null!;
    [Inject] public IGameController gameController = null!;
    [Inject] public SignalBus _signals = null!;

    private IDisposable? _subscription;
    private BonusCoinCollectSpawner? _spawner;

    protected override void Awake() => _spawner = GetComponent<BonusCoinCollectSpawner>();

    protected override void OnEnable()
    {
        _subscription ??= _signals?.Subscribe<MatchThreeSignal.BonusCoinSpawnedSignal>(s => _spawner?.SpawnCoin(s.where.Position, s.coins));
        if (_spawner is not null) _spawner.onCoinCollectedEvent += OnCoinUpdate;
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
        if (_spawner is not null) _spawner.onCoinCollectedEvent -= OnCoinUpdate;
    }

    private void OnCoinUpdate(int coins) => bookKeepingMatchThreeData.TryToAddBonusBombGoldText(coins, gameController.currentGameState);
}
