namespace Orvani.Lunaveils.Board;

/// <summary>The tuning of the board's element kinds; the values below hold when nothing is authored.</summary>
public sealed class MatchThreeSpecialSetting
{
    /// <summary>Chocolate spreads only after turns in which no chocolate was destroyed.</summary>
    public bool requireChocoNotDestroyed { get; set; }

    /// <summary>Tiles each chocolate kind takes per turn.</summary>
    public int maxChocolateReplicate { get; set; } = 1;

    /// <summary>Chance in percent of any ordinary target rather than a top-most one.</summary>
    public int chocoSpawnerTargetChance { get; set; } = 50;

    /// <summary>Seconds a hoppler takes to lift off, to fly and to land.</summary>
    public float beeStartAnimationDuration { get; set; } = 1f;

    public float beeFlyingDuration { get; set; } = 1f;
    public float beeEndAnimationDuration { get; set; } = 1f;

    public bool enableTutorial { get; set; }
}
