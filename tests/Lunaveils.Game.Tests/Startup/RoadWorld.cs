using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.UI;
using Lunaveils.Engine.Web;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Localisation;
using Orvani.Lunaveils.UI;
using R3;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>How the content host answers the game's downloads.</summary>
internal enum HostMode
{
    /// <summary>Nobody listens: every request fails at once as offline.</summary>
    Down,

    /// <summary>Nothing ever comes back; only the request's own time-out ends it.</summary>
    Slow,

    /// <summary>A hotel log-in page instead of the document.</summary>
    Garbage,

    /// <summary>The texts of <see cref="ScriptedWeb.Files"/>, by the end of their address; anything else is not found.</summary>
    Serve,
}

/// <summary>A content host the test scripts, so no request leaves the machine.</summary>
internal sealed class ScriptedWeb : IWebRequests
{
    public HostMode Mode { get; set; } = HostMode.Down;

    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    public List<string> Requests { get; } = new();

    private int _answered;

    /// <summary>Requests answered so far (a text or a failure, not a cancellation); each answer then reaches the main thread as a post.</summary>
    public int Answered => Volatile.Read(ref _answered);

    /// <summary>The main thread's queue the answers reach; at each answer the count of its posts is kept.</summary>
    public global::Lunaveils.Engine.Reactive.MainThreadDispatcher? Dispatcher { get; set; }

    private readonly System.Collections.Concurrent.ConcurrentQueue<long> _postsAtAnswer = new();

    /// <summary>The posts made to the main thread before the oldest answer not yet taken: a later post carries it.</summary>
    public long TakeAnswer() => _postsAtAnswer.TryDequeue(out var posts) ? posts : 0;

    /// <summary>Called on the requesting (main) thread as each request starts.</summary>
    public Action? OnRequest { get; set; }

    /// <summary>
    /// Files served as they are (pictures) while <see cref="Mode"/> is <see cref="HostMode.Serve"/>, by the end of their
    /// address. Their answers are not handed over as the start-up's are: a test waits for what they show.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> BinaryFiles { get; } = new(StringComparer.Ordinal);

    private int _coming;

    /// <summary>Requests whose answer is coming (all but those of a host that never answers).</summary>
    public int Coming => Volatile.Read(ref _coming);

    public async Task<byte[]> GetBytesAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        if (Mode == HostMode.Serve)
            foreach (var (suffix, bytes) in BinaryFiles)
                if (uri.AbsoluteUri.EndsWith(suffix, StringComparison.Ordinal))
                {
                    lock (Requests) Requests.Add(uri.AbsoluteUri);
                    Interlocked.Increment(ref _coming);
                    try
                    {
                        await Task.Yield();
                        return bytes;
                    }
                    finally
                    {
                        Interlocked.Decrement(ref _coming);
                    }
                }
        return System.Text.Encoding.UTF8.GetBytes(await GetTextAsync(uri, options, progress, cancellationToken).ConfigureAwait(false));
    }

    public async Task<string> GetTextAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        lock (Requests) Requests.Add(uri.AbsoluteUri);
        OnRequest?.Invoke();
        var coming = Mode != HostMode.Slow;
        if (coming) Interlocked.Increment(ref _coming);
        try
        {
            return await Answer(uri, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new WebRequestException(WebErrorKind.Cancelled, uri, "Cancelled");
        }
        finally
        {
            if (!cancellationToken.IsCancellationRequested)
            {
                _postsAtAnswer.Enqueue(Dispatcher?.PostedCount ?? 0);
                Interlocked.Increment(ref _answered);
            }
            if (coming) Interlocked.Decrement(ref _coming);
        }
    }

    /// <summary>Answered in every mode: an empty announcement manifest (no text, so no cipher either), so the start-up's online stages go on.</summary>
    public Dictionary<string, string> AlwaysServed { get; } = new(StringComparer.Ordinal) { ["announcements/manifest.json"] = "" };

    private async Task<string> Answer(Uri uri, CancellationToken cancellationToken)
    {
        foreach (var (suffix, text) in AlwaysServed)
            if (uri.AbsoluteUri.EndsWith(suffix, StringComparison.Ordinal)) return text;
        switch (Mode)
        {
            case HostMode.Down:
                throw new WebRequestException(WebErrorKind.Offline, uri, "Connection refused");
            case HostMode.Slow:
                await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
                throw new OperationCanceledException(cancellationToken);
            case HostMode.Garbage:
                return "<!DOCTYPE html><html><body><form>Log in to the hotel Wi-Fi</form></body></html>";
            default:
                foreach (var (suffix, text) in Files)
                    if (uri.AbsoluteUri.EndsWith(suffix, StringComparison.Ordinal)) return text;
                throw new WebRequestException(WebErrorKind.HttpStatus, uri, "HTTP 404", 404);
        }
    }
}

