using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// Every pool of regenerating lives: the player's own lives under the empty id and the pools other features
/// register under their ids. A pool at or below its regeneration threshold (and below its maximum) counts down
/// one step per second of game time; how much comes back is worked out from wall-clock Unix seconds, so closed
/// and paused time counts at the next step or start. The player's pool also carries unlimited lives, counted
/// down on real frame time and written back at every focus change.
/// </summary>
/// <remarks>
/// The player's values are written through <see cref="PlayerStateDataMutator"/> (the unlimited time stamp
/// directly); a registered pool only through its model's actions. Operations that read a pool throw
/// <see cref="KeyNotFoundException"/> for an id that is neither empty nor registered; operations that change one
/// do nothing for such an id, so a feature that unregistered its pool cannot be hurt by a late call.
/// </remarks>
public sealed class LifeSystem : IInitializable, ITickable, ILateDisposable, IPlayerLifeStatus
{
    public const int LIFE_PER_REFRESH = 1;
    public const string LIFE_FULL_KEY = "UI-new/general/full";

    private const string PlayerPool = "";

    private readonly IPlayerDataConfig _config;
    private readonly SignalBus _signals;
    private readonly PlayerStateData _playerStateData;
    private readonly PlayerStateDataMutator _playerStateDataMutator;
    private readonly EngineTime _time;
    private readonly TimeProvider _clock;
    private readonly AreaLogger _log;
    private readonly LocalizationWrapper _localization;

    private Dictionary<string, LifeModel> _lifePools = new();
    // Registration order, replaced (never changed in place) so a tick can walk it while pools come and go.
    private (string Id, LifeModel Model)[] _poolOrder = [];

    private bool _isCountdown;
    private readonly CountdownLoop _playerLoop = new();
    private IDisposable? _playerWatch;
    private IDisposable? _unlimitedWatch;
    private ReactiveProperty<string> _timeUntilRegenString = new("");

    private bool _isUnlimitedTimerOn;
    private bool _unlimitedLoopRunning;
    private long _unlimitedCountedFrame = -1;
    private long _unlimitedShownSecond = -1;
    private string? _unlimitedShownText;
    private double _ulRemainingTime;
    private double _ulTimeElapsed;

    private CompositeDisposable _disposables = new();
    private bool _running;

