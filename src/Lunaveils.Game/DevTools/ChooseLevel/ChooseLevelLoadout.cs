/*
 * Takes a level file, shows which boosters can be brought along and starts the level with those
 * switched on. CanvasLoadoutBooster.Open parses the file and keeps its text; ClickPlayButton later
 * fires that text with the chosen boosters, then loads the gameplay scene. A ToggleBooster
 * switched on with no stock switches itself back off and can hand over to PanelNotEnoughBooster.
 * That panel charges coins, adds the pack to the stock and runs the toggle's Refresh as it closes,
 * so the shown amount catches up. Where a GameplayUIStateManager is present, both panels hook
 * their Close to its back button event.
 */
using System.Globalization;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The chooser's loadout: the level's name, a toggle per pre-level booster and Play, which asks for the level with
/// the boosters that are on and opens the level scene directly.
/// </summary>
public sealed class CanvasLoadoutBooster : Component
{
    [Inject] private LevelDataContainer _levelDataContainer = null!;
    // Present only in a level scene.
    [Inject(Optional = true)] private GameplayUIStateManager? _gameplayUIStateManager = null;
    [Inject] private SignalBus _signals = null!;

    private readonly List<Action> _eventOnPlayClick = new();
    /// <summary>
    /// True while Close is hooked to the back button, so a second Open before a Close does not
    /// subscribe it twice.
    /// </summary>
    private bool _listeningBack;

    public Canvas? canvas { get; set; }
    public LevelData? _levelData { get; private set; }
    public LevelContentData? levelContentData { get; private set; }
    public GameObject? panelLoadout { get; set; }
    public Text? textLevelName { get; set; }
    public List<ToggleBooster> toggleBoosters { get; } = new();

    /// <summary>The booster of each toggle, by index.</summary>
    public List<BoosterData> boosterData { get; } = new();

    public PanelNotEnoughBooster? panelNotEnoughBooster { get; set; }

    /// <summary>Callbacks run once when Play is next pressed.</summary>
    public IReadOnlyList<Action> eventOnPlayClick => _eventOnPlayClick;

    protected override void Awake()
    {
        // A text assigned beforehand wins; the path lookup only fills a gap, and a failed lookup
        // leaves null, which Open tolerates.
        textLevelName ??= GameObject.FindByPath("Panel Container/Panel Level/Text Level Name")?.GetComponent<Text>();
    }

    /// <summary>Opens the loadout for a level file: the file is read (and named after itself) and kept as the level's content.</summary>
    public void Open(ResourceText levelFile, Action? onPlay)
    {
        LevelData? level;
        try
        {
            // Parsing comes before any state changes: if it throws or yields null, the loadout
            // keeps the level and content it had and is not shown.
            level = _levelDataContainer.GetLevelData(levelFile);
        }
        catch (LevelDataException e)
        {
            // A broken file stays in the chooser rather than taking the scene down.
            World.Log.Error(LogPrefix.Zor("Choose Level") + e.Message);
            return;
        }
        if (level is null) return;
        // Play sends this raw text, not the parsed LevelData, which serves here to prove the file
        // readable and to supply the title.
        levelContentData = new LevelContentData { levelName = LevelDataContainer.NameOf(levelFile), levelContent = levelFile.Text };
        Open(level, onPlay);
    }

    /// <summary>
    /// Leaves levelContentData untouched, so Play uses whatever the last level file set, or does
    /// nothing beyond running the callbacks if there was none.
    /// </summary>
    public void Open(LevelData level, Action? onPlay)
    {
        _levelData = level;
        if (textLevelName is not null) textLevelName.Value = level.LevelName;
        panelLoadout?.SetActive(true);
        panelNotEnoughBooster?.GameObject.SetActive(false);
        if (canvas is not null) canvas.Enabled = true;
        if (_gameplayUIStateManager is not null)
        {
            if (!_listeningBack) _gameplayUIStateManager.OnBackButtonEvent += Close;
            _listeningBack = true;
            _gameplayUIStateManager.currentModal = GameModal.DIALOG_BOOSTER_CHOOSE;
        }
        if (onPlay is not null) _eventOnPlayClick.Add(onPlay);
        Refresh();
    }

