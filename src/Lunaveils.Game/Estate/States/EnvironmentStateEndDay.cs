/*
 * Ends quests that close a day or tell a story. The day's end is a chain of callbacks: Activate
 * requests the closing cutscene, whose end leads to FadeOut, DayComplete, NewDay and Finish, each
 * step registering what starts the next. Finish credits the rewards, unlocks an area, finishes the
 * quest and then waits for the next day's cutscenes or opens the coming-soon window. The story
 * state is shorter: an optional camera move, the cutscene request, an optional window, then the
 * finish. Both keep their pending subscriptions in a list that Deactivate disposes, and check an
 * active flag in callbacks that may come late.
 */
using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The end of a day: the quest's closing cutscene, a fade out, the day-complete and new-day windows, a fade in; then
/// the day's rewards are credited, the next area unlocks (and plays its reveal) when the day restored one, the quest
/// is finished and the next day's opening cutscenes play, or, after the last day there is, the coming-soon window
/// opens. The day's rewards are looked up once, so the window, the credit and the report always agree. The back key is
/// enabled again however the state ends.
/// </summary>
public sealed class EnvironmentStateEndDay : EnvironmentState
{
    public const string CompleteDayTutorial = "COMPLETE_DAY";

    /// <summary>The camera's size when the new day begins.</summary>
    public const float NewDayCameraSize = 5f;

    /// <summary>How long the camera takes to go back to the player's zoom once the new day's cutscenes are over.</summary>
    public const float RestoreViewSeconds = 0.5f;

    private readonly EndDayRewardDataContainer endDayRewardDataContainer;
    private readonly NewTransitionsController transitionsController;
    private readonly AreaLockController areaLockController;
    private readonly AreasManager areasManager;
    private readonly GoalStateKit kit;
    private readonly PlayerStateData playerState;
    private readonly PlayerStateDataMutator playerStateMutator;
    private readonly PlayerQuestData playerQuests;
    private readonly PlayerMovementController player;
    private readonly RewardSpriteData rewardSprites;
    private readonly BookKeepingRewardData rewardBookKeeping;
    private readonly RewardClaimerSystem rewardClaimer;
    private readonly BookKeepingUiData uiData;
    private readonly NewCinematicsController.SceneSettings cameras;
    private readonly BookKeepingAnalyticsData analytics;
    /// <summary>
    /// Handles of the steps still waited for; disposing them in Deactivate breaks the chain
    /// wherever it stands.
    /// </summary>
    private readonly List<IDisposable> _listening = new();
    /// <summary>
    /// Filled once in DayComplete and reused by Finish for the credit and the reward signal. Finish
    /// changes the area progress that the lookup depends on, so a second lookup there could give
    /// another result.
    /// </summary>
    private List<GenericReward> _rewards = new();
    private bool _active;
    /// <summary>
    /// Recorded on entry, before Finish sets the new-day size; RestorePlayerView tweens back to it.
    /// </summary>
    private float _playerViewSize;

    public EnvironmentStateEndDay(EnvironmentStateHandler stateHandler, EndDayRewardDataContainer endDayRewardDataContainer,
        NewTransitionsController transitionsController, AreaLockController areaLockController, AreasManager areasManager, GoalStateKit kit,
        PlayerStateData playerState, PlayerStateDataMutator playerStateMutator, PlayerQuestData playerQuests, PlayerMovementController player,
        RewardSpriteData rewardSprites, BookKeepingRewardData rewardBookKeeping, RewardClaimerSystem rewardClaimer, BookKeepingUiData uiData,
        NewCinematicsController.SceneSettings cameras, BookKeepingAnalyticsData analytics, string questId = "") : base(stateHandler)
    {
        this.endDayRewardDataContainer = endDayRewardDataContainer;
        this.transitionsController = transitionsController;
        this.areaLockController = areaLockController;
        this.areasManager = areasManager;
        this.kit = kit;
        this.playerState = playerState;
        this.playerStateMutator = playerStateMutator;
        this.playerQuests = playerQuests;
        this.player = player;
        this.rewardSprites = rewardSprites;
        this.rewardBookKeeping = rewardBookKeeping;
        this.rewardClaimer = rewardClaimer;
        this.uiData = uiData;
        this.cameras = cameras;
        this.analytics = analytics;
        QuestId = questId;
    }

