namespace Orvani.Lunaveils.Contracts;

/// <summary>Something that places specials on the board: the list of their kinds.</summary>
public interface IExplosiveBoosterData
{
    List<ExplosiveData> Explosives { get; }
}

/// <summary>One booster kind: the specials it places before a level, or the tool it is during one.</summary>
public class BoosterData : IExplosiveBoosterData
{
    /// <summary>The asset's name; the booster's terms end with it.</summary>
    public string name { get; init; } = "";

    public List<ExplosiveData> explosives { get; init; } = new();
    public string boosterDisplayName { get; init; } = "";
    public AssetSprite? boosterIcon { get; init; }
    public BoosterType boosterType { get; init; } = BoosterType.NONE;
    public string boosterDescription { get; init; } = "";

    /// <summary>Used during the level rather than before it.</summary>
    public bool inGameBooster { get; init; }

    /// <summary>The template shown at level start when the booster was chosen; none shows nothing.</summary>
    public string? boosterViewPrefab { get; init; }

    public List<ExplosiveData> Explosives => explosives;
}
