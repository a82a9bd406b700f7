using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// What the states that play a quest's goal share: the UI requests, the back key, the characters, the area-restored
/// window, the waits for cinematics and cutscenes (a wait ends when nothing is left to play, as when a quest has no
/// cutscene, and has a time-out, so one that never ends does not hold the estate), and finishing the quest. Every
/// listener a call adds is handed back to its state, which drops it when left.
/// </summary>
public sealed class GoalStateKit(World world, SignalBus signals, UIEvent uiEvent, UIModel uiModel, BookKeepingUiData uiData, QuestSystem questSystem)
{
    /// <summary>Seconds of game time a state waits for a cinematic or a cutscene before it goes on without it.</summary>
    public const float WaitTimeoutSeconds = 120f;

    /// <summary>Seconds with no cutscene loaded or playing after which a wait for a cutscene's end is over.</summary>
    public const float IdleSeconds = 1f;

    public World World => world;
    public SignalBus Signals => signals;
    public UIEvent UIEvent => uiEvent;
    public UIModel UIModel => uiModel;
    public QuestSystem Quests => questSystem;

    public bool BackKey
    {
        set => uiData.IsBackButtonEnabled = value;
    }

    public void GoTo(EnumState state) => uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, state);

    public void Pop() => uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);

    public void MainCanvas(bool visible) => uiEvent.TriggerSetMainCanvasVsibility(visible);

    /// <summary>Hides (false) or shows (true) the estate's characters.</summary>
    public void Characters(bool visible) => SlateCutsceneEvent.Of(world).Fire_CutsceneBegin(visible);

    public void PostCutscene(string questId) => DecorateCinematicManager.CallPostCutscene(world, questId);

    public void PreCutscene(string questId) => DecorateCinematicManager.CallPreCutscene(world, questId);

    /// <summary>The quest is finished (its cost paid) and the quests it unlocks become active.</summary>
    public void FinishQuest(string questId)
    {
        if (questSystem.GetQuest(questId) is { } quest) questSystem.RemoveQuest(quest);
        questSystem.AddQuest(questId);
    }

    /// <summary>Every quest the quest system activates gets its pre-decorate cutscene requested, until disposed.</summary>
    public IDisposable RequestCutscenesOfAddedQuests()
    {
        QuestSystem.QuestAdded added = (id, _) => PreCutscene(id);
        questSystem.onQuestAdded += added;
        return new Undo(() => questSystem.onQuestAdded -= added);
    }

    /// <summary>
    /// Opens the area-restored window with the back key on; the back key goes off again once the window is popped,
    /// and <paramref name="hidden"/> runs when it has finished hiding.
    /// </summary>
    public IDisposable ShowAreaRestored(Action hidden)
    {
        GoTo(EnumState.MainMenu_AreaRestored);
        BackKey = true;
        IDisposable? popped = null;
        popped = signals.Subscribe<UIModelStateChangedSignal>(s =>
        {
            if (s.ButtonBehavior != EnumButtonBehavior.PopState || uiModel.prevState.Name != EnumState.MainMenu_AreaRestored) return;
            popped?.Dispose();
            BackKey = false;
        });
        var listening = true;
        OnUiTransitionEvent onHidden = null!;
        onHidden = state =>
        {
            if (!listening || state.Name != EnumState.MainMenu_AreaRestored) return;
            listening = false;
            UIGlobalEvents.Of(world).OnUiHideFinishedEvent -= onHidden;
            hidden();
        };
        UIGlobalEvents.Of(world).OnUiHideFinishedEvent += onHidden;
        return new Undo(() =>
        {
            popped.Dispose();
            if (!listening) return;
            listening = false;
            UIGlobalEvents.Of(world).OnUiHideFinishedEvent -= onHidden;
        });
    }

    /// <summary>
    /// Runs <paramref name="finished"/> once: at the first cutscene that finishes; when no cutscene has been loaded or
    /// playing for <see cref="IdleSeconds"/> (the quest has none, or it was skipped); or after the time-out, with a
    /// warning naming <paramref name="what"/>. Disposing stops all three.
    /// </summary>
    public IDisposable OnCutsceneFinished(string what, Action finished)
    {
        var hub = SlateCutsceneEvent.Of(world);
        var done = false;
        SequenceHandle? watch = null;
        SlateCutsceneEvent.CutsceneDelegate onFinished = null!;
        void Finish(bool timedOut)
        {
            if (done) return;
            done = true;
            hub.OnCutsceneFinishedEvent -= onFinished;
            watch?.Stop();
            if (timedOut) world.Log.Warning($"{what} has not finished after {WaitTimeoutSeconds} s; going on without it.");
            finished();
        }
        onFinished = () => Finish(false);
        hub.OnCutsceneFinishedEvent += onFinished;
        watch = world.Sequences.Start(Watch(Finish), this);
        return new Undo(() =>
        {
            if (done) return;
            done = true;
            hub.OnCutsceneFinishedEvent -= onFinished;
            watch.Stop();
        });
    }

    private IEnumerator Watch(Action<bool> finish)
    {
        var start = world.Time.Time;
        var idleSince = start;
        while (world.Time.Time - start < WaitTimeoutSeconds)
        {
            yield return null;
            if (CutsceneBusy()) idleSince = world.Time.Time;
            else if (world.Time.Time - idleSince >= IdleSeconds)
            {
                finish(false);
                yield break;
            }
        }
        finish(true);
    }

    /// <summary>Whether a cutscene is loaded (waiting or playing) on the estate.</summary>
    private bool CutsceneBusy() => world.FindFirst<SlateCutsceneManager>() is { cutscene: { IsDestroyed: false } };

    /// <summary>Plays the prepared cinematic and waits for its end, at most the time-out.</summary>
    public IEnumerator PlayCinematic(EnvironmentCinematicController cinematics, string questId)
    {
        var ended = false;
        cinematics.PlayCachedCinematic(() => ended = true);
        var until = world.Time.Time + WaitTimeoutSeconds;
        while (!ended && world.Time.Time < until) yield return null;
        if (!ended) world.Log.Warning($"The cinematic of {questId} has not ended after {WaitTimeoutSeconds} s; going on without it.");
    }

    /// <summary>Runs its action once, on the first dispose.</summary>
    internal sealed class Undo(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            var undo = _undo;
            _undo = null;
            undo?.Invoke();
        }
    }
}
