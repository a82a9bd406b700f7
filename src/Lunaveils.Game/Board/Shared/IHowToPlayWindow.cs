namespace Orvani.Lunaveils.Board;

/// <summary>The how-to-play window as a scene without a UI root reaches it: opened directly instead of by a UI state.</summary>
public interface IHowToPlayWindow
{
    bool IsOpen { get; }

    void Open();
}
