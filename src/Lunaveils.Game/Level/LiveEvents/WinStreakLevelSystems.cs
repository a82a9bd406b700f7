/*
 * Gives the bonus of the current win streak at level start and asks the player before that streak
 * is given up. MatchThreeWinStreakRewardSystem checks whether a bonus applies, picks one row by
 * streak, applies it, and keeps its step running until MatchThreeWinStreakView reports that its
 * effects are over. If a row was given, it also adds the confirmation window, whose controller
 * shows the streak's flower and passes the choice on to LevelUIRequests and GUIPanelPlayOn. The
 * system and that controller hold no common state of their own; both read the event's payload.
 */
using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// At the start of a main-progression level while a win-streak event runs: the streak's bonus row gives its
/// moves and places its specials, a flourish marks each special, and the lose confirmation joins the level's UI
/// so a player about to lose the streak is asked first.
/// </summary>
public sealed class MatchThreeWinStreakRewardSystem : MatchThreePostStartBaseSystem
{
    private readonly PlayerStateData _playerStateData;
    private readonly BookKeepingMatchThreeLoadData _loadData;
    private readonly MatchThreeSpecialAsset _specialAsset;
    private readonly World _world;
    private readonly global::Lunaveils.Engine.Scenes.Scene _scene;
    private readonly SignalBus _signals;
    private readonly GameRule _gameRule;
    private readonly BoosterSystem _boosterSystem;
    private readonly UIHierarchyGenerator _hierarchy;
    private readonly TimeProvider _clock;
    private readonly GlobalWinStreakRewardSystem _event;

    public MatchThreeWinStreakRewardSystem(MatchThreePostStartManager postStartManager, PlayerStateData playerStateData, BookKeepingMatchThreeLoadData loadData,
        MatchThreeSpecialAsset specialAsset, World world, global::Lunaveils.Engine.Scenes.Scene scene, SignalBus signals, GameRule gameRule,
        BoosterSystem boosterSystem, UIHierarchyGenerator hierarchy, TimeProvider clock, GlobalWinStreakRewardSystem winStreakEvent)
        : base(postStartManager)
    {
        _playerStateData = playerStateData;
        _loadData = loadData;
        _specialAsset = specialAsset;
        _world = world;
        _scene = scene;
        _signals = signals;
        _gameRule = gameRule;
        _boosterSystem = boosterSystem;
        _hierarchy = hierarchy;
        _clock = clock;
        _event = winStreakEvent;
    }

    /// <summary>
    /// True once a row was given, even one that only adds moves; it decides whether the
    /// confirmation window is added.
    /// </summary>
    public bool rewardExist { get; private set; }
    /// <summary>
    /// Starts as an empty list rather than null, so OnSystemRunning can read it even when
    /// OnSystemStart stopped early.
    /// </summary>
    public List<ExplosiveTile> explosivesCreated { get; private set; } = new();
    public MatchThreeWinStreakView? viewObject { get; private set; }

    /// <summary>The confirmation window added to the level's UI, when a bonus was given.</summary>
    public GameObject? confirmWindow { get; private set; }

    public override void OnSystemStart()
    {
        // A normal level, a current payload and the buff flag are all needed; lacking one, the
        // system stops before it touches the moves, the board or the UI.
        if (!_loadData.IsCurrentStateNormalLevel || _event.GetCurrentWinStreakRewardActionData() is not { } payload
            || !_event.bookKeepingPlayerData.ShouldShowWinStreakBuff)
        {
            StopAction();
            return;
        }
        explosivesCreated = new List<ExplosiveTile>();
        // The effect is optional: an unset or unregistered prefab leaves viewObject null, and the
        // bonus is still given without a flourish.
        if (_specialAsset.winStreakEffectPrefab is { } effect && _world.Templates.IsRegistered(effect))
            viewObject = _world.Templates.Instantiate(effect, _scene, _scene.Context).GetComponent<MatchThreeWinStreakView>();
        // Has to come before the next two steps, because it fills explosivesCreated for the
        // effects and sets rewardExist for the window.
        GiveReward(payload);
        viewObject?.PlayEffect(explosivesCreated);
        if (rewardExist && _specialAsset.confirmWinStreakLoseConfirmWindow is { } window)
            confirmWindow = _hierarchy.AddUIWindow(new WindowStruct { windowPrefab = window, orderInLayer = 72 }, runtime: true);
    }

