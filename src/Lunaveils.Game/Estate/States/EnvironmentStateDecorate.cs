/*
 * Runs the two states in which the player changes decorations. In the first, Activate looks up the
 * quest's objects and model, moves the camera and then opens the shared window, whose two events
 * drive the rest: a preview changes the objects, a refusal restores them, and a confirmation pays,
 * saves and starts a sequence on the async processor. That sequence ends in FinishQuest or in
 * Return, and both change the state. Flags record what was hidden or begun, so that Deactivate
 * undoes just that. The second state shows the edit buttons and enters the first when one is
 * tapped, which is how Return knows to come back to it.
 */
using System.Collections;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Decorating: the camera travels to the quest's objects, the decorate window lists their variants and previews the
/// one the player looks at, and a confirmed choice is paid for, saved and played with the quest's cinematic. A quest
/// that triggered it is then finished; a redecoration returns to the edit mode when it came from there, else to
/// Default. A quest with neither objects nor a camera override cannot be shown: the error is logged and the estate
/// goes back to Default untouched.
/// </summary>
public sealed class EnvironmentStateDecorate : EnvironmentState
{
    public const string TutorialStep = "ENVIRONMENT_REDECORATE_1A";

    /// <summary>Seconds the camera takes to reach the objects.</summary>
    public const float CameraSeconds = 1f;

    private readonly DecorationsManager decorationsManager;
    private readonly NewCinematicsController cinematicsController;
    private readonly AsyncProcessor asyncProcessor;
    private readonly GoalStateKit kit;
    private readonly EnvironmentCinematicController cinematics;
    private readonly Scene scene;
    private readonly DecorationUtils decorationUtils;
    private readonly BookKeepingDecorationData decorationBookKeeping;
    private readonly BookKeepingQuestData questBookKeeping;
    private readonly PlayerStateDataMutator playerState;
    private readonly PlayerDecorationDataMutator playerDecorations;
    private readonly List<IDisposable> _listening = new();
    /// <summary>
    /// Stays empty for a quest that has just a camera target; the loops over it then do nothing.
    /// </summary>
    private IDecorationObject[] decorationObjects = [];
    private QuestModel? _model;
    private DecorateWindowController? _window;
    /// <summary>
    /// The choice saved for the player, passed to the window as its starting selection. It is
    /// separate from previousIndex, which is what the first object was showing and what a refusal
    /// restores.
    /// </summary>
    private int selectedIndex;
    /// <summary>
    /// Set once the begin signal has been fired, so that Deactivate sends the finish signal just
    /// for a state that really began.
    /// </summary>
    private bool _began;
    private bool _charactersHidden;
    private bool _canvasHidden;
    /// <summary>
    /// Cleared in Deactivate; the camera callback checks it, because the move can end after the
    /// state has been left.
    /// </summary>
    private bool _active;

    /// <summary>The decorate window's scene references.</summary>
    public sealed record SceneSettings(UIWindowBehaviour? uiWindow);

    public EnvironmentStateDecorate(EnvironmentStateHandler stateHandler, SceneSettings sceneSettings, DecorationsManager decorationsManager,
        NewCinematicsController cinematicsController, ParticlesController particlesController, AsyncProcessor asyncProcessor,
        GoalStateKit kit, EnvironmentCinematicController cinematics, Scene scene, DecorationUtils decorationUtils,
        BookKeepingDecorationData decorationBookKeeping, BookKeepingQuestData questBookKeeping, PlayerStateDataMutator playerState,
        PlayerDecorationDataMutator playerDecorations, string questId = "", bool isTriggeredByQuest = false) : base(stateHandler)
    {
        this.decorationsManager = decorationsManager;
        this.cinematicsController = cinematicsController;
        this.asyncProcessor = asyncProcessor;
        this.kit = kit;
        this.cinematics = cinematics;
        this.scene = scene;
        this.decorationUtils = decorationUtils;
        this.decorationBookKeeping = decorationBookKeeping;
        this.questBookKeeping = questBookKeeping;
        this.playerState = playerState;
        this.playerDecorations = playerDecorations;
        QuestId = questId;
        IsTriggeredByQuest = isTriggeredByQuest;
    }

