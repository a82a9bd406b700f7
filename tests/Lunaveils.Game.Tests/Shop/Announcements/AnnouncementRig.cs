using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Storage;
using Lunaveils.Server;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Shop;
using R3;

namespace Orvani.Lunaveils.Tests.Shop.Announcements;

/// <summary>The server's clock, answering with a fixed time or a failure.</summary>
internal sealed class FakeServerTime : IServerTime
{
    public DateTime? Time { get; set; }

    public int Asked { get; private set; }

    public void GetServerTime(Action<ServerTimeResult> callback)
    {
        Asked++;
        callback(Time is { } t ? new ServerTimeResult(true, t, null) : new ServerTimeResult(false, default, new InvalidOperationException("no server")));
    }
}

/// <summary>The second back-end's title news, answering with the given items or an error.</summary>
internal sealed class FakeTitleNews : ITitleNewsSource
{
    public List<TitleNewsItem> Items { get; } = new();

    public Exception? Error { get; set; }

    public int Asked { get; private set; }

    public void GetTitleNews(Action<TitleNewsResult> callback)
    {
        Asked++;
        callback(Error is null ? new TitleNewsResult(Items, null) : new TitleNewsResult(null, Error));
    }
}

/// <summary>
/// The announcement stage as the game wires it: the real project container over a fresh data folder, the splash
/// scene's start-up installers in a child container, and a copy of the shipped sample announcement set served by
/// the content host on a free port of 127.0.0.1. The world's clock moves only with the frames the test runs.
/// </summary>
internal sealed class AnnouncementRig : IAsyncDisposable
{
    public static readonly DateTimeOffset Now = new(2027, 1, 5, 15, 0, 0, TimeSpan.Zero);

    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string _root;
    private readonly List<string> _expected = new();
    private Context? _splash;
    private readonly Uri _contentRoot;

    private AnnouncementRig(string root, ContentHost host, bool encrypted, float timeOutSeconds, Uri? contentRoot)
    {
        _contentRoot = contentRoot ?? host.BaseAddress;
        _root = root;
        ContentHost = host;
        Resources = Path.Combine(root, "Resources");
        LinkShippedResources(encrypted);
        Log = new MemoryLogSink();
        Host = new HeadlessHost(new World(new WorldOptions { Logger = new global::Lunaveils.Engine.Logging.Logger(Log), StartTime = Now }));
        GameProject.Create(World, new ProjectSetup
        {
            Storage = new StoragePaths(Path.Combine(root, "data")),
            ResourcesRoot = Resources,
            BundlesRoot = Path.Combine(Shipped, "Bundles"),
            Random = new SeededRandom(3),
            // Frames move the loop clock far faster than a real server answers.
            RemoteContentTimeOutSeconds = timeOutSeconds,
        });
        var environment = Project<AppEnvironmentData>();
        environment.ENV = AppENV.STAGING;
        environment.patchConfigPath = ZORConstants.RemoteAssetsConfigsPath.STAGING;
        Project<PlayerStateData>().level.Value = 30;
    }

    /// <summary>Serves a copy of the shipped remote content as it ships.</summary>
    /// <param name="contentRoot">Where the game looks for its content; this rig's host unless given.</param>
    public static async Task<AnnouncementRig> StartAsync(bool encrypted = false, float timeOutSeconds = 3600f, Uri? contentRoot = null)
    {
        var root = Directory.CreateTempSubdirectory("lunaveils-announce-").FullName;
        var remote = Path.Combine(root, "Remote");
        CopyDirectory(Path.Combine(Shipped, "Remote"), remote);
        var host = await ContentHost.StartAsync(remote);
        return new AnnouncementRig(root, host, encrypted, timeOutSeconds, contentRoot);
    }

