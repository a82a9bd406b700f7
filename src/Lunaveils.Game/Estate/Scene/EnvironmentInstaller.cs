/*
 * Registers what the estate scene's container can build, in two passes that EnvironmentScene runs
 * one after the other. The first installer binds signals, services and the settings tied to scene
 * objects; the second binds the authored data and the edit mode's templates. EnvironmentScene
 * fills their Settings and Data objects with functions and values, and InstallBindings only passes
 * these to the binder. A bound function runs later, when its type is resolved, so it may ask the
 * resolver for services that are bound further down or by another installer.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate scene's services, settings and signals, in their binding order (the order their start, frame and end
/// hooks run in). Its settings are the scene's references, made when first asked for.
/// </summary>
public sealed class EnvironmentInstaller(EnvironmentInstaller.Settings settings) : Installer
{
    /// <summary>The scene's references, in order.</summary>
    public sealed class Settings
    {
        /// <summary>
        /// EnvironmentScene passes EstateWorldInstaller.AreaContainers, which creates the "Areas"
        /// and "NodesContainer" objects when it runs. The walk grid resolves these same settings to
        /// learn which container its scanner covers.
        /// </summary>
        public required Func<Resolver, AreasManager.SceneSettings> AreaManagerSceneSettings { get; init; }
        public required Func<Resolver, DecorationsManager.SceneSettings> DecorationsManagerSceneSettings { get; init; }
        public required Func<Resolver, EnvironmentStateDecorate.SceneSettings> StateDecorateSceneSettings { get; init; }
        /// <summary>
        /// Running this function builds the main camera object. The UI camera bound by id and the
        /// tap controller both read gameCamera from the resolved settings instead of building a
        /// camera of their own.
        /// </summary>
        public required Func<Resolver, NewCinematicsController.SceneSettings> CinematicsControllerSceneSettings { get; init; }
        public required Func<Resolver, ParticlesController.SceneSettings> SceneParticlesControllerSettings { get; init; }
        public required Func<Resolver, EnvironmentTutorialController.SceneSettings> EnvironmentTutorialControllerSceneSettings { get; init; }
        public required Func<Resolver, EnvironmentBoosterTutorialListener.SceneSettings> EnvironmentBoosterTutorialListenerSceneSettings { get; init; }
    }

    public override void InstallBindings(Binder binder)
    {
        binder.Install(new PatchSystemInstaller());
        InitialLoadSignal.TopLevel.Declare(binder);

        binder.DeclareSignal<SignalPlayerMovement>();
        binder.DeclareSignal<EnvironmentTutorialSignals.SignalOnTriggerSequence>();
        binder.DeclareSignal<EnvironmentTutorialSignals.SignalOnTriggerStep>();
        binder.DeclareSignal<EnvironmentTutorialSignals.SignalTriggerTutorialStep>();
        binder.Bind<EnvironmentTutorialEvents>();
        binder.DeclareSignal<EnvironmentSignal.DecorateEditSignal>();
        // EstateQuestStage.ListenDecorateState tests only whether this signal is declared, then
        // subscribes to it and to DecorateStateFinishSignal, so the two declarations must stay
        // together. Without this one it returns an empty subscription and quests hear neither.
        binder.DeclareSignal<EnvironmentSignal.DecorateStateBeginSignal>();
        binder.DeclareSignal<EnvironmentSignal.DecorateStateFinishSignal>();
        binder.DeclareSignal<EnvironmentSignal.DecorateBeginSignal>();
        binder.DeclareSignal<EnvironmentSignal.DecorateFinishSignal>();
        binder.DeclareSignal<EnvironmentSignal.RewardDaySignal>();

        EstateWorldInstaller.BindAsyncProcessor(binder);
        // With interfaces on, the gateway is bound through BindFactoryWithInterfaces, in place of
        // the separate IDecorationGateway binding that EstateWorldInstaller's own InstallBindings
        // gets. The call also binds DecorationModelStore, which the gateway is constructed with.
        EstateWorldInstaller.BindDecorationGateway(binder, withInterfaces: true);
        binder.BindInterfacesAndSelfTo<EnvironmentSFXPlayer>();
        binder.BindInterfacesAndSelfTo<EnvironmentCinematicParticles>();
        EstateWorldInstaller.BindQuestGateway(binder);
        binder.Bind<EnvironmentStateFactory>();
        binder.BindInterfacesAndSelfTo<EnvironmentStateHandler>();
        EstateWorldInstaller.BindAreaDeserializer(binder);
        // Bound under its own type only: EstateWorld.Start calls its Initialize explicitly and
        // then hands its decorations to DecorationsManager.
        binder.Bind<AreasManager>();
        binder.Bind<AreaLockController>();
        binder.BindInterfacesAndSelfTo<DecorationsManager>();
        binder.BindInterfacesAndSelfTo<DecorateEditController>();
        binder.Bind<DecorationUtils>();
        // The interface binding exposes this class as IInitializable, and its Initialize builds
        // the areas. Moving this line changes which services' start hooks run before the areas
        // exist.
        binder.BindInterfacesAndSelfTo<EnvironmentController>();
        binder.BindInterfacesAndSelfTo<NewCinematicsController>();
        binder.Bind<NewTransitionsController>();
        binder.BindInterfacesAndSelfTo<EnvironmentQuestController>();
        binder.Bind<GoalStateKit>();
        // The global:: prefix is required: inside this namespace a name starting with Lunaveils is
        // looked up as Orvani.Lunaveils first.
        binder.BindFactory(c => EndDayRewardDataContainer.Load(c.Resolve<global::Lunaveils.Engine.Content.ResourceStore>(), c.Resolve<global::Lunaveils.Engine.Logging.ILogger>()));
        binder.BindInterfacesAndSelfTo<NpcsQuestManager>();
        // Both character sets have the same type, so the compiler won't notice if they are
        // swapped: the game set goes first, the cinematic set second.
        binder.BindFactory<IEstateQuestStage>(c => new EstateQuestStage(c.ResolveKeyed<NpcsController>(NpcsController.GameId),
            c.ResolveKeyed<NpcsController>(NpcsController.CinematicsId), c.Resolve<Lazy<AreasManager>>(), c.Resolve<Lazy<PlayerMovementController>>(), c.Resolve<SignalBus>()));
        EstateWorldInstaller.BindParticleManager(binder, withInterfaces: true);
        binder.BindInterfacesAndSelfTo<EnvironmentCinematicController>();
        // Two controllers of one type, told apart by id. The quest stage resolves both ids, so
        // neither binding can be dropped alone.
        binder.BindWithId<NpcsController>(NpcsController.GameId);
        binder.BindWithId<NpcsController>(NpcsController.CinematicsId);
        binder.BindInterfacesAndSelfTo<ParticlesController>();
        binder.BindInterfacesAndSelfTo<EnvironmentTutorialController>();
        binder.BindInterfacesAndSelfTo<EnvironmentBoosterTutorialListener>();

        // The bound type is inferred from each delegate's return type, so changing a property's
        // type in Settings also changes what services must ask for.
        binder.BindFactory(settings.AreaManagerSceneSettings);
        binder.BindFactory(settings.DecorationsManagerSceneSettings);
        binder.BindFactory(settings.StateDecorateSceneSettings);
        binder.BindFactory(settings.CinematicsControllerSceneSettings);
        binder.BindFactory(settings.SceneParticlesControllerSettings);
        binder.BindFactory(settings.EnvironmentTutorialControllerSceneSettings);
        binder.BindFactory(settings.EnvironmentBoosterTutorialListenerSceneSettings);

        binder.Install(new AppStoreServicesInstaller());
        binder.BindInterfacesAndSelfTo<EnvironmentSceneAchievementSystems>();
        LocalNotificationInstaller.Install(binder);
    }
}

/// <summary>
/// The estate's authored data: the databases, the area list, the decorations', characters' and cinematics' settings,
/// and the edit mode's templates.
/// </summary>
public sealed class EnvironmentSettingsInstaller(EnvironmentSettingsInstaller.Data data) : Installer
{
    public sealed class DatabaseSettings
    {
        public Func<Resolver, EnvironmentCinematicDatabase> environmentCinematicDatabase { get; init; }
            = c => new EnvironmentCinematicDatabase(c.Resolve<ResourceStore>(), c.Resolve<ILogger>());
        /// <summary>
        /// Has no default, unlike its neighbours, which need only services from the resolver;
        /// EnvironmentScene supplies a database made from the scene's World.
        /// </summary>
        public required Func<Resolver, ParticleDatabase> particleDatabase { get; init; }
        public Func<Resolver, EnvironmentCinematicAudioDatabase> environmentAudioDatabase { get; init; }
            = c => new EnvironmentCinematicAudioDatabase(c.Resolve<ResourceStore>());
    }

    /// <summary>The settings asset's fields, in order.</summary>
    public sealed class Data
    {
        public required DatabaseSettings databaseSettings { get; init; }
        /// <summary>
        /// A function and not a value, because reading the shipped area list needs the
        /// ResourceStore, which only the resolver can give.
        /// </summary>
        public required Func<Resolver, AreasManager.DataSettings> mapDataSettings { get; init; }
        public Func<Resolver, EnvironmentTutorialController.DataSettings> tutorialDataSettings { get; init; } = _ => new();
        public DecorationsManager.DataSettings decorationManagerSettings { get; init; } = new();
        public required NpcsController.DataSettings npcsControllerSettings { get; init; }
        public NewCinematicsController.DataSettings cinematicsControllerSettings { get; init; } = new();
        public required EnvironmentStateDecorateEdit.DataSettings environmentStateDecorateEditSettings { get; init; }
    }

    public override void InstallBindings(Binder binder)
    {
        binder.BindFactory(data.databaseSettings.environmentCinematicDatabase);
        binder.BindFactory(data.databaseSettings.particleDatabase);
        binder.BindFactory(data.databaseSettings.environmentAudioDatabase);
        binder.BindFactory(data.mapDataSettings);
        binder.BindFactory(data.tutorialDataSettings);
        binder.BindInstance(data.decorationManagerSettings);
        binder.BindInstance(data.cinematicsControllerSettings);
        binder.BindInstance(data.npcsControllerSettings);

        // These settings are not bound themselves; the factories below capture them and read the
        // template names when they run.
        var templates = data.environmentStateDecorateEditSettings;
        // Template names must be registered before these factories run, which
        // EnvironmentScene.RegisterTemplates does at the start of Build.
        binder.BindFactory(c => Instantiate<DecorateEditViewModel>(c, templates.DecorateEditViewModelPrefab));
        binder.BindFactory(c => Instantiate<DynamicPoolManager>(c, templates.EnvironmentPoolManager));
        // Resolves the scene once and binds a factory object, not a button: each run of the inner
        // function instantiates another button in that scene.
        binder.BindFactory(c =>
        {
            var scene = c.Resolve<global::Lunaveils.Engine.Scenes.Scene>();
            return new DecorateEditButton.Factory(() => Instantiate<DecorateEditButton>(scene, templates.EditButtonPrefab));
        });
    }

    private static T Instantiate<T>(Resolver c, string template) where T : class
        => Instantiate<T>(c.Resolve<global::Lunaveils.Engine.Scenes.Scene>(), template);

    /// <summary>
    /// Passes the scene's context along with the template, then takes the T found on the new
    /// object. For example, "Estate Pool Manager" is registered to add a DynamicPoolManager, so
    /// asking for that type succeeds, while a type the template lacks throws, naming both template
    /// and type.
    /// </summary>
    private static T Instantiate<T>(global::Lunaveils.Engine.Scenes.Scene scene, string template) where T : class
    {
        var go = scene.World.Templates.Instantiate(template, scene, scene.Context);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"The template '{template}' makes no {typeof(T).Name}.");
    }
}
