using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Level;

namespace Orvani.Lunaveils.Board;

/// <summary>The level's element controllers and the set-up that starts them once the board is built.</summary>
public sealed class MatchThreeSpecialEntityInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInstance(CreateSetting());
        binder.BindInterfacesAndSelfTo<ChocolateTileController>();
        binder.BindInterfacesAndSelfTo<HopplerController>();
        binder.BindInterfacesAndSelfTo<MatchThreeSpecialEntityInitiator>();
    }

    /// <summary>The authored tuning: hopplers hop briskly, chocolate takes one tile a turn. The specials bind the same values.</summary>
    public static Specials.MatchThreeSpecialSetting CreateSetting() => new()
    {
        beeStartAnimationDuration = 0.25f,
        beeFlyingDuration = 0.55f,
        beeEndAnimationDuration = 0.2f,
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