    private void GiveReward(WinStreakRewardActionData payload)
    {
        // A payload outside its dates, or one with no rows, gives nothing; rewardExist then stays
        // false.
        if (!payload.IsDateValid(_clock) || payload.winStreakData.Count == 0) return;
        // Sorts a copy, because sorting the payload's own list would reorder it for other readers,
        // such as the confirmation window, which goes by row position.
        var rows = new List<WinStreakRewardData>(payload.winStreakData);
        rows.Sort(static (a, b) => a.winStreakCount.CompareTo(b.winStreakCount));
        var streak = _playerStateData.playerWinStreakResetableCount.Value;
        // Goes from the highest step down and gives only the first one reached, so bonuses do not
        // add up. With steps 1, 2 and 3, a streak of 2 skips 3 and gives step 2, a streak of 7
        // gives step 3, and a streak of 0 gives none.
        for (var i = rows.Count - 1; i >= 0; i--)
        {
            if (rows[i].winStreakCount > streak) continue;
            GiveRow(rows[i]);
            return;
        }
    }

    private void GiveRow(WinStreakRewardData row)
    {
        rewardExist = true;
        // Specials from the whole row are gathered first so that they are placed in a single call.
        // A reward with amount 2 adds its type twice and an amount of 0 adds nothing; a type that
        // is neither moves nor explosive is passed over.
        var explosives = new List<ExplosiveType>();
        foreach (var reward in row.rewards)
        {
            if (reward.rewardType == WinStreakRewardType.ADD_MOVE)
            {
                // The count is raised before the signal is fired, so a listener that reads it
                // already sees the bonus included.
                _gameRule.currentProgress += reward.amount;
                _signals.Fire(new MatchThreeSignal.AddBonusMoveSignal(MatchThreeSignal.AddBonusMoveSource.BLOOM_THE_FLOWER, reward.amount));
            }
            else if (reward.rewardType.IsExplosiveType())
                for (var n = 0; n < reward.amount; n++) explosives.Add(reward.rewardType.GetExplosiveType());
        }
        // Keeps the tiles the booster system returns, since their positions are where the effects
        // appear.
        if (explosives.Count > 0) explosivesCreated.AddRange(_boosterSystem.SpawnInitBooster(explosives));
    }

    public override IEnumerator OnSystemRunning()
    {
        // Ends when there is nothing to wait for: no specials placed, no effect object, or effects
        // that are over. A row that only adds moves therefore ends on the first pass.
        if (explosivesCreated.Count == 0 || viewObject is null || viewObject.IsViewFinished) StopAction();
        yield return null;
    }

    public override void OnSystemFinished()
    {
    }
}

/// <summary>The flourish over the specials a win streak placed: one effect at each, for a while.</summary>
public sealed class MatchThreeWinStreakView : Component
{
    [Inject] private DynamicPoolManager _pools = null!;

    public string? effectPrefab { get; set; }
    public float viewDuration { get; set; } = 1.5f;
    /// <summary>
    /// Starts false, so the system waits from the moment the view exists until Effect has run to
    /// its end.
    /// </summary>
    public bool IsViewFinished { get; private set; }

    public void PlayEffect(IReadOnlyList<ExplosiveTile> tiles) => StartSequence(Effect(tiles));

    public void SpawnExplosiveEffects(List<ExplosiveTile> tiles) => PlayEffect(tiles);

