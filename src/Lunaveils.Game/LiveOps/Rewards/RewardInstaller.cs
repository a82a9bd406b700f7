using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The rewards' part of the game settings: the reward pictures, the reward windows' record, the default amount rule
/// and the claimer, one each for the whole run.
/// </summary>
public sealed class RewardInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.Bind<RewardSpriteData>();
        binder.BindInterfacesAndSelfTo<BookKeepingRewardData>();
        binder.Bind<RewardAmountClaimer>();
        binder.Bind<RewardClaimerSystem>();
    }
}
