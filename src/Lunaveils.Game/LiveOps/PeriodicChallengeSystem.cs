using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The periodic challenges known in this run: each one's tries pool in the lives service, which one the challenge
/// screens work on, its milestone rewards, and which have finished or expired without the estate showing it yet.
/// Challenges are only added, never removed, while the game runs.
/// </summary>
public sealed class PeriodicChallengeSystem : IPeriodicChallengeCatalog, IInitializable, IDisposable
{
    private readonly Lazy<PlayerPeriodicChallengeDataMutator> _mutator;
    private readonly Lazy<LifeSystem> _lifeSystem;
    private readonly Lazy<RewardClaimerSystem> _rewardClaimer;
    private readonly BookKeepingLoadData _bookKeepingLoadData;
    private readonly BookKeepingAnalyticsData _analytics;
    private readonly SignalBus _signals;
    private readonly TimeProvider _clock;
    private readonly AreaLogger _log;
    private readonly OrderedDictionary<string, PeriodicChallengeActionData> _challenges = new(StringComparer.Ordinal);
    private IDisposable? _finished;

    public PeriodicChallengeSystem(Lazy<PlayerPeriodicChallengeDataMutator> mutator, Lazy<LifeSystem> lifeSystem, Lazy<RewardClaimerSystem> rewardClaimer,
        BookKeepingLoadData bookKeepingLoadData, BookKeepingAnalyticsData analytics, SignalBus signals, TimeProvider clock, ILogger log)
    {
        _mutator = mutator;
        _lifeSystem = lifeSystem;
        _rewardClaimer = rewardClaimer;
        _bookKeepingLoadData = bookKeepingLoadData;
        _analytics = analytics;
        _signals = signals;
        _clock = clock;
        _log = new AreaLogger(log, LogPrefix.Zor("PeriodicChallenge"));
    }

    /// <summary>The known challenges by id, in the order they were added.</summary>
    public IReadOnlyDictionary<string, PeriodicChallengeActionData> periodicChallengeData => _challenges;

    /// <summary>The challenge the challenge window, menu scene and levels work on; none at start.</summary>
    public ReactiveProperty<PeriodicChallengeActionData?> currentPeriodicChallengeData { get; } = new(null);

    /// <summary>A challenge whose last level was just won, waiting for the estate to show it.</summary>
    public ReactiveProperty<PeriodicChallengeActionData?> lastWinPeriodicChallengeData { get; } = new(null);

    /// <summary>An expired challenge waiting for the estate to show it.</summary>
    public ReactiveProperty<PeriodicChallengeActionData?> expiryPeriodicChallengeData { get; } = new(null);

    /// <summary>The challenges already found expired in this run; each is reported once.</summary>
    public List<PeriodicChallengeActionData> viewedExpiryPeriodicChallengeData { get; } = new();

    public void Initialize() => _finished = _signals.Subscribe<PeriodicChallengeSignal.PeriodicChallengeFinishedSignal>(OnChallengeFinished);

    public void Dispose()
    {
        _finished?.Dispose();
        _finished = null;
    }

    /// <summary>Adds a challenge and registers its tries pool. A second challenge with a known id is ignored: the first stays.</summary>
    public void AddPeriodicChallengeData(PeriodicChallengeActionData challenge)
    {
        ArgumentNullException.ThrowIfNull(challenge);
        var id = challenge.periodicChallengeData.configData.periodicChallengeId;
        if (!_challenges.TryAdd(id, challenge))
        {
            _log.Warning("A second challenge with the id '" + id + "' was ignored; the first one stays.");
            return;
        }
        RegisterLifeModel(id, challenge);
    }

    /// <summary>Makes the known challenge of that id current; the empty id (or none) clears it.</summary>
    public void SetCurrentPeriodicChallengeData(string? id)
        => currentPeriodicChallengeData.Value = string.IsNullOrEmpty(id) ? null : GetPeriodicChallengeData(id);

    public PeriodicChallengeActionData? CurrentPeriodicChallengeData => currentPeriodicChallengeData.Value;

    /// <summary>The current challenge's id, which is also its tries pool's id; empty without a current challenge.</summary>
    public string CurrentChallengeID => currentPeriodicChallengeData.Value?.periodicChallengeData.configData.periodicChallengeId ?? "";

    public int CurrentMaxLevel => currentPeriodicChallengeData.Value?.periodicChallengeData.MaxLevel ?? 0;

    public bool HasWinPeriodicChallenge => lastWinPeriodicChallengeData.Value is not null;

    /// <summary>
    /// Which milestone section the player stands in: counts the changes of check-point along the rows the player has
    /// reached. The last row is never looked at.
    /// </summary>
    public int CurrentMilestoneIndex
    {
        get
        {
            if (currentPeriodicChallengeData.Value is not { } current) return 0;
            var rows = current.periodicChallengeData.levelRewardData;
            var level = _mutator.Value.GetPeriodicChallengeData(CurrentChallengeID).level.Value;
            int index = 0, previous = 1;
            for (var i = 0; i < rows.Count - 1; i++)
            {
                var checkpoint = rows[i].checkpointLevel;
                if (level < checkpoint) break;
                if (checkpoint != previous) index++;
                previous = checkpoint;
            }
            return index;
        }
    }

