/*
 * Times the estate's areas being built and one frame stepped in a headless world. BenchmarkDotNet
 * runs Setup before each iteration and Cleanup after it, so the measured method gets a loaded
 * scene whose areas are not started yet; world creation and scene loading stay outside the timing.
 * The host, data folder and scene name pass between the three methods through fields.
 */
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Estate;

namespace Lunaveils.Bench;

/// <summary>The estate's start: both shipped areas built from their stored maps, then the first frame with culling.</summary>
[MemoryDiagnoser]
public class EstateWorldBench
{
    private HeadlessHost _host = null!;
    private string _data = null!;
    private int _scene;

    [IterationSetup]
    public void Setup()
    {
        // A new folder and a fixed random seed give each iteration the same start, with nothing
        // saved by the one before.
        _data = Directory.CreateTempSubdirectory("lunaveils-bench-estate-").FullName;
        _host = new HeadlessHost(new World(new WorldOptions { Logger = new Lunaveils.Engine.Logging.Logger() }), 1f / 60f);
        GameProject.Create(_host.World, new ProjectSetup { Storage = new StoragePaths(_data), Random = new SeededRandom(1) });
        // The counter outlives each world, so the names run "Estate bench 1", "Estate bench 2" and
        // so on.
        var name = "Estate bench " + ++_scene;
        _host.World.Scenes.Register(new DelegateSceneDefinition(name, _ => { }, () =>
        [
            new EstateWorldInstaller(),
            new ActionInstaller(b =>
            {
                b.BindFactory(c => new NewCinematicsController.SceneSettings(c.Resolve<Scene>().CreateObject("Main Camera").AddComponent<CameraView>()));
                b.BindInterfacesAndSelfTo<NewCinematicsController>();
                b.BindFactory(c =>
                {
                    var go = c.Resolve<Scene>().CreateObject("Player");
                    go.AddComponent<IsoTransform>();
                    return go.AddComponent<PlayerMovementController>();
                });
            }),
        ]));
        _host.World.Scenes.LoadScene(name);
        _sceneName = name;
    }

    private string _sceneName = "";

    [Benchmark]
    public int BuildBothAreasAndFirstCulledFrame()
    {
        // Setup must have run first: the lookup goes by the name it stored, and both
        // null-forgiving marks rely on that scene being loaded.
        var context = _host.World.Scenes.GetScene(_sceneName)!.Context!;
        var areas = EstateWorld.Start(context);
        _host.Step();
        return areas.GetDecorationObjects().Count;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        // The host goes before the folder that its storage was pointed at.
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}
