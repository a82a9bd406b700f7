namespace Orvani.Lunaveils.UI;

// The UI signals of a scene, declared by UIFrameworkInstaller in this order.

/// <summary>A state change request; handled by the UI event handler, heard by others too.</summary>
public sealed record ChangeStateSignal(EnumButtonBehavior ButtonBehavior, EnumState State);

/// <summary>
/// Fired after the model changed and its window transition started. It carries the request, not the
/// result (a pop arrives as PopState with None); listeners read the model for the screens.
/// </summary>
public sealed record UIModelStateChangedSignal(EnumButtonBehavior ButtonBehavior, EnumState State);

/// <summary>Runs the window transition the model has queued.</summary>
public sealed record ChangeWindowSignal(bool ShouldAffectInteractable);

public sealed record ChangeTabSignal(UITabBehaviour Tab);

public sealed record SetMainCanvasVisibilitySignal(bool IsVisible);

/// <summary>Carries a modal request to the modal window.</summary>
public sealed record SetModalSignal(ModalStruct ModalStruct);

public sealed record ShowModalSignal(EnumState State);

public sealed record CloseModalSignal;

public sealed record ShowUISignal(EnumState State);

public sealed record HideUISignal(EnumState State);

/// <summary>The device back key, at most once per throttle interval.</summary>
public sealed record PlayerBackButtonSignal;