    public string QuestId { get; }

    /// <summary>The day's rewards as looked up when the day-complete window opened.</summary>
    public IReadOnlyList<GenericReward> Rewards => _rewards;

    public override void Activate()
    {
        _active = true;
        _playerViewSize = cameras.gameCamera.OrthographicSize;
        kit.BackKey = false;
        kit.BackKey = true;
        // Registered before the cutscene is requested, so that an end reported at once is not
        // missed.
        _listening.Add(kit.OnCutsceneFinished($"The closing cutscene of {QuestId}", FadeOut));
        kit.PostCutscene(QuestId);
    }

    private void FadeOut()
    {
        // The chain can be cut between two steps; without this check a late callback would fade
        // the screen for a state already left.
        if (!_active) return;
        kit.BackKey = false;
        kit.GoTo(EnumState.Empty);
        transitionsController.Exit(DayComplete);
    }

    private void DayComplete()
    {
        if (!_active) return;
        kit.BackKey = true;
        _rewards = endDayRewardDataContainer.GetEndDayReward(playerState.currentAreaProgress.Value, kit.Quests.CurrentDayIndex);
        // Set before the window is opened, so the window finds the day's rewards when it appears.
        rewardBookKeeping.SetDayCompleteRewardViewData(rewardSprites.ConvertRewardsToRewardViewDatas(_rewards));
        kit.GoTo(EnumState.MainMenu_DayComplete);
        // Declared ahead of the subscription because the handler disposes its own handle. It acts
        // once, and just on a forward move to the new-day window; a pop that lands there is
        // ignored.
        IDisposable? waiting = null;
        waiting = kit.Signals.Subscribe<UIModelStateChangedSignal>(s =>
        {
            if (s.ButtonBehavior != EnumButtonBehavior.GoToState || s.State != EnumState.MainMenu_NewDay) return;
            waiting?.Dispose();
            NewDay();
        });
        _listening.Add(waiting);
    }

    /// <summary>
    /// Waits for the new-day window to finish hiding, then fades in and goes on to Finish. The back
    /// key is off until the day-complete window has finished hiding.
    /// </summary>
    private void NewDay()
    {
        kit.BackKey = false;
        // Removing a handler while its event is being raised does not stop a call already under
        // way, so the flag makes any further call do nothing. It also keeps the undo below from
        // unsubscribing a second time.
        var listening = true;
        OnUiTransitionEvent hidden = null!;
        hidden = state =>
        {
            if (!listening) return;
            if (state.Name == EnumState.MainMenu_DayComplete) kit.BackKey = true;
            if (state.Name != EnumState.MainMenu_NewDay) return;
            listening = false;
            UIGlobalEvents.Of(kit.World).OnUiHideFinishedEvent -= hidden;
            transitionsController.Enter(Finish);
        };
        UIGlobalEvents.Of(kit.World).OnUiHideFinishedEvent += hidden;
        // Covers a state that ends before the new-day window has hidden: disposing the list takes
        // the handler off the UI events, which would otherwise keep it.
        _listening.Add(new GoalStateKit.Undo(() =>
        {
            if (!listening) return;
            listening = false;
            UIGlobalEvents.Of(kit.World).OnUiHideFinishedEvent -= hidden;
        }));
    }

