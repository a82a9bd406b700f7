using System.Diagnostics;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// The front of the analytics kit: on start it creates one component per authored back-end, keeps them across
/// scene changes and initialises them; then it passes every event to all of them, in order, with one map.
/// </summary>
public sealed class OVAnalytics : Singleton<OVAnalytics>
{
    private readonly List<AnalyticsBase> _analyticsServices = new();
    private bool _started;

    /// <summary>The templates of the back-ends; from the project's kit settings when it has them.</summary>
    public IReadOnlyList<string>? analyticsPrefabs { get; set; }

    public IReadOnlyList<AnalyticsBase> Services
    {
        get
        {
            EnsureStarted();
            return _analyticsServices;
        }
    }

    protected override void Start() => EnsureStarted();

    // The first event may come before the front's own start (same frame); it starts the back-ends then.
    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        DebugLog("OVAnalytics: Instantiating analytics");
        var project = World.ProjectContext;
        var templates = analyticsPrefabs ?? project.TryResolve<AnalyticsKitSettings>()?.analyticsPrefabs ?? [];
        foreach (var template in templates)
        {
            if (!World.Templates.IsRegistered(template) && AnalyticsTemplates.DefaultBackEnds.Contains(template)) AnalyticsTemplates.Register(World);
            var copy = World.Templates.Instantiate(template, World.Scenes.PersistentScene, project);
            World.DontDestroyOnLoad(copy);
            var backEnd = copy.GetComponent<AnalyticsBase>() ?? throw new InvalidOperationException($"The template '{template}' carries no analytics back-end.");
            _analyticsServices.Add(backEnd);
            backEnd.Init();
        }
    }

    public void SendCustomEvent(string eventName, AnalyticsEventData eventData)
    {
        EnsureStarted();
        DebugLog("OVAnalytics: Sending custom event " + eventName);
        for (var i = 0; i < _analyticsServices.Count; i++) _analyticsServices[i].SendCustomEvent(eventName, eventData);
    }

    public void SendIAPEvent(string storeName, string productId, decimal price, string currency, string transactionId, string signature)
    {
        EnsureStarted();
        DebugLog("OVAnalytics: Sending IAP event " + productId);
        for (var i = 0; i < _analyticsServices.Count; i++)
            _analyticsServices[i].SendIAPEvent(storeName, productId, price, currency, transactionId, signature);
    }

    [Conditional("DEBUG")]
    private void DebugLog(string line) => World.ProjectContext.TryResolve<ILogger>()?.Info(line);
}

/// <summary>Starts the crash reporter: errors and worse that escape the game are written to a local crash log.</summary>
public sealed class OVBugTracking : global::Lunaveils.Engine.Core.Component
{
    [Inject] private AnalyticsKitSettings _settings = null!;

    private CrashReporter? _reporter;

    public string apiKey { get; set; } = "";

    public CrashReporter? Reporter => _reporter;

    protected override void Start()
    {
        var holder = World.CreateObject("CrashReporter");
        World.DontDestroyOnLoad(holder);
        _reporter = new CrashReporter(_settings.SinkPath(AnalyticsTemplates.CrashLog), apiKey.Length > 0 ? apiKey : _settings.crashReporterApiKey,
            _settings.SinkMaxFileBytes, _settings.SinkKeptFiles);
        _reporter.Start();
    }

    protected override void OnDestroy() => _reporter?.Dispose();
}

/// <summary>
/// Writes every unhandled exception of the process to its log file, which is set aside as an older file once it has
/// grown to its limit (as the analytics sinks are); the key is never written.
/// </summary>
public sealed class CrashReporter(string path, string apiKey, long maxFileBytes = AnalyticsSink.DefaultMaxFileBytes,
    int keptFiles = AnalyticsSink.DefaultKeptFiles) : IDisposable
{
    public bool HasKey => apiKey.Length > 0;

    public string Path { get; } = path;

    public void Start() => AppDomain.CurrentDomain.UnhandledException += OnUnhandled;

    public void Report(Exception exception)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (File.Exists(Path) && new FileInfo(Path).Length >= maxFileBytes) AnalyticsSink.Rotate(Path, keptFiles);
            File.AppendAllText(Path, DateTime.UtcNow.ToString("o") + " " + exception + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A crash log that cannot be written must not hide the crash itself.
        }
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception exception) Report(exception);
    }

    public void Dispose() => AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
}
