using System.Text.RegularExpressions;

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
    /// <summary>Off in player builds of production; errors still go out when <c>ErrorsAlwaysOn</c> is set.</summary>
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

/// <summary>
/// Keeps every line in memory; tests read it. It also checks a test's errors: an error line that no
/// <see cref="ExpectError(string)"/> or <see cref="AllowError"/> declaration matches, or an expected error that
/// matched no line, fails <see cref="CheckErrors"/>.
/// </summary>
public sealed class MemoryLogSink(int capacity = 0) : ILogSink
{
    // Room for this many lines from the start, so a test counting what play allocates does not see the list grow.
    private readonly List<(LogLevel Level, string Message)> _lines = new(capacity);
    private readonly List<Regex> _expected = new();
    private readonly List<Regex> _allowed = new();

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

    /// <summary>Declares an error the test causes on purpose: error lines that contain this text pass the check.</summary>
    public void ExpectError(string text) => ExpectError(new Regex(Regex.Escape(text), RegexOptions.CultureInvariant));

    /// <summary>Declares an error the test causes on purpose: error lines this pattern finds pass the check.</summary>
    public void ExpectError(Regex pattern)
    {
        lock (_lines) _expected.Add(pattern);
    }

    /// <summary>
    /// Declares an error a fixture may cause without a test meaning it (a small test board that runs out of moves):
    /// error lines that contain this text pass the check, and none need come.
    /// </summary>
    public void AllowError(string text)
    {
        lock (_lines) _allowed.Add(new Regex(Regex.Escape(text), RegexOptions.CultureInvariant));
    }

    /// <summary>The error lines that no declaration matches.</summary>
    public IReadOnlyList<string> UnexpectedErrors
    {
        get
        {
            lock (_lines)
                return _lines.Where(l => l.Level == LogLevel.Error
                        && !_expected.Any(p => p.IsMatch(l.Message)) && !_allowed.Any(p => p.IsMatch(l.Message)))
                    .Select(l => l.Message).ToArray();
        }
    }

    /// <summary>Fails when an error line was not declared, or a declared error was never logged.</summary>
    public void CheckErrors()
    {
        var unexpected = UnexpectedErrors;
        string[] unmet;
        lock (_lines)
            unmet = _expected.Where(p => !_lines.Any(l => l.Level == LogLevel.Error && p.IsMatch(l.Message)))
                .Select(p => p.ToString()).ToArray();
        if (unexpected.Count == 0 && unmet.Length == 0) return;
        var text = new System.Text.StringBuilder();
        if (unexpected.Count > 0)
        {
            text.Append(unexpected.Count).AppendLine(" error line(s) nobody expected:");
            foreach (var line in unexpected) text.Append("  ").AppendLine(line);
        }
        if (unmet.Length > 0)
        {
            text.Append(unmet.Length).AppendLine(" expected error(s) never logged:");
            foreach (var pattern in unmet) text.Append("  /").Append(pattern).AppendLine("/");
        }
        throw new UnexpectedLogErrorException(text.ToString().TrimEnd());
    }
}

/// <summary>Raised at the end of a test whose log holds an error nobody declared.</summary>
public sealed class UnexpectedLogErrorException(string message) : Exception(message);
