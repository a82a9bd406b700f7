using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// The level's element controllers and the set-up that starts them once the board is built. Their tuning is the level's
/// one special setting, bound with the specials.
/// </summary>
public sealed class MatchThreeSpecialEntityInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<ChocolateTileController>();
        binder.BindInterfacesAndSelfTo<HopplerController>();
        binder.BindInterfacesAndSelfTo<MatchThreeSpecialEntityInitiator>();
    }

    /// <summary>The authored tuning of the level's specials and element kinds: hopplers hop briskly, chocolate takes one tile a turn.</summary>
    public static Board.MatchThreeSpecialSetting CreateSetting() => new()
    {
        beeStartAnimationDuration = 0.25f,
        beeFlyingDuration = 0.55f,
        beeEndAnimationDuration = 0.2f,
        // Pushes that nudge the tiles around an explosion without tearing the board apart.
        stripeBombForceMultiplier = 0.07f,
        areaBombForceMultiplier = 0.1f,
        flyingBombForceMultiplier = 0.08f,
    };
}

/// <summary>Starts the chocolate and hoppler controllers right after the board has been built.</summary>
public sealed class MatchThreeSpecialEntityInitiator(
    MatchThreeBoardIniatorSystem boardIniator,
    ChocolateTileController chocolateTileController,
    HopplerController hopplerController) : BaseSystem, IInitializable, IDisposable
{
    public void Initialize() => boardIniator.BoardBuilt += Execute;

    protected override void ExecuteSystem()
    {
        chocolateTileController.Initialize();
        hopplerController.Initialize();
    }

    public void Dispose() => boardIniator.BoardBuilt -= Execute;
}
