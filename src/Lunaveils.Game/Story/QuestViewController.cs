using System.Numerics;
using System.Collections;
using System.Globalization;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// The quest window: the active tasks as rows, the story day and its progress bar, and the finish of a task for its
/// star cost. Opened after a task was finished, it ticks that task off and slides it out, fills the day's bar and
/// slides the new tasks in one after another.
/// </summary>
public sealed class QuestViewController : Component
{
    public const string DayTerm = "UI-new/encyclopedia/quest/day";
    public const string DayPlaceholder = "{[DAY_COUNT]}";
    public const string AdsFailedModalId = "notif-ads-failed";

    [Inject] private SignalBus _signals = null!;
    [Inject] private UIModel _uiModel = null!;
    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private QuestSystem _quests = null!;
    [Inject] private BookKeepingQuestData _questBookKeeping = null!;
    [Inject] private BookKeepingUiData _uiData = null!;
    [Inject] private BookKeepingTutorialData _tutorial = null!;
    [Inject] private PlayerStateData _playerState = null!;
    [Inject] private LocalizationWrapper _texts = null!;
    [Inject] private IQuestWindowAds _ads = null!;

    private readonly List<IDisposable> _listening = new();
    private readonly List<string> _rowOrder = new();
    private IDisposable? _advert;

    /// <summary>Slider value at 0 % of the day.</summary>
    public float bottomRange { get; set; } = 0.04f;
    public float topRange { get; set; } = 1f;
    public float checkAnimationDelay { get; set; } = 0.5f;
    public float questProgressAnimationTime { get; set; } = 1f;
    public float questAddAnimationTime { get; set; } = 2f;
    public float questAddIndividualDelay { get; set; } = 0.3f;

    // The advert row's texts; a localisation term shows translated, any other text as it stands.
    public string adsQuestDescription { get; set; } = "Get FREE REWARDS!";
    public string adsQuestInfo { get; set; } = "Watch a video ad, get some FREE coins!";
    public string adsQuestButtonString { get; set; } = "Watch";

    /// <summary>The reward window's title key after a watched advert.</summary>
    public string strReward { get; set; } = "Rewards";

    /// <summary>The advert row, once one was made.</summary>
    public GameObject? adsQuestGO { get; private set; }

    public string rowTemplate { get; set; } = StoryTemplates.QuestRow;
    public GameObject? rowsParent { get; set; }
    public Slider? progressSlider { get; set; }
    public Text? percentageText { get; set; }
    public Text? dayText { get; set; }
    public GameObject? emptyText { get; set; }
    public Button? blockerButton { get; set; }
    public Button? closeButton { get; set; }

    /// <summary>The rows by quest id.</summary>
    public SortedDictionary<string, QuestLayoutElementViewController> questItemDict { get; } = new(StringComparer.Ordinal);

    /// <summary>The rows in the order they were made.</summary>
    public IEnumerable<QuestLayoutElementViewController> Rows => _rowOrder.Select(id => questItemDict[id]);

    public bool isAnimating { get; private set; }

    protected override void OnEnable()
    {
        _listening.Add(_signals.Subscribe<UIModelStateChangedSignal>(_ => HandleOnUIStateChanged()));
        blockerButton?.OnClick.AddListener(CloseWindow);
        closeButton?.OnClick.AddListener(CloseWindow);
    }

    protected override void OnDisable()
    {
        foreach (var listening in _listening) listening.Dispose();
        _listening.Clear();
        blockerButton?.OnClick.RemoveListener(CloseWindow);
        closeButton?.OnClick.RemoveListener(CloseWindow);
    }

    public void HandleOnUIStateChanged()
    {
        if (_uiModel.activeState.Name != EnumState.Encyclopedia_Quest) return;
        RefreshActiveQuestView();
        RefreshQuestProgress();
        TryAnimateNewQuest();
    }

    /// <summary>Rows for the task just finished (its last step when it had several) and every active task; new ones wait hidden.</summary>
    public void RefreshActiveQuestView()
    {
        foreach (var id in _rowOrder.ToArray()) HandleOnQuestRemoved(id);
        var finishedId = _questBookKeeping.lastFinishedQuestId;
        if (finishedId.Length > 0 && _quests.GetQuest(finishedId) is { } finished && (!finished.HasGroup || finished.IsFinalProgress))
            HandleOnQuestAdded(finishedId, finished);
        foreach (var id in _quests.GetActiveQuests().ToArray())
            if (!questItemDict.ContainsKey(id) && _quests.GetQuest(id) is { } quest) HandleOnQuestAdded(id, quest);
        foreach (var id in _questBookKeeping.lastAddedQuestId)
            if (questItemDict.TryGetValue(id, out var row)) row.InitAnimateNewQuest();
        emptyText?.SetActive(questItemDict.Count == 0);
    }

