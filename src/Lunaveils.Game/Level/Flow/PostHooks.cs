using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Level;

/// <summary>A feature that runs after a win, one per press of the result window's continue button, before the level is left.</summary>
public abstract class MatchThreePostWinBaseSystem : IInitializable, IDisposable
{
    protected MatchThreePostWinBaseSystem(MatchThreePostWinManager postWinManager)
    {
        this.postWinManager = postWinManager;
    }

    protected MatchThreePostWinManager postWinManager { get; }
    public bool isFinished { get; private set; }

    public virtual void Initialize() => postWinManager.RegisterPostWinSystem(this);

    public virtual void Dispose()
    {
    }

    public abstract IEnumerator OnSystemStart();

    public abstract IEnumerator OnSystemRunning();

    public abstract IEnumerator OnSystemFinished();

    public abstract void OnWin();

    public void StopAction() => isFinished = true;

    public IEnumerator ExecuteSystem()
    {
        isFinished = false;
        yield return OnSystemStart();
        while (!isFinished) yield return OnSystemRunning();
        yield return OnSystemFinished();
        isFinished = true;
    }
}

/// <summary>
/// Tells the post-win systems of the win and runs them one per continue press; the press after the last leaves the
/// level. A system whose window covers the result window goes on when the player closes that window, as a continue
/// press would, since the continue button is out of reach under it.
/// </summary>
public sealed class MatchThreePostWinManager : IInitializable, IDisposable
{
    private readonly Lazy<CoroutineManager>? _coroutineManager;
    private readonly SignalBus? _signals;
    private readonly Lazy<QuitSystem>? _quitSystem;
    private readonly Lazy<UI.LevelUIRequests>? _requests;
    private readonly List<MatchThreePostWinBaseSystem> _postWinSystemList = new();
    private readonly Queue<MatchThreePostWinBaseSystem> _postWinSystemQueue = new();
    private IDisposable? _subscription;
    private IDisposable? _uiSubscription;

    public MatchThreePostWinManager(Lazy<CoroutineManager> coroutineManager, SignalBus signals, Lazy<QuitSystem> quitSystem, Lazy<UI.LevelUIRequests> requests)
    {
        _coroutineManager = coroutineManager;
        _signals = signals;
        _quitSystem = quitSystem;
        _requests = requests;
    }

    /// <summary>The one running or last run; none at first.</summary>
    public MatchThreePostWinBaseSystem? currPostWinSystem { get; private set; }

    public void Initialize()
    {
        if (_signals?.IsDeclared<MatchThreeSignal.EndPlaySignal>() == true) _subscription = _signals.Subscribe<MatchThreeSignal.EndPlaySignal>(OnEndPlay);
        if (_signals?.IsDeclared<UI.UIModelStateChangedSignal>() == true) _uiSubscription = _signals.Subscribe<UI.UIModelStateChangedSignal>(OnUIStateChanged);
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _uiSubscription?.Dispose();
    }

    /// <summary>Every registered system hears the win; only a queued one also runs after the result window.</summary>
    public void RegisterPostWinSystem(MatchThreePostWinBaseSystem system, bool queued = true)
    {
        _postWinSystemList.Add(system);
        if (queued) _postWinSystemQueue.Enqueue(system);
    }

    public bool IsCurrSystemFinished() => currPostWinSystem is null || currPostWinSystem.isFinished;

    /// <summary>Runs the next queued system; true while one runs or was started.</summary>
    public bool ExecuteNextSystem()
    {
        if (currPostWinSystem is { isFinished: false }) return true;
        while (_postWinSystemQueue.TryDequeue(out var next))
        {
            currPostWinSystem = next;
            _coroutineManager?.Value.StartSequence(next.ExecuteSystem());
            return true;
        }
        return false;
    }

    /// <summary>Continue on the result window: the next post-win system, or the way out when none is left (true).</summary>
    public bool BackToEnvironmentAfterWin()
    {
        if (ExecuteNextSystem()) return false;
        _quitSystem?.Value.QuitFromMatchThree();
        return true;
    }

