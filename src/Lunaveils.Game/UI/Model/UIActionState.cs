namespace Orvani.Lunaveils.UI;

/// <summary>One entry of the model's action history: how a state was asked for, and which.</summary>
public readonly record struct UIActionState(EnumButtonBehavior buttonBehavior, EnumState enumState);
