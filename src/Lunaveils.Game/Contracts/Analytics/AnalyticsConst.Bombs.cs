namespace Orvani.Lunaveils.Contracts;

public static partial class AnalyticsConst
{
    /// <summary>The name of a special, or of a pair of specials, in analytics.</summary>
    public enum BombType
    {
        WIZARD = 0,
        ARCHER = 1,
        MUSICIAN = 2,
        CLOWN = 3,
        WIZARD_WIZARD = 4,
        MUSICIAN_WIZARD = 5,
        MUSICIAN_MUSICIAN = 6,
        ARCHER_WIZARD = 7,
        ARCHER_MUSICIAN = 8,
        ARCHER_ARCHER = 9,
        CLOWN_WIZARD = 10,
        CLOWN_MUSICIAN = 11,
        CLOWN_ARCHER = 12,
        CLOWN_CLOWN = 13,
    }

    /// <summary>How a special came onto the board.</summary>
    public enum BombSource
    {
        BOOSTER = 0,
        MATCH_PIECE = 1,
        MATCH_CASCADE = 2,
        CLOWN_WIZARD = 3,
        CLOWN_MUSICIAN = 4,
        CLOWN_ARCHER = 5,
        CLOWN_CLOWN = 6,
        BOARD_INITIAL = 7,
        BONUS_RULE = 8,
        PLAYER_KEEP = 9,
    }

    /// <summary>The analytics name of a single special; an unknown kind reports ARCHER.</summary>
    public static BombType ToBombType(ExplosiveType type) => type switch
    {
        ExplosiveType.STRIPE => BombType.WIZARD,
        ExplosiveType.AREA => BombType.MUSICIAN,
        ExplosiveType.RAINBOW => BombType.CLOWN,
        _ => BombType.ARCHER,
    };
}