    public LifeSystem(IPlayerDataConfig config, SignalBus signals, PlayerStateData playerStateData,
        PlayerStateDataMutator playerStateDataMutator, EngineTime time, TimeProvider clock, ILogger log,
        LocalizationWrapper localization)
    {
        _config = config;
        _signals = signals;
        _playerStateData = playerStateData;
        _playerStateDataMutator = playerStateDataMutator;
        _time = time;
        _clock = clock;
        _log = new AreaLogger(log, LogPrefix.LifeSystem);
        _localization = localization;
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    public void Initialize()
    {
        _disposables = new CompositeDisposable();
        _lifePools = new Dictionary<string, LifeModel>();
        _poolOrder = [];
        _running = true;
        RegisterLifeModel(PlayerPool, null);
        _disposables.Add(_signals.Subscribe<GlobalSignal.OnApplicationFocusSignal>(HandleOnApplicationFocus));
        // The language service is not bound in every container (tests, stand-alone scenes).
        if (_signals.IsDeclared<Localisation.OnLocalizeSignal>())
            _disposables.Add(_signals.Subscribe<Localisation.OnLocalizeSignal>(_ => HandleOnLocalized()));
    }

    public void LateDispose()
    {
        _running = false;
        _disposables.Dispose();
        _playerWatch = null;
        _unlimitedWatch = null;
        _playerLoop.Running = false;
        _unlimitedLoopRunning = false;
        foreach (var (_, model) in _poolOrder)
        {
            model.ValueWatch?.Dispose();
            model.ValueWatch = null;
            model.Loop.Running = false;
        }
    }

    /// <summary>Steps every counting pool once per second of game time, then the unlimited-lives count.</summary>
    public void Tick()
    {
        if (!_running) return;
        var delta = _time.DeltaTime;
        AdvanceLoop(PlayerPool, null, _playerLoop, delta);
        var pools = _poolOrder;
        for (var i = 0; i < pools.Length; i++)
            AdvanceLoop(pools[i].Id, pools[i].Model, pools[i].Model.Loop, delta);
        TickUnlimitedLife();
    }

    // ---- registration -------------------------------------------------------------------------

    /// <summary>
    /// Adds a pool and brings it up to date from the time passed since its last change. The empty id sets up the
    /// player's pool (and unlimited lives) and ignores the model. An id in use keeps its first pool.
    /// </summary>
    public void RegisterLifeModel(string id, LifeModel? model)
    {
        if (IsPlayer(id))
        {
            // A second set-up of the player's pool replaces the first one's watches instead of doubling them.
            _playerWatch?.Dispose();
            _unlimitedWatch?.Dispose();
        }
        else
        {
            ArgumentNullException.ThrowIfNull(model);
            if (_lifePools.ContainsKey(id))
            {
                _log.Error("Life Pool Already Have Life Id : " + id);
                return;
            }
            _lifePools.Add(id, model);
            _poolOrder = [.. _poolOrder, (id, model)];
        }

        SetIsCountDown(id, false);
        var text = new ReactiveProperty<string>(Value(id) < LifeAmountMax(id) ? DateTimeUtility.ToMMSS(RemainingTime(id)) : FullText());
        if (model is null || IsPlayer(id)) _timeUntilRegenString = text;
        else model.timeUntilRegenString = text;

        UpdateModel(id);

        var watch = CurrentLife(id)!.Subscribe(_ => OnLifeValueChanged(id));
        if (IsPlayer(id))
        {
            _playerWatch = watch;
            _disposables.Add(watch);
            RegisterUnlimitedLife();
        }
        else
        {
            model!.ValueWatch = watch;
        }
    }

    /// <summary>Ends a registered pool's countdown and forgets the pool; its value is no longer watched.</summary>
    public void UnregisterLifeModel(string id)
    {
        if (IsPlayer(id) || !_lifePools.TryGetValue(id, out var model)) return;
        EndCountdown(id);
        model.ValueWatch?.Dispose();
        model.ValueWatch = null;
        model.Loop.Running = false;
        _lifePools.Remove(id);
        _poolOrder = _poolOrder.Where(p => p.Id != id).ToArray();
    }

    // ---- reading a pool -----------------------------------------------------------------------

    /// <summary>The pool's current value; null for an id that has no pool.</summary>
    public ObscuredIntReactiveProperty? CurrentLife(string id)
        => IsPlayer(id) ? _playerStateData.life : _lifePools.TryGetValue(id, out var model) ? model.currentLife : null;

    public ObscuredIntReactiveProperty CurrentLife() => _playerStateData.life;

    public ObscuredDoubleReactiveProperty LifeLastChanged(string id) => IsPlayer(id) ? _playerStateData.lifeLastChanged : Require(id).lifeLastChanged;

    public ObscuredDoubleReactiveProperty LifeLastChanged() => LifeLastChanged(PlayerPool);

    public int LifeAmountMax(string id) => IsPlayer(id) ? _config.GameConfig_Misc_GetLifeMaximum() : Require(id).lifeAmountMax;

    public int LifeAmountMax() => LifeAmountMax(PlayerPool);

    public int LifeRefreshSeconds(string id) => IsPlayer(id) ? _config.GameConfig_Misc_GetLifeRefreshSeconds() : Require(id).lifeRefreshSeconds;

    public int LifeRefreshSeconds() => LifeRefreshSeconds(PlayerPool);

    public int LifePerRefresh(string id) => IsPlayer(id) ? LIFE_PER_REFRESH : Require(id).lifePerRefresh;

    public int LifePerRefresh() => LifePerRefresh(PlayerPool);

    public int LifeRegenThreshold(string id) => IsPlayer(id) ? _config.GameConfig_Misc_GetLifeMaximum() - 1 : Require(id).lifeRegenThreshold;

    public int LifeRegenThreshold() => LifeRegenThreshold(PlayerPool);

    public int ReplenishCost(string id) => IsPlayer(id) ? _config.GameConfig_Misc_GetCoinForReplenishLife() : Require(id).lifeReplenishCost;

    public int ReplenishCost() => ReplenishCost(PlayerPool);

    /// <summary>The countdown text: time to the next life, the unlimited time left, or the "full" text.</summary>
    public ReadOnlyReactiveProperty<string> TimeUntilRegenString(string id) => IsPlayer(id) ? _timeUntilRegenString : Require(id).timeUntilRegenString;

    public ReadOnlyReactiveProperty<string> TimeUntilRegenString() => _timeUntilRegenString;

    public bool IsCountDown(string id) => IsPlayer(id) ? _isCountdown : Require(id).isCountdown;

    public bool IsCountDown() => _isCountdown;

    /// <summary>Sets the countdown flag only: setting it starts no loop; clearing it ends a running loop after its next step.</summary>
    public void SetIsCountDown(string id, bool on)
    {
        if (IsPlayer(id)) _isCountdown = on;
        else if (_lifePools.TryGetValue(id, out var model)) model.isCountdown = on;
    }

    public void SetIsCountDown(bool on) => _isCountdown = on;

    public bool IsPlayerLifeEmpty(string id) => Value(id) < 1;

    public bool IsPlayerLifeEmpty() => IsPlayerLifeEmpty(PlayerPool);

    public bool IsPlayerLifeMaximum(string id) => Value(id) >= LifeAmountMax(id);

    /// <summary>The pool may regenerate: at or below its threshold and below its maximum.</summary>
    public bool IsValidToRegen(string id)
    {
        var value = Value(id);
        return value <= LifeRegenThreshold(id) && value < LifeAmountMax(id);
    }

    /// <summary>Unlimited lives run: only ever for the player's pool, while stored unlimited seconds remain.</summary>
    public bool IsPlayerLifeUnlimited(string id) => IsPlayer(id) && _playerStateData.unlimitedLifeRemainingTime.Value > 0;

    /// <summary>
    /// Seconds: the stored unlimited seconds while unlimited; else, while counting, until the running period ends
    /// (negative once it is over); else 0.
    /// </summary>
    public double RemainingTime(string id)
    {
        if (IsPlayerLifeUnlimited(id)) return _playerStateData.unlimitedLifeRemainingTime.Value;
        if (IsCountDown(id)) return LifeLastChanged(id).Value + LifeRefreshSeconds(id) - Now;
        return 0;
    }

    public double RemainingTime() => RemainingTime(PlayerPool);

    /// <summary>Seconds until the pool is full; 0 while unlimited or full.</summary>
    public double TimeUntilLifeFull(string id)
    {
        if (IsPlayerLifeUnlimited(id) || IsPlayerLifeMaximum(id)) return 0;
        return RemainingTime(id) + (long)LifeRefreshSeconds(id) * (LifeAmountMax(id) - 1 - Value(id));
    }

    public double TimeUntilLifeFull() => TimeUntilLifeFull(PlayerPool);

    /// <summary>Whole refresh periods between two Unix times; 0 for a pool whose refresh time is not positive.</summary>
    public int GetCycleElapsed(string id, double newer, double older)
    {
        var refresh = LifeRefreshSeconds(id);
        if (refresh <= 0) return 0;
        var cycles = Math.Floor((newer - older) / refresh);
        if (double.IsNaN(cycles)) return 0;
        return (int)Math.Clamp(cycles, int.MinValue, int.MaxValue);
    }

    public int GetCycleElapsed(double newer, double older) => GetCycleElapsed(PlayerPool, newer, older);

    public string LifeFullStringKey => LIFE_FULL_KEY;

    // ---- changing a pool ----------------------------------------------------------------------

    /// <summary>
    /// Adds to a pool (a negative amount takes lives). The player's lives stay between 0 and the configured
    /// maximum; a registered pool is never taken below 0 and fires <see cref="PeriodicChallengeSignal.LifeChangedSignal"/>
    /// when its value is asked to change.
    /// </summary>
    public void IncreaseLife(string id, int amount)
    {
        if (IsPlayer(id))
        {
            _playerStateDataMutator.AddLife(amount);
            return;
        }
        if (!_lifePools.TryGetValue(id, out var model) || model.addLifeAction is not { } add) return;
        if (amount < 0) amount = Math.Max(amount, -Math.Max(model.currentLife.Value, 0));
        // Nothing to add (a catch-up without a whole period, or an empty pool) tells the feature nothing.
        if (amount == 0) return;
        add(id, amount);
        _signals.Fire(new PeriodicChallengeSignal.LifeChangedSignal(id));
    }

    public void IncreaseLife(int amount) => IncreaseLife(PlayerPool, amount);

    /// <summary>
    /// Takes lives, except while unlimited lives run; with <paramref name="notifyCooldown"/> false it also clears
    /// the countdown flag (the period start stays). Returns the lives actually taken, so a caller that gives a
    /// life back later gives back only what was taken.
    /// </summary>
    public int DecreaseLife(string id, int amount, bool notifyCooldown)
    {
        if (IsPlayerLifeUnlimited(id)) return 0;
        var life = CurrentLife(id);
        if (life is null) return 0;
        var before = life.Value;
        IncreaseLife(id, -amount);
        if (!notifyCooldown) SetIsCountDown(id, false);
        return Math.Max(0, before - life.Value);
    }

    public int DecreaseLife(int amount, bool notifyCooldown) => DecreaseLife(PlayerPool, amount, notifyCooldown);

    /// <summary>Fills the pool to its maximum; fires nothing.</summary>
    public void ReplenishLife(string id)
    {
        if (IsPlayer(id)) _playerStateDataMutator.SetLife(LifeAmountMax(id));
        else if (_lifePools.TryGetValue(id, out var model) && model.setLifeAction is { } set) set(id, model.lifeAmountMax);
    }

    public void ReplenishLife() => ReplenishLife(PlayerPool);

    /// <summary>Starts the countdown when the pool may regenerate and none runs; ends it when it may not.</summary>
    public void CheckLifeCountdown(string id)
    {
        if (!IsKnown(id)) return;
        if (IsValidToRegen(id))
        {
            if (!IsCountDown(id)) StartCountdown(id);
        }
        else
        {
            EndCountdown(id);
        }
    }

    /// <summary>Registered pools: when the value equals the threshold, the period starts now.</summary>
    public void TrySaveLifeLastChangedToNow(string id)
    {
        if (IsPlayer(id) || !_lifePools.TryGetValue(id, out var model)) return;
        if (model.currentLife.Value == model.lifeRegenThreshold) SaveLifeLastChanged(id, Now);
    }

    /// <summary>Registered pools: when taking one more would reach the threshold and no countdown runs, the period starts now.</summary>
    public void TryResetLastChangedToNow(string id)
    {
        if (IsPlayer(id) || !_lifePools.TryGetValue(id, out var model)) return;
        if (model.currentLife.Value - 1 == model.lifeRegenThreshold && !model.isCountdown) SaveLifeLastChanged(id, Now);
    }

    // ---- unlimited lives ----------------------------------------------------------------------

    /// <summary>
    /// Grants unlimited seconds to the player (the id plays no part): fills the player's lives and adds the
    /// seconds. The seconds the running count has used up are written back first, so the stored value stays
    /// true across a later focus change or restart.
    /// </summary>
    public void AddUnlimitedLifeRemainingTime(string id, double seconds)
    {
        CalculateUnlimitedLifeRemainingTime();
        ReplenishLife(PlayerPool);
        _playerStateDataMutator.AddUnlimitedLifeRemaningTime(seconds);
    }

    /// <summary>Unlimited seconds left by the running count; zero or negative once it has ended.</summary>
    public double UnlimitedLifeRemaining => _ulRemainingTime - _ulTimeElapsed;

    public bool IsUnlimitedTimerOn(string id) => IsPlayer(id) && _isUnlimitedTimerOn;

    public void SetUnlimitedTimerOn(string id, bool on)
    {
        if (IsPlayer(id)) _isUnlimitedTimerOn = on;
    }

    // ---- internal steps -----------------------------------------------------------------------

    private static bool IsPlayer(string? id) => string.IsNullOrEmpty(id);

    private bool IsKnown(string id) => IsPlayer(id) || _lifePools.ContainsKey(id);

    private LifeModel Require(string id)
        => _lifePools.TryGetValue(id, out var model) ? model : throw new KeyNotFoundException("No lives pool is registered under the id '" + id + "'.");

    private int Value(string id) => IsPlayer(id) ? _playerStateData.life.Value : Require(id).currentLife.Value;

    private double Now => DateTimeUtility.GetUnixTimestampNow(_clock);

    private DateTime UtcNow => _clock.GetUtcNow().UtcDateTime;

    private string FullText() => _localization.GetTranslation(LIFE_FULL_KEY, true);

    private void SetText(string id, string text)
    {
        if (IsPlayer(id)) _timeUntilRegenString.Value = text;
        else if (_lifePools.TryGetValue(id, out var model)) model.timeUntilRegenString.Value = text;
    }

    private void SaveLifeLastChanged(string id, double unixSeconds)
    {
        if (IsPlayer(id)) _playerStateDataMutator.SetLifeLastChanged(unixSeconds);
        else if (_lifePools.TryGetValue(id, out var model)) model.saveLifeLastChangedAction?.Invoke(id, unixSeconds);
    }

    // A period start in the future means the clock was set back: the period restarts now rather than
    // stalling until the clock catches up with the old start.
    private void ClampFutureLastChanged(string id)
    {
        var now = Now;
        if (LifeLastChanged(id).Value > now) SaveLifeLastChanged(id, now);
    }

    private void UpdateModel(string id)
    {
        ClampFutureLastChanged(id);
        UpdateLifeFromTime(id);
        CheckLifeCountdown(id);
    }

    private void UpdateLifeFromTime(string id) => UpdateLifeFromTime(id, GetCycleElapsed(id, Now, LifeLastChanged(id).Value));

    private void UpdateLifeFromTime(string id, int cycles)
    {
        var amount = (long)cycles * LifePerRefresh(id);
        if (amount >= 1)
        {
            // Whole periods only, also those that added nothing because the pool was capped.
            SaveLifeLastChanged(id, LifeLastChanged(id).Value + (double)((long)LifeRefreshSeconds(id) * cycles));
        }
        AddLifeFromBatterySystem(id, (int)Math.Clamp(amount, int.MinValue, int.MaxValue));
    }

    private void AddLifeFromBatterySystem(string id, int amount)
    {
        if (!IsKnown(id) || !IsValidToRegen(id)) return;
        IncreaseLife(id, Math.Clamp(amount, 0, LifeAmountMax(id) - Value(id)));
    }

    private void OnLifeValueChanged(string id)
    {
        if (!_running || !IsKnown(id)) return;
        if (!IsCountDown(id)) SaveLifeLastChanged(id, Now);
        CheckLifeCountdown(id);
    }

    private void StartCountdown(string id)
    {
        SetIsCountDown(id, true);
        var loop = IsPlayer(id) ? _playerLoop : Require(id).Loop;
        loop.Running = true;
        loop.Elapsed = 0;
    }

    private void EndCountdown(string id)
    {
        if (IsCountDown(id))
        {
            SetIsCountDown(id, false);
            SaveLifeLastChanged(id, Now);
        }
        SetText(id, FullText());
    }

    private bool IsCurrent(string id, LifeModel? model)
        => model is null ? IsPlayer(id) : _lifePools.TryGetValue(id, out var current) && ReferenceEquals(current, model);

    private void AdvanceLoop(string id, LifeModel? model, CountdownLoop loop, float delta)
    {
        if (!loop.Running) return;
        loop.Elapsed += delta;
        // The tolerance keeps frame lengths that are not exact in binary from losing a whole frame per second.
        if (loop.Elapsed + 1e-6 < 1) return;
        loop.Elapsed = Math.Max(0, loop.Elapsed - 1);
        if (!IsCurrent(id, model))
        {
            loop.Running = false;
            return;
        }
        try
        {
            CountdownStep(id);
        }
        catch (Exception e)
        {
            _log.Exception(e, "countdown of pool '" + id + "'");
        }
        if (!IsCurrent(id, model) || !IsCountDown(id)) loop.Running = false;
    }

    private void CountdownStep(string id)
    {
        ClampFutureLastChanged(id);
        var remaining = RemainingTime(id);
        SetText(id, DateTimeUtility.ToMMSS(remaining < 0 ? 0 : remaining));

        var refresh = LifeRefreshSeconds(id);
        if (refresh > 0 && Now - LifeLastChanged(id).Value >= refresh)
        {
            UpdateLifeFromTime(id);
            if (!IsKnown(id)) return;
            if (IsPlayer(id)) _signals.Fire(new GlobalSignal.RefillLiveSignal());
            // The next period starts at this step, not where the completed one ended.
            if (Value(id) < LifeAmountMax(id)) SaveLifeLastChanged(id, Now);
        }

        if (IsKnown(id) && Value(id) >= LifeAmountMax(id)) SetText(id, FullText());
    }

    private void RegisterUnlimitedLife()
    {
        CalculateUnlimitedLifeOnStart();
        _unlimitedWatch = _playerStateData.unlimitedLifeRemainingTime.Subscribe(OnUnlimitedSecondsChanged);
        _disposables.Add(_unlimitedWatch);
    }

    private void OnUnlimitedSecondsChanged(double seconds)
    {
        _ulRemainingTime = seconds - _ulTimeElapsed;
        _ulTimeElapsed = 0;
        StartUnlimitedLifeCountdown();
    }

    // Takes the time the application was closed from the stored seconds.
    private void CalculateUnlimitedLifeOnStart()
    {
        var text = _playerStateData.unlimitedLifeLastUpdate.Value;
        var now = UtcNow;
        if (!string.IsNullOrEmpty(text))
        {
            if (TryReadStamp(text, out var stamp))
            {
                if (now > stamp) UpdateUnlimitedLifeRemainingTime(PlayerPool, (now - stamp).TotalSeconds);
            }
            else
            {
                _log.Warning("Unlimited lives time stamp is unreadable and is restarted from now: " + text);
            }
        }
        SetUnlimitedLifeLastUpdate(now);
    }

    private static bool TryReadStamp(string text, out DateTime utc)
    {
        if (!DateTimeUtility.TryParseDateTimeText(text, out var time))
        {
            utc = default;
            return false;
        }
        // Stamps are written in UTC; one read without a zone is taken as UTC too.
        utc = time.Kind switch
        {
            DateTimeKind.Local => time.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
            _ => time,
        };
        return true;
    }

    private void StartUnlimitedLifeCountdown()
    {
        if (_isUnlimitedTimerOn || !IsPlayerLifeUnlimited(PlayerPool)) return;
        _isUnlimitedTimerOn = true;
        _unlimitedLoopRunning = true;
        _ulRemainingTime = RemainingTime(PlayerPool);
        _ulTimeElapsed = 0;
        _unlimitedShownText = null;
        CountUnlimitedFrame();
    }

    private void TickUnlimitedLife()
    {
        if (!_unlimitedLoopRunning || _unlimitedCountedFrame == _time.FrameCount) return;
        if (_isUnlimitedTimerOn) CountUnlimitedFrame();
        else FinishUnlimitedLife();
    }

    // One frame of the count; a count started inside a frame counts that frame at once.
    private void CountUnlimitedFrame()
    {
        _unlimitedCountedFrame = _time.InFrame ? _time.FrameCount : -1;
        _ulTimeElapsed += _time.UnscaledDeltaTime;
        var left = _ulRemainingTime - _ulTimeElapsed;
        if (left > 0)
        {
            WriteUnlimitedText(left);
        }
        else
        {
            _ulRemainingTime = 0;
            _isUnlimitedTimerOn = false;
        }
    }

    // The text changes once a second; it is only rebuilt then, unless something else wrote the text meanwhile.
    private void WriteUnlimitedText(double left)
    {
        var span = TimeSpan.FromSeconds(left);
        var second = span.Ticks / TimeSpan.TicksPerSecond;
        if (second == _unlimitedShownSecond && ReferenceEquals(_timeUntilRegenString.Value, _unlimitedShownText)) return;
        _unlimitedShownSecond = second;
        _unlimitedShownText = DateTimeUtility.ToTimeString(span);
        _timeUntilRegenString.Value = _unlimitedShownText;
    }

    private void FinishUnlimitedLife()
    {
        _unlimitedLoopRunning = false;
        _playerStateDataMutator.SetUnlimitedLifeRemainingTime(0);
        SetUnlimitedLifeLastUpdate(UtcNow);
        _timeUntilRegenString.Value = Value(PlayerPool) < LifeAmountMax(PlayerPool) ? DateTimeUtility.ToMMSS(RemainingTime(PlayerPool)) : FullText();
    }

    private void UpdateUnlimitedLifeRemainingTime(string id, double seconds)
    {
        if (IsPlayerLifeUnlimited(id)) _playerStateDataMutator.AddUnlimitedLifeRemaningTime(-seconds);
    }

    // Writes the seconds counted since the last rebase into the stored value and stamps the moment.
    private void CalculateUnlimitedLifeRemainingTime()
    {
        var elapsed = _ulTimeElapsed;
        _ulTimeElapsed = 0;
        UpdateUnlimitedLifeRemainingTime(PlayerPool, elapsed);
        SetUnlimitedLifeLastUpdate(UtcNow);
    }

    // The stamp follows the clock, also backwards: a stamp left in the future after the clock was set back
    // would hide every later closed period from the start-up catch-up.
    private void SetUnlimitedLifeLastUpdate(DateTime utc)
        => _playerStateData.unlimitedLifeLastUpdate.Value = DateTimeUtility.ToDateTimeText(utc);

    private void HandleOnApplicationFocus(GlobalSignal.OnApplicationFocusSignal signal) => CalculateUnlimitedLifeRemainingTime();

    /// <summary>Rewrites the "full" text of every full pool after a language change; counting pools follow at their next step.</summary>
    public void HandleOnLocalized()
    {
        RefreshFullLifeString(PlayerPool);
        foreach (var (id, _) in _poolOrder) RefreshFullLifeString(id);
    }

    private void RefreshFullLifeString(string id)
    {
        if (IsKnown(id) && Value(id) >= LifeAmountMax(id)) SetText(id, FullText());
    }

    /// <summary>A pool's one-second countdown: running, and the game time gathered towards its next step.</summary>
    internal sealed class CountdownLoop
    {
        public bool Running;
        public double Elapsed;
    }
}
