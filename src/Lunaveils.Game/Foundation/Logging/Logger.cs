using Lunaveils.Engine.Logging;

namespace Orvani.Lunaveils;

/// <summary>
/// The project's static log facade. It stays silent until some code sets <see cref="IsEnabled"/>;
/// the lines go to <see cref="Current"/>, the project container's <see cref="ProjectLogger"/> once the
/// project start has set it.
/// </summary>
public static class Logger
{
    public enum LogTempType
    {
        UNKNOWN = -1,
        LOG = 0,
        WARNING = 1,
        ERROR = 2,
    }

    private static readonly ProjectLogger Unset = new(global::Lunaveils.Engine.Logging.Logger.CreateConsole());

    // The project container's logger. It follows the flow of execution, so each test's world keeps its own.
    private static readonly AsyncLocal<ProjectLogger?> Ambient = new();

    /// <summary>The project container's logger, set once by the project start; before that, a silent console one.</summary>
    public static ProjectLogger Current
    {
        get => Ambient.Value ?? Unset;
        set => Ambient.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsEnabled
    {
        get => Current.IsEnabled;
        set => Current.IsEnabled = value;
    }

    public static void LogTemp(string text) => Current.LogTemp(text);
    public static void LogTempWarning(string text) => Current.LogTempWarning(text);
    public static void LogTempError(string text) => Current.LogTempError(text);
    public static void LogTempFormat(string format, params object?[] values) => Current.LogTempFormat(format, values);
    public static void LogTempWarningFormat(string format, params object?[] values) => Current.LogTempWarningFormat(format, values);
    public static void LogTempErrorFormat(string format, params object?[] values) => Current.LogTempErrorFormat(format, values);
    public static void Log(LogTempType type, string text, params object?[]? values) => Current.Log(type, text, values);
}

/// <summary>The state and writing rules behind <see cref="Logger"/>, as an object so it can be swapped and tested.</summary>
public sealed class ProjectLogger(ILogger output)
{
    public ILogger Output { get; } = output;

    public bool IsEnabled { get; set; }

    public void LogTemp(string text) => Log(Logger.LogTempType.LOG, text);
    public void LogTempWarning(string text) => Log(Logger.LogTempType.WARNING, text);
    public void LogTempError(string text) => Log(Logger.LogTempType.ERROR, text);
    public void LogTempFormat(string format, params object?[] values) => Log(Logger.LogTempType.LOG, format, values);
    public void LogTempWarningFormat(string format, params object?[] values) => Log(Logger.LogTempType.WARNING, format, values);
    public void LogTempErrorFormat(string format, params object?[] values) => Log(Logger.LogTempType.ERROR, format, values);

    /// <summary>Without values the text is written as it stands (braces and all); with values it is a format.</summary>
    public void Log(Logger.LogTempType type, string text, params object?[]? values)
    {
        if (!IsEnabled) return;
        var line = values is { Length: > 0 } ? string.Format(text, values) : text;
        switch (type)
        {
            case Logger.LogTempType.WARNING: Output.Warning(line); break;
            case Logger.LogTempType.ERROR: Output.Error(line); break;
            default: Output.Info(line); break;
        }
    }
}
