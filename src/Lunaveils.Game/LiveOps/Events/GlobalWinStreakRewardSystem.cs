using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The running win-streak event as the whole game sees it: which reward row a streak reaches, and the event's
/// streak kept from one event to the next only while the event id stays the same.
/// </summary>
public sealed class GlobalWinStreakRewardSystem(PlayerStateData playerStateData, PlayerStateDataMutator playerStateDataMutator,
    BookKeepingLoadData bookKeepingLoadData, BookKeepingPlayerData bookKeepingPlayerData)
{
    public BookKeepingPlayerData bookKeepingPlayerData { get; } = bookKeepingPlayerData;

    /// <summary>After the announcements are applied: a new event starts its streak from 0; the same event keeps it.</summary>
    public void RefreshWinStreak()
    {
        if (!bookKeepingLoadData.IsWinStreakExists) return;
        var id = bookKeepingLoadData.currentBloomTheFlowerWinStreakId;
        if (string.Equals(id, playerStateData.playerWinStreakLastEventId.Value, StringComparison.Ordinal)) return;
        playerStateDataMutator.ResetWinStreakResetableCount();
        playerStateDataMutator.SetWinStreakLastEventId(id);
    }

    public WinStreakRewardActionData? GetCurrentWinStreakRewardActionData() => bookKeepingLoadData.bloomTheFlowerWinStreakData;

    /// <summary>The first row for exactly this streak, or none.</summary>
    public WinStreakRewardData? GetWinStreakReward(int winCount)
    {
        if (GetCurrentWinStreakRewardActionData() is not { } payload) return null;
        foreach (var row in payload.winStreakData)
            if (row.winStreakCount == winCount) return row;
        return null;
    }

    public bool IsWinStreakRewardExist(int winCount) => GetWinStreakReward(winCount) is not null;

    public bool IsWinStreakRewardForCurrentWinStreak() => IsWinStreakRewardExist(playerStateData.playerWinStreakResetableCount.Value);
}

/// <summary>Binds the win-streak event's state in the project container.</summary>
public sealed class GlobalWinStreakInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<GlobalWinStreakRewardSystem>();
}
