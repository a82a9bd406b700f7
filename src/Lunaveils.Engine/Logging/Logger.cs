namespace Lunaveils.Engine.Logging;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>Where log lines end up: the console, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public interface ILogger
{
    /// <summary>Off in player builds of production; errors still go out when <see cref="ErrorsAlwaysOn"/> is set.</summary>
    bool Enabled { get; set; }
    void Info(string message);
    void Warning(string message);
    void Error(string message);
    void Exception(Exception exception, string? context = null);
}

/// <summary>The engine log: levels, an on/off switch and any number of sinks.</summary>
public sealed class Logger : ILogger
{
    private readonly object _gate = new();
    private ILogSink[] _sinks;

    public Logger(params ILogSink[] sinks)
    {
        _sinks = sinks;
    }

    public bool Enabled { get; set; } = true;

    /// <summary>Errors are written even when the log is switched off, so a player build still leaves a trace of failures.</summary>
    public bool ErrorsAlwaysOn { get; set; }

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception exception, string? context = null)
        => Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);

    private void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        if (!Enabled && !(ErrorsAlwaysOn && level == LogLevel.Error)) return;
        var sinks = _sinks;
        foreach (var sink in sinks) sink.Write(level, message);
    }

    /// <summary>A logger that writes to standard error.</summary>
    public static Logger CreateConsole() => new(new ConsoleLogSink());
}

/// <summary>Writes to standard error, as plain text: rich-text tags meant for an in-game console (colours, bold) are left out.</summary>
public sealed partial class ConsoleLogSink(TextWriter? output = null) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        (output ?? Console.Error).WriteLine($"{tag} {Plain(message)}");
    }

    /// <summary>The message without its rich-text tags.</summary>
    public static string Plain(string message) => message.Contains('<') ? RichTextTag().Replace(message, "") : message;

    [System.Text.RegularExpressions.GeneratedRegex("</?(color|b|i|size)(=[^>]*)?>", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex RichTextTag();
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
