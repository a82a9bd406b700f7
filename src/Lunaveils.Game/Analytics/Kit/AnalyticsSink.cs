using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Newtonsoft.Json;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// Where a desktop back-end writes its translated events: one JSON object per line in its own file. A file grows to
/// <see cref="MaxFileBytes"/> at most; then it becomes the first of <see cref="KeptFiles"/> older files (the oldest one
/// goes) and a new one starts, so the sink never takes more than their sum. A folder or an unwritable file in the
/// file's place is moved aside, kept, and a new file starts. A file that still cannot be written gives one error log;
/// from then on that sink's events are dropped and nothing waits for it.
/// </summary>
public sealed class AnalyticsSink(string path, ILogger log, long maxFileBytes = AnalyticsSink.DefaultMaxFileBytes,
    int keptFiles = AnalyticsSink.DefaultKeptFiles) : IDisposable
{
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;
    public const int DefaultKeptFiles = 2;

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _length;
    private bool _broken;

    public string Path { get; } = path;

    public long MaxFileBytes { get; } = maxFileBytes > 0 ? maxFileBytes : throw new ArgumentOutOfRangeException(nameof(maxFileBytes));

    public int KeptFiles { get; } = keptFiles >= 0 ? keptFiles : throw new ArgumentOutOfRangeException(nameof(keptFiles));

    public bool IsBroken => _broken;

    /// <summary>The name of the <paramref name="generation"/>-th older file of <paramref name="path"/>: "attribution.1.jsonl" for the first.</summary>
    public static string OlderFile(string path, int generation)
        => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path) ?? "",
            System.IO.Path.GetFileNameWithoutExtension(path) + "." + generation.ToString(System.Globalization.CultureInfo.InvariantCulture) + System.IO.Path.GetExtension(path));

    /// <summary>
    /// Makes room for a new file at <paramref name="path"/>: it becomes the first older file, each older one moves one
    /// further, and the one beyond <paramref name="keptFiles"/> goes.
    /// </summary>
    public static void Rotate(string path, int keptFiles)
    {
        if (keptFiles == 0)
        {
            File.Delete(path);
            return;
        }
        File.Delete(OlderFile(path, keptFiles));
        for (var generation = keptFiles - 1; generation >= 1; generation--)
        {
            var older = OlderFile(path, generation);
            if (File.Exists(older)) File.Move(older, OlderFile(path, generation + 1), overwrite: true);
        }
        if (File.Exists(path)) File.Move(path, OlderFile(path, 1), overwrite: true);
    }

    /// <summary>Writes one line; an object of named values is written as JSON.</summary>
    public void Write(object line)
    {
        lock (_gate)
        {
            if (_broken) return;
            try
            {
                var text = JsonConvert.SerializeObject(line, Formatting.None);
                var bytes = System.Text.Encoding.UTF8.GetByteCount(text) + Environment.NewLine.Length;
                _writer ??= Open();
                if (_length > 0 && _length + bytes > MaxFileBytes)
                {
                    _writer.Dispose();
                    _writer = null;
                    Rotate(Path, KeptFiles);
                    _writer = Open();
                }
                _writer.WriteLine(text);
                _length += bytes;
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
        try
        {
            return OpenForAppending();
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && (Directory.Exists(Path) || File.Exists(Path)))
        {
            // What stands in the file's place is kept beside it, and the sink starts a new file.
            var copy = DamagedFile.SetAside(Path, DateTime.UtcNow);
            log.Warning("[Analytics] The sink '" + Path + "' cannot be opened (" + e.Message + "); it is kept as " + copy + " and a new file starts");
            return OpenForAppending();
        }
    }

    private StreamWriter OpenForAppending()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _length = stream.Length;
        return new StreamWriter(stream);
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
