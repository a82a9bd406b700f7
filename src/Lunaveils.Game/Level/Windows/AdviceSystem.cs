using System.Globalization;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using Scenes = Orvani.Lunaveils.Foundation.ZORConstants.Scenes;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Counts the player's consecutive lost tries across retries and levels; after the third it offers a random
/// unlocked pre-level booster in the advice window before the retry. Leaving the level scenes for another scene
/// clears the count. The count lives for the whole run (one per world), not per level.
/// </summary>
public sealed class AdviceSystem : BaseSystem, IInitializable
{
    public const int loseNumberToShowAdvice = 3;

    private static readonly ConditionalWeakTable<World, RunState> States = new();

    private readonly Resolver _container;
    private readonly World _world;
    private readonly PlayerBoosterDataMutator _playerBoosterDataMutator;
    private readonly BookKeepingMatchThreeData _bookKeeping;
    private readonly BookKeepingMatchThreeAnalyticsData _analytics;
    private readonly SignalBus _signals;
    private readonly IRandom _random;

    public AdviceSystem(Resolver container, World world, PlayerBoosterDataMutator playerBoosterDataMutator, BookKeepingMatchThreeData bookKeeping,
        SignalBus signals, IRandom random, BookKeepingMatchThreeAnalyticsData analytics)
    {
        _container = container;
        _world = world;
        _playerBoosterDataMutator = playerBoosterDataMutator;
        _bookKeeping = bookKeeping;
        _signals = signals;
        _random = random;
        _analytics = analytics;
    }

    private RunState State => States.GetValue(_world, static _ => new RunState());

    /// <summary>Losses counted since the advice was last shown or the level scenes were left.</summary>
    public int loseTimes => State.loseTimes;

    public static int LoseTimesOf(World world) => States.TryGetValue(world, out var state) ? state.loseTimes : 0;

    public void Initialize()
    {
        var state = State;
        if (state.eventLoseResetInit) return;
        state.eventLoseResetInit = true;
        var world = _world;
        _world.Scenes.SceneLoaded += (scene, _) => OnSceneLoaded(world, scene);
        _world.Scenes.SceneUnloaded += scene => OnSceneUnloaded(world, scene);
    }

    protected override void ExecuteSystem()
    {
    }

    private static void OnSceneUnloaded(World world, Scene scene)
    {
        if (scene.Name != Scenes.Productions.LOADING) States.GetValue(world, static _ => new RunState()).lastUnloadedSceneName = scene.Name;
    }

    private static void OnSceneLoaded(World world, Scene scene)
    {
        var state = States.GetValue(world, static _ => new RunState());
        if (scene.Name == Scenes.Productions.LOADING || SceneLoaderWrapper.IsMatchThreeScene(scene.Name)) return;
        if (SceneLoaderWrapper.IsMatchThreeScene(state.lastUnloadedSceneName)) ResetLoseTimes(world);
    }

    public static void ResetLoseTimes(World world)
    {
        States.GetValue(world, static _ => new RunState()).loseTimes = 0;
#if DEBUG
        world.Log.Info("Advice System : Resetting Lose Times");
#endif
    }

    public void ResetLoseTimes() => ResetLoseTimes(_world);

    /// <summary>One more lost try that offers another go.</summary>
    public void AddLoseTime() => State.loseTimes++;

    /// <summary>A random unlocked pre-level booster; none when there is none.</summary>
    public BoosterData? GetRandomBooster()
    {
        var candidates = _bookKeeping.boosterData.Where(b => !b.inGameBooster && _playerBoosterDataMutator.IsBoosterUnlock(b.boosterType)).ToList();
        return candidates.Count == 0 ? null : candidates[_random.Next(candidates.Count)];
    }

    public bool IsEligibleForAdvice() => GetRandomBooster() is not null;

    public bool CheckShowAdvice() => loseTimes >= loseNumberToShowAdvice && IsEligibleForAdvice();

    public void ShowAdviceWindow()
    {
        ResetLoseTimes();
        var window = _container.ResolveOptional<CanvasGUIAdviceWindow>();
        window?.SetCanvasActive(true);
        if (GetRandomBooster() is not { } booster) return;
        _analytics.Advice_SetAdviceBoosterId(booster.boosterType);
        _signals.Fire(new MatchThreeSignal.AdviceBoosterTriggeredSignal());
        window?.SetBooster(booster, null);
    }

    private sealed class RunState
    {
        public int loseTimes;
        public bool eventLoseResetInit;
        public string lastUnloadedSceneName = "";
    }
}

/// <summary>
/// The advice window: offers the drawn booster for coins when the player has none, or to use one they own; either
/// way closing it opens the pre-level window for the retry, with the booster switched on when the player accepted.
/// </summary>
public sealed class CanvasGUIAdviceWindow : LevelWindow
{
    public const string InfoTermPrefix = "Boosters/advice/";
    public const string PurchaseSuccessTerm = GUIPanelNotEnoughBooster.PurchaseSuccessTerm;

    [Inject] private GameConfigGetter gameConfigGetter = null!;
    [Inject] private GameplayUIStateManager _gameplayUIStateManager = null!;
    [Inject] private QuitSystem _quitSystem = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private RewardSpriteData rewardSpriteData = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private PlayerStateDataMutator playerStateDataMutator = null!;
    [Inject] private PlayerBoosterDataMutator playerBoosterDataMutator = null!;
    [Inject] private BookKeepingRewardData bookKeepingRewardData = null!;
    [Inject] private BookKeepingMatchThreeLoadData bookKeepingMatchThreeLoadData = null!;
    [Inject] private LevelData _levelData = null!;
    [Inject] private PlayerLevelProgressSystem _levelProgress = null!;
    private Action? _eventOnClose;

