namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// The facing of estate characters, character placements and cutscenes, in screen directions (North up, East right).
/// The values are stored in quest and cutscene data.
/// </summary>
public enum Direction
{
    North = 0,
    South = 1,
    West = 2,
    East = 3,
    NorthEast = 4,
    NorthWest = 5,
    SouthEast = 6,
    SouthWest = 7,
}
