using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.App;
using BenchmarkDotNet.Attributes;
using EngineLogger = Lunaveils.Engine.Logging.Logger;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Lunaveils.Bench;

/// <summary>
/// A cold start straight into the estate, headless: the game registered over a fresh data folder (level 3), the
/// estate loaded, and frames run until it is idle and takes the player's pan and zoom. The clock runs frame by
/// frame, so the fade-in and the camera's settling cost frames, not seconds: the figure is the work on the way.
/// </summary>
[MemoryDiagnoser]
public class EstateScreenBench
{
    private string _folder = "";

    [IterationSetup]
    public void NewDataFolder() => _folder = Directory.CreateTempSubdirectory("lunaveils-bench-estate-screen-").FullName;

    [IterationCleanup]
    public void RemoveDataFolder()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public int ColdStartToFirstInteractiveFrame()
    {
        using var host = new HeadlessHost(new World(new WorldOptions { Logger = new EngineLogger(new MemoryLogSink()) }));
        var world = host.World;
        GameApp.Register(world, new GameLaunchOptions(), GameHostServices.Headless() with { Project = new ProjectSetup { Storage = new StoragePaths(_folder) } });
        world.ProjectContext.Resolve<PlayerStateDataMutator>().SetLevel(3);
        world.Scenes.LoadScene(Productions.ENVIRONMENT);
        var frames = 0;
        while (!Interactive(world))
        {
            host.Step();
            if (++frames > 600) throw new InvalidOperationException("The estate did not become interactive within 600 frames.");
        }
        return frames;
    }

    private static bool Interactive(World world)
        => world.FindFirst<Camera2DPanAndZoom>() is not null
           && world.FindFirst<Camera2DTransitions>() is { IsRunning: false, Cover: 0f }
           && world.Scenes.ActiveScene?.Context?.Resolve<EnvironmentStateHandler>().CurrentState is EnvironmentStateDefault;
}
