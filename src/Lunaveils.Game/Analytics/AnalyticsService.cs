using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Story;
using P = Orvani.Lunaveils.Contracts.AnalyticsParameters;

namespace Orvani.Lunaveils.Analytics;

/// <summary>Where the event builder hands each event.</summary>
public interface IAnalyticsModule
{
    void SendCustomEvent(string eventName, AnalyticsEventData content);
}

/// <summary>
/// The one place where analytics events are made. Each Trigger_ operation builds a new map that starts with the
/// common header, adds its own parameters, hands the map to the module and fires the event-fire signal. Values are
/// read from the records and the player data when the event is built.
/// </summary>
public sealed partial class AnalyticsService(
    IAnalyticsModule module,
    AppEnvironmentData appEnvironmentData,
    AppBuildIdentifier appBuildIdentifier,
    PeriodicChallengeSystem periodicChallengeSystem,
    SignalBus signals,
    LifeSystem lifeSystem,
    PlayerDataManager playerDataManager,
    PlayerStateData playerStateData,
    PlayerBoosterDataMutator playerBoosterDataMutator,
    PlayerAnalyticsData playerAnalyticsData,
    PlayerAnalyticsDataMutator playerAnalyticsDataMutator,
    BookKeepingPlayerData bookKeepingPlayerData,
    BookKeepingDecorationData bookKeepingDecorationData,
    BookKeepingQuestData bookKeepingQuestData,
    BookKeepingMatchThreeData bookKeepingMatchThreeData,
    BookKeepingMatchThreeAnalyticsData bookKeepingMatchThreeAnalyticsData,
    BookKeepingTutorialData bookKeepingTutorialData,
    BookKeepingIAPData bookKeepingIAPData,
    BookKeepingAnalyticsData bookKeepingAnalyticsData,
    BookKeepingMiscData bookKeepingMiscData,
    BookKeepingLoadData bookKeepingLoadData,
    BookKeepingRewardData bookKeepingRewardData,
    BookKeepingAdsData bookKeepingAdsData,
    TimeProvider clock,
    World world)
{
    public const int HeaderCount = 22;

    /// <summary>A new map holding the 22 header entries, read now.</summary>
    public AnalyticsEventData CreateAnalyticsEvent()
    {
        var now = clock.GetUtcNow().UtcDateTime;
        var map = new AnalyticsEventData();
        map.Add(P.UTC, UtcOffset(clock.LocalTimeZone.GetUtcOffset(now)));
        map.Add(P.dayCount, bookKeepingAnalyticsData.GetDayCount(now));
        map.Add(P.currentCoin, playerStateData.coin.Value);
        map.Add(P.currentDust, playerStateData.star.Value);
        map.Add(P.playID, playerAnalyticsData.playId.Value);
        map.Add(P.iapID, playerAnalyticsData.iapCount.Value);
        map.Add(P.questID, playerAnalyticsData.questFinishCount.Value);
        map.Add(P.currentLives, playerStateData.life.Value);
        map.Add(P.applicationEnvironment, AnalyticsNames.Name(appEnvironmentData.ENV));
        map.Add(P.configVersion, bookKeepingAnalyticsData.version.configVersion);
        map.Add(P.configTag, bookKeepingAnalyticsData.version.configTag);
        map.Add(P.currShovel, playerBoosterDataMutator.GetBoosterAmount(BoosterType.SHOVEL));
        map.Add(P.currShovelStripe, playerBoosterDataMutator.GetBoosterAmount(BoosterType.SHOVEL_STRIPE));
        map.Add(P.currShovelArea, playerBoosterDataMutator.GetBoosterAmount(BoosterType.SHOVEL_AREA));
        map.Add(P.currMusicianWizard, playerBoosterDataMutator.GetBoosterAmount(BoosterType.STRIPE_AREA));
        map.Add(P.currClown, playerBoosterDataMutator.GetBoosterAmount(BoosterType.RAINBOW));
        map.Add(P.currDoubleArcher, playerBoosterDataMutator.GetBoosterAmount(BoosterType.DOUBLE_FLYING));
        map.Add(P.buildTag, appBuildIdentifier.BuildTag);
        var auth = OVAuth.Instance(world);
        map.Add(P.facebookLogin, auth?.IsFacebookLoggedIn ?? false);
        map.Add(P.facebookId, SocialId(auth?.FacebookId));
        map.Add(P.xtralifeId, auth?.XtralifeId);
        map.Add(P.currPeriodicLives, CurrentPeriodicLives());
        return map;
    }

    /// <summary>The social-network id for the header; the log-in keeps the player's e-mail there, which analytics never sends.</summary>
    public static string? SocialId(string? facebookId) => facebookId is not null && facebookId.Contains('@') ? null : facebookId;

    /// <summary>Whole hours plus minutes / 100, both with the offset's sign: +05:45 gives 5.45, −03:30 gives −3.3.</summary>
    public static float UtcOffset(TimeSpan offset) => offset.Hours + offset.Minutes / 100f;

    private int CurrentPeriodicLives()
    {
        foreach (var challenge in periodicChallengeSystem.periodicChallengeData.Values)
        {
            var pool = lifeSystem.CurrentLife(challenge.periodicChallengeData.configData.periodicChallengeId);
            if (pool is not null) return pool.Value;
        }
        return -1;
    }

    // The fire signals are immutable; one per event name is kept, so sending allocates nothing beyond the map.
    private readonly Dictionary<string, GlobalSignal.AnalyticsEventFireSignal> _fireSignals = new(StringComparer.Ordinal);

    public void SendCustomEvent(string eventName, AnalyticsEventData parameters)
    {
        module.SendCustomEvent(eventName, parameters);
        if (!_fireSignals.TryGetValue(eventName, out var fired)) _fireSignals[eventName] = fired = new GlobalSignal.AnalyticsEventFireSignal(eventName);
        signals.Fire(fired);
    }

    private void SendHeaderOnly(string eventName) => SendCustomEvent(eventName, CreateAnalyticsEvent());

    private string LevelName => bookKeepingMatchThreeAnalyticsData.currentLevelName;

    private string? LastLevel => playerAnalyticsData.lastLevelPlayedName.Value;

    /// <summary>The combo id of two specials: "DOUBLE_" for a pair, else the rarer kind first; empty for none.</summary>
    public static string GetBombComboID(ExplosiveType first, ExplosiveType second)
    {
        if (first == second) return "DOUBLE_" + AnalyticsNames.Name(first);
        foreach (var rank in ComboRanks)
        {
            if (first == rank) return AnalyticsNames.Name(rank) + "_" + AnalyticsNames.Name(second);
            if (second == rank) return AnalyticsNames.Name(rank) + "_" + AnalyticsNames.Name(first);
        }
        return "";
    }

    private static readonly ExplosiveType[] ComboRanks = [ExplosiveType.RAINBOW, ExplosiveType.FLYING, ExplosiveType.AREA];
}