    public void RefreshQuestProgress()
    {
        var progress = _questBookKeeping.HavePendingAnimatedQuest
            ? _quests.QuestProgressBeforeCurrentDay(_questBookKeeping.lastFinishedQuestId)
            : _quests.GetQuestProgress(0f);
        UpdateProgressBar(progress);
        if (dayText is null) return;
        var active = _quests.GetActiveQuests();
        dayText.Value = active.Count == 0
            ? ""
            : _texts.GetTranslation(DayTerm).Replace(DayPlaceholder, QuestSystem.GetDayFromQuestID(active[0]).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public void UpdateProgressBar(float progress)
    {
        if (progressSlider is not null) progressSlider.Value = bottomRange + (topRange - bottomRange) * progress;
        if (percentageText is not null) percentageText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(progress * 100f));
    }

    public void HandleOnQuestAdded(string questId, Quest quest)
    {
        var parent = rowsParent ?? GameObject;
        var go = World.Templates.Instantiate(rowTemplate, parent, GameObject.Scene.Context);
        var row = go.GetComponent<QuestLayoutElementViewController>()!;
        row.AddButtonClearAction(() =>
        {
            if (_uiData.IsInteractable) TryFinishQuest(quest);
        });
        row.SetQuestItem(quest);
        questItemDict[questId] = row;
        _rowOrder.Add(questId);
    }

    public void HandleOnQuestRemoved(string questId)
    {
        if (!questItemDict.Remove(questId, out var row)) return;
        _rowOrder.Remove(questId);
        row.RemoveButtonClearAction();
        World.Destroy(row.GameObject);
    }

    /// <summary>Finishes the quest when the player has the stars, else tells them they have too few.</summary>
    public void TryFinishQuest(Quest quest)
    {
        if (_playerState.star.Value < quest.Cost)
        {
            _questBookKeeping.starsAskedFor.Value = quest.Cost;
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Encyclopedia_NotEnoughDust);
            return;
        }
        FinishQuest(quest);
    }

    /// <summary>Closes the window and hands the quest to the estate, whose goal state finishes it.</summary>
    public void FinishQuest(Quest quest)
    {
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
        _questBookKeeping.finishedQuest = new FinishedQuest(quest);
        _signals.Fire(new GlobalSignal.QuestFinishedPendingSignal());
    }

    public void CloseWindow()
    {
        if (isAnimating) return;
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
    }

    /// <summary>Plays the finish of the last task and the arrival of the new ones, when there is one to show.</summary>
    public void TryAnimateNewQuest()
    {
        if (!_questBookKeeping.HavePendingAnimatedQuest) return;
        var finishedId = _questBookKeeping.lastFinishedQuestId;
        var added = _questBookKeeping.lastAddedQuestId.ToList();
        if (_tutorial.isInTutorial)
        {
            if (!questItemDict.ContainsKey(finishedId)) return;
            HandleOnQuestRemoved(finishedId);
            foreach (var id in added)
                if (questItemDict.TryGetValue(id, out var row)) row.AnimatePanel(show: true);
            return;
        }
        _uiData.IsBackButtonEnabled = false;
        isAnimating = true;
        _questBookKeeping.lastFinishedQuestId = "";
        _questBookKeeping.lastAddedQuestId.Clear();
        StartSequence(AnimateNewQuest(finishedId, added));
    }