    public ContentHost ContentHost { get; }
    public string Resources { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink Log { get; }
    public FakeServerTime ServerTime { get; } = new() { Time = Now.UtcDateTime };
    public FakeTitleNews TitleNews { get; } = new();

    public string RemoteFile(string relative) => Path.Combine(ContentHost.ContentRoot, relative);

    public T Project<T>() where T : notnull => World.ProjectContext.Resolve<T>();

    public BookKeepingLoadData Load => Project<BookKeepingLoadData>();

    /// <summary>Error lines that contain this text are what the test checks; any other error fails it.</summary>
    public void ExpectError(string contains) => _expected.Add(contains);

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Requests(string folder) => ContentHost.Requests.Where(r => r.StartsWith("/" + folder, StringComparison.Ordinal));

    /// <summary>One run of the stage from a new splash container (its remote texts from the title news when asked); the frames run until it has ended.</summary>
    public StageOutcome RunStage(float secondsPerFrame = 1f / 60f, bool fromTitleNews = false)
    {
        _splash?.Dispose();
        _splash = World.ProjectContext.CreateChild("splash", [new InitialLoadInstaller()], b =>
        {
            b.BindInstance<IServerTime>(ServerTime);
            b.BindInstance<ITitleNewsSource>(TitleNews);
        });
        _splash.Initialize();
        var outcome = new StageOutcome();
        var logged = Log.Lines.Count;
        var family = InitialLoadSignal.AnnouncementSystemSignal.Family;
        var bus = _splash.Signals;
        using var start = family.SubscribeStart(bus, () => outcome.Lines.Add("Start"));
        using var progress = family.SubscribeProgress(bus, n => outcome.Progress.Add(n.Current + "/" + n.Total));
        using var error = family.SubscribeError(bus, e => outcome.Lines.Add("Error " + e.Message));
        using var end = family.SubscribeEnd(bus, () => outcome.Lines.Add("End"));
        using var run = _splash.Resolve<AnnouncementService>().StartDownloadAnnouncements(fromTitleNews)
            .Subscribe(_ => outcome.Lines.Add("Value"), e => outcome.Lines.Add("Failed " + e.Message), r => outcome.Lines.Add(r.IsSuccess ? "Completed" : "Failed " + r.Exception.Message));
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!outcome.Ended && real.Elapsed < TimeSpan.FromSeconds(30))
        {
            Host.StepSeconds(secondsPerFrame);
            if (!outcome.Ended) Thread.Sleep(1);
        }
        Assert.True(outcome.Ended, "the stage did not end: " + string.Join(", ", outcome.Lines));
        foreach (var line in Log.Lines.Skip(logged).Where(l => l.Level >= LogLevel.Error).Select(l => l.Message))
            Assert.True(_expected.Any(e => line.Contains(e, StringComparison.Ordinal))
                        // The start-up relays a failed stage's error to its log.
                        || (!outcome.Succeeded && line.StartsWith(InitialLoadSystem.LogErrorPrefix, StringComparison.Ordinal)), "unexpected error: " + line);
        return outcome;
    }

    public async ValueTask DisposeAsync()
    {
        _splash?.Dispose();
        World.Dispose();
        await ContentHost.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The shipped resources, linked, with staging's remote-content settings pointed at this host.</summary>
    private void LinkShippedResources(bool encrypted)
    {
        var shipped = Path.Combine(Shipped, "Resources");
        Directory.CreateDirectory(Resources);
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            if (name is "Global Settings" or "Announcement Local Data") continue;
            Link(entry, Path.Combine(Resources, name));
        }
        // One built-in announcement beside the shipped pictures.
        var local = Path.Combine(Resources, "Announcement Local Data");
        Directory.CreateDirectory(local);
        Link(Path.Combine(shipped, "Announcement Local Data", "Textures"), Path.Combine(local, "Textures"));
        File.WriteAllText(Path.Combine(local, "welcome.json"),
            """{ "id": "local-welcome", "imageLocalPath": { "en": "welcome.png" }, "action": { "type": "" } }""");
        var settings = Path.Combine(Resources, "Global Settings");
        Directory.CreateDirectory(settings);
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(shipped, "Global Settings")))
            if (Path.GetFileName(entry) != "Remote-Assets-Configs") Link(entry, Path.Combine(settings, Path.GetFileName(entry)));
        var configs = Path.Combine(settings, "Remote-Assets-Configs");
        Directory.CreateDirectory(configs);
        var staging = JObject.Parse(File.ReadAllText(Path.Combine(shipped, "Global Settings", "Remote-Assets-Configs", "staging-config.json")));
        staging["rootURL"] = _contentRoot.AbsoluteUri;
        staging["isUsingEncryption"] = encrypted;
        File.WriteAllText(Path.Combine(configs, "staging-config.json"), staging.ToString());
    }

    private static void Link(string entry, string link)
    {
        if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
        else File.CreateSymbolicLink(link, entry);
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}

internal sealed class StageOutcome
{
    public List<string> Lines { get; } = new();
    public List<string> Progress { get; } = new();
    public bool Ended => Lines.Contains("End") && Lines.Any(l => l is "Completed" || l.StartsWith("Failed", StringComparison.Ordinal));
    public bool Succeeded => Lines.Contains("Completed");
}
