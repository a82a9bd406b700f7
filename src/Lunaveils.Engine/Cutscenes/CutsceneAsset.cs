using Lunaveils.Engine.Core;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lunaveils.Engine.Cutscenes;

/// <summary>A cutscene file that cannot be used, naming the file and the JSON path of what is wrong.</summary>
public sealed class CutsceneFormatException : Exception
{
    public CutsceneFormatException(string sourceName, string path, string problem, Exception? inner = null)
        : base(path.Length == 0 ? $"Cutscene '{sourceName}': {problem}" : $"Cutscene '{sourceName}' at {path}: {problem}", inner)
    {
        SourceName = sourceName;
        Path = path;
    }

    public string SourceName { get; }

    /// <summary>The JSON path of the member at fault ("groups[1].tracks[0].clips[2].start"); empty for the whole document.</summary>
    public string Path { get; }
}

/// <summary>
/// A cutscene read from its JSON file and checked against the allowed kinds. It is a template: each
/// <see cref="AddDirector"/> makes a director with fresh tracks and clips.
/// </summary>
public sealed class CutsceneAsset
{
    private readonly CutsceneDocument _document;
    private readonly JsonSerializer _paramsReader;

    private CutsceneAsset(string sourceName, CutsceneKinds kinds, CutsceneDocument document, JsonSerializer paramsReader)
    {
        SourceName = sourceName;
        Kinds = kinds;
        _document = document;
        _paramsReader = paramsReader;
        Name = document.Name ?? DefaultName(sourceName);
    }

    /// <summary>Where the file came from (its resource path), as errors name it.</summary>
    public string SourceName { get; }

    /// <summary>The file's "name", or the last part of its source name.</summary>
    public string Name { get; }

    public CutsceneKinds Kinds { get; }

    /// <summary>
    /// Reads and checks a cutscene file. A track or clip of a kind that <paramref name="kinds"/> does not list is
    /// left out with a warning; anything else wrong throws.
    /// </summary>
    /// <exception cref="CutsceneFormatException">The file is not a usable cutscene; the message names the file and the JSON path.</exception>
    public static CutsceneAsset Parse(string text, string sourceName, CutsceneKinds kinds, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(kinds);
        ArgumentNullException.ThrowIfNull(log);
        var settings = JsonSettings.Create();
        settings.MissingMemberHandling = MissingMemberHandling.Error;
        CutsceneDocument? document;
        try
        {
            document = Json.Json.Parse<CutsceneDocument>(text, sourceName, settings);
        }
        catch (JsonDocumentException e)
        {
            throw new CutsceneFormatException(sourceName, e.Path ?? "", $"line {e.LineNumber}, position {e.LinePosition}: {FirstSentence(e.InnerException?.Message ?? e.Message)}", e);
        }
        if (document is null) throw new CutsceneFormatException(sourceName, "", "the file is empty.");

        var paramsSettings = JsonSettings.Create();
        paramsSettings.MissingMemberHandling = MissingMemberHandling.Error;
        paramsSettings.ObjectCreationHandling = ObjectCreationHandling.Replace;
        paramsSettings.ContractResolver = KindContractResolver.Instance;
        var asset = new CutsceneAsset(sourceName, kinds, document, JsonSerializer.Create(paramsSettings));
        asset.Check(log);
        return asset;
    }

    /// <summary>Adds a director for this cutscene to <paramref name="host"/>, with its own tracks and clips.</summary>
    public CutsceneDirector AddDirector(GameObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var properties = Kinds.CreateProperties();
        if (properties is not null) Populate(_document.Properties, properties, "properties");
        var director = new CutsceneDirector(this, properties);

        var directorTracks = BuildTracks(director, _document.Director?.Tracks, "director");
        var directorGroup = new CutsceneGroup(director, "Director", isDirectorGroup: true, null, null, directorTracks);
        Adopt(directorGroup);
        var docs = _document.Groups ?? [];
        var groups = new CutsceneGroup[docs.Count];
        for (var i = 0; i < docs.Count; i++)
        {
            var d = docs[i];
            groups[i] = new CutsceneGroup(director, d.Name!, isDirectorGroup: false, d.ActorTag, d.ActorName, BuildTracks(director, d.Tracks, $"groups[{i}]"));
            Adopt(groups[i]);
        }
        director.SetContent(directorGroup, groups, _document.Length);
        host.AddComponent(director);
        return director;
    }

