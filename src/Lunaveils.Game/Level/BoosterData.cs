namespace Orvani.Lunaveils.Level;

/// <summary>One pre-level booster chosen for a level; its fields come with the pre-level window.</summary>
public class BoosterData
{
}