    public string QuestId { get; }
    public bool IsTriggeredByQuest { get; }

    /// <summary>The variant the first object showed on entry; -1 when the quest has no objects.</summary>
    public int previousIndex { get; private set; } = -1;

    public IReadOnlyList<IDecorationObject> DecorationObjects => decorationObjects;

    /// <summary>
    /// Ends with the camera still on its way; the window is filled and shown in the arrival
    /// callback. The lookups come first, so an unusable quest leaves before the characters, the
    /// back key or the UI are touched.
    /// </summary>
    public override void Activate()
    {
        Logger.LogTemp("Environment state decorate activate");
        _active = true;
        decorationObjects = decorationsManager.GetSceneObjectsByQuestId(QuestId);
        _model = decorationsManager.GetQuestModelById(QuestId);
        // Objects or a camera override are enough on their own. With an override and no objects
        // the state goes on, previousIndex stays -1 and the window still opens.
        if (_model is null || (decorationObjects.Length == 0 && !_model.IsOverrideCameraTarget))
        {
            kit.World.Log.Error($"Decorate {QuestId}: Failed to create cinematics target, decorationObjects is empty and the quest has no camera target.");
            // Return goes to the edit mode when the player came from there, otherwise to Default.
            // Deactivate then sends no finish signal, as _began is still false.
            Return();
            return;
        }
        var model = _model;
        kit.Characters(false);
        _charactersHidden = true;
        kit.BackKey = false;
        if (kit.Signals.IsDeclared<EnvironmentTutorialSignals.SignalTriggerTutorialStep>())
            kit.Signals.Fire(new EnvironmentTutorialSignals.SignalTriggerTutorialStep(TutorialStep));
        decorationUtils.SetDecorationObjectsActiveQuest(decorationObjects, QuestId);
        // Read before the window can send a preview, since OnPreviewItemSelected overwrites the
        // index on the objects and the look to go back to would be lost.
        if (decorationObjects.Length > 0) previousIndex = decorationObjects[0].SelectedIndex;
        selectedIndex = playerDecorations.GetDecorationIndex(model.QuestId);

        var window = _window = scene.Context!.Resolve<DecorateWindowController>();
        window.OnPreviewItemSelected += OnPreviewItemSelected;
        window.OnPreviewItemFinishSelection += OnPreviewItemFinishSelection;
        // Held until Deactivate, so it is still live when FinishQuest finishes the quest, just
        // before the state changes.
        _listening.Add(kit.RequestCutscenesOfAddedQuests());

        // The override wins even when the quest has objects; they are then still previewed but do
        // not decide where the camera goes.
        var target = model.IsOverrideCameraTarget
            ? decorationUtils.CreateCinematicsTarget(model.CameraTargetPosition)
            : decorationUtils.CreateCinematicsTarget(decorationObjects);
        kit.Signals.Fire(new EnvironmentSignal.DecorateStateBeginSignal(QuestId));
        _began = true;
        // Hidden before the UI goes to Decorate, so the window does not show over the moving
        // camera; the arrival callback makes it visible after SetPreview has filled it.
        window.SetVisible(false);
        kit.GoTo(EnumState.Decorate);
        cinematicsController.MoveCameraTo(target, CameraSeconds, () =>
        {
            if (!_active) return;
            kit.GoTo(EnumState.Decorate);
            foreach (var obj in decorationObjects) obj.ActivateFx(true);
            window.SetPreview(model, IsTriggeredByQuest, selectedIndex);
            window.SetVisible(true);
        });
    }

    private void OnPreviewItemSelected(DecoratePreviewItemContext item)
    {
        foreach (var obj in decorationObjects) obj.SetSelectedIndex(item.Index);
    }

