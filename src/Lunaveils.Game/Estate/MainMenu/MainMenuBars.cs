using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate's top bar: the player's coins and stars, following their values (the lives are the header's life
/// widget). Its buttons cannot be pressed while the lives window is being opened.
/// </summary>
public sealed class HeaderUIViewController : PrefabBasedMono
{
    [Inject] private PlayerStateData _playerStateData = null!;
    [Inject] private SignalBus _signals = null!;

    private readonly CompositeDisposable _disposables = new();

    /// <summary>The bar's own group (the window's root group is the UI framework's, which it sets after every transition).</summary>
    public CanvasGroup? canvasGroup { get; set; }

    public Text? labelCoin { get; set; }
    public Text? labelStar { get; set; }

    public override void Reset() { }

    protected override void Start()
    {
        _disposables.Add(_playerStateData.coin.Subscribe(_ => UpdateView()));
        _disposables.Add(_playerStateData.star.Subscribe(_ => UpdateView()));
        UpdateView();
        _disposables.Add(_signals.Subscribe<ChangeStateSignal>(s => OnChangeState(s.ButtonBehavior, s.State)));
    }

    protected override void OnDestroy() => _disposables.Dispose();

    public void UpdateView()
    {
        if (labelCoin is not null) labelCoin.Value = _playerStateData.coin.Value.ToString(CultureInfo.InvariantCulture);
        if (labelStar is not null) labelStar.Value = _playerStateData.star.Value.ToString(CultureInfo.InvariantCulture);
    }

    public void OnChangeState(EnumButtonBehavior behaviour, EnumState state)
    {
        if (canvasGroup is not null) canvasGroup.Interactable = state != EnumState.Lives;
    }
}

/// <summary>
/// The estate's bottom bar beside its level button: the quest book, which opens the quest window (or coming-soon
/// once every quest is finished), with its mark while quests wait; and the settings button.
/// </summary>
public sealed class FooterUIViewController : PrefabBasedMono
{
    [Inject] private PlayerStateData _playerStateData = null!;
    [Inject] private PlayerQuestData _playerQuestData = null!;
    [Inject] private BookKeepingPlayerData _bookKeepingPlayerData = null!;
    [Inject] private BookKeepingUiData _bookKeepingUiData = null!;
    [Inject] private BookKeepingQuestData _bookKeepingQuestData = null!;
    [Inject] private QuestSystem _questSystem = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private PlayerLevelProgressSystem _levels = null!;
    [Inject] private LevelGoalModelLoader _levelGoals = null!;

    private readonly CompositeDisposable _disposables = new();

    public Button? buttonEncyclopedia { get; set; }
    public GameObject? questIndicator { get; set; }

    /// <summary>The level button's two looks: for a level of normal difficulty and for a hard one.</summary>
    public GameObject? playButtonNormalLevelObject { get; set; }
    public GameObject? playButtonHardLevelObject { get; set; }

    public override void Reset() { }

    protected override void OnEnable()
    {
        buttonEncyclopedia?.OnClick.AddListener(HandleEncyclopediaButtonClick);
        _disposables.Add(_levels.GetLevel().Subscribe(_ => UpdateView()));
        _disposables.Add(_playerStateData.star.Subscribe(_ => UpdateQuestIndicator()));
        _disposables.Add(_playerQuestData.unseenNewQuest.ObserveCountChanged().Subscribe(_ => UpdateQuestIndicator()));
        _disposables.Add(_playerQuestData.unseenFinishQuest.Subscribe(_ => UpdateQuestIndicator()));
    }

    protected override void OnDisable()
    {
        buttonEncyclopedia?.OnClick.RemoveListener(HandleEncyclopediaButtonClick);
        _disposables.Clear();
    }

    public void UpdateView()
    {
        if (CurrentLevel() is { } level)
        {
            playButtonNormalLevelObject?.SetActive(!level.isHardLevel);
            playButtonHardLevelObject?.SetActive(level.isHardLevel);
        }
        UpdateQuestIndicator();
    }

    /// <summary>The goals of the player's next level; none past the last level (or when its file cannot be read).</summary>
    private LevelGoalModel? CurrentLevel()
    {
        try
        {
            return _levelGoals.GetLevelFromLevelNumber(_levels.GetLevelValue());
        }
        catch (LevelDataException e)
        {
            World.Log.Warning("The footer cannot read the next level: " + e.Message);
            return null;
        }
    }

    /// <summary>Stars are always enough to try a quest, so the mark stays until every quest is finished.</summary>
    public void UpdateQuestIndicator()
        => questIndicator?.SetActive((_questSystem.IsDustEnough() || _bookKeepingQuestData.HavePendingAnimatedQuest) && !_bookKeepingPlayerData.IsMaxQuestReached);

    public void HandleEncyclopediaButtonClick()
    {
        if (_bookKeepingPlayerData.IsMaxQuestReached)
        {
            _bookKeepingUiData.progressMaxReason.Value = ProgressMaxReason.QUEST;
            _requests.GoToState(EnumState.MainMenu_ComingSoon);
            return;
        }
        _requests.GoToState(EnumState.Encyclopedia_Quest);
    }
}
