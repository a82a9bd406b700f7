using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Sells a pack of a booster the player has none of, for coins: an in-level tool tapped on the HUD or a pre-level
/// booster chosen in the pre-level window. Without enough coins it opens the shop and stays; nothing is spent.
/// </summary>
public sealed class GUIPanelNotEnoughBooster : LevelWindow
{
    public const string AdviceTerm = "UI-new/more_hammer/window/advice";
    public const string BoosterNameTermPrefix = "Boosters/booster/";
    public const string PurchaseSuccessTerm = "UI-new/modal/notif-IAP-success";

    [Inject] private GameConfigGetter gameConfigGetter = null!;
    // Found beside the panel when it starts if the scene binds none.
    [Inject(Optional = true)] private CanvasGUILoadoutBooster? _canvasLoadoutBooster = null;
    // Only the level binds one; the estate's panel has no in-level modal record.
    [Inject(Optional = true)] private GameplayUIStateManager? _gameplayUIStateManager = null;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private RewardSpriteData rewardSpriteData = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private PlayerStateDataMutator playerStateDataMutator = null!;
    [Inject] private PlayerBoosterDataMutator playerBoosterDataMutator = null!;
    [Inject] private BookKeepingRewardData bookKeepingRewardData = null!;

    private Action? _eventOnClose;

    public BoosterData? _boosterData { get; private set; }
    public BoosterType _boosterType { get; private set; } = BoosterType.NONE;
    public int cost { get; private set; }
    public bool fromLoadout { get; private set; }

    public Image? boosterImage { get; set; }
    public Text? boosterName { get; set; }
    public Text? adviceText { get; set; }
    public Text? textCost { get; set; }
    public Button? buttonBuy { get; set; }
    public Button? buttonClose { get; set; }

    protected override void Awake()
    {
        base.Awake();
        Listen(buttonBuy, ClickBuyButton);
        Listen(buttonClose, Close);
    }

    protected override void Start()
    {
        // Beside the pre-level window in the same group when the scene did not bind one.
        _canvasLoadoutBooster ??= GameObject.Parent?.Parent?.GetComponentInChildren<CanvasGUILoadoutBooster>(includeInactive: true);
    }

    /// <summary>Fills and arms the panel; the close action runs once, at the next close.</summary>
    public void SetBooster(BoosterData booster, bool fromLoadout, Action? onClose)
    {
        _boosterData = booster;
        _boosterType = booster.boosterType;
        if (boosterImage is not null) boosterImage.Painter = (b, r, _) => BoosterArt.Paint(b, r, _boosterType);
        var pack = PackSize();
        var name = T(BoosterNameTermPrefix + booster.name, parse: true);
        if (boosterName is not null) boosterName.Value = name;
        if (adviceText is not null) adviceText.Value = Format(T(AdviceTerm), pack, name);
        if (gameConfigGetter is not null && booster.boosterType is >= BoosterType.RAINBOW and < BoosterType.NONE)
            cost = gameConfigGetter.GameConfig_Booster_GetCoinCost(booster.boosterType).Value;
        if (textCost is not null) textCost.Value = cost.ToString(CultureInfo.InvariantCulture);
        if (buttonBuy is not null) buttonBuy.Interactable = true;
        this.fromLoadout = fromLoadout;
        if (onClose is not null) _eventOnClose += onClose;
        if (_gameplayUIStateManager is not null) _gameplayUIStateManager.OnBackButtonEvent += OnBackButtonPressed;
    }

    public void ClickBuyButton()
    {
        if (_boosterData is null || playerStateDataMutator is null) return;
        if (playerStateDataMutator.IsCoinEnough(cost))
        {
            var amount = PackSize();
            bookKeepingRewardData?.SetRewardTitle(PurchaseSuccessTerm);
            if (rewardSpriteData is not null) bookKeepingRewardData?.SetRewardViewData(rewardSpriteData.ConvertBoosterToRewardViewData(_boosterData, amount));
            BuyPack(playerStateDataMutator, playerBoosterDataMutator, _signals, _boosterType, cost, amount);
            _canvasLoadoutBooster?.SetBoosterOn(_boosterType);
            Close();
            _requests?.GoToState(EnumState.MainMenu_Reward);
            return;
        }
        _signals?.Fire(new GlobalSignal.IAPWindowOpenedSignal(BoosterAnalytics.IAP_GetIAPSourceForBooster(_boosterType)));
        _requests?.GoToState(EnumState.IAP_Shop);
    }

    public void Close()
    {
        if (fromLoadout) _requests?.PopState();
        var onClose = _eventOnClose;
        _eventOnClose = null;
        onClose?.Invoke();
        if (_gameplayUIStateManager is null) return;
        _gameplayUIStateManager.currentModal = GameModal.NONE;
        _gameplayUIStateManager.RemoveAllBackButtonListeners();
    }

    public void OnBackButtonPressed() => Close();

    private int PackSize() => gameConfigGetter?.GameConfig_Booster_GetBoosterAmountPurchase().Value ?? 0;

    /// <summary>Pays for a pack of the booster and hands it over, telling the game what was bought.</summary>
    internal static void BuyPack(PlayerStateDataMutator coins, PlayerBoosterDataMutator? boosters, SignalBus? signals, BoosterType type, int cost, int amount)
    {
        coins.UseCoin(cost, BoosterAnalytics.Booster_GetCoinUsageBooster(type));
        if (IsTool(type)) signals?.Fire(new GlobalSignal.InGameBoosterBoughtSignal(type, amount));
        else signals?.Fire(new GlobalSignal.BoosterBoughtSignal());
        boosters?.AddBoosterAmount(type, amount, PlayerBoosterSource.PLAYER);
    }

    public static bool IsTool(BoosterType type) => type is BoosterType.SHOVEL or BoosterType.SHOVEL_STRIPE or BoosterType.SHOVEL_AREA;

    private static string Format(string text, int pack, string name)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, pack, name);
        }
        catch (FormatException)
        {
            // A translation with broken placeholders still shows, unformatted.
            return text;
        }
    }
}
