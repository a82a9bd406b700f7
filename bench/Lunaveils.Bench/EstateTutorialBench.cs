using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;
using EngineLogger = Lunaveils.Engine.Logging.Logger;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Lunaveils.Bench;

/// <summary>
/// One frame of the idle estate, with and without a tutorial step up (the first task's step at level 2: the dark
/// mask, its hole over the quest book, the arrow and the bubble placed every frame). The difference is what a
/// tutorial step costs a frame.
/// </summary>
[MemoryDiagnoser]
public class EstateTutorialBench
{
    private HeadlessHost _host = null!;
    private string _folder = "";

    [Params(false, true)]
    public bool TutorialUp { get; set; }

    [GlobalSetup]
    public void OpenEstate()
    {
        _folder = Directory.CreateTempSubdirectory("lunaveils-bench-estate-tutorial-").FullName;
        _host = new HeadlessHost(new World(new WorldOptions { Logger = new EngineLogger(new MemoryLogSink()) }));
        var world = _host.World;
        GameApp.Register(world, new GameLaunchOptions(), GameHostServices.Headless() with { Project = new ProjectSetup { Storage = new StoragePaths(_folder) } });
        world.ProjectContext.Resolve<PlayerStateDataMutator>().SetLevel(2);
        world.ProjectContext.Resolve<PlayerStateDataMutator>().SetStar(1);
        if (!TutorialUp) world.ProjectContext.Resolve<PlayerTutorialDataMutator>().ClearTutorialEnvironment("ENVIRONMENT_DECORATE_1");
        world.ProjectContext.Resolve<DialogueSystem>().Init("en-US", (_, _) => { });
        world.ProjectContext.Resolve<QuestSystem>().Init((_, _) => { });
        world.Scenes.LoadScene(Productions.ENVIRONMENT);
        _host.Advance(3);
        var shown = world.FindFirst<EnvironmentTutorialView>() is { IsShown: true };
        if (shown != TutorialUp) throw new InvalidOperationException("The tutorial step is " + (shown ? "up" : "not up") + ".");
    }

    [GlobalCleanup]
    public void Close()
    {
        _host.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void OneFrame() => _host.Step();
}
