/*
 * Plays one quest's repair from entry to exit. Activate checks that the camera has something to
 * aim at, hides the UI and characters and starts Chain, which runs over many frames: camera
 * travel, cinematic, RecordChange, then EndFix. EndFix reaches Finish directly or through the
 * area-restored window's hide callback, and Finish changes the state, which makes the handler call
 * Deactivate. The flags and the listener list carry over what Activate did, so Deactivate undoes
 * only what took place.
 */
using System.Collections;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// A fix: with the UI and the characters hidden, the camera travels to the quest's objects, the quest's cinematic
/// switches them to their repaired look (the first variant), the change is recorded, the area-restored window shows
/// when the quest restores its area, and the quest is finished. The estate is back in Default with the back key, the
/// UI and the characters given back.
/// </summary>
public sealed class EnvironmentStateFix : EnvironmentState
{
    public const float CameraSeconds = 1f;
    /// <summary>
    /// Counted from the camera's arrival, so a one-second travel puts the cinematic about 1.5
    /// seconds after the move starts.
    /// </summary>
    public const float PauseSeconds = 0.5f;

    private readonly DecorationsManager decorationsManager;
    private readonly NewCinematicsController cinematicsController;
    private readonly GoalStateKit kit;
    private readonly EnvironmentCinematicController cinematicController;
    private readonly IQuestDataProvider questDatabase;
    private readonly DecorationUtils decorationUtils;
    private readonly BookKeepingQuestData questBookKeeping;
    private readonly BookKeepingDecorationData decorationBookKeeping;
    /// <summary>
    /// Subscriptions owned by this entry; Deactivate disposes them, so a callback added here cannot
    /// outlive the state.
    /// </summary>
    private readonly List<IDisposable> _listening = new();
    private IDecorationObject[] decorationObjects = [];
    /// <summary>
    /// Pairs the signals: the finish signal goes out only if the begin signal did, so a refused
    /// entry fires neither.
    /// </summary>
    private bool _began;
    private bool _hidden;

    /// <summary>The variant a fix gives: the first.</summary>
    public const int decorationIndex = 0;

    /// <summary>
    /// The factory matches entry arguments only to parameters with a default value, so questId must
    /// keep its default; without it, a quest id passed to ChangeState would fit nothing and throw.
    /// </summary>
    public EnvironmentStateFix(EnvironmentStateHandler stateHandler, DecorationsManager decorationsManager, NewCinematicsController cinematicsController,
        ParticlesController particlesController, AsyncProcessor asyncProcessor, GoalStateKit kit, EnvironmentCinematicController cinematicController,
        IQuestDataProvider questDatabase, DecorationUtils decorationUtils, BookKeepingQuestData questBookKeeping,
        BookKeepingDecorationData decorationBookKeeping, string questId = "") : base(stateHandler)
    {
        this.decorationsManager = decorationsManager;
        this.cinematicsController = cinematicsController;
        this.kit = kit;
        this.cinematicController = cinematicController;
        this.questDatabase = questDatabase;
        this.decorationUtils = decorationUtils;
        this.questBookKeeping = questBookKeeping;
        this.decorationBookKeeping = decorationBookKeeping;
        QuestId = questId;
    }

    public string QuestId { get; }

    public QuestModel? CurrentQuestModel => decorationsManager.GetQuestModelById(QuestId);

    public override void Activate()
    {
        var model = CurrentQuestModel;
        decorationObjects = decorationsManager.GetSceneObjectsByQuestId(QuestId);
        // A quest without scene objects is still playable when it brings its own camera position.
        // The refusal comes before anything is hidden or signalled, and the nested ChangeState
        // deactivates this state at once.
        if (model is null || (decorationObjects.Length == 0 && !model.IsOverrideCameraTarget))
        {
            kit.World.Log.Error($"Fix {QuestId}: Failed to create cinematics target, decorationObjects is empty and the quest has no camera target.");
            stateHandler.ChangeState(EnvironmentStates.Default);
            return;
        }
        kit.Characters(false);
        kit.MainCanvas(false);
        _hidden = true;
        kit.BackKey = false;
        kit.Signals.Fire(new EnvironmentSignal.DecorateStateBeginSignal(QuestId));
        _began = true;
        decorationUtils.SetDecorationObjectsActiveQuest(decorationObjects, QuestId);
        kit.World.Sequences.Start(Chain(model), this);
        _listening.Add(kit.RequestCutscenesOfAddedQuests());
    }