    /// <summary>
    /// The order matters: the quest that restored the area is read before this one is finished, and
    /// the next quests are listed after. The state remains current while the next day's cutscenes
    /// play.
    /// </summary>
    private void Finish()
    {
        if (!_active) return;
        analytics.boosterFrom = AnalyticsConst.BoosterFrom.COMPLETE_DAY;
        rewardClaimer.ClaimRewardList(_rewards);

        var previous = playerQuests.previousQuestId.Value ?? "";
        // The index is compared with the last area: with 5 areas, a last unlocked index of 3
        // allows one more and 4 does not. The quest that decides is the player's previous one, not
        // QuestId.
        if (areaLockController.LastUnlockedAreaIndex < areasManager.Areas.Count - 1 && kit.Quests.GetQuest(previous) is { IsAreaRestored: true })
        {
            // Raised first, because UnlockArea is given the new progress value.
            playerStateMutator.AddAreaProgress(1);
            areaLockController.UnlockArea(playerState.currentAreaProgress.Value, save: true, reveal: true);
        }

        var camera = cameras.gameCamera;
        var at = player.GameObject.Transform.Position;
        // Moves the camera over the player in X and Y and keeps its own Z, so its depth does not
        // change.
        camera.Transform.Position = new Vector3(at.X, at.Y, camera.Transform.Position.Z);
        camera.OrthographicSize = NewDayCameraSize;

        // Just the tutorial pair depends on the area number. An id without one logs a warning, and
        // the reward signal, the finish and the next day go on as usual.
        if (AreaOf(QuestId) is { } area)
        {
            if (area == 1)
            {
                kit.Signals.Fire(new GlobalSignal.TutorialStartSignal(CompleteDayTutorial));
                kit.Signals.Fire(new GlobalSignal.TutorialFinishedSignal(CompleteDayTutorial, AnalyticsConst.TutorialResult.YES));
            }
        }
        else
        {
            kit.World.Log.Warning($"End of day {QuestId}: the quest id names no area; the day's analytics are skipped.");
        }
        var day = RewardDayData.From(_rewards);
        kit.Signals.Fire(new EnvironmentSignal.RewardDaySignal(day.coin, day.clown));

        kit.FinishQuest(QuestId);

        kit.BackKey = true;
        // Asked after FinishQuest, so the list shows what is active once this day's quest is done.
        // An empty list means there is no next day, and the coming-soon branch below runs.
        var next = kit.Quests.GetAllActiveQuests();
        if (next.Count > 0)
        {
            // Registered before the cutscenes are requested, for the same reason as in Activate.
            // The change to Default happens in this callback, so the method returns right after
            // the requests.
            _listening.Add(kit.OnCutsceneFinished($"The opening cutscene of day after {QuestId}", () =>
            {
                kit.BackKey = false;
                RestorePlayerView();
                stateHandler.ChangeState(EnvironmentStates.Default);
                kit.GoTo(EnumState.MainMenu);
            }));
            foreach (var quest in next) kit.PreCutscene(quest.DialogueId);
            return;
        }
        kit.BackKey = false;
        RestorePlayerView();
        stateHandler.ChangeState(EnvironmentStates.Default);
        kit.GoTo(EnumState.MainMenu);
        // Set before the coming-soon window opens, so the reason is there for it to read.
        uiData.progressMaxReason.Value = ProgressMaxReason.QUEST;
        kit.GoTo(EnumState.MainMenu_ComingSoon);
    }

    /// <summary>The new day opens close in on the player; afterwards the camera glides back to the zoom the player had.</summary>
    private void RestorePlayerView()
    {
        var camera = cameras.gameCamera;
        // Does nothing if the camera is gone or no usable size was recorded. Otherwise a player
        // who had size 8 sees the view go from 5 to 8 in half a second, slowing towards the end.
        if (camera.IsDestroyed || _playerViewSize <= 0f) return;
        camera.World.Tweens.To(() => camera.OrthographicSize, size => camera.OrthographicSize = size, _playerViewSize, RestoreViewSeconds)
            .SetEase(Ease.OutQuad)
            .SetTarget(camera);
    }

