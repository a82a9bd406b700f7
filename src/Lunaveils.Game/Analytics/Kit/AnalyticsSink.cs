using Lunaveils.Engine.Logging;
using Newtonsoft.Json;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// Where a desktop back-end writes its translated events: one JSON object per line in its own file. A file that
/// cannot be written gives one error log; from then on that sink's events are dropped and nothing waits for it.
/// </summary>
public sealed class AnalyticsSink(string path, ILogger log) : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private bool _broken;

    public string Path { get; } = path;

    public bool IsBroken => _broken;

    /// <summary>Writes one line; an object of named values is written as JSON.</summary>
    public void Write(object line)
    {
        lock (_gate)
        {
            if (_broken) return;
            try
            {
                _writer ??= Open();
                _writer.WriteLine(JsonConvert.SerializeObject(line, Formatting.None));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                _broken = true;
                log.Error("[Analytics] The sink '" + Path + "' cannot be written; its events are dropped: " + e.Message);
                try { _writer?.Dispose(); } catch (IOException) { }
                _writer = null;
            }
        }
    }

    /// <summary>Pushes the lines written so far to the file; the back-ends call it once per frame in which they sent.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_broken || _writer is null) return;
            try
            {
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _broken = true;
                log.Error("[Analytics] The sink '" + Path + "' cannot be written; its events are dropped: " + e.Message);
            }
        }
    }

    private StreamWriter Open()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { if (!_broken) _writer?.Dispose(); } catch (IOException) { }
            _writer = null;
        }
    }
}