    /// <summary>
    /// Handles the window's answer. A refusal puts back the look from entry and leaves; a
    /// confirmation without an item is ignored and the window stays. A confirmed item is charged if
    /// not yet owned, saved, and then played by one of the two sequences.
    /// </summary>
    private void OnPreviewItemFinishSelection(bool confirmed, DecoratePreviewItemContext? item)
    {
        if (!confirmed)
        {
            // With -1 there was no object to read an index from, so there is nothing to restore.
            if (previousIndex >= 0)
                foreach (var obj in decorationObjects) obj.SetSelectedIndex(previousIndex);
            kit.Pop();
            Return();
            return;
        }
        if (item is null) return;
        if (!item.IsPurchased)
        {
            // Too few coins opens the shop and returns with nothing saved. The state stays current
            // and subscribed, so the player can confirm again: at a price of 300 and a balance of
            // 200, neither coins nor decoration change.
            if (!playerState.IsCoinEnough(item.Price))
            {
                kit.Signals.Fire(new GlobalSignal.IAPWindowOpenedSignal(AnalyticsConst.IAPSource.CHANGE_DECORATION));
                kit.GoTo(EnumState.IAP_Shop);
                return;
            }
            playerState.UseCoin(item.Price, AnalyticsConst.CoinUsageGoal.CHANGE_DECORATION);
        }
        kit.Pop();
        // Runs for an owned variant too; just the coin charge above is skipped. Both calls come
        // before the cinematic, so the choice is already recorded if the sequence never reaches
        // its end.
        playerDecorations.PurchaseDecoration(item.Id, item.Index);
        playerDecorations.SaveDecorationIndex(item.Id, item.Index);
        if (IsTriggeredByQuest)
        {
            // Written before the sequence starts, because the sequence ends by finishing this
            // quest.
            questBookKeeping.finishedQuest.Decoration = item.Index;
            asyncProcessor.StartSequence(QuestSequence());
        }
        else
        {
            asyncProcessor.StartSequence(RedecorationSequence());
        }
        // The signal below carries no data, so the record has to be in place before it is fired.
        // The picked index is counted from one here: item index 0 is reported as 1.
        decorationBookKeeping.changeDecorationData = new ChangeDecorationData
        {
            environmentId = item.ItemName,
            questId = item.Id,
            goal = _model!.Goal,
            pickedDecorationIndex = item.Index + 1,
            coinUsed = item.Price,
        };
        kit.Signals.Fire(new EnvironmentSignal.ChangeDecorationSignal());
    }

    /// <summary>
    /// The part both sequences share. Each flag changes along with the thing it tracks, so if the
    /// state ends during the cinematic, Deactivate still brings back the canvas and the characters.
    /// </summary>
    private IEnumerator CinematicSequence()
    {
        kit.MainCanvas(false);
        _canvasHidden = true;
        cinematics.Cache(QuestId, Targets(decorationObjects));
        yield return kit.PlayCinematic(cinematics, QuestId);
        kit.Characters(true);
        _charactersHidden = false;
    }

    private IEnumerator QuestSequence()
    {
        yield return CinematicSequence();
        foreach (var obj in decorationObjects) obj.ActivateFx(false);
        ShowCanvas();
        // When the quest restores an area, the sequence stops here and the callback finishes the
        // quest instead. The handle goes into _listening so that leaving the state early drops the
        // callback.
        if (_model is { IsAreaRestored: true })
        {
            _listening.Add(kit.ShowAreaRestored(() =>
            {
                kit.PostCutscene(QuestId);
                FinishQuest();
            }));
            yield break;
        }
        kit.PostCutscene(QuestId);
        FinishQuest();
    }

    private IEnumerator RedecorationSequence()
    {
        yield return CinematicSequence();
        ShowCanvas();
        Return();
    }

    /// <summary>
    /// The quest is finished before the state changes, because ChangeState leads to Deactivate,
    /// which disposes the subscription to added quests. This path goes to Default whatever the
    /// previous state was.
    /// </summary>
    private void FinishQuest()
    {
        kit.BackKey = true;
        kit.FinishQuest(QuestId);
        stateHandler.ChangeState(EnvironmentStates.Default);
    }

    /// <summary>
    /// Used by a refusal, a redecoration and a failed start. Coming from DecorateEditMode leads
    /// back there; any other previous state leads to Default.
    /// </summary>
    private void Return()
        => stateHandler.ChangeState(stateHandler.PrevStateEnum == EnvironmentStates.DecorateEditMode ? EnvironmentStates.DecorateEditMode : EnvironmentStates.Default);

