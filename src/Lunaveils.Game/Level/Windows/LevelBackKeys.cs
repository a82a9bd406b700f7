/*
 * Maps the active UI state to what the device back key does there; each action looks its window or
 * manager up in the context when the key is pressed.
 */
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>What the back key does while one of the level's windows (or the pre-level window) is the active state.</summary>
public static class LevelBackKeys
{
    /// <summary>
    /// TryResolve with ?. makes an entry do nothing when the scene bound no such type. Win and lose
    /// leave by the same post-win call, while in play the key toggles the settings.
    /// </summary>
    public static IReadOnlyDictionary<EnumState, Action<Context>> Routes { get; } = new Dictionary<EnumState, Action<Context>>
    {
        [EnumState.Generic_Loadout] = c => c.TryResolve<CanvasGUILoadoutBooster>()?.Close(),
        [EnumState.MatchThree_Result] = c => c.TryResolve<MatchThreePostWinManager>()?.BackToEnvironmentAfterWin(),
        [EnumState.MatchThree_Lose] = c => c.TryResolve<MatchThreePostWinManager>()?.BackToEnvironmentAfterWin(),
        [EnumState.MatchThree_OutOfMoves] = c => c.TryResolve<GUIPanelPlayOn>()?.OnBackButtonPressed(),
        [EnumState.MatchThree_Quit] = c => c.TryResolve<CanvasGUIQuitMatchThree>()?.Close(),
        [EnumState.MatchThree_Advice] = c => c.TryResolve<CanvasGUIAdviceWindow>()?.OnBackButtonPressed(),
        [EnumState.MatchThree_InGame] = c => c.TryResolve<CanvasGUIGame>()?.ToggleSettings(),
        [EnumState.MoreHammer] = c => c.TryResolve<GUIPanelNotEnoughBooster>()?.Close(),
    };
}