    /// <summary>The first row of that challenge for the level, when it has a reward.</summary>
    public bool IsLevelHasReward(string challengeId, LevelData? level) => Row(challengeId, level) is { HasReward: true };

    public bool IsRewardLevelAlreadyClaimed(string challengeId, LevelData? level)
        => level is not null && _mutator.Value.IsRewardClaimed(challengeId, level.LevelName);

    /// <summary>The level's rewards while they are still to be claimed; none otherwise.</summary>
    public GenericReward[]? GetRewardDataFromLevel(string challengeId, LevelData? level)
        => IsLevelHasReward(challengeId, level) && !IsRewardLevelAlreadyClaimed(challengeId, level) ? Row(challengeId, level)!.rewards : null;

    /// <summary>Credits a milestone's rewards once and records the claim; false when there is nothing (more) to claim.</summary>
    public bool ClaimRewardLevel(string challengeId, LevelData level)
    {
        if (GetRewardDataFromLevel(challengeId, level) is not { Length: > 0 } rewards) return false;
        _analytics.boosterFrom = AnalyticsConst.BoosterFrom.PERIODIC_MILESTONE;
        foreach (var reward in rewards)
        {
            if (reward.rewardType != IAPPrizeType.COIN) continue;
            _signals.Fire(new GlobalSignal.CoinGetSignal(reward.amount, AnalyticsConst.CoinSource.COMPLETE_MILESTONE));
            break;
        }
        _rewardClaimer.Value.ClaimRewardList(rewards);
        _mutator.Value.ClaimReward(challengeId, level.LevelName);
        return true;
    }

    /// <summary>Empties the challenge's claimed list.</summary>
    public void ResetLevelRewardData(string challengeId) => _mutator.Value.SetClaimRewardData(challengeId, null);

    /// <summary>Registers the tries pool of every known challenge over its record (after the records were replaced, say).</summary>
    public void RegisterCurrentLifeModel()
    {
        foreach (var (id, challenge) in _challenges) RegisterLifeModel(id, challenge);
    }

    /// <summary>Takes the tries pool of every known challenge out of the lives service.</summary>
    public void UnregisterCurrentLifeModel()
    {
        foreach (var id in _challenges.Keys) _lifeSystem.Value.UnregisterLifeModel(id);
    }

    /// <summary>
    /// The estate's expiry check: every known challenge whose time is up and that was not reported yet loses its
    /// widget and is reported; of several, the one added last waits in <see cref="expiryPeriodicChallengeData"/>.
    /// </summary>
    public void CheckPeriodicChallengeWidget()
    {
        foreach (var challenge in _challenges.Values)
        {
            if (viewedExpiryPeriodicChallengeData.Contains(challenge) || challenge.GetRemaningTime(_clock) > TimeSpan.Zero) continue;
            _bookKeepingLoadData.RemovePeriodicChallengeWidget(challenge.periodicChallengeData.configData.periodicChallengeId);
            viewedExpiryPeriodicChallengeData.Add(challenge);
            expiryPeriodicChallengeData.Value = challenge;
        }
    }

    /// <summary>The known challenge of that id; any other id is an <see cref="UnknownPeriodicChallengeException"/>.</summary>
    public PeriodicChallengeActionData GetPeriodicChallengeData(string id) => ((IPeriodicChallengeCatalog)this).GetPeriodicChallenge(id);

    private LevelRewardData? Row(string challengeId, LevelData? level)
    {
        if (level is null) return null;
        foreach (var row in GetPeriodicChallengeData(challengeId).periodicChallengeData.levelRewardData)
            if (string.Equals(row.levelID, level.LevelName, StringComparison.Ordinal)) return row;
        return null;
    }

    private void RegisterLifeModel(string id, PeriodicChallengeActionData challenge)
    {
        var record = _mutator.Value.GetPeriodicChallengeData(id);
        var config = challenge.periodicChallengeData.configData;
        var mutator = _mutator.Value;
        var model = new LifeModel(record.life, record.lifeLastChanged)
            .WithConstant(config.maxTryCountAmount, config.tryCountRegenTime, config.tryCountRegenAmount, config.tryCountRegenThreshold, config.tryCountCost)
            .WithSaveAction(mutator.SetLife, mutator.AddLife, mutator.SetLifeLastChanged);
        _lifeSystem.Value.RegisterLifeModel(id, model);
    }

    private void OnChallengeFinished(PeriodicChallengeSignal.PeriodicChallengeFinishedSignal signal)
        => _bookKeepingLoadData.RemovePeriodicChallengeWidget(signal.StateId);
}

/// <summary>Binds the periodic challenges in the project container.</summary>
public sealed class PeriodicChallengeGlobalInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<PeriodicChallengeSystem>();
}