    /// <summary>
    /// Does nothing unless the canvas is hidden, so a sequence and Deactivate can both call it and
    /// the canvas is given back once.
    /// </summary>
    private void ShowCanvas()
    {
        if (!_canvasHidden) return;
        kit.MainCanvas(true);
        _canvasHidden = false;
    }

    internal static CinematicObject[] Targets(IDecorationObject[] objects)
    {
        var targets = new CinematicObject[objects.Length];
        for (var i = 0; i < objects.Length; i++) targets[i] = new CinematicObject(objects[i].ID, objects[i].sceneObject);
        return targets;
    }

    /// <summary>Whatever ended the state, the back key, the characters and the UI are given back.</summary>
    public override void Deactivate()
    {
        _active = false;
        kit.BackKey = true;
        if (_began) kit.Signals.Fire(new EnvironmentSignal.DecorateStateFinishSignal(QuestId));
        _began = false;
        foreach (var l in _listening) l.Dispose();
        _listening.Clear();
        foreach (var obj in decorationObjects) obj.ActivateFx(false);
        // The window is resolved from the scene context and outlives this state, so its handlers
        // must come off or a later use would call into a finished state. It is also left visible,
        // undoing the hiding done in Activate.
        if (_window is { } window)
        {
            window.OnPreviewItemSelected -= OnPreviewItemSelected;
            window.OnPreviewItemFinishSelection -= OnPreviewItemFinishSelection;
            window.SetVisible(true);
            _window = null;
        }
        if (_charactersHidden) kit.Characters(true);
        _charactersHidden = false;
        ShowCanvas();
    }
}

/// <summary>
/// The decoration edit mode: a button stands over every finished decorate quest's decoration; a tap redecorates
/// that quest, and the UI leaving its edit state returns to Default.
/// </summary>
public sealed class EnvironmentStateDecorateEdit(EnvironmentStateHandler stateHandler, SignalBus signals, UIModel uiModel,
    DecorateEditViewModel decorateEditViewModel, QuestSystem questSystem, GoalStateKit kit) : EnvironmentState(stateHandler)
{
    private readonly List<IDisposable> _listening = new();

    /// <summary>The templates of the edit mode's button layer, one button and the estate's pool.</summary>
    public sealed record DataSettings(string decorateEditViewModelPrefab, string editButtonPrefab, string environmentPoolManager)
    {
        public string DecorateEditViewModelPrefab => decorateEditViewModelPrefab;
        public string EditButtonPrefab => editButtonPrefab;
        public string EnvironmentPoolManager => environmentPoolManager;
    }

    public DecorateEditViewModel ViewModel => decorateEditViewModel;

    public override void Activate()
    {
        _listening.Add(signals.Subscribe<UIModelStateChangedSignal>(s =>
        {
            // The "or" joins the two names inside the pattern, so both depend on the pop: a pop
            // whose previous state is DecorateEdit or None leaves the edit mode, and going forward
            // to another UI state does not.
            if (s.ButtonBehavior == EnumButtonBehavior.PopState && uiModel.prevState.Name is EnumState.DecorateEdit or EnumState.None)
                stateHandler.ChangeState(EnvironmentStates.Default);
        }));
        // No trigger flag is passed, so the decorate state treats this as a redecoration and comes
        // back here when it ends.
        _listening.Add(signals.Subscribe<EnvironmentSignal.DecorateEditSignal>(s => stateHandler.ChangeState(EnvironmentStates.Decorate, s.QuestId)));
        var finished = new List<string>();
        foreach (var id in questSystem.GetFinishedQuestIds()) finished.Add(id);
        // Scan creates missing buttons hidden and keeps those from earlier visits; Show then
        // reveals them all, so it has to come second.
        decorateEditViewModel.Scan(finished);
        decorateEditViewModel.Show();
    }

    public override void Deactivate()
    {
        foreach (var l in _listening) l.Dispose();
        _listening.Clear();
        decorateEditViewModel.Hide();
        kit.Characters(true);
    }
}
