namespace Orvani.Lunaveils.UI;

/// <summary>How a state change was asked for.</summary>
public enum EnumButtonBehavior
{
    None = 0,
    PushState = 1,
    GoToState = 2,
    PopState = 3,
}
