using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.UI;

public delegate void OnUiTransitionEvent(UIState state);

/// <summary>
/// The UI's application-wide events: one set for the whole run, shared by every scene. Kept per world
/// rather than in statics, so that two worlds (two tests) never hear each other.
/// </summary>
public sealed class UIGlobalEvents
{
    private static readonly ConditionalWeakTable<World, UIGlobalEvents> PerWorld = new();

    public static UIGlobalEvents Of(World world) => PerWorld.GetValue(world, static _ => new UIGlobalEvents());

    /// <summary>Raised with the state left, once a transition has ended.</summary>
    public event OnUiTransitionEvent? OnUiHideFinishedEvent;

    /// <summary>Raised with the active state, once a transition has ended.</summary>
    public event OnUiTransitionEvent? OnUiShowFinishedEvent;

    /// <summary>Raised after every build of a scene's window hierarchy.</summary>
    public event Action? onUIHierarchyFinished;

    /// <summary>The back key on a modal dialog: every open dialog runs its close action and goes.</summary>
    public event Action? OnModalBackButtonPressed;

    internal bool HasHideFinishedListeners => OnUiHideFinishedEvent is not null;
    internal bool HasShowFinishedListeners => OnUiShowFinishedEvent is not null;

    internal void RaiseHideFinished(UIState state) => OnUiHideFinishedEvent?.Invoke(state);
    internal void RaiseShowFinished(UIState state) => OnUiShowFinishedEvent?.Invoke(state);
    internal void RaiseHierarchyFinished() => onUIHierarchyFinished?.Invoke();
    internal void RaiseModalBackButton() => OnModalBackButtonPressed?.Invoke();
}