/// <summary>
/// A real content host, watched so that a road which moves the clock by frames can hold it while an answer is on its
/// way to the main thread, as it does for the scripted host's answers.
/// </summary>
internal sealed class WatchedWeb(IWebRequests web, global::Lunaveils.Engine.Reactive.MainThreadDispatcher dispatcher) : IWebRequests
{
    private int _inFlight;
    private readonly System.Collections.Concurrent.ConcurrentQueue<long> _postsAtAnswer = new();

    public Task<byte[]> GetBytesAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
        => Watched(web.GetBytesAsync(uri, options, progress, cancellationToken));

    public Task<string> GetTextAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
        => Watched(web.GetTextAsync(uri, options, progress, cancellationToken));

    /// <summary>A request is out, or its answer has not yet run on the main thread (no post after it has been drained).</summary>
    public bool AnswerOnItsWay
    {
        get
        {
            if (Volatile.Read(ref _inFlight) > 0) return true;
            while (_postsAtAnswer.TryPeek(out var posts))
            {
                if (dispatcher.PostedCount <= posts || dispatcher.PendingCount > 0) return true;
                _postsAtAnswer.TryDequeue(out _);
            }
            return false;
        }
    }

    private async Task<T> Watched<T>(Task<T> request)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            return await request.ConfigureAwait(false);
        }
        finally
        {
            _postsAtAnswer.Enqueue(dispatcher.PostedCount);
            Interlocked.Decrement(ref _inFlight);
        }
    }
}

/// <summary>Keeps the links the game asked to open.</summary>
internal sealed class RecordingLinks : IUrlOpener
{
    public List<Uri> Opened { get; } = new();

    /// <summary>Whether a program takes the links, as on a desktop with a browser; without one each asker hears of it.</summary>
    public bool Handled { get; set; } = true;

    public void OpenUrl(Uri url, Action? failed = null)
    {
        Opened.Add(url);
        if (!Handled) failed?.Invoke();
    }
}

internal sealed class FixedAppVersion(string version) : IApplicationVersion
{
    public string AppVersion { get; } = version;
}

internal sealed class ScriptedLogin : ILoginStatus
{
    public bool IsFacebookLoggedIn { get; set; }
    public bool CanLoginWithFacebook { get; set; }
    public string? PrimaryUserId { get; set; }
}

/// <summary>
/// Everything the start-up says, in order, as short lines: the stage families' start, error and end, the
/// top-level progress, and the global start-up signals. Bound in the splash scene's container, so it hears
/// the scene's signals from before the chain starts.
/// </summary>
internal sealed class SplashSignalRecorder(SignalBus bus, BookKeepingSplashData splash) : IInitializable, IDisposable
{
    private readonly List<IDisposable> _subscriptions = new();

    public List<string> Lines { get; } = new();
    public List<float> BarValues { get; } = new();
    public List<(string Family, ProgressNotifier Notifier)> FamilyProgress { get; } = new();
    public List<ProgressNotifier> Progress { get; } = new();
    public List<InitialLoadError> Errors { get; } = new();

    public void Initialize()
    {
        foreach (var family in InitialLoadSignal.RelayedFamilies.Append(InitialLoadSignal.TopLevel))
        {
            var name = family.Name;
            _subscriptions.Add(family.SubscribeStart(bus, () => Lines.Add(name + " start")));
            _subscriptions.Add(family.SubscribeError(bus, e => Lines.Add(name + " error")));
            _subscriptions.Add(family.SubscribeEnd(bus, () => Lines.Add(name + " end")));
            if (family != InitialLoadSignal.TopLevel) _subscriptions.Add(family.SubscribeProgress(bus, n => FamilyProgress.Add((name, n))));
        }
        _subscriptions.Add(splash.splashLoadingValue.Subscribe(BarValues.Add));
        _subscriptions.Add(InitialLoadSignal.TopLevel.SubscribeProgress(bus, Progress.Add));
        _subscriptions.Add(InitialLoadSignal.TopLevel.SubscribeError(bus, Errors.Add));
        _subscriptions.Add(bus.Subscribe<GlobalSignal.InitialLoadingStartSignal>(_ => Lines.Add("loading start")));
        _subscriptions.Add(bus.Subscribe<GlobalSignal.InitialLoadingFinishSignal>(_ => Lines.Add("loading finish")));
        _subscriptions.Add(bus.Subscribe<GlobalSignal.ConfigCheckResultSignal>(_ => Lines.Add("config check result")));
        _subscriptions.Add(bus.Subscribe<GlobalSignal.LevelCheckResultSignal>(_ => Lines.Add("level check result")));
        _subscriptions.Add(bus.Subscribe<GlobalSignal.LevelUpdateResultSignal>(_ => Lines.Add("level update result")));
    }

