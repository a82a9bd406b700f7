/*
 * Holds the adjustable values for the special tiles and for the win-level reward bar in two plain
 * classes with defaults. Neither contains logic or checks its input: the setters accept zero and
 * negative numbers, so whoever overrides a value is responsible for its range. A property that is
 * not set keeps its initializer, and switches without one start as false.
 */
namespace Orvani.Lunaveils.Board;

/// <summary>The tuning of every special: delays and speeds in seconds and world units, reaches in cells, push powers.</summary>
public sealed class MatchThreeSpecialSetting
{
    public bool enableTutorial { get; set; }

    /// <summary>
    /// Off by default although stripeInitialDelay already holds 0.5; setting one does not touch the
    /// other. The flying, area and rainbow pairs are laid out the same way.
    /// </summary>
    public bool stripeEnableDelay { get; set; }
    public float stripeInitialDelay { get; set; } = 0.5f;
    public float stripeBombSpeed { get; set; } = 10f;
    public float stripeBombForceMultiplier { get; set; } = 1f;
    public float stripeAreaComboInitialDelay { get; set; } = 0.2f;
    public float stripeAreaComboDelay { get; set; } = 0.5f;
    public float stripeAreaMiddleDelay { get; set; } = 0.05f;

    public bool flyingEnableDelay { get; set; }
    public float flyingInitialDelay { get; set; } = 0.5f;
    public float flyingRocketSpeed { get; set; } = 10f;
    public float flyingBombForceMultiplier { get; set; } = 1f;

    public bool areaEnableDelay { get; set; }
    public float areaInitialDelay { get; set; } = 0.5f;
    /// <summary>
    /// Independent of doubleAreaBombRange: the defaults are 3 and 4, but raising this one to 5
    /// would leave the double range at 4, so adjust them together.
    /// </summary>
    public int areaBombRange { get; set; } = 3;
    public int doubleAreaBombRange { get; set; } = 4;
    public float areaBombForceMultiplier { get; set; } = 1f;

    public bool rainbowEnableDelay { get; set; }
    public float rainbowInitialDelay { get; set; } = 0.5f;
    public float rainbowSummonLineDelay { get; set; } = 0.05f;
    public int rainbowAnimateTimes { get; set; } = 10;
    public float rainbowNormalDelay { get; set; } = 0.5f;
    public float doubleRainbowSummonTrailDelay { get; set; } = 0.1f;
    public int doubleRainbowTrailCount { get; set; } = 5;
    public float doubleRainbowDelayPerExplode { get; set; } = 0.2f;
    public float delayRainbowChangeToExplosive { get; set; } = 1f;
    public float delayRainbowExplosiveSequence { get; set; } = 0.5f;
    public float rainbowAnimationEndDuration { get; set; } = 0.25f;

    public bool requireChocoNotDestroyed { get; set; }
    public int maxChocolateReplicate { get; set; } = 1;
    public int chocoSpawnerTargetChance { get; set; } = 50;

    public float beeStartAnimationDuration { get; set; } = 1f;
    public float beeFlyingDuration { get; set; } = 1f;
    public float beeEndAnimationDuration { get; set; } = 1f;
}

/// <summary>Timings of the win-level reward bar.</summary>
public sealed class MatchThreeSpecialUISetting
{
    public float winLevelUIIncreaseInitialDelay { get; set; } = 0.5f;
    public float winLevelUIIncreaseDuration { get; set; } = 1f;
}
