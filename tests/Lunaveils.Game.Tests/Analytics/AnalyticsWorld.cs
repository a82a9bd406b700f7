/*
 * Builds a headless world around the game's project for the analytics tests and reads back what
 * reached the sinks. The constructor works in a fixed order: the host and its world, the project
 * on a fresh temporary folder, the templates, the scene's registration, and last the optional
 * load. Scene and Service resolve from the active scene, so they need that load, while Resolve
 * works from the project alone. RecordingModule is independent of all this and keeps events in
 * memory instead of in files.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.Storage;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Tests.Startup;

namespace Lunaveils.Game.Tests.Analytics;

/// <summary>The game's project in a temporary data folder and one scene carrying the analytics installer; the kit writes its sinks there.</summary>
internal sealed class AnalyticsWorld : IDisposable
{
    public const string SceneName = "Analytics Scene";
    /// <summary>The 22 header entries every event starts with, in order.</summary>
    public static readonly string[] Header =
    [
        "UTC", "dayCount", "currCoin", "currDust", "playID", "iapID", "questID", "currLives", "applicationEnvironment", "configVersion",
        "configTag", "currShovel", "currShovelStripe", "currShovelArea", "currMusicianWizard", "currClown", "currDoubleArcher", "buildTag",
        "facebookLogin", "facebookId", "xtralifeId", "currPeriodicLives",
    ];

    public static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-analytics-").FullName;

    /// <summary>
    /// A kit function replaces the default settings completely, including their use of the world's
    /// clock. The scene action adds bindings beside the analytics installer. With load set to false
    /// the scene is registered but not entered, so a test can use the project alone or load the
    /// scene later.
    /// </summary>
    public AnalyticsWorld(Func<string, AnalyticsKitSettings>? kit = null, Action<Binder>? scene = null, bool load = true)
    {
        Log = new MemoryLogSink();
        Host = new HeadlessHost(new World(new WorldOptions { Logger = new Logger(Log), StartTime = Start })) { CheckedLog = Log };
        var paths = new StoragePaths(_folder);
        GameProject.Create(World, new ProjectSetup
        {
            Storage = paths,
            AppVersion = new FixedAppVersion("1.2.3"),
            Random = new global::Lunaveils.Engine.Randomness.SeededRandom(3),
            Analytics = kit?.Invoke(_folder) ?? new AnalyticsKitSettings(_folder) { Clock = World.TimeProvider },
        });
        AnalyticsTemplates.Register(World);
        World.Scenes.Register(new DelegateSceneDefinition(SceneName, _ => { },
            () => [new AnalyticsInstaller(), new ActionInstaller(b => scene?.Invoke(b))]));
        if (!load) return;
        World.Scenes.LoadScene(SceneName);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink Log { get; }
    public string SinkFolder => Path.Combine(_folder, AnalyticsKitSettings.SinkFolderName);
    public Context Scene => World.Scenes.ActiveScene!.Context!;
    public AnalyticsService Service => Scene.Resolve<AnalyticsService>();
    public T Resolve<T>() where T : notnull => World.ProjectContext.Resolve<T>();

    /// <summary>The lines of one sink; none when it was never written.</summary>
    public List<JObject> Sink(string file)
    {
        var path = Path.Combine(SinkFolder, file);
        return File.Exists(path) ? File.ReadAllLines(path).Select(JObject.Parse).ToList() : [];
    }

    /// <summary>The custom events the attribution back-end sent, by name, with their text values.</summary>
    public List<(string Name, JObject Values)> Attribution()
        => Sink(AnalyticsTemplates.AttributionSink).Select(l => ((string)l["event"]!, (JObject)l["values"]!)).ToList();

    public void Dispose()
    {
        // The host goes first, so that the world has ended before its folder is removed. An
        // IOException from the deletion is swallowed, so a file still in use leaves the folder
        // behind but does not fail the test.
        Host.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Records every event the builder hands on, with its map as it was handed over.</summary>
internal sealed class RecordingModule : IAnalyticsModule
{
    public List<(string Name, AnalyticsEventData Data)> Events { get; } = new();

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public void SendCustomEvent(string eventName, AnalyticsEventData content) => Events.Add((eventName, content));

    /// <summary>
    /// Gives the latest event of that name and throws when there was none.
    /// </summary>
    public AnalyticsEventData Last(string name) => Events.Last(e => e.Name == name).Data;
}
