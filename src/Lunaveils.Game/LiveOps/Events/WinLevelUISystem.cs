using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// Shows the win-level progress window over the pre-level window while the event runs and hides it when the
/// pre-level window goes; in a level it tells the level when the result window of a won level has opened.
/// A scene opened without the game's project has no event and shows nothing.
/// </summary>
public sealed class WinLevelUISystem : IInitializable, IDisposable
{
    private readonly SignalBus _signals;
    private readonly UIEvent _uiEvent;
    private readonly UIModel _uiModel;
    private readonly World _world;
    private readonly GlobalWinLevelRewardSystem? _event;
    private IDisposable? _subscription;

    public WinLevelUISystem(SignalBus signals, UIEvent uiEvent, UIModel uiModel, World world, GlobalWinLevelRewardSystem? winLevelEvent = null)
    {
        _signals = signals;
        _uiEvent = uiEvent;
        _uiModel = uiModel;
        _world = world;
        _event = winLevelEvent;
    }

    public bool uiShown { get; private set; }

    /// <summary>The result window of a won level has opened.</summary>
    public event Action? OnResultShown;

    public void Initialize() => _subscription = _signals.Subscribe<UIModelStateChangedSignal>(OnStateChanged);

    public void Dispose() => _subscription?.Dispose();

    private string? SceneName => _world.Scenes.ActiveScene?.Name;

    private bool Shows => _event is { IsEventActive: true } e && !e.IsWinLevelCountCompleted();

    private void OnStateChanged(UIModelStateChangedSignal signal)
    {
        var scene = SceneName;
        if (scene is not (Productions.ENVIRONMENT or Productions.GAMEPLAY) || _event is null) return;
        var active = _uiModel.activeState;
        var previous = _uiModel.prevState.Name;
        if (signal.ButtonBehavior == EnumButtonBehavior.PopState)
        {
            if (active.Name == EnumState.Generic_Loadout)
            {
                if (Shows) _uiEvent.ShowUIOnly(EnumState.WinLevel_Progress_Bar);
            }
            else if (previous == EnumState.Generic_Loadout) _uiEvent.HideUIOnly(EnumState.WinLevel_Progress_Bar);
            return;
        }
        if (signal.ButtonBehavior != EnumButtonBehavior.GoToState) return;
        if (active.Name == EnumState.Generic_Loadout)
        {
            if (Shows) _uiEvent.ShowUIOnly(EnumState.WinLevel_Progress_Bar);
        }
        else if (previous == EnumState.Generic_Loadout && active.RenderBehavior == EnumWindowBehavior.Replace) _uiEvent.HideUIOnly(EnumState.WinLevel_Progress_Bar);
        if (signal.State == EnumState.MatchThree_Result && scene == Productions.GAMEPLAY) OnResultShown?.Invoke();
    }

    /// <summary>Shows or hides the progress window without a state change, while the event runs.</summary>
    public void SetUIShown(bool shown)
    {
        if (shown == uiShown) return;
        uiShown = shown;
        if (_event is not { IsEventActive: true }) return;
        if (shown) _uiEvent.ShowUIOnly(EnumState.WinLevel_Progress_Bar);
        else _uiEvent.HideUIOnly(EnumState.WinLevel_Progress_Bar);
    }
}
