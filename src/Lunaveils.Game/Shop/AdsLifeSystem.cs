using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The watch budgets of rewarded ads: one lives pool per configured kind, counting down, refilling and saved like
/// the player's lives.
/// </summary>
public sealed class AdsLifeSystem(LifeSystem lifeSystem, GameEconomyConfig economy, PlayerStateDataMutator mutator) : IAdsLifeRegistry
{
    private readonly List<string> _registered = new();
    private bool _built;

    /// <summary>
    /// Builds the budgets from the configuration in force when no configuration stage has built them yet (a scene
    /// opened without the start-up chain).
    /// </summary>
    public void EnsureRegistered()
    {
        if (!_built) RegisterAdsLifeModel();
    }

    /// <summary>
    /// Builds the budgets of the configuration just applied. A newer configuration in the same run replaces the
    /// budgets of the older one, so its sizes and cool-downs take effect at once.
    /// </summary>
    public void RegisterAdsLifeModel()
    {
        _built = true;
        foreach (var id in _registered) lifeSystem.UnregisterLifeModel(id);
        _registered.Clear();
        foreach (var row in economy.RewardedAdsCurrencyConstant)
        {
            if (row is null || _registered.Contains(row.ID)) continue;
            lifeSystem.RegisterLifeModel(row.ID, Pool(row));
            _registered.Add(row.ID);
        }
    }

    /// <summary>Every budget back to its maximum.</summary>
    public void ReplenishAds()
    {
        foreach (var id in _registered) lifeSystem.ReplenishLife(id);
    }

    private LifeModel Pool(RewardedAdsRow row)
    {
        var id = row.ID;
        var left = new ObscuredIntReactiveProperty(mutator.GetWatchRewardAdsTryCount(id));
        var changed = new ObscuredDoubleReactiveProperty(mutator.GetWatchRewardAdsLastChanged(id));
        return new LifeModel(left, changed)
            .WithConstant(row.maxWatch, row.cooldown, 1, row.maxWatch - 1, 0)
            .WithSaveAction(
                (k, v) =>
                {
                    mutator.SetWatchRewardAdsTryCount(k, v);
                    left.Value = mutator.GetWatchRewardAdsTryCount(k);
                },
                (k, d) =>
                {
                    mutator.AddWatchRewardAdsTryCount(k, d);
                    left.Value = mutator.GetWatchRewardAdsTryCount(k);
                },
                (k, t) =>
                {
                    mutator.SetWatchRewardAdsLastChanged(k, t);
                    changed.Value = t;
                });
    }
}
