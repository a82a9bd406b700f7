/*
 * Fills the project-wide data with a made-up win-streak event and gown event, then opens one of
 * their windows on the estate. Build writes the player's counters and both events into objects
 * resolved from the project context, whichever window was asked for, and creates the runner last.
 * The runner receives the Showing value, and its Show method resolves what it needs from the
 * estate's context to open the matching window. The data must be written first, because Show reads
 * the win-streak event from BookKeepingLoadData.
 */
using System.Collections;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// Developer scenes that show the live events' windows on the estate: a win-streak and a gown event run for a day
/// (in memory only), the player has a streak of two and four won levels, and the estate opens one window.
/// </summary>
public sealed class LiveEventShowcaseScene(LiveEventShowcaseScene.Showing showing) : SceneDefinition
{
    public enum Showing
    {
        WinStreak,
        Gown,
        GownInfo,
    }

    /// <summary>
    /// The enum member's name becomes part of the scene name, as in "LiveEvent Gown", so renaming a
    /// member renames its scene.
    /// </summary>
    public override string Name => "LiveEvent " + showing;

    public override void Build(SceneBuildContext context)
    {
        var project = context.World.ProjectContext;
        // Both expiry dates count from this one clock reading, 30 hours and three days ahead, so
        // neither event has expired when the scene is built.
        var now = context.World.TimeProvider.GetLocalNow().DateTime;
        var player = project.Resolve<PlayerStateDataMutator>();
        player.SetLevel(40);
        player.SetWinStreakResetableCount(2);
        // Four wins lie past the gown event's first step, at 3, and two short of its second, at 6.
        player.SetPlayerGownWinLevelCount(4);
        var load = project.Resolve<BookKeepingLoadData>();
        load.currentBloomTheFlowerWinStreakId = "showcase-streak";
        load.bloomTheFlowerWinStreakData = new WinStreakRewardActionData
        {
            expiryDate = now.AddHours(30),
            winStreakData =
            [
                Row(1, (WinStreakRewardType.ADD_MOVE, 2)),
                Row(2, (WinStreakRewardType.ADD_MOVE, 3), (WinStreakRewardType.EXPLOSIVE_STRIPE, 1)),
                Row(3, (WinStreakRewardType.ADD_MOVE, 3), (WinStreakRewardType.EXPLOSIVE_ARCHER, 2)),
                Row(4, (WinStreakRewardType.ADD_MOVE, 4), (WinStreakRewardType.EXPLOSIVE_AREA, 2)),
                Row(5, (WinStreakRewardType.ADD_MOVE, 5), (WinStreakRewardType.EXPLOSIVE_RAINBOW, 1)),
            ],
        };
        load.currentGownEventId = "showcase-gown";
        load.gownEventData = new WinLevelRewardActionData
        {
            expiryDate = now.AddDays(3),
            winCountRewardData =
            [
                new WinLevelRewardData { winLevelCount = 3, rewards = [new(IAPPrizeType.COIN, 100)] },
                new WinLevelRewardData { winLevelCount = 6, rewards = [new(IAPPrizeType.BOOSTER_RAINBOW, 1), new(IAPPrizeType.COIN, 150)] },
                new WinLevelRewardData { winLevelCount = 10, rewards = [new(IAPPrizeType.UNLIMITED_LIVES, 1800)] },
                new WinLevelRewardData { winLevelCount = 15, rewards = [new(IAPPrizeType.COIN, 500), new(IAPPrizeType.BOOSTER_DOUBLE_FLYING, 2)] },
            ],
        };
        // Must agree with the count given to SetPlayerGownWinLevelCount above, since the UI's
        // progress value is held separately from the player's state.
        project.Resolve<BookKeepingUIWinLevelData>().playerWinLevelProgress.Value = 4;
        LiveEventShowcaseRunner.Create<LiveEventShowcaseRunner>(context.World, "Live Event Showcase", showing);
    }

    private static WinStreakRewardData Row(int count, params (WinStreakRewardType Type, int Amount)[] rewards)
    {
        var row = new WinStreakRewardData { winStreakCount = count };
        foreach (var (type, amount) in rewards) row.rewards.Add(new WinStreakRewardAmountData { rewardType = type, amount = amount });
        return row;
    }
}

/// <summary>Opens the estate, waits for its UI, then shows the chosen window.</summary>
public sealed class LiveEventShowcaseRunner : EstateShowcaseRunner<LiveEventShowcaseScene.Showing>
{
    protected override IEnumerator Show(Scene estate)
    {
        var context = estate.Context!;
        var ui = context.Resolve<UIEvent>();
        switch (Showing)
        {
            case LiveEventShowcaseScene.Showing.WinStreak:
                // The UI data gets the event before the state change, so the window finds it
                // already set when it opens.
                context.Resolve<BookKeepingUiData>().currentWinStreakActionData.Value = context.Resolve<BookKeepingLoadData>().bloomTheFlowerWinStreakData;
                ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.WinStreak_Info);
                break;
            case LiveEventShowcaseScene.Showing.Gown:
                context.Resolve<Level.UIOpenLoadout>().OpenLoadoutWindow();
                break;
            // GownInfo lands here, as would a new Showing member without a case of its own.
            default:
                ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.WinLevel_Info);
                break;
        }
        yield break;
    }
}
