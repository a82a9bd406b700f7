namespace Orvani.Lunaveils.Foundation;

/// <summary>Game-wide enumerations that several subsystems share.</summary>
public static class GameConstants
{
    /// <summary>The story characters of the estate. The values are stored in quest data: 3 to 7 are not used.</summary>
    public enum NpcId
    {
        Hector = 0,
        Natalie = 1,
        Alex = 2,
        Amelia = 8,
        Tommy = 9,
        Gracia = 10,
    }
}