    private IEnumerator Chain(QuestModel model)
    {
        // The quest's own camera position wins even when it has scene objects.
        var target = model.IsOverrideCameraTarget
            ? decorationUtils.CreateCinematicsTarget(model.CameraTargetPosition)
            : decorationUtils.CreateCinematicsTarget(decorationObjects);
        var arrived = false;
        cinematicsController.MoveCameraTo(target, CameraSeconds, () => arrived = true);
        while (!arrived) yield return null;
        cinematicController.Cache(QuestId, EnvironmentStateDecorate.Targets(decorationObjects));
        yield return Wait.Seconds(PauseSeconds);
        // Subscribed just for the playback, which PlayCinematic ends at the cinematic's end or
        // after its 120-second time-out.
        cinematicController.ChangeDecorationE += OnDecorationChanged;
        yield return kit.PlayCinematic(cinematicController, QuestId);
        cinematicController.ChangeDecorationE -= OnDecorationChanged;
        RecordChange(model);
        EndFix(model);
    }

    private void OnDecorationChanged(string id)
    {
        // Goes through the whole array, so objects sharing an ID all switch, and an unmatched ID
        // changes nothing.
        foreach (var obj in decorationObjects)
            if (obj.ID == id) obj.SetSelectedIndex(decorationIndex);
    }

    private void RecordChange(QuestModel model)
    {
        // Stays "Undefined" when the quest has no objects or the first object's active quest is
        // not in the database.
        var environmentId = "Undefined";
        if (decorationObjects.Length > 0 && questDatabase.GetItemById(decorationObjects[0].ActiveQuestState.QuestId) is { } first)
            environmentId = first.GetMainGroup().Value[0].FileName;
        decorationBookKeeping.changeDecorationData = new ChangeDecorationData
        {
            environmentId = environmentId,
            questId = QuestId,
            goal = model.Goal,
            pickedDecorationIndex = 0,
            coinUsed = 0,
        };
        // Fired after the data is stored, because the signal itself carries none.
        kit.Signals.Fire(new EnvironmentSignal.ChangeDecorationSignal());
    }

    private void EndFix(QuestModel model)
    {
        kit.Characters(true);
        if (model.IsAreaRestored)
        {
            // The window needs the canvas visible; on the other path the UI waits for Deactivate.
            ShowUI();
            _listening.Add(kit.ShowAreaRestored(() =>
            {
                kit.PostCutscene(QuestId);
                Finish();
            }));
            return;
        }
        kit.PostCutscene(QuestId);
        Finish();
    }

    private void Finish()
    {
        kit.BackKey = true;
        questBookKeeping.finishedQuest.Decoration = decorationIndex;
        // Must precede the state change: Deactivate drops the listener that requests cutscenes for
        // the quests activated here.
        kit.FinishQuest(QuestId);
        stateHandler.ChangeState(EnvironmentStates.Default);
        kit.GoTo(EnumState.MainMenu);
        stateHandler.ChangeState(EnvironmentStates.Default);
    }

    private void ShowUI()
    {
        // Lets EndFix and Deactivate both call this while the canvas is shown once.
        if (!_hidden) return;
        _hidden = false;
        kit.MainCanvas(true);
    }

    /// <summary>The back key and the UI come back whatever ended the fix (the cutscene that would show the UI may never play).</summary>
    public override void Deactivate()
    {
        kit.BackKey = true;
        if (_began) kit.Signals.Fire(new EnvironmentSignal.DecorateStateFinishSignal(QuestId));
        _began = false;
        foreach (var l in _listening) l.Dispose();
        _listening.Clear();
        ShowUI();
    }
}