    private IEnumerator Effect(IReadOnlyList<ExplosiveTile> tiles)
    {
        // Without tiles or a prefab the wait is skipped and the view counts as finished, so the
        // level start is not held up for nothing.
        if (tiles.Count > 0 && effectPrefab is not null)
        {
            IsViewFinished = false;
            foreach (var tile in tiles) SpecialPools.Spawn(_pools, World, effectPrefab, tile.Transform.Position);
            // The end is decided by time alone; the spawned effects are not asked whether they are
            // done, so viewDuration has to cover their length.
            yield return Wait.Seconds(viewDuration);
        }
        IsViewFinished = true;
    }
}

/// <summary>The lose confirmation's parts: its two buttons and the flower of the streak at stake.</summary>
public sealed class WinStreakLoseConfirmationWindowView : Component
{
    public Button? buttonClose { get; set; }
    public Button? buttonKeepPlaying { get; set; }
    public WinStreakLayoutElementViewController? flowerElement { get; set; }

    public event Action? onCloseButtonClickedEvent;
    public event Action? onKeepPlayingButtonClickedEvent;

    protected override void OnEnable()
    {
        buttonClose?.OnClick.AddListener(RaiseClose);
        buttonKeepPlaying?.OnClick.AddListener(RaiseKeepPlaying);
    }

    protected override void OnDisable()
    {
        buttonClose?.OnClick.RemoveListener(RaiseClose);
        buttonKeepPlaying?.OnClick.RemoveListener(RaiseKeepPlaying);
    }

    private void RaiseClose() => onCloseButtonClickedEvent?.Invoke();

    private void RaiseKeepPlaying() => onKeepPlayingButtonClickedEvent?.Invoke();
}

/// <summary>
/// Asked before a play-on is given up while a streak's bonus is in play: give up (the level is lost and the
/// streak, cleared at the first move, stays lost) or go back to the play-on offer.
/// </summary>
public sealed class WinStreakLoseConfirmationWindowViewController : Component, IConfirmPlayOnWindow
{
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private GUIPanelPlayOn _playOn = null!;
    [Inject] private BookKeepingMatchThreeData _bookKeeping = null!;
    [Inject] private GlobalWinStreakRewardSystem _event = null!;

    private WinStreakLoseConfirmationWindowView? _view;

    protected override void Awake() => _view = GetComponent<WinStreakLoseConfirmationWindowView>();

    protected override void OnEnable()
    {
        if (_view is null) return;
        _view.onCloseButtonClickedEvent += OnClose;
        _view.onKeepPlayingButtonClickedEvent += OnKeepPlaying;
    }

    protected override void OnDisable()
    {
        if (_view is null) return;
        _view.onCloseButtonClickedEvent -= OnClose;
        _view.onKeepPlayingButtonClickedEvent -= OnKeepPlaying;
    }

    protected override void Start()
    {
        if (_view?.flowerElement is not { } flower || _event.GetCurrentWinStreakRewardActionData() is not { } payload) return;
        // Uses the count kept in the level's bookkeeping, because the player's live streak has
        // been cleared by the time this question is asked.
        var origin = _bookKeeping.originWinStreakResetableCount;
        WinStreakRewardData? shown = null;
        for (var i = 0; i < payload.winStreakData.Count; i++)
        {
            var row = payload.winStreakData[i];
            // A row matches on its exact count, and the last row in the list also matches a higher
            // one. With steps 1, 2 and 3, an origin of 2 picks step 2 and an origin of 5 picks
            // step 3; an origin of 0 picks none and the flower is not set.
            if (origin == row.winStreakCount || (i == payload.winStreakData.Count - 1 && origin >= row.winStreakCount)) shown = row;
        }
        // Both flags together mean the step reached now, so SetData shows the bloom with its
        // bonuses and no check mark.
        if (shown is not null) flower.SetData(shown, achieved: true, active: true);
    }

    public void ShowConfirmPlayOnWindow()
    {
    }

    private void OnClose()
    {
        // Closes only this question; the losing itself is left to GUIPanelPlayOn.
        _requests.CloseModal();
        _playOn.Surrender();
    }

    /// <summary>
    /// Needs no more than closing the modal, because this controller changes nothing in the play-on
    /// offer while the question is open.
    /// </summary>
    private void OnKeepPlaying() => _requests.CloseModal();
}