    private IEnumerator AnimateNewQuest(string finishedId, List<string> added)
    {
        if (questItemDict.TryGetValue(finishedId, out var finishedRow))
        {
            finishedRow.AnimateCheckProgress(finishing: true);
            finishedRow.AnimatePanel(show: false);
            yield return Wait.Seconds(checkAnimationDelay);
        }
        foreach (var id in added)
        {
            if (_quests.GetQuest(id) is not { HasGroup: true } || !questItemDict.TryGetValue(id, out var stepRow)) continue;
            stepRow.AnimateCheckProgress(finishing: false);
            yield return Wait.Seconds(checkAnimationDelay);
            break;
        }
        var origin = _quests.QuestProgressBeforeCurrentDay(finishedId);
        var target = _quests.GetQuestProgress(0f);
        var t = 0f;
        while (t < 1f)
        {
            t = Math.Min(1f, t + Time.DeltaTime / questProgressAnimationTime);
            UpdateProgressBar(origin + (target - origin) * t);
            if (t < 1f) yield return null;
        }
        if (questItemDict.ContainsKey(finishedId)) HandleOnQuestRemoved(finishedId);
        foreach (var id in added)
        {
            if (!questItemDict.TryGetValue(id, out var row)) continue;
            row.AnimatePanel(show: true);
            yield return Wait.Seconds(questAddIndividualDelay);
        }
        yield return Wait.Seconds(questAddAnimationTime);
        _uiData.IsBackButtonEnabled = true;
        isAnimating = false;
    }

    /// <summary>
    /// Adds a row that offers a rewarded coin video, when the main menu may offer one now; the window's own opening
    /// does not ask for it.
    /// </summary>
    public bool TryShowRewardedAds()
    {
        if (!_ads.CheckValidShowCoinAds()) return false;
        var go = World.Templates.Instantiate(rowTemplate, rowsParent ?? GameObject, GameObject.Scene.Context);
        var row = go.GetComponent<QuestLayoutElementViewController>()!;
        row.SetAdsQuestItem(adsQuestButtonString, adsQuestDescription, adsQuestInfo);
        row.AddButtonClearAction(() =>
        {
            if (_uiData.IsInteractable) WatchAdvert(go);
        });
        adsQuestGO = go;
        return true;
    }

    private void WatchAdvert(GameObject row)
    {
        if (_advert is not null) return;
        // A row offered earlier goes once the coin videos are used up, so it cannot be watched past the budget.
        if (!_ads.CheckValidShowCoinAds())
        {
            RemoveAdvert(row);
            return;
        }
        _uiEvent.ShowModal(EnumState.Transition_BlockerModal);
        _advert = _ads.ShowRewardedAds((success, _) =>
        {
            _advert = null;
            _uiEvent.CloseModal();
            if (!success)
            {
                _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(AdsFailedModalId, null, null, null));
                return;
            }
            var amount = _ads.CreditCoinWatch();
            _ads.SetCoinReward(strReward, amount);
            if (!_ads.CheckValidShowCoinAds()) RemoveAdvert(row);
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_Reward);
        });
    }

    private void RemoveAdvert(GameObject row)
    {
        if (row.IsDestroyed) return;
        row.GetComponent<QuestLayoutElementViewController>()?.RemoveButtonClearAction();
        World.Destroy(row);
        if (adsQuestGO == row) adsQuestGO = null;
    }

    protected override void OnDestroy()
    {
        _advert?.Dispose();
        _advert = null;
        if (!isAnimating) return;
        // A window that goes while it animates gives the back key back.
        _uiData.IsBackButtonEnabled = true;
        isAnimating = false;
    }
}

/// <summary>
/// One task of the quest window: its icon, text and star cost on the finish button, the tick marks of a task of
/// several steps, and its slide in and out.
/// </summary>
public sealed class QuestLayoutElementViewController : Component
{
    public const string TriggerEnter = "Trigger-Enter";
    public const string TriggerExit = "Trigger-Exit";
    private const float TickSize = 46f;
    private const float TickStep = 54f;

    [Inject] private QuestSystem _quests = null!;
    [Inject] private LocalizationWrapper _texts = null!;
    [Inject] private SignalBus _signals = null!;

    private IDisposable? _localizing;
    private Action? _clearAction;
    private (string Button, string Description, string Info)? _advert;

    public string tickTemplate { get; set; } = StoryTemplates.QuestTick;
    public Image? iconImage { get; set; }
    public Text? descriptionText { get; set; }
    public Text? costText { get; set; }
    public Text? timeText { get; set; }
    public GameObject? timeContainer { get; set; }
    public Text? progressText { get; set; }
    public GameObject? progressContainer { get; set; }
    public GameObject? ticksParent { get; set; }
    public Button? finishButton { get; set; }
    public Animator? animator { get; set; }

    /// <summary>The star beside the cost on the finish button.</summary>
    public GameObject? costStarIcon { get; set; }

    /// <summary>The line under the description; only the advert row writes one.</summary>
    public Text? infoText { get; set; }

