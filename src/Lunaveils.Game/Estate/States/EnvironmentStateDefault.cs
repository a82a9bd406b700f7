using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>The idle estate: finished quests and the edit-mode button start other states only while it is current.</summary>
public sealed class EnvironmentStateDefault : EnvironmentState
{
    private readonly EnvironmentQuestController questController;
    private readonly DecorateEditController decorateEditController;

    public EnvironmentStateDefault(EnvironmentStateHandler stateHandler, EnvironmentQuestController questController,
        DecorateEditController decorateEditController, PlayerMovementController playerMovementController) : base(stateHandler)
    {
        this.questController = questController;
        this.decorateEditController = decorateEditController;
    }

    public override void Activate()
    {
        questController.Activate();
        decorateEditController.Activate();
    }

    public override void Deactivate()
    {
        questController.Deactivate();
        decorateEditController.Deactivate();
    }

    public override void Dispose() => Deactivate();
}

/// <summary>
/// The first launch: the two opening cutscenes play, and when the second has stopped the first level starts (and the
/// player's first quests are added when none is finished yet). Pan and zoom are off meanwhile. When no cutscene has played
/// for <see cref="CutsceneTimeoutSeconds"/> (its file missing or unusable), the player is not held back: the level starts
/// all the same. A cutscene that plays, however long the player reads, is never cut short.
/// </summary>
public sealed class EnvironmentStateFirstInit : EnvironmentState
{
    public const string ID_INITIAL_QUEST = "A00-D00-00";
    public const string ID_FIRST_PRECUTSCENE = "A01-D01-01";

    /// <summary>Seconds of game time with no cutscene playing after which the first launch stops waiting for its second one.</summary>
    public const float CutsceneTimeoutSeconds = 8f;

    private readonly LevelGoalModel _levelGoalModel;
    private readonly BookKeepingMatchThreeLoadData bookKeepingMatchThreeLoadData;
    private readonly SignalBus playerPlayMatchThreeSignal;
    private readonly QuestSystem questSystem;
    private readonly World _world;
    private SequenceHandle? _timeout;
    private Camera2DPanAndZoom? _held;
    private bool _listening;
    private bool _started;
    private int _playing;

    public EnvironmentStateFirstInit(EnvironmentStateHandler stateHandler, LevelGoalModel levelGoalModel,
        BookKeepingMatchThreeLoadData bookKeepingMatchThreeLoadData, SignalBus playerPlayMatchThreeSignal, QuestSystem questSystem, World world)
        : base(stateHandler)
    {
        _levelGoalModel = levelGoalModel;
        this.bookKeepingMatchThreeLoadData = bookKeepingMatchThreeLoadData;
        this.playerPlayMatchThreeSignal = playerPlayMatchThreeSignal;
        this.questSystem = questSystem;
        _world = world;
    }

    public override void Activate()
    {
        Logger.LogTemp("First Init Start");
        CutsceneEvents.Of(_world).CutsceneStopped += OnCutsceneStop;
        CutsceneEvents.Of(_world).CutsceneStarted += OnCutsceneStart;
        _listening = true;
        if (Camera2DPanAndZoom.Find(_world) is { } panAndZoom)
        {
            _held = panAndZoom;
            panAndZoom.Hold(this);
        }
        _timeout = _world.Sequences.Start(TimeOut(), this);
        DecorateCinematicManager.CallPreCutscene(_world, ID_INITIAL_QUEST);
        DecorateCinematicManager.CallPreCutscene(_world, ID_FIRST_PRECUTSCENE);
    }

    public override void Deactivate()
    {
        if (_listening)
        {
            CutsceneEvents.Of(_world).CutsceneStopped -= OnCutsceneStop;
            CutsceneEvents.Of(_world).CutsceneStarted -= OnCutsceneStart;
        }
        _listening = false;
        _timeout?.Stop();
        _timeout = null;
        _held?.Release(this);
        _held = null;
    }

    private void OnCutsceneStart(CutsceneDirector cutscene) => _playing++;

    private void OnCutsceneStop(CutsceneDirector cutscene)
    {
        _playing = Math.Max(0, _playing - 1);
        if (!cutscene.GameObject.Name.Contains(ID_FIRST_PRECUTSCENE, StringComparison.Ordinal)) return;
        StartFirstLevel();
    }

    private IEnumerator TimeOut()
    {
        var idle = 0f;
        while (idle < CutsceneTimeoutSeconds)
        {
            yield return null;
            idle = _playing > 0 ? 0f : idle + _world.Time.DeltaTime;
        }
        _world.Log.Warning($"No cutscene has played for {CutsceneTimeoutSeconds} s and the cutscene of {ID_FIRST_PRECUTSCENE} has not ended; the first level starts.");
        StartFirstLevel();
    }

    private void StartFirstLevel()
    {
        if (_started) return;
        _started = true;
        Deactivate();
        bookKeepingMatchThreeLoadData.currentLoadoutData = new LoadoutData(_levelGoalModel, retry: false);
        playerPlayMatchThreeSignal.Fire(new GlobalSignal.PlayerPlayMatchThreeSignal(_levelGoalModel.levelContentData, null, ""));
        if (questSystem.GetFinishedQuestIds().Count == 0) questSystem.AddQuest(ID_FIRST_PRECUTSCENE);
        SceneLoaderWrapper.For(_world).LoadLoadingScreenToMatchThree();
    }
}