    public void ClickPlayButton()
    {
        // Copied and cleared before the calls, so a callback that queues another one neither
        // disturbs this loop nor runs until the next press. The callbacks also run before the
        // toggles are read, so a change they make to a toggle still counts.
        var callbacks = _eventOnPlayClick.ToArray();
        _eventOnPlayClick.Clear();
        foreach (var callback in callbacks) callback();
        var boosters = ChosenBoosters(toggleBoosters, boosterData);
        // Never opened with a level file: nothing to play.
        if (levelContentData is null) return;
        // Fired before the scene load is requested, so listeners have the level and boosters in
        // hand first.
        _signals.Fire(new GlobalSignal.PlayerPlayMatchThreeSignal(levelContentData, boosters, ""));
        SceneLoaderWrapper.For(World).LoadGameplay();
    }

    /// <summary>The booster of every toggle that is on, in toggle order.</summary>
    internal static List<BoosterData> ChosenBoosters(IReadOnlyList<ToggleBooster> toggles, IReadOnlyList<BoosterData> boosters)
    {
        var chosen = new List<BoosterData>();
        // Toggle i stands for booster i, and the shorter list sets the end. With toggles on, off,
        // on and only two boosters, just the first booster is chosen, because the third toggle has
        // no partner.
        for (var i = 0; i < toggles.Count && i < boosters.Count; i++)
            if (toggles[i].isOn) chosen.Add(boosters[i]);
        return chosen;
    }

    public void Refresh()
    {
        foreach (var toggle in toggleBoosters) toggle.Refresh();
    }

    /// <summary>
    /// Leaves the loadout altogether: it unhooks the back button, clears the modal and loads the
    /// ENVIRONMENT scene, rather than returning to the level chooser.
    /// </summary>
    public void Close()
    {
        if (_gameplayUIStateManager is not null)
        {
            if (_listeningBack) _gameplayUIStateManager.OnBackButtonEvent -= Close;
            _listeningBack = false;
            _gameplayUIStateManager.currentModal = GameModal.NONE;
        }
        SceneLoaderWrapper.For(World).LoadLoadingScreenToScene(ZORConstants.Scenes.Productions.ENVIRONMENT);
        if (canvas is not null) canvas.Enabled = false;
    }

    protected override void OnDestroy()
    {
        // Unhooks without going through Close, which would start a scene load during teardown.
        if (_listeningBack && _gameplayUIStateManager is not null) _gameplayUIStateManager.OnBackButtonEvent -= Close;
        _listeningBack = false;
    }
}

/// <summary>One booster of the loadout: its icon and the player's stock; turning it on without stock offers a pack.</summary>
public sealed class ToggleBooster : Component
{
    [Inject] private PlayerBoosterDataMutator _boosterMutator = null!;

    public Toggle? toggle { get; set; }
    public BoosterData? boosterData { get; set; }
    public Image? boosterIcon { get; set; }
    public Text? textAmount { get; set; }
    public PanelNotEnoughBooster? panelNotEnoughBooster { get; set; }

    public bool isOn => toggle?.IsOn ?? false;

    /// <summary>
    /// Falls back to NONE when no booster is assigned, so the painter and the stock lookup still
    /// get a value.
    /// </summary>
    private BoosterType Type => boosterData?.boosterType ?? BoosterType.NONE;

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        boosterIcon ??= GameObject.FindByPath("Background/Booster Icon")?.GetComponent<Image>();
        textAmount ??= GameObject.FindByPath("Panel Amount/Text Amount")?.GetComponent<Text>();
    }

    protected override void Start()
    {
        Refresh();
        // Added in Start because Awake may only just have found the toggle; OnDestroy removes the
        // same handler.
        toggle?.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDestroy() => toggle?.OnValueChanged.RemoveListener(OnValueChanged);

    public void Refresh()
    {
        // The painter captures this local copy, so the icon keeps the type seen at the last
        // Refresh; after assigning another boosterData, call Refresh again.
        var type = Type;
        if (boosterIcon is not null) boosterIcon.Painter = (b, r, _) => BoosterArt.Paint(b, r, type);
        if (textAmount is not null) textAmount.Value = _boosterMutator.GetBoosterAmount(type).ToString(CultureInfo.InvariantCulture);
    }

    private void OnValueChanged(bool on)
    {
        // Switching off, or switching on with at least one in stock, needs no action; only
        // switching on with a stock below 1 goes further.
        if (!on || _boosterMutator.GetBoosterAmount(Type) >= 1) return;
        // Should this raise the change event again, the nested call arrives with false and returns
        // at the check above.
        toggle!.IsOn = false;
        if (panelNotEnoughBooster is not { } panel || boosterData is null) return;
        panel.GameObject.SetActive(true);
        // Refresh goes along as the close callback, so the amount is read again after a purchase.
        panel.SetBooster(boosterData, Refresh);
        panel.panelBoosterContainer?.SetActive(false);
    }
}