    /// <summary>Makes a child of <paramref name="parent"/> named after the cutscene, with its director.</summary>
    public CutsceneDirector Instantiate(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return AddDirector(parent.CreateChild(Name));
    }

    private static void Adopt(CutsceneGroup group)
    {
        foreach (var track in group.TrackArray)
        {
            track.Group = group;
            foreach (var clip in track.ClipArray) clip.Group = group;
        }
    }

    private CutsceneTrack[] BuildTracks(CutsceneDirector director, List<TrackDocument>? docs, string path)
    {
        var tracks = new List<CutsceneTrack>();
        for (var i = 0; docs is not null && i < docs.Count; i++)
        {
            var d = docs[i];
            if (!Kinds.TryCreateTrack(d.Kind!, out var track)) continue;
            var trackPath = $"{path}.tracks[{i}]";
            Populate(d.Params, track, trackPath + ".params");
            track.Name = d.Name ?? d.Kind!;
            track.Director = director;
            var clips = new List<CutsceneClip>();
            for (var j = 0; d.Clips is not null && j < d.Clips.Count; j++)
            {
                var c = d.Clips[j];
                if (!Kinds.TryCreateClip(c.Kind!, out var clip)) continue;
                Populate(c.Params, clip, $"{trackPath}.clips[{j}].params");
                clip.Start = c.Start!.Value;
                if (c.Length is { } length) clip.Length = length;
                clip.Track = track;
                clip.Director = director;
                clips.Add(clip);
            }
            // Stable, so clips that start together keep the file's order.
            track.ClipArray = clips.OrderBy(static c => c.Start).ToArray();
            tracks.Add(track);
        }
        return tracks.ToArray();
    }

    private void Populate(JObject? source, object target, string path)
    {
        if (source is null) return;
        var reader = source.CreateReader();
        try
        {
            _paramsReader.Populate(reader, target);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            // The params object is read on its own, so the reader's path is relative to it.
            var inner = reader.Path;
            var at = inner.Length == 0 ? path : inner[0] == '[' ? path + inner : path + "." + inner;
            throw new CutsceneFormatException(SourceName, at, FirstSentence(e.Message), e);
        }
    }

    // ---- checks -------------------------------------------------------------------------------