    /// <summary>What a row shows of itself: its panel (slid and faded by the animator), hidden until it slides in.</summary>
    public CanvasGroup? panelGroup { get; set; }

    /// <summary>The id of a task's finish button, followed by the quest id.</summary>
    public const string FinishButtonIdPrefix = "QUEST_FINISH_";

    public string QuestId { get; private set; } = "";
    public global::Lunaveils.Engine.Graphics.Sprite? QuestIcon { get; private set; }
    public string CostStar { get; private set; } = "";
    public string CostTime { get; private set; } = "";
    public R3.ReactiveProperty<string> Detail { get; } = new("");
    public int currentProgress { get; private set; }
    public int totalProgress { get; private set; }
    public List<QuestCountLayoutElementViewController> checkProgressList { get; } = new();
    public bool PlaysClickSound { get; private set; } = true;

    /// <summary>The row offers a rewarded video instead of a task.</summary>
    public bool IsAdsRow => _advert is not null;

    public bool HasGroup => checkProgressList.Count > 0;
    public bool IsMaxProgress => currentProgress == totalProgress;

    /// <summary>The row is shown (not waiting to slide in).</summary>
    public bool IsShown => panelGroup is null || panelGroup.Alpha > 0f;

    protected override void Start() => _localizing = _signals.Subscribe<OnLocalizeSignal>(_ => RefreshDetail());

    protected override void OnDestroy() => _localizing?.Dispose();

    public void AddButtonClearAction(Action action)
    {
        RemoveButtonClearAction();
        _clearAction = action;
        finishButton?.OnClick.AddListener(action);
    }

    public void RemoveButtonClearAction()
    {
        if (_clearAction is not null) finishButton?.OnClick.RemoveListener(_clearAction);
        _clearAction = null;
    }

    public void SetQuestItem(Quest quest)
    {
        ClearTicks();
        _advert = null;
        costStarIcon?.SetActive(true);
        QuestId = quest.questId;
        // The tutorials point at a task's finish button by this id.
        if (finishButton is not null) (finishButton.GetComponent<GameObjectIdentifier>() ?? finishButton.GameObject.AddComponent<GameObjectIdentifier>()).Id = FinishButtonIdPrefix + QuestId;
        if (quest.HasGroup) SetQuestProgress(quest.groupId);
        QuestIcon = _quests.GetQuestIcon(quest);
        RefreshDetail();
        CostStar = quest.Cost < 1 ? "0" : quest.Cost.ToString(CultureInfo.InvariantCulture);
        CostTime = quest.WaitingTime < 1 ? "" : FormatMinutes(quest.WaitingTime);
        if (timeText is not null) timeText.Value = CostTime;
        timeContainer?.SetActive(false);
        PlaysClickSound = quest.goal != Quest.GoalType.Decorate;
        if (iconImage is not null) iconImage.Sprite = QuestIcon;
        if (costText is not null) costText.Value = CostStar;
    }

    /// <summary>
    /// The advert row: its description and info line (the line only when it has a text), the video icon, and the
    /// button's caption across the whole orange button, with no star cost.
    /// </summary>
    public void SetAdsQuestItem(string buttonText, string description, string info)
    {
        ClearTicks();
        QuestId = "";
        _advert = (buttonText, description, info);
        QuestIcon = _quests.GetIcon(QuestSystem.IconWatchAds);
        if (iconImage is not null) iconImage.Sprite = QuestIcon;
        CostStar = "";
        CostTime = "";
        timeContainer?.SetActive(false);
        costStarIcon?.SetActive(false);
        PlaysClickSound = true;
        if (finishButton is not null) finishButton.Style = Foundation.Style.ButtonStyle.Orange;
        if (costText is not null)
        {
            var depth = (finishButton?.Style as Foundation.Style.ButtonStyle)?.Depth ?? 0f;
            costText.RectTransform.Stretch(0, 0, 0, depth + 4);
            costText.FontSize = AdsButtonFontSize;
        }
        RefreshDetail();
    }

    /// <summary>The size of the advert row's button caption.</summary>
    public const float AdsButtonFontSize = 35f;

    public string GetDetailsLocalization() => _texts.GetTranslation("Quest/" + QuestId, parse: true);

