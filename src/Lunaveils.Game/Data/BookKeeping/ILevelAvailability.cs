namespace Orvani.Lunaveils.Data;

/// <summary>What the book-keeping reads of the level loader.</summary>
public interface ILevelAvailability
{
    /// <summary>Level data exists for the level number (built-in, stored or downloaded).</summary>
    bool HasLevel(int levelNumber);
}
