using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Level;

/// <summary>The two level records of the project container; the level request and the per-level scratch record.</summary>
public sealed class MatchThreeBookKeepingInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<BookKeepingMatchThreeLoadData>();
        binder.BindInterfacesAndSelfTo<BookKeepingMatchThreeData>();
    }
}

/// <summary>The board's assets: the shared registry and the level's view of it.</summary>
public sealed class MatchThreeAssetsInstaller(TileDataCenter registry, MatchThreeAssets assets) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInstance(registry);
        binder.BindInstance(assets);
    }
}

/// <summary>Binds the level being played and the board's geometry and tuning.</summary>
public sealed class MatchThreeSettingInstaller(LevelData levelData, MatchThreeSetting matchThreeSetting) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInstance(levelData);
        matchThreeSetting.SetLevelData(levelData);
        binder.BindInstanceAndInterfaces(matchThreeSetting);
    }
}

/// <summary>The level's signals and systems, in the order their hooks run.</summary>
public sealed class MatchThreeInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.Install(new InjectContainerInstaller());
        MatchThreeSignal.InstallSignal(binder);
        MatchThreeSignal.InstallAdditionalSignals(binder);
        binder.BindInterfacesAndSelfTo<MatchThreeDataInitiator>();
        binder.BindInterfacesAndSelfTo<MatchThreeBoard>();
        binder.BindInterfacesAndSelfTo<BoardPool>();
        binder.Bind<BoardBlockers>();
        binder.Bind<BoardSharedState>();
        binder.Bind<BoardInvariants>();
        binder.Bind<BoardSprites>();
        InstallAllSystems(binder);
        binder.Install(new MatchThreeSpecialEntityInstaller());
    }

    private static void InstallAllSystems(Binder binder)
    {
        binder.BindFactory(c => SceneComponent<CoroutineManager>(c, "Coroutine Manager"));
        binder.BindFactoryWithId(BoardIds.TILE_POOL, c => SceneComponent<DynamicPoolManager>(c, BoardIds.TILE_POOL));
        binder.BindInterfacesAndSelfTo<TileSpawnerSystem>();
        binder.BindInterfacesAndSelfTo<SolutionCheckerSystem>();
        binder.BindInterfacesAndSelfTo<ReshuffleSystem>();
        binder.BindInterfacesAndSelfTo<MatchThreeBoardIniatorSystem>();
        binder.BindInterfacesAndSelfTo<MatchThreeBoardBorderIniatorSystem>();
        binder.BindInterfacesAndSelfTo<PullGravitySystem>();
    }

    /// <summary>A component on a new object of the level scene, made when first asked for, so it ends with the scene.</summary>
    private static T SceneComponent<T>(Resolver context, string name) where T : Component, new()
        => context.Resolve<Scene>().CreateObject(name).AddComponent<T>();
}

/// <summary>Every fixed step, every cell that may pull asks for a tile.</summary>
public sealed class PullGravitySystem(MatchThreeBoard board) : IFixedTickable
{
    public void FixedTick() => board.PullStep();
}
