using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Level;

/// <summary>What a challenge level asks of the challenge service: its milestone, whether it still runs, and the hand-over once won or expired.</summary>
public sealed class LevelChallenge(PeriodicChallengeSystem periodicChallengeSystem, TimeProvider clock) : ILevelChallenge
{
    public bool ClaimRewardLevel(string challengeId, LevelData level) => periodicChallengeSystem.ClaimRewardLevel(challengeId, level);

    public bool IsRunning(string challengeId)
        => periodicChallengeSystem.periodicChallengeData.TryGetValue(challengeId, out var challenge) && challenge.IsDateValid(clock);

    public void FinishChallenge(string challengeId) => periodicChallengeSystem.lastWinPeriodicChallengeData.Value = periodicChallengeSystem.CurrentPeriodicChallengeData;

    public void ExpireChallenge(string challengeId) => periodicChallengeSystem.SetCurrentPeriodicChallengeData(challengeId);
}

/// <summary>The challenge's progress as its windows show it: the level reached, the level rows and the milestones claimed.</summary>
public static class ChallengeProgress
{
    /// <summary>The current challenge's progress data; none without a current challenge.</summary>
    public static ProgressCheckPointViewData? Current(PeriodicChallengeSystem system, PlayerLevelProgressSystem progress, PlayerPeriodicChallengeDataMutator records)
    {
        if (system.CurrentPeriodicChallengeData is not { } challenge) return null;
        var id = system.CurrentChallengeID;
        return new ProgressCheckPointViewData(progress.GetLevelValue(id) - 1, challenge.periodicChallengeData.levelRewardData,
            records.GetPeriodicChallengeData(id).claimRewardList.ToStringList());
    }
}

/// <summary>The pre-level window of a challenge level: the challenge's tries pay for it, and its bar shows the way through the challenge.</summary>
public sealed class CanvasGUILoadoutEvent : CanvasGUILoadoutBooster
{
    public const string WrongRequestError = "[ZOR:Loadout Event] Loadout Data Parameter Type is Not LoadoutEventData";

    [Inject] private PeriodicChallengeSystem periodicChallengeSystem = null!;
    [Inject] private BookKeepingMatchThreeLoadData _loadData = null!;

    public GUIProgressBarWithCheckPoints? progressBarPlayerProgress { get; set; }

    public override string StateId => periodicChallengeSystem.CurrentChallengeID;

    public override void Open()
    {
        base.Open();
        // The rewarded-video move bonus belongs to the main progression's window.
        buttonBonus?.GameObject.SetActive(false);
        offeredBonus?.SetActive(false);
        activatedBonus?.SetActive(false);
        if (_loadData.currentLoadoutData is LoadoutEventData request) progressBarPlayerProgress?.SetData(request.progressCheckPointData);
        else World.Log.Error(WrongRequestError);
    }
}

/// <summary>The goals of the challenge level the player plays next; none when its level file cannot be read.</summary>
public sealed record ChallengeLevelGoal(LevelGoalModel? levelGoalModel);

/// <summary>
/// The challenge menu scene's bindings: the goals of the player's next challenge level (the last level once the
/// challenge is finished) and the scene's starting step.
/// </summary>
public sealed class PeriodicChallengeInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindFactory(c =>
        {
            var system = c.Resolve<PeriodicChallengeSystem>();
            if (system.CurrentPeriodicChallengeData is not { } challenge || challenge.periodicChallengeData.MaxLevel == 0) return new ChallengeLevelGoal(null);
            var rows = challenge.periodicChallengeData.levelRewardData;
            var index = Math.Min(c.Resolve<PlayerLevelProgressSystem>().GetLevelValue(system.CurrentChallengeID) - 1, rows.Count - 1);
            var id = rows[Math.Max(0, index)].levelID;
            var model = c.Resolve<LevelGoalModelLoader>().GetLevelFromLevelID(id);
            if (model is null) c.Resolve<global::Lunaveils.Engine.Logging.ILogger>().Error(LogPrefix.Zor("PeriodicChallenge") + "The challenge level '" + id + "' cannot be read.");
            return new ChallengeLevelGoal(model);
        });
        binder.BindInterfacesAndSelfTo<PeriodicChallengeMenuIniator>();
    }
}

/// <summary>The challenge menu scene's starting step: with no try left it opens the tries window at once.</summary>
public sealed class PeriodicChallengeMenuIniator(PeriodicChallengeSystem periodicChallengeSystem, LifeSystem lifeSystem, LevelUIRequests requests) : IInitializable
{
    public void Initialize()
    {
        if (lifeSystem.IsPlayerLifeEmpty(periodicChallengeSystem.CurrentChallengeID)) requests.GoToState(EnumState.Lives);
    }
}

/// <summary>
/// Watches the current challenge's time in the challenge menu: the first time it has run out, and only once, a notice
/// says so and either of its buttons goes back to the estate.
/// </summary>
public sealed class PeriodicChallengeTimeChecker : Component
{
    public const string ExpiredModalId = "notif-periodic-challenge-expired";

    [Inject] private PeriodicChallengeSystem _periodicChallengeSystem = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private TimeProvider _clock = null!;

    private bool _watching;

    public bool isExpired { get; private set; }

    protected override void Start() => _watching = _periodicChallengeSystem.CurrentPeriodicChallengeData is not null;

    protected override void Update()
    {
        if (!_watching) return;
        if (_periodicChallengeSystem.CurrentPeriodicChallengeData is not { } challenge)
        {
            _watching = false;
            return;
        }
        if (isExpired || challenge.GetRemaningTime(_clock) > TimeSpan.Zero) return;
        isExpired = true;
        _watching = false;
        _requests.GoToState(EnumState.Modal, new ModalStruct(ExpiredModalId, BackToEstate, null, BackToEstate));
    }

    private void BackToEstate() => SceneLoaderWrapper.For(World).LoadLoadingScreenToScene(Productions.ENVIRONMENT);
}

/// <summary>The challenge menu's progress view: the bar with the challenge's milestones, filled to the levels won.</summary>
public sealed class ProgressEventUIViewController : Component
{
    public const string ProgressBarId = "ProgressUIEvent/ProgressBarCheckPoint/Progress";

    [Inject] private PeriodicChallengeSystem _periodicChallengeSystem = null!;
    [Inject] private PlayerLevelProgressSystem _playerLevelProgressSystem = null!;
    [Inject] private PlayerPeriodicChallengeDataMutator _records = null!;

    public GUIProgressBarWithCheckPoints? progressBar { get; set; }

    protected override void Start()
    {
        if (ChallengeProgress.Current(_periodicChallengeSystem, _playerLevelProgressSystem, _records) is { } data) progressBar?.SetData(data);
    }
}