    private void Check(ILogger log)
    {
        var d = _document;
        if (d.Name is { } name && string.IsNullOrWhiteSpace(name)) Fail("name", "must not be empty.");
        if (d.Length is { } length) CheckTime(length, "length");
        if (Kinds.CreateProperties() is { } properties) Populate(d.Properties, properties, "properties");
        else if (d.Properties is { Count: > 0 }) Fail("properties", "this game adds no properties to cutscenes.");

        CheckTracks(d.Director?.Tracks, "director", log);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; d.Groups is not null && i < d.Groups.Count; i++)
        {
            var g = d.Groups[i];
            var path = $"groups[{i}]";
            if (g is null) Fail(path, "a group must be an object.");
            if (string.IsNullOrWhiteSpace(g!.Name)) Fail(path + ".name", "every group needs a name.");
            if (!names.Add(g.Name!)) Fail(path + ".name", $"another group is already named '{g.Name}'.");
            if (g.ActorTag is not null && g.ActorName is not null) Fail(path, "give the actor by tag or by name, not both.");
            if (g.ActorTag is { } tag && string.IsNullOrWhiteSpace(tag)) Fail(path + ".actorTag", "must not be empty.");
            if (g.ActorName is { } actor && string.IsNullOrWhiteSpace(actor)) Fail(path + ".actorName", "must not be empty.");
            CheckTracks(g.Tracks, path, log);
        }
    }

    private void CheckTracks(List<TrackDocument>? tracks, string path, ILogger log)
    {
        for (var i = 0; tracks is not null && i < tracks.Count; i++)
        {
            var t = tracks[i];
            var trackPath = $"{path}.tracks[{i}]";
            if (t is null) Fail(trackPath, "a track must be an object.");
            if (string.IsNullOrWhiteSpace(t!.Kind)) Fail(trackPath + ".kind", "every track needs a kind.");
            if (!Kinds.TryCreateTrack(t.Kind!, out var track))
            {
                log.Warning($"Cutscene '{SourceName}' at {trackPath}: unknown track kind '{t.Kind}'; the track and its clips are left out.");
                continue;
            }
            Populate(t.Params, track, trackPath + ".params");
            for (var j = 0; t.Clips is not null && j < t.Clips.Count; j++)
            {
                var c = t.Clips[j];
                var clipPath = $"{trackPath}.clips[{j}]";
                if (c is null) Fail(clipPath, "a clip must be an object.");
                if (string.IsNullOrWhiteSpace(c!.Kind)) Fail(clipPath + ".kind", "every clip needs a kind.");
                if (c.Start is not { } start) Fail(clipPath + ".start", "every clip needs a start time.");
                else CheckTime(start, clipPath + ".start");
                if (c.Length is { } length) CheckTime(length, clipPath + ".length");
                if (!Kinds.TryCreateClip(c.Kind!, out var clip))
                {
                    log.Warning($"Cutscene '{SourceName}' at {clipPath}: unknown clip kind '{c.Kind}'; the clip is left out.");
                    continue;
                }
                Populate(c.Params, clip, clipPath + ".params");
                if (c.Length is { } given) clip.Length = given;
                if (!float.IsFinite(clip.Length) || clip.Length < 0) Fail(clipPath, $"the clip's length {clip.Length} is not 0 or more.");
                if (_document.Length is { } cutscene && c.Start!.Value + clip.Length > cutscene + OutlastTolerance)
                    log.Warning($"Cutscene '{SourceName}' at {clipPath}: the clip runs to {c.Start!.Value + clip.Length:0.###}s, past the cutscene's length {cutscene:0.###}s; it is cut there.");
            }
        }
    }

    // Authored times are rounded to hundredths; a clip that ends a rounding past the cutscene ends with it.
    private const float OutlastTolerance = 0.001f;

    private void CheckTime(float value, string path)
    {
        if (!float.IsFinite(value) || value < 0) Fail(path, $"{value} is not a time of 0 seconds or more.");
    }

    private void Fail(string path, string problem) => throw new CutsceneFormatException(SourceName, path, problem);

    private static string FirstSentence(string message)
    {
        // Newtonsoft appends "Path 'x', line 1, position 2."; the exception names the path itself.
        var cut = message.IndexOf(" Path '", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private static string DefaultName(string sourceName)
    {
        var slash = sourceName.LastIndexOfAny(['/', '\\']);
        return slash >= 0 ? sourceName[(slash + 1)..] : sourceName;
    }
}

// The file's shape. Unknown members are errors, so a misspelt field is found when the file is read.
internal sealed class CutsceneDocument
{
    public string? Name { get; set; }
    public float? Length { get; set; }
    public JObject? Properties { get; set; }
    public DirectorGroupDocument? Director { get; set; }
    public List<GroupDocument>? Groups { get; set; }
}

internal sealed class DirectorGroupDocument
{
    public List<TrackDocument>? Tracks { get; set; }
}

internal sealed class GroupDocument
{
    public string? Name { get; set; }
    public string? ActorTag { get; set; }
    public string? ActorName { get; set; }
    public List<TrackDocument>? Tracks { get; set; }
}

internal sealed class TrackDocument
{
    public string? Kind { get; set; }
    public string? Name { get; set; }
    public JObject? Params { get; set; }
    public List<ClipDocument>? Clips { get; set; }
}

internal sealed class ClipDocument
{
    public string? Kind { get; set; }
    public float? Start { get; set; }
    public float? Length { get; set; }
    public JObject? Params { get; set; }
}
