using System.Numerics;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Foundation;
using Color = Lunaveils.Engine.Rendering.Color;

namespace Orvani.Lunaveils.Online;

/// <summary>One local notification as the device schedules it.</summary>
public sealed record LocalNotificationRequest(
    int Id,
    long DelayMilliseconds,
    string Title,
    string Text,
    Color Colour,
    bool Sound = true,
    bool Vibration = true,
    bool Lights = true,
    string BigIcon = "",
    string? CustomSound = null,
    string Channel = "default",
    IReadOnlyList<string>? Actions = null);

/// <summary>The device's local notifications: schedule by id after a delay, cancel by id. Scheduling an id again replaces it.</summary>
public interface ILocalNotificationPlugin
{
    void Schedule(LocalNotificationRequest request);

    void Cancel(int id);
}

/// <summary>A notification waiting for its time.</summary>
public sealed record PendingNotification(int Id, DateTimeOffset Due, string Title, string Text, Color Colour);

/// <summary>
/// The desktop's local notifications: the pending ones are kept, with their due time, in one small file, and each
/// is shown as a toast in the game when its time comes while the program runs. Nothing fires once the program has
/// exited: what fell due meanwhile is dropped when the program starts again. A file that cannot be read is moved
/// aside (the player is told) and the store starts empty; one that cannot be written is logged and the notifications
/// are kept for this run.
/// </summary>
public sealed class DesktopLocalNotifications : ILocalNotificationPlugin
{
    public const string FileName = "notifications.json";

    private readonly string? _path;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly DamagedFileNotices _damagedFiles;
    private readonly List<PendingNotification> _pending;

    /// <param name="path">The store's file; none keeps the notifications in memory only.</param>
    public DesktopLocalNotifications(string? path, TimeProvider clock, ILogger log, DamagedFileNotices damagedFiles)
    {
        _damagedFiles = damagedFiles;
        _path = path;
        _clock = clock;
        _log = log;
        _pending = Read();
        var now = _clock.GetUtcNow();
        if (_pending.RemoveAll(p => p.Due <= now) > 0) Write();
    }

    /// <summary>The pending notifications, soonest first.</summary>
    public IReadOnlyList<PendingNotification> Pending => _pending;

    public void Schedule(LocalNotificationRequest request)
    {
        var due = _clock.GetUtcNow().AddMilliseconds(Math.Max(0, request.DelayMilliseconds));
        _pending.RemoveAll(p => p.Id == request.Id);
        var entry = new PendingNotification(request.Id, due, request.Title, request.Text, request.Colour);
        var at = _pending.FindIndex(p => p.Due > due);
        _pending.Insert(at < 0 ? _pending.Count : at, entry);
        Write();
    }

    public void Cancel(int id)
    {
        if (_pending.RemoveAll(p => p.Id == id) > 0) Write();
    }

    /// <summary>Takes the soonest notification whose time has come; none when nothing is due.</summary>
    public PendingNotification? TakeDue()
    {
        if (_pending.Count == 0 || _pending[0].Due > _clock.GetUtcNow()) return null;
        var due = _pending[0];
        _pending.RemoveAt(0);
        Write();
        return due;
    }

    private List<PendingNotification> Read()
    {
        if (_path is null) return new List<PendingNotification>();
        var stored = LocalJsonFile.Read<List<Stored>>(_path, out var failure) ?? new List<Stored>();
        try
        {
            if (failure is null)
                return stored.Select(s => new PendingNotification(s.id, s.due, s.title ?? "", s.text ?? "", Color.FromHex(s.color ?? "#FFFFFF")))
                    .OrderBy(p => p.Due).ToList();
        }
        catch (FormatException e)
        {
            failure = e.Message;
        }
        _damagedFiles.SetAside(_path, KeptFilePart.Reminders, _clock, _log, failure ?? "unreadable");
        return new List<PendingNotification>();
    }

    private void Write()
    {
        if (_path is null) return;
        var stored = _pending.Select(p => new Stored { id = p.Id, due = p.Due, title = p.Title, text = p.Text, color = p.Colour.ToHex() }).ToList();
        if (!LocalJsonFile.TryWrite(_path, stored, out var failure))
            _log.Error("[Notifications] The store " + _path + " cannot be written; the notifications are kept for this run only: " + failure);
    }

    private sealed class Stored
    {
        public int id { get; set; }
        public DateTimeOffset due { get; set; }
        public string? title { get; set; }
        public string? text { get; set; }
        public string? color { get; set; }
    }
}

/// <summary>Colours in HTML notation: a hash sign and hexadecimal digits, or one of the common colour names.</summary>
public static class HtmlColour
{
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "#FF0000", ["cyan"] = "#00FFFF", ["blue"] = "#0000FF", ["darkblue"] = "#0000A0", ["lightblue"] = "#ADD8E6",
        ["purple"] = "#800080", ["yellow"] = "#FFFF00", ["lime"] = "#00FF00", ["fuchsia"] = "#FF00FF", ["white"] = "#FFFFFF",
        ["silver"] = "#C0C0C0", ["grey"] = "#808080", ["gray"] = "#808080", ["black"] = "#000000", ["orange"] = "#FFA500",
        ["brown"] = "#A52A2A", ["maroon"] = "#800000", ["green"] = "#008000", ["olive"] = "#808000", ["navy"] = "#000080",
        ["teal"] = "#008080", ["aqua"] = "#00FFFF", ["magenta"] = "#FF00FF",
    };

    public static bool TryParse(string? text, out Color colour)
    {
        colour = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s[0] != '#' && !Names.TryGetValue(s, out s!)) return false;
        if (s.Length is not (4 or 7 or 9)) return false;
        try
        {
            colour = Color.FromHex(s);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public static Vector4 ToFloats(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
