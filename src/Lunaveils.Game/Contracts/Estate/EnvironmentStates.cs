namespace Orvani.Lunaveils.Contracts;

/// <summary>What the estate is doing with the player's input and with finished quests; the estate's pop-up queue carries one too.</summary>
public enum EnvironmentStates
{
    Default = 0,
    FirstInit = 1,
    Decorate = 2,
    Fix = 3,
    EndDay = 4,
    Dialogue = 5,
    DecorateEditMode = 6,
}
