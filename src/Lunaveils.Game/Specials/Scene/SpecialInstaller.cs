/*
 * Binds what the specials need in a level's container: the setting and asset objects held in the
 * init properties, signals, the pool manager, and the classes that make specials and follow the
 * board. A caller may replace a setting in an object initializer; otherwise the defaults built
 * here are bound. SpecialSceneObjects is bound here too, and its Initialize puts the blink
 * controller into the scene.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// The specials of the level scene: their tuning and effect assets, the effect and explosion pools, the special
/// creation and the views and effects that follow the board.
/// </summary>
public sealed class SpecialInstaller : Installer
{
    public MatchThreeSpecialSetting specialSetting { get; init; } = Board.MatchThreeSpecialEntityInstaller.CreateSetting();

    public MatchThreeSpecialAsset specialAsset { get; init; } = new()
    {
        matchThreeComboTextEffectDataList = SpecialTemplates.ComboTextRows(),
        spawnInitBoosterEffect = SpecialTemplates.INIT_BOOSTER_SPAWN,
    };

    public MatchThreeSpecialUISetting matchThreeSpecialUISetting { get; init; } = new();

    public MatchThreeBombComboDataCollection comboDataCollection { get; init; } = new() { matchThreeBombComboDataList = SpecialTemplates.ComboEffectRows() };

    public const string POOL_OBJECT = "Dynamic Pool Manager";

    public override void InstallBindings(Binder binder)
    {
        binder.BindInstance(specialSetting);
        binder.BindInstance(specialAsset);
        binder.BindInstance(matchThreeSpecialUISetting);
        binder.BindInstance(comboDataCollection);
        binder.DeclareSignal<MatchThreeSignal.BombSpawnedSignal>();
        binder.DeclareSignal<MatchThreeSignal.BombDespawnedSignal>();
        binder.DeclareSignal<ExplosionForceSignal>();
        // A factory, because the manager is a component on a scene object: it can only be made
        // once Scene can be resolved, not while the bindings are being written.
        binder.BindFactory(c => c.Resolve<Scene>().CreateObject(POOL_OBJECT).AddComponent<DynamicPoolManager>());
        binder.Bind<IBoardEffectSpawner, BoardEffectSpawner>();
        binder.Bind<SpecialSprites>();
        binder.Bind<IExplosionTurnLoop, LevelExplosionTurnLoop>();
        binder.Bind<SmartBombController>();
        binder.Bind<MatchSoundControlController>();
        binder.Bind<MatchPoolAudioControlSystem>();
        binder.Bind<ExplosionForce>();
        binder.BindInterfacesAndSelfTo<MatchThreeExplosionPoolIniator>();
        binder.BindInterfacesAndSelfTo<BombComboEffectManager>();
        binder.BindInterfacesAndSelfTo<MatchThreeComboViewController>();
        binder.BindInterfacesAndSelfTo<MatchThreeTileMatchViewController>();
        binder.BindInterfacesAndSelfTo<MatchThreeTilePickHandler>();
        // Bound under its interfaces as well, so that it can be found as an IInitializable; bound
        // by its class alone, its Initialize would not be reached that way.
        binder.BindInterfacesAndSelfTo<SpecialSceneObjects>();
        binder.Install(new ComboInstaller());
    }
}

/// <summary>The level's scene objects of the specials: the idle blinks of the board's tiles.</summary>
public sealed class SpecialSceneObjects(Scene scene, Resolver scope) : IInitializable
{
    /// <summary>
    /// Null until Initialize has run.
    /// </summary>
    public TileBlinkController? tileBlinkController { get; private set; }

    public void Initialize()
    {
        tileBlinkController = scene.CreateObject("Tile Blink Controller").AddComponent<TileBlinkController>();
        // AddComponent creates the controller outside the container, so its dependencies have to
        // be filled in afterwards.
        Injector.Inject(tileBlinkController, scope);
    }
}