    // Only a window closed after a system has run and finished: a window the player opened over the result window
    // before continuing (the shop from the header) closes without leaving.
    private void OnUIStateChanged(UI.UIModelStateChangedSignal signal)
    {
        if (signal.ButtonBehavior != UI.EnumButtonBehavior.PopState || currPostWinSystem is not { isFinished: true }) return;
        if (_requests?.Value.activeState == UI.EnumState.MatchThree_Result) BackToEnvironmentAfterWin();
    }

    private void OnEndPlay(MatchThreeSignal.EndPlaySignal signal)
    {
        if (signal.Source != MatchThreeSignal.EndPlaySignal.EndPlaySource.WIN) return;
        foreach (var system in _postWinSystemList) system.OnWin();
    }
}

/// <summary>
/// Shows the views of the chosen pre-level boosters at level start and waits until they have played; when play starts,
/// each special those boosters placed shows the arrival effect where it landed.
/// </summary>
public sealed class BoosterViewSystem : MatchThreePostStartBaseSystem
{
    /// <summary>Seconds between the arrivals of two chosen boosters.</summary>
    public const float STAGGER_SECONDS = 0.45f;

    private readonly BookKeepingMatchThreeLoadData _loadData;
    private readonly MatchThreeSetting _setting;
    private readonly World _world;
    private readonly global::Lunaveils.Engine.Scenes.Scene _scene;
    private readonly SignalBus _signals;
    private readonly Specials.MatchThreeSpecialAsset _specialAsset;
    private readonly DynamicPoolManager _pools;
    private List<GameObject> _boosterViewObjectList = new();
    private IDisposable? _subscription;

    public BoosterViewSystem(MatchThreePostStartManager postStartManager, BookKeepingMatchThreeLoadData loadData, MatchThreeSetting setting,
        World world, global::Lunaveils.Engine.Scenes.Scene scene, SignalBus signals, Specials.MatchThreeSpecialAsset specialAsset, DynamicPoolManager pools)
        : base(postStartManager)
    {
        _loadData = loadData;
        _setting = setting;
        _world = world;
        _scene = scene;
        _signals = signals;
        _specialAsset = specialAsset;
        _pools = pools;
    }

    public IReadOnlyList<GameObject> boosterViewObjectList => _boosterViewObjectList;

    public override void Initialize()
    {
        base.Initialize();
        _subscription = _signals.Subscribe<MatchThreeSignal.InitBoosterSpawnedSignal>(OnInitBoosterSpawned);
    }

    public override void Dispose()
    {
        _subscription?.Dispose();
        base.Dispose();
    }

    public override void OnSystemStart()
    {
        _boosterViewObjectList = new List<GameObject>();
        foreach (var booster in _loadData.initBoosters ?? [])
        {
            if (booster.boosterViewPrefab is not { } template || !_world.Templates.IsRegistered(template)) continue;
            var view = _world.Templates.Instantiate(template, _scene, _scene.Context);
            view.Transform.Position = new Vector3(_setting.centerPosition, 0f);
            if (view.GetComponent<BoosterArrivalView>() is { } arrival) arrival.delay = _boosterViewObjectList.Count * STAGGER_SECONDS;
            _boosterViewObjectList.Add(view);
        }
    }

    public override IEnumerator OnSystemRunning()
    {
        if (_boosterViewObjectList.All(v => v.IsDestroyed)) StopAction();
        yield return null;
    }

    public override void OnSystemFinished()
    {
    }

    /// <summary>The arrival effect at each special the pre-level boosters placed.</summary>
    public void OnInitBoosterSpawned(MatchThreeSignal.InitBoosterSpawnedSignal signal)
    {
        if (signal.specials is not { } specials || string.IsNullOrEmpty(_specialAsset.spawnInitBoosterEffect)) return;
        foreach (var special in specials) Specials.SpecialPools.Spawn(_pools, _world, _specialAsset.spawnInitBoosterEffect, special.Transform.Position);
    }
}
