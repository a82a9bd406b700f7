using System.Collections;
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

    /// <summary>Where the coins fly to; the top left of the view when none is set.</summary>
    public Transform? collectPoint { get; set; }

    public string bonusCollectCoinPrefab { get; set; } = ComboTemplates.BONUS_COIN;

    public List<BonusCoinCollectParticle> coinCollectParticleList { get; } = new();

    public event Action<int>? onCoinCollectedEvent;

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

    public void StartCollectAnimation() => coroutineAnimationCollected = StartSequence(Collect());

    private IEnumerator Collect()
    {
        var timer = 0f;
        var origin = Transform.Position;
        var arc = _random.Range(-yParabolicOffset, yParabolicOffset);
        while (Vector3.Distance(Transform.Position, _collectPoint) >= 0.1f && timer < 1f)
        {
            timer = MathF.Min(1f, timer + Time.DeltaTime / MathF.Max(0.01f, collectDuration));
            Transform.Position = Vector3.Lerp(origin, _collectPoint, timer) + new Vector3(0f, MathF.Sin(timer * MathF.PI) * arc, 0f);
            yield return null;
        }
        Transform.Position = _collectPoint;
        coroutineAnimationCollected = null;
        _spawner?.OnCoinCollected(this);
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
