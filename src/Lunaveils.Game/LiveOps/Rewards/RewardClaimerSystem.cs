using System.Globalization;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The amount rule a claim passes each reward through before crediting it. This one takes the reward's own
/// amount; the store's rule derives from it to scale bought coins.
/// </summary>
public class RewardAmountClaimer
{
    public virtual int GetAmount(IRewardData reward) => reward.Amount;
}

/// <summary>
/// Credits rewards to the player: coins, lives, unlimited-life time and boosters. It keeps no state, fires no
/// signal of its own and saves nothing (the player-data listener saves the changed values); callers fire their
/// own signals and show what was given through the reward window's record.
/// </summary>
/// <remarks>
/// A type it does not credit (<see cref="IAPPrizeType.SPECIAL_LIFE"/>, or a number outside the enumeration) is
/// skipped with a warning. A negative amount is refused the same way: a reward never takes anything away, and
/// lists from announcements, offers and server replies are outside input.
/// </remarks>
public sealed class RewardClaimerSystem
{
    private readonly PlayerStateDataMutator _playerStateDataMutator;
    private readonly PlayerBoosterDataMutator _playerBoosterDataMutator;
    private readonly RewardAmountClaimer _defaultRule;
    private readonly LifeSystem _lifeSystem;
    private readonly AreaLogger _log;

    public RewardClaimerSystem(PlayerStateDataMutator playerStateDataMutator, PlayerBoosterDataMutator playerBoosterDataMutator,
        RewardAmountClaimer defaultRule, LifeSystem lifeSystem, ILogger log)
    {
        _playerStateDataMutator = playerStateDataMutator;
        _playerBoosterDataMutator = playerBoosterDataMutator;
        _defaultRule = defaultRule;
        _lifeSystem = lifeSystem;
        _log = new AreaLogger(log, LogPrefix.Zor("Reward"));
    }

    /// <summary>Credits the reward with the amount the rule gives (the default rule when none is given).</summary>
    public void ClaimReward(IRewardData reward, RewardAmountClaimer? rule = null)
    {
        ArgumentNullException.ThrowIfNull(reward);
        ClaimReward(reward, (rule ?? _defaultRule).GetAmount(reward));
    }

    /// <summary>Credits the reward's type with <paramref name="amount"/>; the reward's own amount is not read.</summary>
    public void ClaimReward(IRewardData reward, int amount)
    {
        ArgumentNullException.ThrowIfNull(reward);
        var type = reward.RewardType;
        if (type is < IAPPrizeType.COIN or > IAPPrizeType.REPLENISH_LIFE)
        {
            _log.Warning("Reward type " + Describe(type) + " credits nothing; skipped");
            return;
        }
        if (amount < 0)
        {
            _log.Warning("Refused a reward of " + amount.ToString(CultureInfo.InvariantCulture) + " " + Describe(type) + ": an amount is never negative");
            return;
        }
        switch (type)
        {
            case IAPPrizeType.COIN:
                _playerStateDataMutator.AddCoin(amount);
                break;
            case IAPPrizeType.LIFE:
                _lifeSystem.IncreaseLife(amount);
                break;
            case IAPPrizeType.UNLIMITED_LIVES:
                _lifeSystem.AddUnlimitedLifeRemainingTime("", amount);
                break;
            case IAPPrizeType.REPLENISH_LIFE:
                _lifeSystem.ReplenishLife();
                break;
            default:
                _playerBoosterDataMutator.AddBoosterAmount(BoosterOf(type), amount, PlayerBoosterSource.PLAYER);
                break;
        }
    }

    /// <summary>Claims each reward in turn, first to last, with the same rule; the list is only read.</summary>
    public void ClaimRewardList<T>(IReadOnlyList<T> rewards, RewardAmountClaimer? rule = null) where T : IRewardData
    {
        ArgumentNullException.ThrowIfNull(rewards);
        for (var i = 0; i < rewards.Count; i++) ClaimReward(rewards[i], rule);
    }

    /// <summary>The booster kind a booster reward feeds: its reward type minus 2.</summary>
    public static BoosterType BoosterOf(IAPPrizeType type) => (BoosterType)((int)type - 2);

    private static string Describe(IAPPrizeType type)
        => Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(CultureInfo.InvariantCulture);
}
