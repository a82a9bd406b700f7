namespace Lunaveils.Match3;

/// <summary>Where a press of the quit button leads.</summary>
public enum QuitRoad
{
    /// <summary>Won, lost, or already on the way out: nothing.</summary>
    Ignore,

    /// <summary>After a move the quit costs the level: the player confirms first.</summary>
    Confirm,

    /// <summary>Before the first move the level is left at no cost.</summary>
    Leave,
}

/// <summary>Where a final loss leads once no play-on is taken.</summary>
public enum LossRoad
{
    /// <summary>Lives are left: the level is offered again.</summary>
    Retry,

    /// <summary>No life left, and the scene has a lose window of its own.</summary>
    LoseWindow,

    /// <summary>No life left: back to where the level came from.</summary>
    Leave,
}

/// <summary>What the rewarded-ad play-on offer reads, in the order it asks; it stops at the first that fails.</summary>
public interface IAdPlayOnFacts
{
    bool AdsEnabled { get; }
    int LoseCount { get; }
    bool AdReady { get; }

    /// <summary>The level belongs to the main progression (not a periodic challenge).</summary>
    bool MainProgression { get; }

    /// <summary>The goal units left as a whole percentage.</summary>
    int GoalLeftPercentage { get; }

    /// <summary>The share of goal units that must still be left for the offer.</summary>
    float GoalRequirement { get; }

    /// <summary>Seconds since the player last played on by ad.</summary>
    double SecondsSinceLastAdPlayOn { get; }

    double OfferIntervalSeconds { get; }
}

/// <summary>The decisions of a level's end: the win's road, the loss and its play-on, the quit, and the bonus phase's pay.</summary>
public static class LevelEnd
{
    /// <summary>Met goals end a periodic challenge's level without sugar rush at once; any other level plays its success and bonus phase first.</summary>
    public static bool WinsAtOnce(bool specialLevel, bool hasSugarRush) => specialLevel && !hasSugarRush;

    /// <summary>A loss counts unless the level stands lost already.</summary>
    public static bool LossCounts(LevelState current) => current != LevelState.ON_LOSE;

    /// <summary>
    /// The play-on by rewarded ad: only when enabled, on the level's first loss, with an ad ready, in the main
    /// progression, with at least the required share of the goals left and more than the interval since the last.
    /// </summary>
    public static bool OffersAdPlayOn<TFacts>(TFacts facts) where TFacts : IAdPlayOnFacts
        => facts.AdsEnabled && facts.LoseCount == 1 && facts.AdReady && facts.MainProgression
           && facts.GoalLeftPercentage / 100f >= facts.GoalRequirement
           && facts.SecondsSinceLastAdPlayOn > facts.OfferIntervalSeconds;

    public static LossRoad AfterFinalLoss(int livesLeft, bool unlimitedLives, bool hasLoseWindow)
    {
        if (livesLeft >= 1 || unlimitedLives) return LossRoad.Retry;
        return hasLoseWindow ? LossRoad.LoseWindow : LossRoad.Leave;
    }

    public static QuitRoad Quit(bool won, LevelState state, bool leaving, bool playerMoved)
    {
        if (won || state == LevelState.ON_LOSE || leaving) return QuitRoad.Ignore;
        return playerMoved ? QuitRoad.Confirm : QuitRoad.Leave;
    }

    /// <summary>
    /// What the whole bonus phase pays: the base coins, the specials left on the board, and the bonus explosives the
    /// counter buys, a share of them (rounded down) of the third kind and the rest of the first.
    /// </summary>
    public static int BonusPhaseCoins(int baseCoins, int specialsCoins, int bonusExplosives, float levelTwoShare, int levelTwoCoins, int levelOneCoins)
    {
        var levelTwo = LevelTwoExplosives(bonusExplosives, levelTwoShare);
        return baseCoins + specialsCoins + levelTwo * levelTwoCoins + (bonusExplosives - levelTwo) * levelOneCoins;
    }

    /// <summary>How many of the bonus explosives are of the stronger kind.</summary>
    public static int LevelTwoExplosives(int bonusExplosives, float levelTwoShare) => (int)MathF.Floor(bonusExplosives * levelTwoShare);
}