    /// <summary>The description in the current language, on the row's label too.</summary>
    private void RefreshDetail()
    {
        if (_advert is { } advert)
        {
            Detail.Value = Shown(advert.Description);
            if (descriptionText is not null) descriptionText.Value = Detail.Value;
            if (costText is not null) costText.Value = Shown(advert.Button);
            if (infoText is not null)
            {
                infoText.Value = Shown(advert.Info);
                infoText.GameObject.SetActive(advert.Info.Length > 0);
            }
            // The description keeps to the top, clear of the info line.
            if (descriptionText is not null) descriptionText.VerticalAlignment = advert.Info.Length > 0 ? VerticalAlign.Top : VerticalAlign.Middle;
            return;
        }
        infoText?.GameObject.SetActive(false);
        Detail.Value = GetDetailsLocalization();
        if (descriptionText is not null) descriptionText.Value = Detail.Value;
    }

    private string Shown(string text) => _texts.TryGetTranslation(text, out var translated) ? _texts.ExpandEmbeddedTerms(translated) : text;

    /// <summary>Step k of n shows (k - 1)/n and n tick marks, the first k - 1 ticked.</summary>
    public void SetQuestProgress(string groupId)
    {
        currentProgress = Quest.GroupPart(groupId, 0);
        totalProgress = Quest.GroupPart(groupId, 1);
        RefreshTextProgress(currentProgress - 1, totalProgress);
        for (var i = 0; i < totalProgress; i++)
        {
            var go = World.Templates.Instantiate(tickTemplate, ticksParent ?? GameObject, GameObject.Scene.Context);
            go.GetComponent<RectTransform>()?.Place(new Vector2(0, 0.5f), new Vector2(TickSize, TickSize), new Vector2(i * TickStep, 0), new Vector2(0, 0.5f));
            var tick = go.GetComponent<QuestCountLayoutElementViewController>()!;
            tick.IsOn = i < currentProgress - 1;
            checkProgressList.Add(tick);
        }
        // The step count follows the tick marks.
        progressText?.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(120, TickSize), new Vector2(totalProgress * TickStep + 8f, 0), new Vector2(0, 0.5f));
        progressContainer?.SetActive(true);
    }

    public void RefreshTextProgress(int current, int total)
    {
        if (progressText is not null) progressText.Value = current.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whole hours, the minutes without a leading zero, and ":00" (90 minutes: 1:30:00).</summary>
    public static string FormatMinutes(int minutes)
        => (minutes / 60).ToString(CultureInfo.InvariantCulture) + ":" + (minutes % 60).ToString(CultureInfo.InvariantCulture) + ":00";

    /// <summary>A new row waits hidden, unless it carries on a task of several steps.</summary>
    public void InitAnimateNewQuest()
    {
        if (HasGroup && currentProgress > 1) return;
        if (panelGroup is not null) panelGroup.Alpha = 0f;
    }

    public void AnimatePanel(bool show)
    {
        if (show)
        {
            if (panelGroup is not null) panelGroup.Alpha = 1f;
            if (!HasGroup || currentProgress == 1) animator?.SetTrigger(TriggerEnter);
            return;
        }
        if (HasGroup)
        {
            if (currentProgress != totalProgress) return;
            RefreshTextProgress(totalProgress, totalProgress);
        }
        animator?.SetTrigger(TriggerExit);
    }

    public void AnimateCheckProgress(bool finishing)
    {
        if (!HasGroup) return;
        var index = finishing ? checkProgressList.Count - 1 : currentProgress - 2;
        if (index >= 0 && index < checkProgressList.Count) checkProgressList[index].AnimateCheck(true);
    }

    private void ClearTicks()
    {
        foreach (var tick in checkProgressList) World.Destroy(tick.GameObject);
        checkProgressList.Clear();
        currentProgress = totalProgress = 0;
        progressContainer?.SetActive(false);
    }
}

/// <summary>One tick mark of a task of several steps.</summary>
public sealed class QuestCountLayoutElementViewController : Component
{
    public GameObject? tick { get; set; }
    public Animator? animator { get; set; }

    public bool IsOn
    {
        get => tick is { ActiveSelf: true };
        set => tick?.SetActive(value);
    }

    /// <summary>On: the tick appears with its pop; off: it goes.</summary>
    public void AnimateCheck(bool on)
    {
        IsOn = on;
        if (on) animator?.SetTrigger(QuestLayoutElementViewController.TriggerEnter);
    }
}

/// <summary>The small pop-up a cutscene raises to announce a task while it plays: the task's icon and text.</summary>
public sealed class NewTaskWindowView : Component
{
    [Inject] private LocalizationWrapper _texts = null!;