    /// <summary>The area number of a quest id ("A01-D02-03" is area 1); none when the id does not say.</summary>
    public static int? AreaOf(string questId)
    {
        // Takes the text before the first dash, removes each capital A and parses the rest:
        // "A01-D02-03" gives "A01", "01", then 1, and "A12" without a dash gives 12.
        // NumberStyles.None accepts digits alone, so "D02-01" leaves "D02" and gives null.
        var dash = questId.IndexOf('-');
        var head = (dash < 0 ? questId : questId[..dash]).Replace("A", "", StringComparison.Ordinal);
        return int.TryParse(head, NumberStyles.None, CultureInfo.InvariantCulture, out var area) ? area : null;
    }

    public override void Deactivate()
    {
        _active = false;
        foreach (var l in _listening) l.Dispose();
        _listening.Clear();
        kit.BackKey = true;
    }
}

/// <summary>
/// A story quest: the camera moves when the quest asks for it, the quest's cutscene is requested, the area-restored
/// window shows when the quest restores its area, and the quest is finished (without waiting for the cutscene).
/// </summary>
public sealed class EnvironmentStateDialogue : EnvironmentState
{
    public const float CameraSeconds = 1f;

    private readonly DecorationsManager decorationsManager;
    private readonly NewCinematicsController cinematicsController;
    private readonly GoalStateKit kit;
    private readonly DecorationUtils decorationUtils;
    private readonly List<IDisposable> _listening = new();
    private bool _active;

    public EnvironmentStateDialogue(EnvironmentStateHandler stateHandler, DecorationsManager decorationsManager, NewCinematicsController cinematicsController,
        GoalStateKit kit, DecorationUtils decorationUtils, string questId = "") : base(stateHandler)
    {
        this.decorationsManager = decorationsManager;
        this.cinematicsController = cinematicsController;
        this.kit = kit;
        this.decorationUtils = decorationUtils;
        QuestId = questId;
    }

    public string QuestId { get; }

    /// <summary>
    /// Looked up again on each read; Activate reads it once and passes the result on, so the later
    /// steps work with the same model.
    /// </summary>
    public QuestModel? CurrentQuestModel => decorationsManager.GetQuestModelById(QuestId);

    public override void Activate()
    {
        _active = true;
        // Sent on every entry and matched by the finish signal in Deactivate, so no flag is needed
        // here.
        kit.Signals.Fire(new EnvironmentSignal.DecorateStateBeginSignal(QuestId));
        _listening.Add(kit.RequestCutscenesOfAddedQuests());
        var model = CurrentQuestModel;
        // A quest without a model, or without a camera target, goes straight on; with a null model
        // the cutscene is still requested and the quest still finished.
        if (model is { IsOverrideCameraTarget: true })
        {
            cinematicsController.MoveCameraTo(decorationUtils.CreateCinematicsTarget(model.CameraTargetPosition), CameraSeconds, () => GoOn(model));
            return;
        }
        GoOn(model);
    }

    private void GoOn(QuestModel? model)
    {
        // The camera may arrive after the state has been left; going on then would finish the
        // quest from outside its state.
        if (!_active) return;
        kit.PostCutscene(QuestId);
        if (model is { IsAreaRestored: true })
        {
            // The finish now waits for the callback, and the handle is kept so that Deactivate can
            // drop it.
            _listening.Add(kit.ShowAreaRestored(Finish));
            return;
        }
        Finish();
    }

    private void Finish()
    {
        // Comes before the state change, while the subscription to added quests from Activate is
        // still held.
        kit.FinishQuest(QuestId);
        stateHandler.ChangeState(EnvironmentStates.Default);
    }

    public override void Deactivate()
    {
        _active = false;
        kit.Signals.Fire(new EnvironmentSignal.DecorateStateFinishSignal(QuestId));
        foreach (var l in _listening) l.Dispose();
        _listening.Clear();
        kit.BackKey = true;
    }
}
