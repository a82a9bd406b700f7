using R3;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// How the configuration stage and the level patch tell the start-up screen what they do: start, each progress
/// step, success, a failure (which may ask for a window with buttons) and the end. The start-up pipeline's stage
/// signals take these reports over; until then <see cref="ConfigStageReportHub"/> hands them to local listeners.
/// </summary>
public interface IConfigStageReport
{
    void ReportStart();

    void ReportProgress(ConfigStageProgress progress);

    void ReportSuccess();

    void ReportError(ConfigStageError error);

    void ReportEnd();
}

/// <summary>One progress report: steps done of the stage's steps, and the localised text of the step.</summary>
public readonly record struct ConfigStageProgress(int Current, int Total, string CurrentMessage)
{
    /// <summary>Current over Total; 0 for a stage without steps.</summary>
    public float CurrentPercent => Total == 0 ? 0f : (float)Current / Total;
}

public enum ConfigStageButtonType
{
    YES = 0,
    NO = 1,
}

/// <summary>A button of the error window: the localisation key of its label, what it does, its look.</summary>
public sealed record ConfigStageErrorButton(string Key, Action Action, ConfigStageButtonType Type);

/// <summary>A failure of the stage; by default it asks for no window.</summary>
public sealed class ConfigStageError
{
    private readonly List<ConfigStageErrorButton> _buttons = new();

    public ConfigStageError(Exception error, bool showWindow = false)
    {
        Error = error ?? throw new ArgumentNullException(nameof(error));
        ShowWindow = showWindow;
    }

    public Exception Error { get; }

    public bool ShowWindow { get; }

    public string CustomMessage { get; private set; } = "";

    public IReadOnlyList<ConfigStageErrorButton> Buttons => _buttons;

    /// <summary>The custom message when set, otherwise the error's own.</summary>
    public string Message => CustomMessage.Length > 0 ? CustomMessage : Error.Message;

    public ConfigStageError WithCustomMessage(string message)
    {
        CustomMessage = message ?? "";
        return this;
    }

    public ConfigStageError AddButton(string key, Action action, ConfigStageButtonType type)
    {
        _buttons.Add(new ConfigStageErrorButton(key, action ?? throw new ArgumentNullException(nameof(action)), type));
        return this;
    }
}

/// <summary>Passes every report of the stage on to whoever listens (the stage's debug log, the download windows, tests).</summary>
public sealed class ConfigStageReportHub : IConfigStageReport, IDisposable
{
    private readonly Subject<Unit> _started = new();
    private readonly Subject<ConfigStageProgress> _progressed = new();
    private readonly Subject<Unit> _succeeded = new();
    private readonly Subject<ConfigStageError> _failed = new();
    private readonly Subject<Unit> _ended = new();

    public Observable<Unit> Started => _started;
    public Observable<ConfigStageProgress> Progressed => _progressed;
    public Observable<Unit> Succeeded => _succeeded;
    public Observable<ConfigStageError> Failed => _failed;
    public Observable<Unit> Ended => _ended;

    public void ReportStart() => _started.OnNext(Unit.Default);
    public void ReportProgress(ConfigStageProgress progress) => _progressed.OnNext(progress);
    public void ReportSuccess() => _succeeded.OnNext(Unit.Default);
    public void ReportError(ConfigStageError error) => _failed.OnNext(error ?? throw new ArgumentNullException(nameof(error)));
    public void ReportEnd() => _ended.OnNext(Unit.Default);

    public void Dispose()
    {
        _started.Dispose();
        _progressed.Dispose();
        _succeeded.Dispose();
        _failed.Dispose();
        _ended.Dispose();
    }
}