    public void Dispose()
    {
        foreach (var s in _subscriptions) s.Dispose();
    }

    /// <summary>The lines from the first start of the chain on, without the top-level relays.</summary>
    public IEnumerable<string> Stages => Lines.Where(l => !l.StartsWith("InitialLoad ", StringComparison.Ordinal));
}

internal sealed class RoadOptions
{
    public string DeviceLanguage { get; set; } = "English";
    public string AppVersion { get; set; } = "1.0.0";
    public bool Developer { get; set; }

    /// <summary>A level asked for at launch, as the program's level option gives it.</summary>
    public int? Level { get; set; }

    public HostMode Host { get; set; } = HostMode.Down;
    public ScriptedLogin Login { get; } = new();

    /// <summary>The log-in status is the front's own, as in the program, instead of <see cref="Login"/>.</summary>
    public bool FrontLoginStatus { get; set; }

    /// <summary>Bindings added to the splash scene's container after its own (a later binding wins).</summary>
    public Action<Binder>? SplashBindings { get; set; }

    /// <summary>Built-in resources other than the shipped ones.</summary>
    public string? ResourcesRoot { get; set; }

    // Long on the fake clock: frames run far faster than an answer comes back through the thread pool under load.
    public float RemoteContentTimeOutSeconds { get; set; } = 600f;

    /// <summary>The cloud back-end to log in to; none: no address, so the log-in fails at once and the game plays offline.</summary>
    public CloudClientSettings? Cloud { get; set; }

    /// <summary>The platform's store; none: the simulated store with its checkout sheet.</summary>
    public Func<Resolver, Orvani.Lunaveils.Shop.IAP.IStorePurchasing>? Store { get; set; }

    /// <summary>Wraps the save file's store (to make its reads fail); none keeps the real one.</summary>
    public Func<ISaveStore, ISaveStore>? WrapStore { get; set; }

    /// <summary>
    /// The estate tutorials the player has already seen, saved as done before the first scene: by default those of
    /// the second task (level 3) and of the edit mode (level 5), which would otherwise take over the estate of every
    /// road through those levels. A road that teaches them gives none.
    /// </summary>
    public string[] SeenEstateTutorials { get; set; } = ["ENVIRONMENT_DECORATE_2", "ENVIRONMENT_REDECORATE_1"];

    /// <summary>The built-in announcements the player has already closed: by default the welcome, which every new player meets first on the estate.</summary>
    public string[] SeenLocalAnnouncements { get; set; } = ["local-welcome"];

    /// <summary>Real web requests to a real content host in place of the scripted one; the content root then names that host.</summary>
    public (IWebRequests Web, Orvani.Lunaveils.Config.RemoteContentRoot Root)? ContentHost { get; set; }
}

