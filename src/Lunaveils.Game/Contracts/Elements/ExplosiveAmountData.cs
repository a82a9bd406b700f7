namespace Orvani.Lunaveils.Contracts;

/// <summary>A number of specials of one kind, as pre-level boosters and play-on offers give them.</summary>
public class ExplosiveAmountData
{
    public ExplosiveType explosiveType;
    public int amount;
}