/// <summary>Sells a pack of one booster for coins, from inside the loadout.</summary>
public sealed class PanelNotEnoughBooster : Component
{
    [Inject] private GameConfigGetter _gameConfigGetter = null!;
    [Inject] private CanvasLoadoutBooster _canvasLoadoutBooster = null!;
    [Inject(Optional = true)] private GameplayUIStateManager? _gameplayUIStateManager = null;
    [Inject] private PlayerStateDataMutator _playerStateDataMutator = null!;
    [Inject] private PlayerBoosterDataMutator _boosterMutator = null!;

    private readonly List<Action> _eventOnClose = new();

    public BoosterData? _boosterData { get; private set; }
    public BoosterType _boosterType { get; private set; } = BoosterType.NONE;
    public int cost { get; private set; }
    /// <summary>
    /// Set by SetBooster and never reset; it decides whether Close returns to the loadout or closes
    /// the loadout as well.
    /// </summary>
    public bool fromLoadout { get; private set; }
    public Image? boosterImage { get; set; }
    public Text? textAmountBooster { get; set; }
    public Button? buttonBuy { get; set; }
    public Text? textCost { get; set; }

    /// <summary>The loadout's booster area, hidden while this panel shows.</summary>
    public GameObject? panelBoosterContainer { get; set; }

    protected override void Awake()
    {
        boosterImage ??= GameObject.FindByPath("Booster Icon")?.GetComponent<Image>();
        textAmountBooster ??= GameObject.FindByPath("Text Amount")?.GetComponent<Text>();
        buttonBuy ??= GameObject.FindByPath("Button Buy")?.GetComponent<Button>();
        textCost ??= GameObject.FindByPath("Button Buy/Text Cost")?.GetComponent<Text>();
    }

    public void SetBooster(BoosterData booster, Action? onClose)
    {
        _boosterData = booster;
        _boosterType = booster.boosterType;
        var type = _boosterType;
        if (boosterImage is not null) boosterImage.Painter = (b, r, _) => BoosterArt.Paint(b, r, type);
        if (textAmountBooster is not null) textAmountBooster.Value = "X " + PackSize().ToString(CultureInfo.InvariantCulture);
        // With no price for the type, cost stays as it was, which is 0 if none was ever set.
        if (CoinCost(type) is { } price) cost = price;
        if (textCost is not null) textCost.Value = cost.ToString(CultureInfo.InvariantCulture);
        // Has to follow the cost assignment, since the balance is compared with the price just
        // set.
        if (buttonBuy is not null) buttonBuy.Interactable = _playerStateDataMutator.IsCoinEnough(cost);
        fromLoadout = true;
        if (onClose is not null) _eventOnClose.Add(onClose);
        if (_gameplayUIStateManager is not null) _gameplayUIStateManager.OnBackButtonEvent += Close;
    }

    public void ClickBuyButton()
    {
        _playerStateDataMutator.UseCoin(cost);
        _boosterMutator.AddBoosterAmount(_boosterType, PackSize(), PlayerBoosterSource.PLAYER);
        // Comes last because the close callbacks read the stock, which must already include the
        // new pack.
        Close();
    }

    public void Close()
    {
        if (fromLoadout)
        {
            panelBoosterContainer?.SetActive(true);
            GameObject.SetActive(false);
        }
        else
        {
            _canvasLoadoutBooster.Close();
        }
        // Emptied before the calls, so each callback runs for one closing only and may register a
        // new one while running.
        var callbacks = _eventOnClose.ToArray();
        _eventOnClose.Clear();
        foreach (var callback in callbacks) callback();
        if (_gameplayUIStateManager is not null)
        {
            _gameplayUIStateManager.currentModal = GameModal.NONE;
            _gameplayUIStateManager.RemoveAllBackButtonListeners();
        }
    }

    /// <summary>
    /// Read by both the label and the purchase, so the amount shown and the amount added come from
    /// the same setting.
    /// </summary>
    private int PackSize() => _gameConfigGetter.GameConfig_Booster_GetBoosterAmountPurchase().Value;

    // The six kinds with a coin price; any other keeps the price shown before.
    private int? CoinCost(BoosterType type) => type == BoosterType.NONE || !Enum.IsDefined(type) ? null : _gameConfigGetter.GameConfig_Booster_GetCoinCost(type).Value;
}
