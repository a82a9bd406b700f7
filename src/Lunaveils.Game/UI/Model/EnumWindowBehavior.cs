namespace Orvani.Lunaveils.UI;

/// <summary>How a state renders over the one under it. Only Replace sends the state under it out.</summary>
public enum EnumWindowBehavior
{
    None = 0,
    Overlay = 1,
    Replace = 2,
}
