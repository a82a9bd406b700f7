/*
 * Draws a win streak in the menus: a window with a flower for each streak step, the bonuses under
 * a flower, and a badge for the streak itself. When the window becomes active, its controller
 * compares the player's streak with the event's rows and calls SetData on each new flower, which
 * fills its bonus cells with pictures from WinStreakAssetSetting. The badge subscribes to the same
 * streak count, so it changes without the window. BuffSlot places a prefab at Start if its
 * condition holds. Streak steps count from 1 and picture variants from 0, so one is taken off
 * before a variant is set.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.UI;
using R3;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Level;

/// <summary>The picture of each level-start bonus of a win streak.</summary>
public sealed class WinStreakAssetSetting
{
    public Dictionary<WinStreakRewardType, Sprite> rewardSprites { get; init; } = new();

    /// <summary>
    /// A type with no entry gives null, so a missing picture leaves the image without a sprite
    /// instead of throwing.
    /// </summary>
    public Sprite? GetWinStreakRewardTypeSprite(WinStreakRewardType type) => rewardSprites.GetValueOrDefault(type);
}

/// <summary>One bonus of a streak step: its picture, and its amount when more than one ("+" before moves).</summary>
public sealed class WinStreakBonusLayoutElementViewController : Component, IWinStreakBonusCell
{
    [Inject] private WinStreakAssetSetting winStreakAssetSetting = null!;

    public Image? imageReward { get; set; }
    public Text? textRewardAmount { get; set; }

    public void SetData(WinStreakRewardType type, int amount)
    {
        if (imageReward is not null) imageReward.Sprite = winStreakAssetSetting.GetWinStreakRewardTypeSprite(type);
        if (textRewardAmount is null) return;
        // An amount of 3 reads +3 for moves and 3 for the other bonuses.
        textRewardAmount.Value = type == WinStreakRewardType.ADD_MOVE ? "+" + amount : amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // An amount of 1 hides the text and leaves the picture to speak alone; the component is
        // switched both ways, so a reused cell shows its text again for a larger amount.
        textRewardAmount.Enabled = amount > 1;
    }
}

/// <summary>
/// One flower of the win-streak window: in bloom once its step is reached, with a check mark once passed; a step
/// not yet reached shows its bud and its bonuses, the step reached now shows its bloom and its bonuses.
/// </summary>
public sealed class WinStreakLayoutElementViewController : Component
{
    public GameObject? winStreakFlowerObject { get; set; }
    public GameObject? winStreakCompleteObject { get; set; }
    public GameObject? winStreakNormalObject { get; set; }
    public GameObject? winStreakDisabledObject { get; set; }
    public ImageVariantSetter? imageVariantFlowerInactive { get; set; }
    public ImageVariantSetter? imageVariantFlowerActive { get; set; }
    public string? bonusPrefab { get; set; }
    public GameObject? layoutElementContainer { get; set; }

    protected override void Start()
    {
        if (imageVariantFlowerInactive is not null) imageVariantFlowerInactive.overlapMode = VariantOverlapMode.CLAMP_MAX;
        if (imageVariantFlowerActive is not null) imageVariantFlowerActive.overlapMode = VariantOverlapMode.CLAMP_MAX;
    }

    /// <summary>The bonus cells shown, in order.</summary>
    public IReadOnlyList<GameObject> bonusCells => layoutElementContainer?.Children ?? (IReadOnlyList<GameObject>)[];

    /// <summary>
    /// The two flags give three states. A passed step (achieved, not active) shows the flower and
    /// the check mark; the step reached now (both) shows the flower and its bonuses; a step not
    /// reached (neither) shows the normal and disabled objects and its bonuses. The callers here
    /// set active only together with achieved; active alone would show the flower and the unreached
    /// objects at once.
    /// </summary>
    public void SetData(WinStreakRewardData? row, bool achieved, bool active)
    {
        if (row is null) return;
        if (layoutElementContainer is not null)
        {
            var children = layoutElementContainer.Children;
            // Clears the old bonus cells so that a repeated call does not add a second set. Going
            // from the end keeps the remaining indexes valid as children disappear.
            for (var i = children.Count - 1; i >= 0; i--) World.DestroyImmediate(children[i]);
        }
        winStreakFlowerObject?.SetActive(achieved || active);
        winStreakCompleteObject?.SetActive(achieved && !active);
        winStreakNormalObject?.SetActive(!achieved);
        winStreakDisabledObject?.SetActive(!achieved);
        // The mode is set before the variant is chosen, and here as well as in Start, so SetData
        // does not depend on Start having run on a flower just created. Step 1 uses variant 0 and
        // step 3 uses variant 2.
        if (imageVariantFlowerInactive is not null) { imageVariantFlowerInactive.overlapMode = VariantOverlapMode.CLAMP_MAX; imageVariantFlowerInactive.SetVariant(row.winStreakCount - 1); }
        if (imageVariantFlowerActive is not null) { imageVariantFlowerActive.overlapMode = VariantOverlapMode.CLAMP_MAX; imageVariantFlowerActive.SetVariant(row.winStreakCount - 1); }
        // A passed step shows no bonuses; the cells it had before are already gone at this point.
        if (achieved && !active) return;
        if (bonusPrefab is null || layoutElementContainer is null) return;
        foreach (var reward in row.rewards)
            World.Templates.Instantiate(bonusPrefab, layoutElementContainer, GameObject.Scene.Context).GetComponent<WinStreakBonusLayoutElementViewController>()?.SetData(reward.rewardType, reward.amount);
    }

    public void AnimateOnActive()
    {
    }
}

/// <summary>The win-streak window's parts: its countdown, play and close buttons and the row of flowers.</summary>
public sealed class WinStreakWindowView : Component
{
    public UITimer? timer { get; set; }
    public Button? buttonPlay { get; set; }
    public Button? buttonClose { get; set; }
    public UIOpenLoadout? openLoadout { get; set; }
    public string? flowerPrefab { get; set; }
    public GameObject? layoutElementContainer { get; set; }

    public event Action? onPlayButtonClicked;
    public event Action? onCloseButtonClicked;

    protected override void OnEnable()
    {
        // Named methods are registered instead of lambdas, so that OnDisable can remove exactly
        // these listeners and a reopened window does not raise its events twice.
        buttonPlay?.OnClick.AddListener(RaisePlay);
        buttonClose?.OnClick.AddListener(RaiseClose);
    }

    protected override void OnDisable()
    {
        buttonPlay?.OnClick.RemoveListener(RaisePlay);
        buttonClose?.OnClick.RemoveListener(RaiseClose);
    }

    private void RaisePlay() => onPlayButtonClicked?.Invoke();

    private void RaiseClose() => onCloseButtonClicked?.Invoke();

    /// <summary>
    /// Reads the container on each call, because the controller's Refresh destroys and recreates
    /// the flowers; a list kept from before a refresh would hold destroyed ones. Children without a
    /// flower component are left out, and a missing container gives an empty list.
    /// </summary>
    public IReadOnlyList<WinStreakLayoutElementViewController> Flowers()
    {
        var list = new List<WinStreakLayoutElementViewController>();
        if (layoutElementContainer is null) return list;
        foreach (var child in layoutElementContainer.Children)
            if (child.GetComponent<WinStreakLayoutElementViewController>() is { } flower) list.Add(flower);
        return list;
    }
}

/// <summary>
/// The win-streak window: every time it opens it counts down to the event's end and lays out one flower per step,
/// bloomed up to the player's streak; play opens the pre-level window, close goes back.
/// </summary>
public sealed class WinStreakWindowViewController : Component
{
    [Inject] private BookKeepingUiData _bookKeepingUiData = null!;
    [Inject] private PlayerStateData _playerStateData = null!;
    [Inject] private LevelUIRequests _requests = null!;

    private WinStreakWindowView? _view;
    private UIWindowBehaviour? _window;

    protected override void Awake()
    {
        // Both are looked up in Awake because OnEnable attaches handlers to them.
        _view = GetComponent<WinStreakWindowView>();
        _window = GetComponent<UIWindowBehaviour>();
    }

    protected override void OnEnable()
    {
        // Tied to the window becoming active rather than to enabling, so each opening reads the
        // streak and the payload of that moment.
        if (_window is not null) _window.OnWindowActive_Evt += Refresh;
        if (_view is null) return;
        _view.onPlayButtonClicked += OnPlay;
        _view.onCloseButtonClicked += OnClose;
    }

    protected override void OnDisable()
    {
        if (_window is not null) _window.OnWindowActive_Evt -= Refresh;
        if (_view is null) return;
        _view.onPlayButtonClicked -= OnPlay;
        _view.onCloseButtonClicked -= OnClose;
    }

    public void Refresh()
    {
        // Without an event payload the window keeps what it last showed.
        if (_view is null || _bookKeepingUiData.currentWinStreakActionData.Value is not { } payload) return;
        // Started before the container check, so the countdown runs even when there is no place
        // for flowers.
        _view.timer?.StartTimer(payload.expiryDate);
        if (_view.layoutElementContainer is not { } container) return;
        var children = container.Children;
        // The row is rebuilt whole rather than updated, since both the streak and the event's
        // steps may differ from the last opening.
        for (var i = children.Count - 1; i >= 0; i--) World.DestroyImmediate(children[i]);
        if (_view.flowerPrefab is null) return;
        var streak = _playerStateData.playerWinStreakResetableCount.Value;
        var rows = payload.winStreakData;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var achieved = streak >= row.winStreakCount;
            // One flower at most is active when the steps differ: the one matching the streak, or
            // the last once the streak has gone beyond it. With steps 1, 2 and 3, a streak of 2
            // makes step 1 passed, step 2 active and step 3 unreached; a streak of 5 makes steps 1
            // and 2 passed and keeps step 3 active with its bonuses.
            var active = streak == row.winStreakCount || (i == rows.Count - 1 && streak >= row.winStreakCount);
            World.Templates.Instantiate(_view.flowerPrefab, container, GameObject.Scene.Context).GetComponent<WinStreakLayoutElementViewController>()?.SetData(row, achieved, active);
        }
    }

    private void OnPlay() => _view?.openLoadout?.OpenLoadoutWindow();

    private void OnClose() => _requests.PopState();
}

/// <summary>The streak's badge: hidden without a streak, otherwise the flower of the streak reached.</summary>
public sealed class WinStreakBuffIcon : Component
{
    [Inject] private PlayerStateData _playerStateData = null!;

    private IDisposable? _subscription;

    public GameObject? objectContainer { get; set; }
    public ImageVariantSetter[] imageVariants { get; set; } = [];

    /// <summary>
    /// Subscribing calls Show with the current streak at once, so the badge is right from the
    /// moment it is enabled and then follows each change.
    /// </summary>
    protected override void OnEnable() => _subscription = _playerStateData.playerWinStreakResetableCount.Subscribe(Show);

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    private void Show(int streak)
    {
        objectContainer?.SetActive(streak > 0);
        // Returns before streak - 1 could become negative; the hidden pictures keep their last
        // variant.
        if (streak <= 0) return;
        // The setters all get the same index, so a streak of 1 puts each on variant 0.
        foreach (var variant in imageVariants) variant.SetVariant(streak - 1);
    }
}

/// <summary>A place that holds its buff only while the buff applies.</summary>
public class BuffSlot : Component
{
    public GameObject? buffSlotContainer { get; set; }
    public string? buffPrefab { get; set; }

    /// <summary>
    /// The condition a subclass overrides; the base class itself fills its place whenever a
    /// container and a prefab are set.
    /// </summary>
    protected virtual bool IsBuffActive => true;

    protected override void Start()
    {
        // The condition is read once, at Start, so a buff that begins or ends later neither fills
        // nor empties the place.
        if (!IsBuffActive || buffSlotContainer is null || buffPrefab is null) return;
        World.Templates.Instantiate(buffPrefab, buffSlotContainer, GameObject.Scene.Context);
    }
}

/// <summary>The pre-level window's win-streak badge place: filled while a win-streak event runs.</summary>
[Kept]
public sealed class WinStreakLoadoutBuffSlot : BuffSlot
{
    [Inject] private BookKeepingLoadData _bookKeepingLoadData = null!;

    /// <summary>
    /// Read from the base class's Start, so the badge's presence is settled by the load data as it
    /// stands then.
    /// </summary>
    protected override bool IsBuffActive => _bookKeepingLoadData.IsWinStreakExists;
}