    public BoosterData? _boosterData { get; private set; }
    public BoosterType _boosterType { get; private set; } = BoosterType.NONE;
    public int cost { get; private set; }
    public MatchThreeSignal.AdviceType adviceType { get; private set; } = MatchThreeSignal.AdviceType.BUY;

    /// <summary>The window was opened and has not closed since.</summary>
    public bool IsOpen { get; private set; }

    public Image? boosterImage { get; set; }
    public Text? informationText { get; set; }
    public Button? buttonBuy { get; set; }
    public Button? buttonUse { get; set; }
    public Text? textCost { get; set; }
    public Text? textBoosterAmount { get; set; }
    public Button? buttonClose { get; set; }
    public GameObject? buySection { get; set; }
    public GameObject? useSection { get; set; }

    protected override void Awake()
    {
        base.Awake();
        Listen(buttonBuy, ClickBuyButton);
        Listen(buttonUse, ClickBuyButton);
        Listen(buttonClose, OnBackButtonPressed);
    }

    public void SetCanvasActive(bool active)
    {
        IsOpen = active;
        if (active) _requests?.GoToState(EnumState.MatchThree_Advice);
        else _requests?.PopState();
    }

    public void SetBooster(BoosterData booster, Action? onClose)
    {
        _boosterData = booster;
        _boosterType = booster.boosterType;
        var owned = playerBoosterDataMutator?.GetBoosterAmount(_boosterType) ?? 0;
        adviceType = owned > 0 ? MatchThreeSignal.AdviceType.USE : MatchThreeSignal.AdviceType.BUY;
        if (textBoosterAmount is not null)
        {
            var shown = adviceType == MatchThreeSignal.AdviceType.BUY ? gameConfigGetter?.GameConfig_Booster_GetBoosterAmountPurchase().Value ?? 0 : owned;
            textBoosterAmount.Value = "x" + shown.ToString(CultureInfo.InvariantCulture);
        }
        RefreshBuyOrUseSection();
        var type = _boosterType;
        if (boosterImage is not null) boosterImage.Painter = (b, r, _) => BoosterArt.Paint(b, r, type);
        if (informationText is not null) informationText.Value = T(InfoTermPrefix + booster.name, parse: true);
        if (gameConfigGetter is not null && type is >= BoosterType.RAINBOW and < BoosterType.NONE) cost = gameConfigGetter.GameConfig_Booster_GetCoinCost(type).Value;
        if (textCost is not null) textCost.Value = cost.ToString(CultureInfo.InvariantCulture);
        if (buttonBuy is not null) buttonBuy.Interactable = true;
        if (onClose is not null) _eventOnClose += onClose;
        if (_gameplayUIStateManager is not null) _gameplayUIStateManager.OnBackButtonEvent += OnBackButtonPressed;
    }

    public void RefreshBuyOrUseSection()
    {
        useSection?.SetActive(adviceType == MatchThreeSignal.AdviceType.USE);
        buySection?.SetActive(adviceType == MatchThreeSignal.AdviceType.BUY);
    }

    public void ClickBuyButton()
    {
        if (!IsOpen || _boosterData is null) return;
        if (adviceType == MatchThreeSignal.AdviceType.USE)
        {
            Close(true);
            return;
        }
        if (playerStateDataMutator is null) return;
        if (!playerStateDataMutator.IsCoinEnough(cost))
        {
            _signals?.Fire(new GlobalSignal.IAPWindowOpenedSignal(BoosterAnalytics.IAP_GetIAPSourceForBooster(_boosterType)));
            _requests?.GoToState(EnumState.IAP_Shop);
            return;
        }
        var amount = gameConfigGetter?.GameConfig_Booster_GetBoosterAmountPurchase().Value ?? 0;
        GUIPanelNotEnoughBooster.BuyPack(playerStateDataMutator, playerBoosterDataMutator, _signals, _boosterType, cost, amount);
        var bought = _boosterData;
        Close(true);
        bookKeepingRewardData?.SetRewardTitle(PurchaseSuccessTerm);
        if (rewardSpriteData is not null) bookKeepingRewardData?.SetRewardViewData(rewardSpriteData.ConvertBoosterToRewardViewData(bought, amount));
        _requests?.GoToState(EnumState.MainMenu_Reward);
    }

    public void OnBackButtonPressed() => Close(false);

    /// <summary>Closes the advice; the retry's pre-level window follows, with the booster on when accepted.</summary>
    public void Close(bool accepted)
    {
        if (!IsOpen) return;
        _signals?.Fire(new MatchThreeSignal.AdviceBoosterResponseSignal(accepted, adviceType));
        var onClose = _eventOnClose;
        _eventOnClose = null;
        onClose?.Invoke();
        if (_gameplayUIStateManager is not null)
        {
            _gameplayUIStateManager.currentModal = GameModal.NONE;
            _gameplayUIStateManager.RemoveAllBackButtonListeners();
        }
        SetCanvasActive(false);
        LevelRetryOffer.PrepareRetry(bookKeepingMatchThreeLoadData, _levelData, _quitSystem, _levelProgress);
        _requests?.GoToState(EnumState.Generic_Loadout);
        var type = _boosterType;
        if (accepted) _requests?.Run(_ => CanvasGUILoadoutBooster.OnSetBoosterOn(World, type));
    }
}
