/*
 * Follows one played level from start to end and reports its tutorials. The gameplay listener
 * resets a shared record in Initialize, adds to it as board signals arrive, and completes it in
 * OnEndPlay before the closing reports go out. The tutorial manager works beside it: it loads
 * assets that map sequence names to analytics ids, creates the extra object some levels ask for,
 * and turns sequence signals into global tutorial signals. Both classes keep their subscriptions
 * until Dispose.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;
using EndPlaySource = Orvani.Lunaveils.Board.MatchThreeSignal.EndPlaySignal.EndPlaySource;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// The level's analytics: opens the level's record and sends the start of play, counts what happens on the board,
/// and at the end of play sends the bombs, the finish-level report and the end of play.
/// </summary>
public sealed class AnalyticsGameplayEventListener(
    AnalyticsService analyticsService,
    SignalBus signals,
    GameRule gameRule,
    PlayerLevelProgressSystem playerLevelProgressSystem,
    GameConfigGetter gameConfigGetter,
    PeriodicChallengeSystem periodicChallengeSystem,
    PlayerAnalyticsDataMutator playerAnalyticsDataMutator,
    BookKeepingMatchThreeData bookKeepingMatchThreeData,
    BookKeepingMatchThreeLoadData bookKeepingMatchThreeLoadData,
    BookKeepingMatchThreeAnalyticsData bookKeepingMatchThreeAnalyticsData,
    BookKeepingAnalyticsData bookKeepingAnalyticsData,
    UIModel uiModel,
    World world) : IInitializable, IDisposable
{
    private readonly List<IDisposable> _subscriptions = new();

    /// <summary>
    /// Start, play-on and end times are all taken from this one engine clock, so they can be
    /// subtracted from one another.
    /// </summary>
    private float EngineTime => (float)world.Time.Time;

    public void Initialize()
    {
        // Reset has to come first, as it would wipe what is written below it. The milestone index
        // counts from 0 and is shown from 1: challenge "c1" at index 2 gives "c1-3". Without a
        // current challenge the milestone is not set here.
        var record = bookKeepingMatchThreeAnalyticsData;
        record.Reset();
        record.currentLevelName = LevelName();
        record.startPlayTime = EngineTime;
        record.SetInitBoosterCount(bookKeepingMatchThreeLoadData.initBoosters);
        // The milestone a claim at the end of this level reaches: the section of the challenge the level stands in.
        if (periodicChallengeSystem.CurrentPeriodicChallengeData is not null)
            record.currentMilestone = periodicChallengeSystem.CurrentChallengeID + "-" + (periodicChallengeSystem.CurrentMilestoneIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The trigger takes no arguments, so the name, start time, boosters and milestone must be
        // in the record by now.
        analyticsService.Trigger_StartPlay();

        Listen<GameStateSignal>(s =>
        {
            if (s.state == GameState.ON_RESHUFFLE) record.reshuffleCount++;
        });
        Listen<MatchThreeSignal.EndPlaySignal>(OnEndPlay);
        Listen<MatchThreeSignal.BuyPlayOnSignal>(_ => record.buyExtraMoveCount++);
        Listen<MatchThreeSignal.MatchThreeObjectDespawnedSignal>(s => record.Match3_AddSpecialPieceExploded(s.asset, 1));
        Listen<MatchThreeSignal.BombSpawnedSignal>(s => record.Match3_AddBombAvailable(s.bombType, 1));
        Listen<MatchThreeSignal.BombDespawnedSignal>(s => record.Match3_AddBombUsed(s.bombType, 1));
        // The time is taken only while no play-on has been counted, so a later offer in the same
        // level does not overwrite it. OnEndPlay replaces it in some endings.
        Listen<MatchThreeSignal.PlayOnTriggerSignal>(_ =>
        {
            if (bookKeepingMatchThreeData.playOnCount == 0) record.playOnTime = EngineTime;
        });
        Listen<MatchThreeSignal.PlayOnSelectedSignal>(s => analyticsService.Trigger_PlayOnSelection(s.selection));
        Listen<MatchThreeSignal.AdviceBoosterTriggeredSignal>(_ =>
        {
            record.Advice_SetAdviceOfferType(AdviceOfferType.OFFER_VIEW);
            analyticsService.Trigger_BoosterAdvice();
        });
        // A refusal is OFFER_IGNORED whatever the advice type. An accepted USE becomes
        // OFFER_TAKEN_DIRECT, and an accepted advice of another type becomes OFFER_TAKEN_BUY.
        Listen<MatchThreeSignal.AdviceBoosterResponseSignal>(s =>
        {
            record.Advice_SetAdviceOfferType(!s.accepted ? AdviceOfferType.OFFER_IGNORED
                : s.type == MatchThreeSignal.AdviceType.USE ? AdviceOfferType.OFFER_TAKEN_DIRECT : AdviceOfferType.OFFER_TAKEN_BUY);
            analyticsService.Trigger_BoosterAdvice();
        });
        Listen<PeriodicChallengeSignal.PeriodicChallengeClaimRewardSignal>(_ => analyticsService.Trigger_PeriodicMilestone());
        // Sends no report itself: the page change goes back on the bus as ClickLogSignal, which
        // AnalyticsEventListener.OnClickLog turns into one.
        Listen<ChangeStateSignal>(s => signals.Fire(new GlobalSignal.ClickLogSignal(AnalyticsUtility.ConvertClickLogData(s.State, uiModel.prevState.Name))));
        Listen<MatchThreeSignal.UseBoosterRvSignal>(s => analyticsService.Trigger_IsUsingRv(s.used));
    }

    /// <summary>"version-level" for the main progression, "challenge-level" for a periodic challenge.</summary>
    private string LevelName()
    {
        // An empty state id selects the main progression. Config version 12 at level 34 gives
        // "12-34"; a periodic challenge "c1" at its own level 5 gives "c1-5".
        var stateId = bookKeepingMatchThreeLoadData.currentStateId;
        return stateId.Length == 0
            ? bookKeepingAnalyticsData.version.configVersion + "-" + playerLevelProgressSystem.GetLevelValue()
            : periodicChallengeSystem.CurrentChallengeID + "-" + playerLevelProgressSystem.GetLevelValue(periodicChallengeSystem.CurrentChallengeID);
    }

    /// <summary>
    /// Order matters here: bomb counts are sent and cleared first, then the record is completed,
    /// and the finish-level and end-of-play reports come last because they carry little or nothing
    /// as arguments.
    /// </summary>
    private void OnEndPlay(MatchThreeSignal.EndPlaySignal signal)
    {
        var record = bookKeepingMatchThreeAnalyticsData;
        ReportBombs(record.bombAvailableCounts, analyticsService.Trigger_BombAvailable);
        ReportBombs(record.bombUsedCounts, analyticsService.Trigger_BombUsed);

        record.numberOfLimitUsed = (int)gameRule.limitUsed;
        // A rule that is neither of these two types gives a null play mode.
        record.SetPlayMode(gameRule switch
        {
            TimeAttackRule => PlayMode.LIMITED_TIME,
            MoveLimitRule => PlayMode.LIMITED_MOVE,
            _ => null,
        });
        record.coinGetCount = bookKeepingMatchThreeData.collectedCoin.Value;
        record.endPlayTime = EngineTime;
        record.goalRemaining = bookKeepingMatchThreeData.GetGoalLeftCount();
        // Without a play-on, a win or a quit moves playOnTime to the end of play. The LOSE and
        // SURRENDER_PLAY_ON branch leaves it as the play-on trigger handler or the reset set it.
        var noPlayOn = bookKeepingMatchThreeData.playOnCount == 0;
        record.endResult = signal.Source;
        switch (signal.Source)
        {
            case EndPlaySource.WIN:
                record.analyticsEndResult = EndResult.END_WIN;
                record.limitLeftWhenPlayerQuit = (int)gameRule.lastProgress;
                if (noPlayOn) record.playOnTime = record.endPlayTime;
                // The cast drops the fraction: a rush begun at 41.2 and ended at 45.9 lasts 4.7
                // and is recorded as 4.
                record.sugarRushDuration = (int)(EngineTime - bookKeepingMatchThreeData.bombRushBegin);
                record.goalLeftPercentage = 0;
                break;
            case EndPlaySource.LOSE:
            case EndPlaySource.SURRENDER_PLAY_ON:
                record.analyticsEndResult = EndResult.END_LOSE;
                record.limitLeftWhenPlayerQuit = (int)gameRule.currentProgress;
                record.sugarRushDuration = 0;
                record.goalLeftPercentage = bookKeepingMatchThreeData.GetGoalLeftPercentage();
                break;
            default:
                // Takes every source not named above: QUIT becomes END_QUIT, and whatever remains
                // becomes END_QUIT_NO_MOVE.
                record.analyticsEndResult = signal.Source == EndPlaySource.QUIT ? EndResult.END_QUIT : EndResult.END_QUIT_NO_MOVE;
                record.limitLeftWhenPlayerQuit = (int)gameRule.currentProgress;
                if (noPlayOn) record.playOnTime = record.endPlayTime;
                record.sugarRushDuration = 0;
                record.goalLeftPercentage = bookKeepingMatchThreeData.GetGoalLeftPercentage();
                break;
        }

        // After a won main-progression level the progression has already moved on: L - 1 is the level just played.
        var previous = playerLevelProgressSystem.GetLevelValue() - 1;
        // The configuration decides which levels send this report. After level 7 is won the
        // progression reads 8, so 7 is both the level checked and the level reported.
        if (gameConfigGetter.GameConfig_Analytics_CurrentLevelTriggerFinishLevel(previous)) analyticsService.Trigger_FinishLevel(previous);
        // Uses the name built in Initialize. Calling LevelName again here could give the next
        // level, since the progression may have moved on.
        playerAnalyticsDataMutator.SetLastLevelPlayedName(record.currentLevelName);
        analyticsService.Trigger_EndPlay();
    }

    /// <summary>One report per bomb kind in first-counted order; the counts are cleared only when all went out.</summary>
    private static void ReportBombs(OrderedDictionary<BombType, int> counts, Action<BombType, int> report)
    {
        // Clearing waits until the loop is over because a dictionary must not change while it is
        // enumerated; for the same reason the report callback must not add to these counts.
        if (counts.Count == 0) return;
        foreach (var (bomb, count) in counts) report(bomb, count);
        counts.Clear();
    }

    private void Listen<T>(Action<T> handler) => _subscriptions.Add(signals.Subscribe(handler));

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }
}

/// <summary>One level tutorial's analytics id, authored under "Services/Tutorial Analytics Data".</summary>
public sealed class TutorialFinishAnalyticsData
{
    /// <summary>The level file the tutorial belongs to; for authoring only.</summary>
    public string? levelData { get; set; }

    /// <summary>
    /// An asset whose JSON has no level counts as level 1. The number decides just whether the
    /// additional object is created; Find matches sequences without looking at it.
    /// </summary>
    public int level { get; set; } = 1;

    /// <summary>The name of the tutorial sequence this asset names.</summary>
    public string tutorialSequence { get; set; } = "";

    [AnalyticsTutorialIdList]
    public string tutorialAnalyticsId { get; set; } = "";

    /// <summary>A template created in the level scene when the player's level equals <see cref="level"/>.</summary>
    public string? tutorialAdditionalObject { get; set; }
}

/// <summary>Reports the level's tutorial sequences as tutorial starts and finishes under their analytics ids.</summary>
public sealed class MatchThreeTutorialAnalyticsManager(
    SignalBus signals,
    PlayerLevelProgressSystem playerLevelProgressSystem,
    Story.BookKeepingTutorialData bookKeepingTutorialData,
    global::Lunaveils.Engine.Content.ResourceStore resources,
    Resolver container,
    World world) : IInitializable, IDisposable
{
    public const string Folder = "Services/Tutorial Analytics Data";

    private readonly List<IDisposable> _subscriptions = new();

    /// <summary>
    /// Empty until Initialize has run, so Find gives no match before then.
    /// </summary>
    public TutorialFinishAnalyticsData[] tutorData { get; private set; } = [];

    public void Initialize()
    {
        // A file that deserializes to null, such as an empty one, is skipped, while malformed JSON
        // throws and ends Initialize.
        var loaded = new List<TutorialFinishAnalyticsData>();
        foreach (var file in resources.LoadAllTexts(Folder))
            if (Newtonsoft.Json.JsonConvert.DeserializeObject<TutorialFinishAnalyticsData>(file.Text) is { } asset) loaded.Add(asset);
        tutorData = loaded.ToArray();
        // Read once, so the additional objects are chosen by the player's level at initialization
        // and not by later progress.
        var level = playerLevelProgressSystem.GetLevelValue();
        foreach (var asset in tutorData)
        {
            // Both conditions must hold: the asset's level equals the player's, and a non-empty
            // template is named. The copy goes into the active scene, or into the persistent one
            // if none is active.
            if (asset.level != level || asset.tutorialAdditionalObject is not { Length: > 0 } template) continue;
            var copy = world.Templates.Instantiate(template, world.Scenes.ActiveScene ?? world.Scenes.PersistentScene);
            // The level scene's container gives the object its injections.
            foreach (var component in copy.GetComponentsInChildren<Component>(true)) Injector.Inject(component, container);
        }
        // A sequence that no asset names is passed over without a signal.
        _subscriptions.Add(signals.Subscribe<MatchThreeSignal.MatchThreeTutorialSequenceStartSignal>(s =>
        {
            if (Find(s.sequence) is { } asset) signals.Fire(new GlobalSignal.TutorialStartSignal(asset.tutorialAnalyticsId));
        }));
        // The finish signal carries no result of its own here, so it is read from the tutorial
        // record at this moment; whatever was stored there last is what gets sent.
        _subscriptions.Add(signals.Subscribe<MatchThreeSignal.MatchThreeTutorialSequenceFinishedSignal>(s =>
        {
            if (Find(s.sequence) is { } asset)
                signals.Fire(new GlobalSignal.TutorialFinishedSignal(asset.tutorialAnalyticsId, bookKeepingTutorialData.tutorial_result));
        }));
    }

    /// <summary>
    /// Names are compared exactly, including case. If two assets name the same sequence, the one
    /// loaded first wins, so the second one's analytics id is not used.
    /// </summary>
    private TutorialFinishAnalyticsData? Find(LeveledTutorialSequenceData? sequence)
    {
        if (sequence is null) return null;
        foreach (var asset in tutorData)
            if (asset.tutorialSequence == sequence.name) return asset;
        return null;
    }

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }
}
