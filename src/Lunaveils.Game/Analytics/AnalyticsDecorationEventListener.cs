/*
 * Reports the estate scene to analytics by listening on the signal bus. Initialize registers the
 * handlers through Listen; where a report needs a payload, the handler copies it into a shared
 * book-keeping record and then calls a Trigger_ operation without arguments, so the record has to
 * be written first. Page changes are passed on as ClickLogSignal, and Dispose ends the
 * subscriptions Listen has collected.
 */
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Analytics;

/// <summary>The estate's analytics: finished quests, the end-of-day reward, paid decorations, dialogues, the logged pages and the last level reached.</summary>
public sealed class AnalyticsDecorationEventListener(
    AnalyticsService analyticsService,
    SignalBus signals,
    UIModel uiModel,
    PlayerLevelProgressSystem playerLevelProgressSystem,
    BookKeepingDecorationData bookKeepingDecorationData,
    BookKeepingMiscData bookKeepingMiscData) : IInitializable, IDisposable
{
    private readonly List<IDisposable> _subscriptions = new();

    public void Initialize()
    {
        Listen<GlobalSignal.QuestFinishedSignal>(_ => analyticsService.Trigger_QuestPlay());
        Listen<GlobalSignal.QuestFinishedPendingSignal>(_ => { });
        Listen<EnvironmentSignal.RewardDaySignal>(s =>
        {
            bookKeepingMiscData.rewardDay_coinGet = s.coin;
            bookKeepingMiscData.rewardDay_clown = s.clown;
            analyticsService.Trigger_RewardDay();
        });
        // The cost is read from the decoration record and not from the signal, so that record must
        // already hold the current change when the signal is fired.
        Listen<EnvironmentSignal.ChangeDecorationSignal>(_ =>
        {
            // A fix costs nothing and is not reported.
            if (bookKeepingDecorationData.changeDecorationData.coinUsed != 0) analyticsService.Trigger_UpdateDecoration();
        });
        Listen<DialogueFinishedSignal>(OnDialogueFinished);
        Listen<ChangeStateSignal>(OnChangeState);
    }

    private void OnDialogueFinished(DialogueFinishedSignal signal)
    {
        // While the level value is 1, a finished dialogue sends two reports: the first-dialogue
        // one here, then the general one below. At other levels it sends just the second.
        if (playerLevelProgressSystem.GetLevelValue() == 1)
        {
            bookKeepingMiscData.firstDialogue_isSkipped = signal.Skipped;
            analyticsService.Trigger_FirstDialogue();
        }
        bookKeepingMiscData.dialogueQuestId = signal.DialogueId;
        bookKeepingMiscData.dialogue_isSkipped = signal.Skipped;
        analyticsService.Trigger_DialogueFinish();
    }

    private void OnChangeState(ChangeStateSignal signal)
    {
        signals.Fire(new GlobalSignal.ClickLogSignal(AnalyticsClickLog.ConvertClickLogData(signal.State, uiModel.prevState.Name)));
        // Just a button that goes to MainMenu_ComingSoon counts as reaching the last level; the
        // page change itself has already been logged by the line above.
        if (signal.ButtonBehavior != EnumButtonBehavior.GoToState || signal.State != EnumState.MainMenu_ComingSoon) return;
        analyticsService.Trigger_MaxLevelReached();
        signals.Fire(new GlobalSignal.MaxLevelReachedSignal());
    }

    private void Listen<T>(Action<T> handler) => _subscriptions.Add(signals.Subscribe(handler));

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }
}

/// <summary>The analytics of the estate scene.</summary>
public sealed class AnalyticsDecorationInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<AnalyticsDecorationEventListener>();
}
