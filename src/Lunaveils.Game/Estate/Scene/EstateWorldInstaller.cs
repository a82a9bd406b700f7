using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate world's services for a scene: variants and quest models from their bundles, the area builder, the areas
/// and their locks, the decorations' index and helpers, the walk grid the unlocked areas fill, and the estate's
/// effects. The scene adds the camera (<see cref="Cutscenes.NewCinematicsController.SceneSettings"/>) and the
/// player (<see cref="PlayerMovementController"/>), then starts the world with <see cref="EstateWorld.Start"/>.
/// The estate scene's own installer binds the same services one by one, in its own order.
/// </summary>
public sealed class EstateWorldInstaller(Func<Resolver, AreaModel>? areaModel = null) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        BindAsyncProcessor(binder);
        BindDecorationGateway(binder);
        BindQuestGateway(binder);
        BindAreaDeserializer(binder);
        binder.Bind<AreasManager>();
        binder.Bind<AreaLockController>();
        binder.BindInterfacesAndSelfTo<DecorationsManager>();
        binder.Bind<DecorationUtils>();
        binder.Bind<ParticleDatabase>();
        BindParticleManager(binder);
        binder.Bind<ParticlesController>();

        binder.BindInstance(new DecorationsManager.SceneSettings());
        binder.BindInstance(new DecorationsManager.DataSettings());
        binder.BindInstance(new ParticlesController.SceneSettings());
        BindWorldScene(binder, areaModel);
    }

    /// <summary>The runner of timed sequences, on its own object under "SceneContext".</summary>
    internal static void BindAsyncProcessor(Binder binder) => binder.BindFactory(c => SceneComponent<AsyncProcessor>(c, "SceneContext"));

    /// <summary>The variants' store and the gateway to them, a component on "RootMonobehaviourInjection".</summary>
    internal static void BindDecorationGateway(Binder binder, bool withInterfaces = false)
    {
        binder.BindInterfacesAndSelfTo<DecorationModelStore>();
        static DecorationGateway Make(Resolver c)
        {
            var scene = c.Resolve<Scene>();
            return scene.CreateObject("RootMonobehaviourInjection").AddComponent(new DecorationGateway(c.Resolve<DecorationModelStore>()));
        }
        if (withInterfaces)
        {
            binder.BindFactoryWithInterfaces(Make);
            return;
        }
        binder.BindFactory(Make);
        binder.BindFactory<IDecorationGateway>(c => c.Resolve<DecorationGateway>());
    }

    internal static void BindQuestGateway(Binder binder) => binder.BindInterfacesAndSelfTo<QuestGateway>();

    internal static void BindAreaDeserializer(Binder binder) => binder.BindInterfacesAndSelfTo<AreaDeserializer>();

    /// <summary>The effects' manager, on its own object, and the scene's requests for effects that it hears.</summary>
    internal static void BindParticleManager(Binder binder, bool withInterfaces = false)
    {
        binder.Bind<ParticleEvent>();
        if (withInterfaces) binder.BindFactoryWithInterfaces(c => SceneComponent<ParticleManager>(c, "Particle Manager"));
        else binder.BindFactory(c => SceneComponent<ParticleManager>(c, "Particle Manager"));
    }

    /// <summary>
    /// The rest of the world's scene: the cinematic target, the area list (the shipped one unless given), the
    /// areas' and nodes' containers, and the walk grid with its scanner.
    /// </summary>
    internal static void BindWorldScene(Binder binder, Func<Resolver, AreaModel>? areaModel)
    {
        BindCinematicTarget(binder);
        binder.BindFactory(c => AreaList(c, areaModel));
        binder.BindFactory(AreaContainers);
        BindWalkGrid(binder);
    }

    internal static void BindCinematicTarget(Binder binder)
        => binder.BindFactory(c => new DecorationUtils.SceneSettings(c.Resolve<Scene>().CreateObject("Cinematic Target").Transform));

    /// <summary>The area list: the given one, or the shipped one.</summary>
    internal static AreasManager.DataSettings AreaList(Resolver c, Func<Resolver, AreaModel>? areaModel = null)
        => new(areaModel?.Invoke(c) ?? AreaMapReader.ReadAreaModel(c.Resolve<ResourceStore>()));

    internal static AreasManager.SceneSettings AreaContainers(Resolver c)
    {
        var scene = c.Resolve<Scene>();
        return new AreasManager.SceneSettings(scene.CreateObject("Areas").Transform, scene.CreateObject("NodesContainer").Transform);
    }

    /// <summary>The walk grid with its controller and scanner, on the object "Pathfinding".</summary>
    internal static void BindWalkGrid(Binder binder)
    {
        binder.BindFactory(c =>
        {
            var scene = c.Resolve<Scene>();
            var nodes = c.Resolve<AreasManager.SceneSettings>().NodesContainer;
            using var construction = scene.World.BeginConstruction(scene.Context);
            var go = scene.CreateObject("Pathfinding");
            var grid = go.AddComponent<GridGraph>();
            var controller = go.AddComponent<PathfindingController>();
            // Set here: the scene may still be under construction, so the components are not awake yet.
            controller.Graph = grid;
            var scanner = go.AddComponent<PathScanner>();
            scanner.PathGroup = nodes;
            scanner.PathfindingController = controller;
            scanner.ScanOnStart = false;
            return scanner;
        });
    }

    internal static T SceneComponent<T>(Resolver context, string name) where T : Component, new()
    {
        var scene = context.Resolve<Scene>();
        using var construction = scene.World.BeginConstruction(scene.Context);
        return scene.CreateObject(name).AddComponent<T>();
    }
}

/// <summary>Starts the estate world of a scene: builds the areas and hands their decorations to the decorations manager.</summary>
public static class EstateWorld
{
    /// <exception cref="AreaMapException">A stored area document is unusable; no area is built.</exception>
    public static AreasManager Start(Context context)
    {
        var areas = context.Resolve<AreasManager>();
        areas.Initialize();
        context.Resolve<DecorationsManager>().SetDecorationObjects(areas.GetDecorationObjects());
        context.Resolve<ParticleManager>().Init();
        return areas;
    }
}
