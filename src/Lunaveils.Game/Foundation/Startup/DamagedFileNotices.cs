using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;

namespace Orvani.Lunaveils.Foundation;

/// <summary>What of the player's a kept file held, as the notice to the player names it.</summary>
public enum KeptFilePart
{
    /// <summary>The save: the player's progress.</summary>
    SavedProgress = 0,
    /// <summary>The preferences: the language and the tips seen (the cloud account outlives them in its credential).</summary>
    Settings = 1,
    /// <summary>The purchase history and the store's orders.</summary>
    Purchases = 2,
    /// <summary>The scheduled reminders.</summary>
    Reminders = 3,
    /// <summary>The platform game service's profile: its sign-in and the unlocked achievements.</summary>
    Achievements = 4,
}

/// <summary>A damaged kept file: what it held, its name, and the name its copy is kept under beside it.</summary>
public sealed record DamagedFileReport(KeptFilePart Part, string FileName, string CopyName);

/// <summary>
/// The kept files of the player found damaged in this run. Each was moved aside, next to where it was, and its piece
/// started afresh; the splash tells the player once what was reset. Any thread may report.
/// </summary>
public sealed class DamagedFileNotices
{
    private readonly object _gate = new();
    private readonly List<DamagedFileReport> _reports = new();
    private int _told;

    /// <summary>Every report of this run, in the order they came.</summary>
    public IReadOnlyList<DamagedFileReport> Reports
    {
        get
        {
            lock (_gate) return _reports.ToArray();
        }
    }

    public bool Has(KeptFilePart part)
    {
        lock (_gate) return _reports.Exists(r => r.Part == part);
    }

    /// <summary>A file already moved aside by its owner (the preferences move their own).</summary>
    public void Report(KeptFilePart part, string fileName, string copyName)
    {
        lock (_gate) _reports.Add(new DamagedFileReport(part, fileName, copyName));
    }

    /// <summary>
    /// Moves the file at <paramref name="path"/> (or a folder in its place) aside and reports it; the report, or none
    /// when nothing was there or it could not be moved (then it is logged, and the caller goes on without the file).
    /// </summary>
    public DamagedFileReport? SetAside(string path, KeptFilePart part, TimeProvider clock, ILogger log, string why)
    {
        var name = Path.GetFileName(path);
        string? copy;
        try
        {
            copy = DamagedFile.SetAside(path, clock.GetUtcNow().UtcDateTime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("[Kept files] " + name + " cannot be read (" + why + ") and could not be moved aside: " + e.Message);
            return null;
        }
        if (copy is null) return null;
        log.Warning("[Kept files] " + name + " cannot be read (" + why + "); it is kept as " + copy + " and starts afresh");
        var report = new DamagedFileReport(part, name, copy);
        lock (_gate) _reports.Add(report);
        return report;
    }

    /// <summary>The reports not told to the player yet; from now on they count as told.</summary>
    public IReadOnlyList<DamagedFileReport> TakeUntold()
    {
        lock (_gate)
        {
            var untold = _reports.Skip(_told).ToArray();
            _told = _reports.Count;
            return untold;
        }
    }
}
