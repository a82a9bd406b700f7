/*
 * Sets up the configuration stage and the level patch for tests, with fakes at the edges, and
 * records what they do. PatchRig wires the parts and writes their resource files. Its StageEvents
 * list takes reports, signals and stream results together, so a test can check their order across
 * sources. Remote text is answered by hand through ScriptedTextSource or served by HostedContent,
 * whose Root is then given to the rig as its root address. A test prepares documents with
 * ConfigDocs, calls RunStage, and then reads the events and the stored configuration.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.Web;
using Lunaveils.Server;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Tests.Foundation.Objects;
using Newtonsoft.Json.Linq;
using R3;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Orvani.Lunaveils.Tests.Config;

/// <summary>Configuration documents for the stage's tests, made from the shipped built-in one.</summary>
internal static class ConfigDocs
{
    /// <summary>
    /// Kept as text and parsed anew for each document, so changes made for one test do not leak
    /// into the next.
    /// </summary>
    private static readonly string BuiltIn = ContentFixture.Resources.LoadText(LocalConfigManager.DEFAULT_CONFIG_PATH)!;

    /// <summary>
    /// Replaces the version block and the level list and leaves the rest as shipped. Doc("2.0.0",
    /// ["A-1"]) has levels [{"levelID":"A-1"}], and leaving the levels out gives an empty array,
    /// not a missing member.
    /// </summary>
    public static string Doc(string version, string[]? levels = null, string compatibility = "1.0.0", string live = "1.0.0", string tag = "test")
    {
        var doc = JObject.Parse(BuiltIn);
        doc["ver"] = new JObject
        {
            ["configVersion"] = version,
            ["liveAppVersion"] = live,
            ["clientCompatibilityVersion"] = compatibility,
            ["configTag"] = tag,
        };
        doc["levels"] = new JArray((levels ?? []).Select(id => new JObject { ["levelID"] = id }));
        return doc.ToString(Newtonsoft.Json.Formatting.None);
    }

    public static string Level(int moves = 20) => LevelJson.Level().Also(l => l["RuleLimit"] = moves).ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>
    /// Changes the given object itself, not a copy, and returns it, so that a member assignment
    /// fits into a single expression.
    /// </summary>
    private static JObject Also(this JObject o, Action<JObject> change)
    {
        change(o);
        return o;
    }
}

/// <summary>Everything the stage and the level patch report or fire, in one ordered list of short lines.</summary>
internal sealed class StageEvents : IConfigStageReport
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;
    /// <summary>
    /// Holds the reports of the stage and of the level patch together. They are told apart by their
    /// total, which is how StageCounts picks out the stage's own.
    /// </summary>
    public List<ConfigStageProgress> Progress { get; } = new();
    public List<ConfigStageError> Errors { get; } = new();

    public void Add(string line) => _lines.Add(line);

    public void ReportStart() => Add("Start");

    public void ReportProgress(ConfigStageProgress progress)
    {
        Progress.Add(progress);
        Add($"Progress {progress.Current}/{progress.Total} {progress.CurrentMessage}");
    }

    public void ReportSuccess() => Add("Success");

    public void ReportError(ConfigStageError error)
    {
        Errors.Add(error);
        Add("Error " + error.Message);
    }

    public void ReportEnd() => Add("End");

    /// <summary>The current counts of the stage's own progress reports (total 11).</summary>
    public IEnumerable<int> StageCounts => Progress.Where(p => p.Total == PatchSystem.TotalSteps).Select(p => p.Current);
}

internal sealed class FakeConfigAnalytics : IConfigCheckAnalytics
{
    public ConfigCheckResult configCheckResult { get; set; } = ConfigCheckResult.NO_UPDATE;
    public ConfigVersionContainer version { get; set; } = new();
    public LevelUpdateCondition levelUpdateCondition { get; set; }
    /// <summary>
    /// The two lists keep each call in order, so a test can count them, while the plain properties
    /// above show just the last value set.
    /// </summary>
    public List<(bool Available, bool Error)> UpdateAvailable { get; } = new();
    public List<bool> UpdateResults { get; } = new();

    public void SetLevelUpdateAvailable(bool available, bool error) => UpdateAvailable.Add((available, error));

    public void SetLevelUpdateResult(bool success) => UpdateResults.Add(success);
}

internal sealed class FakeStageEnvironment : IConfigStageEnvironment
{
    public AppENV ENV { get; set; } = AppENV.STAGING;
    /// <summary>
    /// Has to match PatchRig.SettingsPath, where the rig writes the settings file. With another
    /// path, Remote would look for a resource the rig has not written.
    /// </summary>
    public string patchConfigPath { get; set; } = ZORConstants.RemoteAssetsConfigsPath.STAGING;
    public string configVersion { get; set; } = "0.0.0";
}

/// <summary>
/// One object plays several services and writes to the rig's shared event list, so these calls can
/// be placed among the stage's reports.
/// </summary>
internal sealed class FakeStageServices(StageEvents events) : IMultiplierDataSink, IAdsLifeRegistry, IApplicationVersion, IRemoteSettings
{
    public string AppVersion { get; set; } = "1.0.0";
    public Dictionary<string, string> RemoteSettings { get; } = new();

    /// <summary>
    /// Reads the count without a check, so the document passed in must have its multiplier member.
    /// </summary>
    public void SetMultiplierData(AppConfigUnified document) => events.Add("Multipliers " + document.multiplier!.Count);

    public void RegisterAdsLifeModel() => events.Add("AdsLife");

    /// <summary>
    /// The dictionary starts out empty, so a lookup gives false until the test adds the key.
    /// </summary>
    public bool TryGetString(string key, out string? value) => RemoteSettings.TryGetValue(key, out value);
}

/// <summary>
/// Remote content the test answers by hand: every GET waits until the test responds, so the order, overlap and
/// number of requests are under the test's eye.
/// </summary>
internal sealed class ScriptedTextSource : IRemoteTextSource
{
    /// <summary>
    /// Requests still waiting for an answer. An entry leaves when the test answers it or when the
    /// subscriber disposes its subscription.
    /// </summary>
    private readonly List<(string Url, Observer<string> Observer)> _open = new();

    public List<string> Requests { get; } = new();
    public int MaxInFlight { get; private set; }
    public int InFlight => _open.Count;

    /// <summary>
    /// The body runs on subscription, not when GetText is called: an address that is built but not
    /// subscribed to leaves no trace, and subscribing twice counts as two requests. Disposing
    /// removes the entry, so a cancelled request stops counting as in flight.
    /// </summary>
    public Observable<string> GetText(string url) => Observable.Create<string>(observer =>
    {
        Requests.Add(url);
        var entry = (url, observer);
        _open.Add(entry);
        MaxInFlight = Math.Max(MaxInFlight, _open.Count);
        return Disposable.Create(() => _open.Remove(entry));
    });

    /// <summary>
    /// Fails the test unless exactly one request is waiting, so it also checks that requests do not
    /// overlap.
    /// </summary>
    public string Pending => Assert.Single(_open).Url;

    public void Respond(string text)
    {
        // The entry is taken out before the observer is told, because the receiver may start its
        // next request from within OnNext or OnCompleted. If the old entry were still listed, two
        // would count as in flight.
        var (_, observer) = Take();
        observer.OnNext(text);
        observer.OnCompleted();
    }

    public void Fail(Exception? error = null)
    {
        var (url, observer) = Take();
        // In R3 a stream ends in failure through OnCompleted with a failed result, whereas
        // OnErrorResume would leave it open. Without a given error, the failure looks like an HTTP
        // 500 answer for the requested address.
        observer.OnCompleted(Result.Failure(error ?? new WebRequestException(WebErrorKind.HttpStatus, new Uri(url), "HTTP 500", 500)));
    }

    private (string Url, Observer<string> Observer) Take()
    {
        var entry = Assert.Single(_open);
        _open.Remove(entry);
        return entry;
    }
}

/// <summary>
/// The configuration stage and the level patch over a headless world, a save store and built-in resources in a
/// folder of the test's own, fetching either from a <see cref="ScriptedTextSource"/> or over HTTP from a content host.
/// </summary>
internal sealed class PatchRig : IDisposable
{
    public const string SettingsPath = ZORConstants.RemoteAssetsConfigsPath.STAGING;

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Needed just for its signal bus. As a field initialiser it is ready before the constructor
    /// hands Signals to the parts.
    /// </summary>
    private readonly Context _project = Context.CreateRoot("project", [new GlobalSignalsInstaller()]);

    /// <summary>
    /// Without a source, the rig loads over HTTP through a real AssetLoader. The time-out matters
    /// in that case alone, since a given source does not use it.
    /// </summary>
    public PatchRig(IRemoteTextSource? source = null, string rootUrl = "http://127.0.0.1:9/", float timeOutSeconds = 120f)
    {
        Services = new FakeStageServices(Events);
        ResourcesFolder = Path.Combine(_folder.Path, "Resources");
        // Both resource files are written before the parts that read them are made. The built-in
        // document gets a fixed version, 1.0.0, so version comparisons in tests do not depend on
        // the shipped one.
        WriteResource(LocalConfigManager.DEFAULT_CONFIG_PATH + ".json", ConfigDocs.Doc("1.0.0", tag: "builtin"));
        SetContentRoot(rootUrl);
        var log = T.World.Log;
        Resources = new ResourceStore(log, ResourcesFolder);
        Store = SaveStore.Open(new StoragePaths(Path.Combine(_folder.Path, "save")));
        Legacy = new MemorySaveStore();
        Locations = new ConfigStoreLocations(Store, Legacy);
        LocalConfig = new LocalConfigManager(Queue, Locations, Resources, log);
        LevelStore = new LevelConfigManager(Store, log);
        // The fixed seed makes random choices repeat from run to run.
        Getter = new GameConfigGetter(Economy, AnalyticsConfig, new SeededRandom(1), log);
        Player = new BookKeepingPlayerData(State, Getter, new NoQuests(), new NoLevels(), new NoLives());
        Load = new BookKeepingLoadData(new PlayerIAPDataMutator(new PlayerIAPData(), TimeProvider.System, Signals), Player);
        Source = source ?? new AssetLoaderTextSource(
            new AssetLoader(T.World, Resources, new WebRequests(), new AssetBundleStore(Path.Combine(_folder.Path, "Bundles"))),
            new RemoteContentDownloadSettings(timeOutSeconds));
        Remote = new RemoteAssetsConfig(Environment, Resources, log, RemoteContentRoot.None);
        Levels = new PatchLevelDataManifestSystem(Remote, LevelStore, new LevelDataContainer(ContentFixture.Registry, Resources), Player, Load,
            Analytics, Events, Signals, Source, Resources, Localization, T.World.TimeProvider, log);
        Stage = new PatchSystem(new AppConfigValidator(Services), LocalConfig, Remote, new GameConfigMutator(Economy, AnalyticsConfig, log),
            Services, Services, Levels, Environment, Player, Analytics, Events, Signals, Source, Services, Localization, log);

        // Signals go into the same list as the reports, so a test can check, for example, that a
        // signal was fired between two progress lines.
        Signals.Subscribe<GlobalSignal.ConfigCheckResultSignal>(() => Events.Add("ConfigCheckResult"));
        Signals.Subscribe<GlobalSignal.LevelCheckStartSignal>(() => Events.Add("LevelCheckStart"));
        Signals.Subscribe<GlobalSignal.LevelUpdateConditionSignal>(() => Events.Add("LevelUpdateCondition"));
        Signals.Subscribe<GlobalSignal.LevelUpdateRetrySignal>(() => Events.Add("LevelUpdateRetry"));
        State.level.Value = 20;
    }

    public TestWorld T { get; } = new();
    public StageEvents Events { get; } = new();
    public FakeStageServices Services { get; }
    public FakeConfigAnalytics Analytics { get; } = new();
    public FakeStageEnvironment Environment { get; } = new();
    public FakeSaveQueue Queue { get; } = new();
    public LocalizationWrapper Localization { get; } = new();
    public GameEconomyConfig Economy { get; } = new();
    public GameAnalyticsConfig AnalyticsConfig { get; } = new();
    public PlayerStateData State { get; } = new(TimeProvider.System);
    public string ResourcesFolder { get; }
    public ResourceStore Resources { get; }
    public SaveStore Store { get; }
    public MemorySaveStore Legacy { get; }
    public ConfigStoreLocations Locations { get; }
    public LocalConfigManager LocalConfig { get; }
    public LevelConfigManager LevelStore { get; }
    public GameConfigGetter Getter { get; }
    public BookKeepingPlayerData Player { get; }
    public BookKeepingLoadData Load { get; }
    public IRemoteTextSource Source { get; }
    public RemoteAssetsConfig Remote { get; }
    public PatchLevelDataManifestSystem Levels { get; }
    public PatchSystem Stage { get; }
    public SignalBus Signals => _project.Signals;

    /// <summary>
    /// The path is relative to the rig's own resource folder. Missing folders are created and an
    /// existing file is overwritten, so a test can replace what the constructor wrote.
    /// </summary>
    public void WriteResource(string relative, string text)
    {
        var file = Path.Combine(ResourcesFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Writes the staging settings with this content root; read on the first address asked for.</summary>
    public void SetContentRoot(string rootUrl) => WriteResource(SettingsPath + ".json", new JObject
    {
        ["rootURL"] = rootUrl,
        ["activeEnvironment"] = "staging",
        ["isUsingEncryption"] = false,
        ["appConfigURL"] = "config/appConfig.json",
        ["announcementManifestURL"] = "announcements/manifest.json",
        ["announcementDataBucket"] = "announcements/data/",
        ["matchThreeLevelsBucket"] = "levels/",
    }.ToString());

    /// <summary>The stored configuration text in the save file, or none.</summary>
    public string? StoredConfig => Store.TryLoad<string>(LocalConfigManager.APP_CONFIG_KEY, out var text) ? text : null;

    /// <summary>
    /// Null means that nothing is stored. A stored text that does not parse throws here and is not
    /// mistaken for a missing one.
    /// </summary>
    public string? StoredConfigVersion => StoredConfig is { } text ? AppConfigParser.ParseJson(text).ver!.configVersion : null;

    /// <summary>
    /// Writes straight to the store, past the save queue, so the copy is already there when the
    /// stage starts.
    /// </summary>
    public void StoreConfig(string text) => Store.Save(LocalConfigManager.APP_CONFIG_KEY, text);

    /// <summary>
    /// Gives an empty array for a missing list as well as for an empty one, so the two look alike
    /// here.
    /// </summary>
    public string[] ManifestInForce => Load.levelDataManifestContainer?.Select(m => m.levelID).ToArray() ?? [];

    /// <summary>Subscribes to a stream and keeps what it yields, recording its value and end in the event list.</summary>
    public StreamProbe<TValue> Subscribe<TValue>(Observable<TValue> stream)
    {
        var probe = new StreamProbe<TValue>();
        stream.Subscribe(value =>
        {
            probe.Values.Add(value);
            Events.Add("Value");
        }, error =>
        {
            // An error that arrives this way does not end an R3 stream, so Ended stays false and
            // further values may follow.
            probe.Error = error;
            Events.Add("Failed");
        }, result =>
        {
            // Set for success and failure alike, so code that waits for the end also stops on a
            // failed stream. The result then decides between "Failed" and "Completed".
            probe.Ended = true;
            if (result.IsFailure)
            {
                probe.Error = result.Exception;
                Events.Add("Failed");
            }
            else
            {
                Events.Add("Completed");
            }
        });
        return probe;
    }

    /// <summary>Runs the whole stage and the queued saves (as the save queue does on the main thread).</summary>
    public StreamProbe<AppConfigUnified> RunStage()
    {
        var probe = Subscribe(Stage.StartPatchProcess());
        // The second condition covers an error that asks for a window while the stream stays open.
        // Waiting for the end alone would run into the time cap.
        PumpUntil(() => probe.Ended || Events.Errors.Any(e => e.ShowWindow));
        // Saves are carried out after the stage has stopped, so the stored configuration read
        // after this method is the new one, while during the run it is still the old one.
        Queue.RunPending();
        return probe;
    }

    /// <summary>
    /// Runs frames of <paramref name="frameSeconds"/> on the loop's clock until the condition holds, giving background
    /// work a moment between frames; a generous real-time cap only keeps a broken test from hanging.
    /// </summary>
    public void PumpUntil(Func<bool> condition, float frameSeconds = 0.05f)
        => T.Host.Until(condition, hangGuard: TimeSpan.FromSeconds(20), frameSeconds: frameSeconds);

    public void Dispose()
    {
        // The folder goes last, because the save file inside it has to be closed first.
        _project.Dispose();
        Store.Dispose();
        T.Dispose();
        _folder.Dispose();
    }

    private sealed class NoQuests : IQuestTotals
    {
        public int FinishedQuestCount => 0;
        public int TotalQuestCount => 1;
    }

    /// <summary>
    /// Despite its name, it reports whatever level number it is asked about as available.
    /// </summary>
    private sealed class NoLevels : ILevelAvailability
    {
        public bool HasLevel(int levelNumber) => true;
    }

    /// <summary>
    /// Describes a player whose lives are full but not unlimited, whichever pool is asked about.
    /// </summary>
    private sealed class NoLives : IPlayerLifeStatus
    {
        public bool IsPlayerLifeMaximum(string poolId) => true;
        public bool IsPlayerLifeUnlimited(string poolId) => false;
    }
}

/// <summary>
/// Filled by PatchRig.Subscribe. Error can be set while Ended is still false, so a test that
/// expects the stream to end in failure should check both.
/// </summary>
internal sealed class StreamProbe<TValue>
{
    public List<TValue> Values { get; } = new();
    public Exception? Error { get; set; }
    public bool Ended { get; set; }
}

/// <summary>A content host over a folder of the test's own.</summary>
internal sealed class HostedContent(ContentHost host, TempFolder folder) : IAsyncDisposable
{
    public ContentHost Host { get; } = host;
    public string Root => Host.BaseAddress.ToString();

    public static async Task<HostedContent> StartAsync()
    {
        // The folder is made first because the host serves it. The returned object owns both and
        // releases them in DisposeAsync.
        var folder = new TempFolder();
        return new HostedContent(await ContentHost.StartAsync(folder.Path), folder);
    }

    /// <summary>
    /// Paths follow the buckets set in PatchRig.SetContentRoot: "levels/A-1.json" holds level A-1,
    /// and a request for it shows up in LevelRequests as "A-1".
    /// </summary>
    public void Write(string relative, string text) => folder.Write(relative, text);

    /// <summary>
    /// Deleting a file that is not there does nothing, as long as its folder exists.
    /// </summary>
    public void Delete(string relative) => File.Delete(Path.Combine(folder.Path, relative));

    /// <summary>The level files asked for, by id, in request order.</summary>
    public string[] LevelRequests => Host.Requests.Where(p => p.StartsWith("/levels/", StringComparison.Ordinal))
        .Select(p => p["/levels/".Length..^".json".Length]).ToArray();

    public async ValueTask DisposeAsync()
    {
        // The host is stopped before the folder it serves is removed.
        await Host.DisposeAsync();
        folder.Dispose();
    }
}