/// <summary>
/// The whole program as the player starts it, headless: the real project container over a data folder, every
/// scene registered, the world's clock driven frame by frame, the content host scripted.
/// </summary>
internal sealed class RoadWorld : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 2, 10, 0, 0, TimeSpan.Zero);

    private readonly bool _ownsFolder;

    /// <param name="start">The clock at the start; <see cref="Start"/> unless given (a later start over the same data folder is a restart).</param>
    public RoadWorld(RoadOptions? options = null, string? dataFolder = null, DateTimeOffset? start = null)
    {
        Options = options ?? new RoadOptions();
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("lunaveils-road-").FullName;
        var paths = new StoragePaths(DataFolder);
        // Files the test put there (damaged on purpose, or of an earlier run) are left as they are.
        var freshSave = !Directory.Exists(DataFolder) || !Directory.EnumerateFileSystemEntries(DataFolder).Any();
        Web.Mode = Options.Host;
        Web.OnRequest = () => _reportsAtRequest.Enqueue(Reports);
        Log = new MemoryLogSink();
        Host = new HeadlessHost(new World(new WorldOptions { Logger = new global::Lunaveils.Engine.Logging.Logger(Log), StartTime = start ?? Start })) { CheckedLog = Log };
        Web.Dispatcher = World.Dispatcher;
        PlayerSaveStores? stores = null;
        if (Options.WrapStore is { } wrap)
        {
            var opened = PlayerSaveStores.Open(paths);
            var records = new RecordCodecs();
            Orvani.Lunaveils.Data.PlayerPeriodicChallengeDataStoreType.Register(records);
            stores = new PlayerSaveStores(wrap(SaveStore.Open(paths, records)), SaveStore.OpenLegacy(paths, records), paths);
            opened.Dispose();
        }
        var setup = new ProjectSetup
        {
            Storage = paths,
            SaveStores = stores,
            Web = Options.ContentHost is { } host ? _contentHost = new WatchedWeb(host.Web, World.Dispatcher) : Web,
            ContentRoot = Options.ContentHost?.Root,
            DeviceLanguage = new FixedDeviceLanguage(Options.DeviceLanguage),
            AppVersion = new FixedAppVersion(Options.AppVersion),
            Random = new SeededRandom(7),
            Login = Options.FrontLoginStatus ? null : Options.Login,
            UrlOpener = Links,
            ResourcesRoot = Options.ResourcesRoot,
            RemoteContentTimeOutSeconds = Options.RemoteContentTimeOutSeconds,
            CloudBackend = Options.Cloud,
            Store = Options.Store,
        };
        GameApp.Register(World, new GameLaunchOptions { Developer = Options.Developer, Level = Options.Level }, GameHostServices.Headless() with { Project = setup });
        foreach (var tutorial in Options.SeenEstateTutorials) Resolve<PlayerTutorialDataMutator>().ClearTutorialEnvironment(tutorial);
        if (freshSave)
            foreach (var id in Options.SeenLocalAnnouncements) Resolve<PlayerDataManager>().SaveLocalAnnouncementEncountered(id);
        // The splash as the game registers it, with a recorder in its container.
        var splash = new SplashScene();
        World.Scenes.Register(new DelegateSceneDefinition(Productions.SPLASH, splash.Build,
            () => splash.GetInstallers().Append(new ActionInstaller(b =>
            {
                b.BindInterfacesAndSelfTo<SplashSignalRecorder>();
                Options.SplashBindings?.Invoke(b);
            }))));
    }

    /// <summary>The recorder of the splash scene now loaded.</summary>
    public SplashSignalRecorder Recorder => World.Scenes.GetScene(Productions.SPLASH)!.Context!.Resolve<SplashSignalRecorder>();

    public RoadOptions Options { get; }
    public string DataFolder { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink Log { get; }
    public ScriptedWeb Web { get; } = new();
    public RecordingLinks Links { get; } = new();

    public T Resolve<T>() where T : notnull => World.ProjectContext.Resolve<T>();

    public IEnumerable<string> Loaded => World.Scenes.LoadedScenes.Select(s => s.Name);
    public string? Active => World.Scenes.ActiveScene?.Name;
    public IEnumerable<string> Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>The first component of a type in the loaded scenes.</summary>
    public T Find<T>() where T : class => World.FindAll<T>().First();

    public T? TryFind<T>() where T : class => World.FindAll<T>().FirstOrDefault();

    /// <summary>Opens the first scene of the player's build (or of the developer build).</summary>
    public void Open(string? scene = null) => World.Scenes.LoadScene(scene ?? GameApp.FirstScene(new GameLaunchOptions { Developer = Options.Developer }));

    private int _answersHandedOver;
    private WatchedWeb? _contentHost;

    /// <summary>Frames that hold the clock still while an answer of the real content host is on its way.</summary>
    public void HoldForContent()
    {
        if (_contentHost is { } host) Host.RunUntil(() => !host.AnswerOnItsWay);
    }

    /// <summary>
    /// Runs frames until the condition holds. The clock only moves on once every answer of the content host has
    /// reached the main thread, so a busy machine cannot make a download look as if it had timed out.
    /// </summary>
    public void Until(Func<bool> condition, double maxSeconds = 120)
    {
        var frames = (int)(maxSeconds * 60);
        var real = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames && !condition(); i++)
        {
            WaitForAnswers();
            Host.Step();
            // A hang guard only: a loaded machine can take half a minute to reach the splash menu.
            if (real.Elapsed > TimeSpan.FromSeconds(90)) break;
        }
        Assert.True(condition(), $"the condition did not come true; loaded: {string.Join(", ", Loaded)}");
    }

    // The answer of a download reaches the main thread through the thread pool, which a busy test run can keep
    // waiting. Until the stage has heard it (every answer makes the configuration stage report something after its
    // request), frames run without moving the clock, so no time-out can fire in between.
    private readonly Queue<int> _reportsAtRequest = new();

    private int Reports => Loaded.Contains(Productions.SPLASH) ? Recorder.Lines.Count + Recorder.FamilyProgress.Count : 0;

    private void WaitForAnswers()
    {
        // The back-end's answers come the same way; the clock waits for them too. The bound of real time is each
        // wait's own hang guard: one shared by the whole run was used up on a loaded machine by a road's dozens of
        // slow answers, and from then on the clock raced past the answers still on their way. A back-end that never
        // answers still ends the wait through the client's own time-out.
        var dispatcher = World.Dispatcher;
        World.WaitOffMainThread(() => dispatcher.AwaitedCount == 0 && Web.Coming == 0);
        HoldForContent();
        while (Web.Answered > _answersHandedOver && _reportsAtRequest.Count > 0)
        {
            var before = _reportsAtRequest.Dequeue();
            var postsAtAnswer = Web.TakeAnswer();
            _answersHandedOver++;
            // Outside the splash no stage reports on an answer (a picture): there it has come through once a post
            // made after it has run.
            Host.RunUntil(() => Reports != before
                                || (!Loaded.Contains(Productions.SPLASH) && dispatcher.PostedCount > postsAtAnswer && dispatcher.PendingCount == 0),
                TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>A second of frames: long enough for any window to show or hide and the UI to take input again.</summary>
    public void Settle()
    {
        for (var i = 0; i < 60; i++)
        {
            WaitForAnswers();
            Host.Step();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, tapping the playing cutscene's dialogue whenever a line waits, as a
    /// player reading along does; the number of taps is returned.
    /// </summary>
    public int UntilTappingThroughCutscenes(Func<bool> condition, double maxSeconds = 120)
    {
        var taps = 0;
        Until(() =>
        {
            if (condition()) return true;
            if (World.FindFirst<Orvani.Lunaveils.Cutscenes.TextDialogueAnimator>() is { buttonHitArea: { } area }
                && World.FindFirst<global::Lunaveils.Engine.Cutscenes.CutsceneDirector>() is { IsPaused: true })
            {
                Tap(area);
                taps++;
            }
            return condition();
        }, maxSeconds);
        return taps;
    }

    /// <summary>The intro story, once it shows its first page.</summary>
    public Orvani.Lunaveils.Cutscenes.ViewIntroCutscene? ShownIntro
        => TryFind<Orvani.Lunaveils.Cutscenes.ViewIntroCutscene>() is { currPage: >= 0, finished: false } intro ? intro : null;

    /// <summary>Reads the intro story to its end as a player does: each tap finishes a line or goes on. The taps are returned.</summary>
    public int ReadThroughIntro(double maxSeconds = 120)
    {
        var taps = 0;
        Until(() => ShownIntro is not null, maxSeconds);
        var intro = ShownIntro!;
        Until(() =>
        {
            if (intro.finished) return true;
            if (!intro.isChangingStory)
            {
                Tap(intro.textDialogueAnimator!.buttonHitArea!);
                taps++;
            }
            return intro.finished;
        }, maxSeconds);
        return taps;
    }

    public void Tap(Component target)
    {
        Host.Tap(target.GetComponent<RectTransform>()!.ScreenRect.Center);
        Host.Step();
    }

    // ---- the splash --------------------------------------------------------------------------

    public SplashMainMenuViewController Menu => Find<SplashMainMenuViewController>();
    public BookKeepingSplashData Splash => World.Scenes.GetScene(Productions.SPLASH)!.Context!.Resolve<BookKeepingSplashData>();
    public UIModel SplashUI => World.Scenes.GetScene(Productions.SPLASH)!.Context!.Resolve<UIModel>();

    /// <summary>Play can be pressed: the menu has entered.</summary>
    public bool PlayReady => TryFind<SplashMainMenuViewController>() is { IsPlayButtonInteractable: true };

    /// <summary>From the first scene to the splash menu's Play.</summary>
    public void RunToPlay()
    {
        if (!World.Scenes.LoadedScenes.Any()) Open();
        Until(() => PlayReady);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownsFolder) return;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
