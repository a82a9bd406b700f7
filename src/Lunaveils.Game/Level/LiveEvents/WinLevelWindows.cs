/*
 * Shows a win-count event to the player in two windows and places its entry in a scene. The gown
 * window's controller takes the current payload from GlobalWinLevelRewardSystem, hands it to its
 * view to build the cells, then follows playerWinLevelProgress to fill the bar and turn on gown
 * pieces. The information window works through currentGownResult: its controller writes an expiry
 * there, and its own subscription to that value makes the view switch forms. Both controllers take
 * their subscriptions in OnEnable and drop them in OnDisable, so a disabled window no longer
 * reacts.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Level;

/// <summary>The gown window's parts: the bar, one rewarded cell per check-point, small marks between them, the gown pieces and the countdown.</summary>
public sealed class WinLevelGownWindowView : Component
{
    [Inject] private RewardSpriteData _rewardSpriteData = null!;

    /// <summary>
    /// Filled once by RefreshCells and then kept; the cell at index i is given the reward row at
    /// index i.
    /// </summary>
    private readonly List<GUIRewardedCheckPointProgress> _checkpointList = new();

    public IReadOnlyList<GUIRewardedCheckPointProgress> checkpointList => _checkpointList;
    public ToggleGroup? toggleGroupGift { get; set; }
    public AnimatorOnOff[] gownLevelObjects { get; set; } = [];
    public UITimer? timer { get; set; }
    public Slider? progressSlider { get; set; }
    public string? checkPointPrefab { get; set; }
    public string? smallMarkPrefab { get; set; }
    public GameObject? checkPointContainer { get; set; }

    /// <summary>
    /// Runs on enable and again for a matching ShowUISignal, so it has to be repeatable: the timer
    /// and the maximum are set anew while the cells are reused. A null payload leaves the
    /// countdown, bar and cells as they were.
    /// </summary>
    public void RefreshData(WinLevelRewardActionData? payload)
    {
        if (toggleGroupGift is not null) toggleGroupGift.AllowSwitchOff = true;
        if (payload is null) return;
        timer?.StartTimer(payload.expiryDate);
        if (progressSlider is not null) progressSlider.MaxValue = payload.TopWinLevel;
        RefreshCells(payload.winCountRewardData);
    }

    private void RefreshCells(List<WinLevelRewardData>? rows)
    {
        if (checkPointPrefab is null || checkPointContainer is null || rows is null || rows.Count == 0) return;
        // Cells and marks are created only while the list is empty; later calls just refill the
        // cells, otherwise each refresh would add another set to the container.
        if (_checkpointList.Count == 0)
        {
            var used = new HashSet<int>();
            var max = 0;
            foreach (var row in rows)
            {
                var cell = World.Templates.Instantiate(checkPointPrefab, checkPointContainer, GameObject.Scene.Context).GetComponent<GUIRewardedCheckPointProgress>();
                if (cell is not null) _checkpointList.Add(cell);
                used.Add(row.winLevelCount);
                max = Math.Max(max, row.winLevelCount);
            }
            // Marks the counts that carry no reward. With check-points at 3 and 5, used holds 3
            // and 5 and max is 5, so marks go to 1, 2 and 4, each placed against 5.
            if (smallMarkPrefab is not null)
                for (var count = 1; count <= max; count++)
                    if (!used.Contains(count))
                        World.Templates.Instantiate(smallMarkPrefab, checkPointContainer, GameObject.Scene.Context).GetComponent<GUICheckPointProgress>()?.SetProgress(count, max);
        }
        // The last row's count serves as the full length of the scale, which relies on rows in
        // ascending order: with 3 and 5, the cells are set at 3 of 5 and 5 of 5.
        var last = rows[^1].winLevelCount;
        // Stops at the shorter list, so a later payload with more rows than there are cells does
        // not run past the end.
        for (var i = 0; i < rows.Count && i < _checkpointList.Count; i++)
        {
            var cell = _checkpointList[i];
            cell.SetProgress(rows[i].winLevelCount, last);
            cell.SetVariant(i);
            cell.SetToggleGroupInfo(toggleGroupGift);
            cell.SetRewardData(_rewardSpriteData.ConvertRewardsToRewardViewDatas(rows[i].rewards));
        }
    }

    public void SetProgress(float progress)
    {
        if (progressSlider is not null) progressSlider.Value = progress;
        foreach (var cell in _checkpointList) cell.SetCompleteByValue(progress);
    }

    /// <summary>
    /// Changes the scale of the bar only; the cells keep the positions RefreshCells gave them.
    /// </summary>
    public void SetMaxProgress(float max)
    {
        if (progressSlider is not null) progressSlider.MaxValue = max;
    }
}

/// <summary>
/// The gown window: follows the count as the UI record shows it, filling the bar, showing one gown piece per
/// check-point reached and playing the piece a check-point just reached.
/// </summary>
public sealed class WinLevelGownWindowViewController : Component
{
    [Inject] private GlobalWinLevelRewardSystem _event = null!;
    [Inject] private BookKeepingUIWinLevelData _uiData = null!;
    [Inject] private SignalBus _signals = null!;

    private WinLevelGownWindowView? _view;
    private IDisposable? _showUI;
    private IDisposable? _progress;

    /// <summary>
    /// Turns true after the first progress value has been applied to a view, and stays true when
    /// the window is disabled and enabled again.
    /// </summary>
    public bool init { get; private set; }

    protected override void OnEnable()
    {
        _showUI = _signals.Subscribe<ShowUISignal>(OnShowUI);
        // Comes before the progress subscription because OnProgress returns at once while _view is
        // null; a value delivered during Subscribe would otherwise be dropped.
        RefreshData();
        _progress = _uiData.playerWinLevelProgress.Subscribe(OnProgress);
    }

    protected override void OnDisable()
    {
        _showUI?.Dispose();
        _progress?.Dispose();
        _showUI = null;
        _progress = null;
    }

    private void OnShowUI(ShowUISignal signal)
    {
        if (signal.State == EnumState.WinLevel_Progress_Bar) RefreshData();
    }

    private void RefreshData()
    {
        _view ??= GetComponent<WinLevelGownWindowView>();
        _view?.RefreshData(_event.GetCurrentWinLeveRewardActionData());
    }

    private void OnProgress(float progress)
    {
        if (_view is null) return;
        _view.SetProgress(progress);
        // The cast cuts the fraction, so a progress of 2.9 counts as 2 wins and a piece does not
        // appear before its win is complete.
        var won = _event.GetCheckpointWonCount((int)progress);
        var pieces = _view.gownLevelObjects;
        // With two check-points won, pieces 0 and 1 are on and the rest are off; a lower count
        // hides pieces again.
        for (var i = 0; i < pieces.Length; i++) pieces[i].GameObject.SetActive(i < won);
        // The first value only sets the state, so the animation is not played for a piece earned
        // before the window was opened.
        if (!init)
        {
            init = true;
            return;
        }
        // The index may name no check-point, or one beyond the pieces the view has, hence the
        // range check.
        var index = _event.GetCheckpointIndexBasedOnWinCount(progress);
        if (index >= 0 && index < pieces.Length) pieces[index].Animate(true);
    }
}

/// <summary>The gown information window's parts: its countdown, the start, end and expired forms and the let's-go button.</summary>
public sealed class WinLevelGownInfoWindowView : Component
{
    public UITimer? timer { get; set; }
    public GameObject? gownObjectStart { get; set; }
    public GameObject? gownObjectEnd { get; set; }
    public GameObject? gownObjectExpired { get; set; }
    public Button? buttonLetsGo { get; set; }
    public UIOpenLoadout? openLoadout { get; set; }

    public event Action? onButtonLetsGoClicked;

    protected override void OnEnable() => buttonLetsGo?.OnClick.AddListener(Raise);

    protected override void OnDisable() => buttonLetsGo?.OnClick.RemoveListener(Raise);

    /// <summary>
    /// A named method, so that OnDisable removes the same listener OnEnable added.
    /// </summary>
    private void Raise() => onButtonLetsGoClicked?.Invoke();

    /// <summary>
    /// At most one form is visible; a result other than these three hides them all.
    /// </summary>
    public void Show(EnumGownResult result)
    {
        gownObjectStart?.SetActive(result == EnumGownResult.START);
        gownObjectEnd?.SetActive(result == EnumGownResult.END);
        gownObjectExpired?.SetActive(result == EnumGownResult.EXPIRED);
    }

    public void StopTimer() => timer?.StopTimer();
}

/// <summary>The gown information window: the event's start, end or expiry, counting down while it runs; let's go opens the pre-level window.</summary>
public sealed class WinLevelGownInfoWindowViewController : Component
{
    [Inject] private GlobalWinLevelRewardSystem _event = null!;
    [Inject] private BookKeepingUIWinLevelData _uiData = null!;

    private WinLevelGownInfoWindowView? _view;
    private UIWindowBehaviour? _window;
    private IDisposable? _result;

    protected override void Awake()
    {
        _view = GetComponent<WinLevelGownInfoWindowView>();
        _window = GetComponent<UIWindowBehaviour>();
    }

    protected override void OnEnable()
    {
        // A reactive property hands over its current value on subscribing, so the right form shows
        // as soon as the window is enabled.
        _result = _uiData.currentGownResult.Subscribe(r => _view?.Show(r));
        if (_window is not null) _window.OnWindowActive_Evt += OnActive;
        if (_view is not null) _view.onButtonLetsGoClicked += OnLetsGo;
    }

    protected override void OnDisable()
    {
        _result?.Dispose();
        _result = null;
        if (_window is not null) _window.OnWindowActive_Evt -= OnActive;
        if (_view is not null) _view.onButtonLetsGoClicked -= OnLetsGo;
    }

    private void OnActive()
    {
        if (_event.GetCurrentWinLeveRewardActionData() is not { } payload || _view?.timer is not { } timer) return;
        // An event already over when the window opens is marked here, without waiting for the
        // timer to report it.
        if (payload.GetRemaningTime(World.TimeProvider) <= TimeSpan.Zero) _uiData.currentGownResult.Value = EnumGownResult.EXPIRED;
        // Assigned rather than added, so reopening replaces the callback instead of stacking
        // another; it is set before StartTimer so that a countdown ending right away finds it.
        timer.onTimerExpired = () => _uiData.currentGownResult.Value = EnumGownResult.EXPIRED;
        timer.StartTimer(payload.expiryDate);
    }

    private void OnLetsGo() => _view?.openLoadout?.OpenLoadoutWindow();
}

/// <summary>Places the gown event's entry while the event runs and its last check-point is not reached.</summary>
[Kept]
public sealed class WinLevelGownSlot : Component
{
    [Inject] private GlobalWinLevelRewardSystem _event = null!;

    public string? slotPrefab { get; set; }
    public GameObject? objectContainer { get; set; }

    protected override void Start()
    {
        // Tested once, at Start: an event that begins later adds no entry, and one that ends later
        // does not take the entry away here.
        if (slotPrefab is null || !_event.IsEventActive || _event.IsWinLevelCountCompleted()) return;
        World.Templates.Instantiate(slotPrefab, objectContainer ?? GameObject, GameObject.Scene.Context);
    }
}
