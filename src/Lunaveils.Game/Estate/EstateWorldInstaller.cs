using Autofac;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate world's services for a scene: variants and quest models from their bundles, the area builder, the areas
/// and their locks, the decorations' index and helpers, the walk grid the unlocked areas fill, and the estate's
/// effects. The scene adds the camera (<see cref="Cutscenes.NewCinematicsController.SceneSettings"/>) and the
/// player (<see cref="PlayerMovementController"/>), then starts the world with <see cref="EstateWorld.Start"/>.
/// </summary>
public sealed class EstateWorldInstaller(Func<IComponentContext, AreaModel>? areaModel = null) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindFactory(c => SceneComponent<AsyncProcessor>(c, "SceneContext"));
        binder.BindInterfacesAndSelfTo<DecorationModelStore>();
        binder.BindFactory(c =>
        {
            var scene = c.Resolve<Scene>();
            return scene.CreateObject("RootMonobehaviourInjection").AddComponent(new DecorationGateway(c.Resolve<DecorationModelStore>()));
        });
        binder.BindFactory<IDecorationGateway>(c => c.Resolve<DecorationGateway>());
        binder.BindInterfacesAndSelfTo<QuestGateway>();
        binder.BindFactory(c => new QuestSystem(c.Resolve<PlayerQuestData>()));
        binder.BindInterfacesAndSelfTo<AreaDeserializer>();
        binder.Bind<AreasManager>();
        binder.Bind<AreaLockController>();
        binder.BindInterfacesAndSelfTo<DecorationsManager>();
        binder.Bind<DecorationUtils>();
        binder.Bind<ParticleDatabase>();
        binder.BindFactory(c => SceneComponent<ParticleManager>(c, "Particle Manager"));
        binder.Bind<ParticlesController>();

        binder.BindInstance(new DecorationsManager.SceneSettings());
        binder.BindInstance(new DecorationsManager.DataSettings());
        binder.BindInstance(new ParticlesController.SceneSettings());
        binder.BindFactory(c => new DecorationUtils.SceneSettings(c.Resolve<Scene>().CreateObject("Cinematic Target").Transform));
        binder.BindFactory(c => new AreasManager.DataSettings(areaModel?.Invoke(c) ?? AreaMapReader.ReadAreaModel(c.Resolve<ResourceStore>())));
        binder.BindFactory(c =>
        {
            var scene = c.Resolve<Scene>();
            return new AreasManager.SceneSettings(scene.CreateObject("Areas").Transform, scene.CreateObject("NodesContainer").Transform);
        });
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

    private static T SceneComponent<T>(IComponentContext context, string name) where T : Component, new()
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
