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

/// <summary>Analytics names computed from the game's own values.</summary>
public static partial class AnalyticsUtility
{
    /// <summary>The analytics name of two specials combined, in either order; ARCHER_ARCHER for a pair it has no name for.</summary>
    public static AnalyticsConst.BombType GetBombComboType(ExplosiveType first, ExplosiveType second)
    {
        var (low, high) = Rank(first) <= Rank(second) ? (first, second) : (second, first);
        return (low, high) switch
        {
            (ExplosiveType.STRIPE, ExplosiveType.STRIPE) => AnalyticsConst.BombType.WIZARD_WIZARD,
            (ExplosiveType.STRIPE, ExplosiveType.AREA) => AnalyticsConst.BombType.MUSICIAN_WIZARD,
            (ExplosiveType.AREA, ExplosiveType.AREA) => AnalyticsConst.BombType.MUSICIAN_MUSICIAN,
            (ExplosiveType.STRIPE, ExplosiveType.FLYING) => AnalyticsConst.BombType.ARCHER_WIZARD,
            (ExplosiveType.AREA, ExplosiveType.FLYING) => AnalyticsConst.BombType.ARCHER_MUSICIAN,
            (ExplosiveType.STRIPE, ExplosiveType.RAINBOW) => AnalyticsConst.BombType.CLOWN_WIZARD,
            (ExplosiveType.AREA, ExplosiveType.RAINBOW) => AnalyticsConst.BombType.CLOWN_MUSICIAN,
            (ExplosiveType.FLYING, ExplosiveType.RAINBOW) => AnalyticsConst.BombType.CLOWN_ARCHER,
            (ExplosiveType.RAINBOW, ExplosiveType.RAINBOW) => AnalyticsConst.BombType.CLOWN_CLOWN,
            _ => AnalyticsConst.BombType.ARCHER_ARCHER,
        };
    }

    // The order the combination names are written in: wizard, musician, archer, clown.
    private static int Rank(ExplosiveType type) => type switch
    {
        ExplosiveType.STRIPE => 0,
        ExplosiveType.AREA => 1,
        ExplosiveType.FLYING => 2,
        ExplosiveType.RAINBOW => 3,
        _ => 4,
    };
}
