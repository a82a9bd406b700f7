namespace Orvani.Lunaveils.Contracts;

/// <summary>
/// Opens the pre-level window of the player's next level, as the estate's level button does: the coming-soon
/// window after the last level, the lives window when no life is left.
/// </summary>
public interface ILoadoutOpener
{
    void OpenLoadoutWindow();
}