    public Image? taskImage { get; set; }
    public Text? taskText { get; set; }
    public Animator? animator { get; set; }
    public Canvas? popupCanvas { get; set; }

    /// <summary>Shows the quest of that id (its data prepared by the quest service), then hides itself.</summary>
    public void SetQuest(string? questId)
    {
        if (!string.IsNullOrEmpty(questId))
        {
            SlateCutsceneEvent.Of(World).Fire_NewTaskWindowEnter(questId);
            var data = DataForCutscene.Of(World);
            if (taskImage is not null) taskImage.Sprite = data.taskIcon;
            if (taskText is not null) taskText.Value = data.quest is null ? "" : _texts.GetTranslation("Quest/" + data.quest.questId, parse: true);
        }
        StopAllSequences();
        StartSequence(Play());
    }

    private IEnumerator Play()
    {
        World.Log.Info("Play new task animation");
        if (popupCanvas is not null) popupCanvas.Enabled = true;
        animator?.SetTrigger(QuestLayoutElementViewController.TriggerEnter);
        yield return Wait.Seconds(2);
        animator?.SetTrigger(QuestLayoutElementViewController.TriggerExit);
        yield return Wait.Seconds(3);
        if (popupCanvas is not null) popupCanvas.Enabled = false;
    }
}

/// <summary>While enabled, hands every task a cutscene announces to the new-task pop-up.</summary>
public sealed class NewTaskWindowViewController : Component
{
    public NewTaskWindowView? view { get; set; }

    protected override void OnEnable() => SlateCutsceneEvent.Of(World).OnAddNewTaskEvent += OnAddNewTask;

    protected override void OnDisable() => SlateCutsceneEvent.Of(World).OnAddNewTaskEvent -= OnAddNewTask;

    private void OnAddNewTask(string questId) => view?.SetQuest(questId);
}

/// <summary>
/// The not-enough-stars window: the stars the task needs and the stars the player has, a way back, and Play, which
/// opens the pre-level window for the next level as the estate's level button does.
/// </summary>
public sealed class NotEnoughDustView : Component
{
    [Inject] private PlayerStateData _playerState = null!;
    [Inject] private BookKeepingQuestData _questBookKeeping = null!;
    [Inject] private UIEvent _uiEvent = null!;

    private IDisposable? _stars;
    private IDisposable? _asked;

    public Text? starsText { get; set; }

    /// <summary>The message, whose term has the task's stars ({0}) and the player's ({1}) filled in.</summary>
    public Localize? infoText { get; set; }

    public Button? okButton { get; set; }
    public Button? closeButton { get; set; }

    protected override void OnEnable()
    {
        if (infoText is not null) infoText.LocalizeCallBack += FillInfo;
        _stars = R3.ObservableSubscribeExtensions.Subscribe(_playerState.star, v =>
        {
            if (starsText is not null) starsText.Value = v.ToString(CultureInfo.InvariantCulture);
            infoText?.OnLocalize();
        });
        _asked = R3.ObservableSubscribeExtensions.Subscribe(_questBookKeeping.starsAskedFor, _ => infoText?.OnLocalize());
        okButton?.OnClick.AddListener(Close);
        closeButton?.OnClick.AddListener(Close);
    }

    protected override void OnDisable()
    {
        _stars?.Dispose();
        _asked?.Dispose();
        if (infoText is not null) infoText.LocalizeCallBack -= FillInfo;
        okButton?.OnClick.RemoveListener(Close);
        closeButton?.OnClick.RemoveListener(Close);
    }

    private void FillInfo()
    {
        if (infoText is null) return;
        infoText.MainTranslation = string.Format(CultureInfo.InvariantCulture, infoText.MainTranslation, _questBookKeeping.starsAskedFor.Value, _playerState.star.Value);
    }

    public void Close() => _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
}

/// <summary>The not-enough-stars window's Play button: the next level's pre-level window, over this window.</summary>
public sealed class NotEnoughDustViewController : Component
{
    [Inject] private ILoadoutOpener _loadoutOpener = null!;

    public Button? buttonPlay { get; set; }

    protected override void OnEnable() => buttonPlay?.OnClick.AddListener(HandlePlayButtonClick);

    protected override void OnDisable() => buttonPlay?.OnClick.RemoveListener(HandlePlayButtonClick);

    public void HandlePlayButtonClick() => _loadoutOpener.OpenLoadoutWindow();
}
