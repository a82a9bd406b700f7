using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// Run-time analytics counters of the level being played; reset when a level scene starts. The level listener and
/// the level's systems write them, the end-of-play events read them.
/// </summary>
public sealed class BookKeepingMatchThreeAnalyticsData(PlayerAnalyticsData playerAnalyticsData)
{
    public BookKeepingMatchThreeAnalyticsData() : this(new PlayerAnalyticsData())
    {
    }

    public string currentLevelName { get; set; } = "";
    public int numberOfLimitUsed { get; set; }

    /// <summary>How the level ended, as its end signal said.</summary>
    public MatchThreeSignal.EndPlaySignal.EndPlaySource endResult { get; set; }

    public EndResult analyticsEndResult { get; set; }
    public float startPlayTime { get; set; }
    public float endPlayTime { get; set; }
    public int limitLeftWhenPlayerQuit { get; set; }
    public PlayMode playMode { get; private set; }
    public int coinGetCount { get; set; }
    public int buyExtraMoveCount { get; set; }
    public int sugarRushDuration { get; set; }
    public int reshuffleCount { get; set; }
    public int activeMusicianWizardBoosterCount { get; private set; }
    public int activeClownBoosterCount { get; private set; }
    public int activeDoubleArcherBoosterCount { get; private set; }

    /// <summary>Sent as "Move" at level start; nothing in the game sets it, so it reports 0.</summary>
    public int currentLevelMove { get; set; }

    public int goalLeftPercentage { get; set; }
    public int goalRemaining { get; set; }
    public float playOnTime { get; set; }
    public AdviceOfferType adviceOfferType { get; private set; }
    public BoosterValueType adviceBoosterId { get; private set; }
    public string currentMilestone { get; set; } = "";

    /// <summary>Bombs counted this level per kind, in the order each kind was first counted.</summary>
    public OrderedDictionary<BombType, int> bombAvailableCounts { get; } = new();
    public OrderedDictionary<BombType, int> bombUsedCounts { get; } = new();

    public int specialPieceExplodedCount { get; private set; }

    /// <summary>The win-streak id reported when a level is won; empty when none.</summary>
    public string lastWinStreakId { get; set; } = "";

    /// <summary>The bonus phase of the last won level was skipped.</summary>
    public bool isSugarRushSkipped { get; set; }

    public int playDuration => (int)(endPlayTime - startPlayTime);

    public int noPlayOnDuration => (int)(playOnTime - startPlayTime);

    /// <summary>Clears the counters at level start; the play-on time and the milestone stay.</summary>
    public void Reset()
    {
        numberOfLimitUsed = specialPieceExplodedCount = limitLeftWhenPlayerQuit = 0;
        startPlayTime = endPlayTime = 0;
        isSugarRushSkipped = false;
        coinGetCount = buyExtraMoveCount = sugarRushDuration = reshuffleCount = 0;
        activeMusicianWizardBoosterCount = activeClownBoosterCount = activeDoubleArcherBoosterCount = 0;
        currentLevelMove = 0;
        lastWinStreakId = playerAnalyticsData.lastWinStreakId.Value ?? "";
        bombAvailableCounts.Clear();
        bombUsedCounts.Clear();
    }

    /// <summary>A level rule's mode; none leaves the mode as it was.</summary>
    public void SetPlayMode(PlayMode? mode)
    {
        if (mode is { } m) playMode = m;
    }

    /// <summary>Marks the pre-level boosters taken; without a list, none is.</summary>
    public void SetInitBoosterCount(IReadOnlyList<BoosterData>? boosters)
    {
        if (boosters is null)
        {
            activeMusicianWizardBoosterCount = activeClownBoosterCount = activeDoubleArcherBoosterCount = 0;
            return;
        }
        foreach (var booster in boosters) Match3_ActivateInitBooster(booster.boosterType);
    }

    public void Match3_ActivateInitBooster(BoosterType type)
    {
        switch (type)
        {
            case BoosterType.RAINBOW: activeClownBoosterCount = 1; break;
            case BoosterType.DOUBLE_FLYING: activeDoubleArcherBoosterCount = 1; break;
            case BoosterType.STRIPE_AREA: activeMusicianWizardBoosterCount = 1; break;
        }
    }

    public void Advice_SetAdviceOfferType(AdviceOfferType type) => adviceOfferType = type;

    /// <summary>Keeps an advised booster kind (RAINBOW to SHOVEL_AREA); other values are ignored.</summary>
    public void Advice_SetAdviceBoosterId(BoosterType type)
    {
        if (type is >= BoosterType.RAINBOW and <= BoosterType.SHOVEL_AREA) adviceBoosterId = (BoosterValueType)(int)type;
    }

    public void Match3_AddBombAvailable(BombType type, int count) => Add(bombAvailableCounts, type, count);

    public void Match3_AddBombUsed(BombType type, int count) => Add(bombUsedCounts, type, count);

    /// <summary>Counts removed obstacles and decorations; specials and matchable tiles are not counted.</summary>
    public void Match3_AddSpecialPieceExploded(AbstractAssetData? asset, int count)
    {
        if (asset is ExplosiveData || asset is TileData { matchable: true }) return;
        specialPieceExplodedCount += count;
    }

    private static void Add(OrderedDictionary<BombType, int> counts, BombType type, int count)
    {
        if (counts.TryGetValue(type, out var counted)) counts[type] = counted + count;
        else counts.Add(type, count);
    }
}
