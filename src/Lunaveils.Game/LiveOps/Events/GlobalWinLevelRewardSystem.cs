using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>Which form the win-level information window shows.</summary>
public enum EnumGownResult
{
    START = 0,
    END = 1,
    EXPIRED = 2,
}

/// <summary>
/// What the win-level windows show, never saved: the count as the progress window draws it (it moves while a win
/// is animated), whether this start-up met a new event, and the information window's form.
/// </summary>
public sealed class BookKeepingUIWinLevelData(PlayerStateData playerStateData, World world) : IInitializable, IDisposable
{
    public ReactiveProperty<float> playerWinLevelProgress { get; } = new(0f);
    public bool isNewGownEvent { get; set; }
    public ReactiveProperty<EnumGownResult> currentGownResult { get; } = new(EnumGownResult.START);

    public void Initialize()
    {
        playerWinLevelProgress.Value = playerStateData.playerGownWinLevelCount.Value;
        isNewGownEvent = false;
        currentGownResult.Value = EnumGownResult.START;
        world.Scenes.ActiveSceneChanged += OnActiveSceneChanged;
    }

    public void Dispose() => world.Scenes.ActiveSceneChanged -= OnActiveSceneChanged;

    private void OnActiveSceneChanged(Scene? _, Scene? __) => playerWinLevelProgress.Value = playerStateData.playerGownWinLevelCount.Value;
}

/// <summary>
/// The running win-level event as the whole game sees it: the check-points a count has reached, and the count kept
/// from one start-up to the next while the event id stays the same.
/// </summary>
public sealed class GlobalWinLevelRewardSystem(PlayerStateData playerStateData, PlayerStateDataMutator playerStateDataMutator,
    BookKeepingLoadData bookKeepingLoadData, BookKeepingPlayerData bookKeepingPlayerData, BookKeepingUIWinLevelData bookKeepingUIWinLevelData,
    TimeProvider clock)
{
    public WinLevelRewardActionData? GetCurrentWinLeveRewardActionData() => bookKeepingLoadData.gownEventData;

    private List<WinLevelRewardData>? Rows => bookKeepingLoadData.gownEventData?.winCountRewardData;

    public int Count => playerStateData.playerGownWinLevelCount.Value;

    public bool IsEventActive => bookKeepingLoadData.gownEventData is { } payload && bookKeepingPlayerData.ShouldShowWinLevelGown && payload.IsDateValid(clock);

    /// <summary>After the win-streak refresh: a new event id starts the count from 0 and its start screen is due.</summary>
    public void RefreshWinLevelReward()
    {
        if (!bookKeepingLoadData.IsWinLevelRewardExists) return;
        var id = bookKeepingLoadData.currentGownEventId;
        if (string.Equals(id, playerStateData.playerGownWinLevelLastEventId.Value, StringComparison.Ordinal)) return;
        playerStateDataMutator.ResetPlayerGownWinLevelCount();
        playerStateDataMutator.SetPlayerGownWinLevelLastEventId(id);
        bookKeepingUIWinLevelData.isNewGownEvent = true;
        bookKeepingUIWinLevelData.playerWinLevelProgress.Value = 0f;
    }

    public WinLevelRewardData? GetWinLevelReward(int count)
    {
        if (Rows is not { } rows) return null;
        foreach (var row in rows)
            if (row.winLevelCount == count) return row;
        return null;
    }

    public WinLevelRewardData? GetWinLevelRewardDataForCurrentWin() => GetWinLevelReward(Count);

    public bool IsWinLevelRewardExist(int count) => GetWinLevelReward(count) is not null;

    public int GetCheckpointWonCount() => GetCheckpointWonCount(Count);

    public int GetCheckpointWonCount(int count)
    {
        if (Rows is not { } rows) return 0;
        var won = 0;
        foreach (var row in rows)
            if (row.winLevelCount <= count) won++;
        return won;
    }

    /// <summary>The row whose count equals the value exactly (an animated value between counts matches none); -1 otherwise.</summary>
    public int GetCheckpointIndexBasedOnWinCount(float value)
    {
        if (Rows is not { } rows) return -1;
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].winLevelCount == value) return i;
        return -1;
    }

    public bool IsWinLevelCountCompleted() => bookKeepingLoadData.gownEventData is not { } payload || Count >= payload.TopWinLevel;

    public bool IsWinLevelCountExceeded() => bookKeepingLoadData.gownEventData is not { } payload || Count > payload.TopWinLevel;

    /// <summary>
    /// The information screen the main menu should queue, once: the start of a new event, or its end or expiry the
    /// first time it is seen for this event id; none when none is due. Nothing is marked seen here: that waits for
    /// <see cref="ShowInfoScreen"/>, when the window really opens.
    /// </summary>
    public EnumGownResult? CheckInfoScreen()
    {
        if (!bookKeepingPlayerData.ShouldShowWinLevelGown || bookKeepingLoadData.gownEventData is not { } payload) return null;
        if (bookKeepingUIWinLevelData.isNewGownEvent)
        {
            if (!IsWinLevelCountCompleted() && payload.IsDateValid(clock)) return EnumGownResult.START;
            // A new event already over has no start to show: its end is looked at from the next visit on.
            bookKeepingUIWinLevelData.isNewGownEvent = false;
            return null;
        }
        EnumGownResult result;
        if (IsWinLevelCountCompleted()) result = EnumGownResult.END;
        else if (payload.IsDateValid(clock)) return null;
        else result = EnumGownResult.EXPIRED;
        var last = playerStateData.playerGownWinLevelLastEventId.Value;
        return string.Equals(playerStateData.playerGownWinLevelLastClearedEventId.Value, last, StringComparison.Ordinal) ? null : result;
    }

    /// <summary>The information window opens with that form: the start is no longer new, an end or expiry is cleared for this event id.</summary>
    public void ShowInfoScreen(EnumGownResult result)
    {
        if (result == EnumGownResult.START) bookKeepingUIWinLevelData.isNewGownEvent = false;
        else playerStateDataMutator.SetPlayerGownWinLevelLastClearedEventId(playerStateData.playerGownWinLevelLastEventId.Value);
        bookKeepingUIWinLevelData.currentGownResult.Value = result;
    }
}

/// <summary>Binds the win-level UI record, then the event's state, in the project container.</summary>
public sealed class GlobalWinLevelRewardInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<BookKeepingUIWinLevelData>();
        binder.BindInterfacesAndSelfTo<GlobalWinLevelRewardSystem>();
    }
}
