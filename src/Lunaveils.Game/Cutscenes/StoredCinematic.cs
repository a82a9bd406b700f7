/*
 * Holds the stored form of a quest's decoration cinematic and everything needed to write, read,
 * check and look it up. A tree of plain data classes carries groups, particles, sounds and
 * key-frame curves, and the curve classes can also build themselves from an engine animation,
 * shift in time and evaluate a value. Loading runs from the database's LoadItem through
 * StoredCinematicJson.Read, which parses the text and then validates the whole tree. A parse
 * failure or the first broken rule surfaces as a StoredCinematicException, which the database logs
 * and turns into null. Code that evaluates curves relies on the key order that validation
 * enforces, so curves built in memory must keep that order themselves.
 */
using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Newtonsoft.Json;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Cutscenes;

// The stored decoration cinematic of a quest: a plain tree of records, written by the cinematic tool and replayed by
// the cinematic player. Field order is the stored order.

public sealed class SerializedCinematicData
{
    public string questId = "";
    public SlateDirectorCutscene cinematic = new();

    /// <summary>
    /// Keeps the reference it is given, so later changes to the passed cinematic also show up here.
    /// </summary>
    public void SetData(string id, SlateDirectorCutscene data)
    {
        questId = id;
        cinematic = data;
    }
}

public sealed class SlateDirectorCutscene
{
    public List<SlateSubCutsceneData> SubCutscenesData = new();
    /// <summary>
    /// Optional: null passes validation and means there is no such block, whereas a null
    /// SubCutscenesData or AudioData is rejected.
    /// </summary>
    public SlateGlobalParticleSubCutscene? GlobalParticle;
    public SlateAudioSubCutscene AudioData = new();
    public float StartTime;
    public float Length;
}

/// <summary>One decoration group; every time inside is relative to <see cref="StartTime"/>.</summary>
public sealed class SlateSubCutsceneData
{
    public float StartTime;
    public List<SlateActorGroupData> GroupData = new();
    public List<SlateEnvironmentParticleData> ParticleData = new();
    public string GroupName = "";
    public float Length;
}

public sealed class SlateActorGroupData
{
    public string DecorationObjectId = "";
    /// <summary>
    /// Null is accepted by validation and stands for an entry without curves.
    /// </summary>
    public CinematicAnimationData? AnimationData;

    /// <summary>The object's delay in its group; already in the key times, so the player does not read it.</summary>
    public float StartTime;

    public float DecorationChangeTime;
}

public sealed class SlateEnvironmentParticleData
{
    public string DecorationObjectId = "";
    public string ParticleId = "";
    public Vector3 Position;
    public float StartTime;
}

public sealed class SlateGlobalParticleSubCutscene
{
    public float StartTime;
    public float Length;
    /// <summary>
    /// Null is treated as an empty list by validation, so code that walks it has to allow for null.
    /// </summary>
    public List<SlateGlobalParticleData>? ParticleData;
}

public sealed class SlateGlobalParticleData
{
    public string ParticleId = "";
    public Vector3 Position;
    public float StartTime;
}

public sealed class SlateAudioSubCutscene
{
    public List<SlateAudioData>? Audios;
    public float StartTime;
    /// <summary>
    /// A stored block that leaves this out reads as 1, because the initializer stays in place; the
    /// lengths of the other blocks fall back to 0.
    /// </summary>
    public float Length = 1f;
}

public sealed class SlateAudioData
{
    public string AudioId = "";
    public float PlayTime;
}

/// <summary>The animated parameters of one decoration object, each with its key-frame curve.</summary>
public sealed class CinematicAnimationData
{
    public List<AnimatedParameter> Parameters = new();

    /// <summary>
    /// Looks only at the first key of each parameter, which is the earliest only while keys are in
    /// time order. Parameters without keys are skipped; infinity marks that no key was found and
    /// becomes 0. First keys at 0.5 and 0.2 give 0.2.
    /// </summary>
    public float EarliestKeyTime()
    {
        var earliest = float.PositiveInfinity;
        foreach (var p in Parameters)
            if (p.Keys.Count > 0) earliest = MathF.Min(earliest, p.Keys[0].time);
        return float.IsPositiveInfinity(earliest) ? 0f : earliest;
    }

    /// <summary>
    /// Reads the last key of each parameter, again relying on time order. The search starts from 0,
    /// so the result is never below 0: without keys, or with every key at a negative time, it is 0.
    /// </summary>
    public float LatestKeyTime()
    {
        var latest = 0f;
        foreach (var p in Parameters)
            if (p.Keys.Count > 0) latest = MathF.Max(latest, p.Keys[^1].time);
        return latest;
    }

    /// <summary>
    /// The stored form of a cutscene's actor-properties animation: the scale's and the local position's x and y (one
    /// "Scale" when x and y scale alike), the rotation, and the alpha (of the colour too); other properties have none.
    /// </summary>
    public static CinematicAnimationData FromActorProperties(global::Lunaveils.Engine.Cutscenes.AnimationData animation)
    {
        var data = new CinematicAnimationData();
        // Builds a new key list for each parameter, so the result shares no list with the engine's
        // animation.
        void Add(string name, global::Lunaveils.Engine.Cutscenes.AnimationCurve curve)
            => data.Parameters.Add(new AnimatedParameter { Name = name, Keys = curve.Keys.Select(k => new CurveKey(k.Time, k.Value, k.InTangent, k.OutTangent)).ToList() });
        foreach (var p in animation.Parameters)
        {
            var c = p.Curves;
            // The guards on the curve count are part of the match: a known property with an
            // unexpected number of curves fits no case and is dropped without an error, just like
            // an unknown property.
            switch (p.Property)
            {
                // Curves after the second are ignored, so a three-axis scale loses its z here, as
                // does a position below.
                case "localScale" when c.Length >= 2:
                    // The two curves merge only when they have the same number of keys and each
                    // pair compares equal in order. One differing key is enough to store ScaleX
                    // and ScaleY separately.
                    if (c[0].Keys.SequenceEqual(c[1].Keys)) Add("Scale", c[0]);
                    else
                    {
                        Add("ScaleX", c[0]);
                        Add("ScaleY", c[1]);
                    }
                    break;
                case "localPosition" when c.Length >= 2:
                    Add("PositionX", c[0]);
                    Add("PositionY", c[1]);
                    break;
                case "localRotation" when c.Length == 1:
                    Add("Rotation", c[0]);
                    break;
                case "alpha" when c.Length == 1:
                    Add("Alpha", c[0]);
                    break;
                // Only the fourth curve, the colour's alpha, is kept; the first three have no
                // stored counterpart.
                case "color" when c.Length == 4:
                    Add("Alpha", c[3]);
                    break;
            }
        }
        return data;
    }

    /// <summary>A deep copy with every key time moved by <paramref name="shift"/>.</summary>
    public CinematicAnimationData Shifted(float shift)
    {
        var copy = new CinematicAnimationData();
        foreach (var p in Parameters)
        {
            var keys = new List<CurveKey>(p.Keys.Count);
            foreach (var k in p.Keys) keys.Add(k with { time = k.time + shift });
            copy.Parameters.Add(new AnimatedParameter { Name = p.Name, Keys = keys });
        }
        return copy;
    }
}

/// <summary>
/// One animated parameter: "Scale", "ScaleX", "ScaleY", "PositionX", "PositionY" (the pivot's local offset),
/// "Rotation" (degrees) or "Alpha" (the sprite's opacity).
/// </summary>
public sealed class AnimatedParameter
{
    /// <summary>
    /// Validation rejects any name outside this list, and FromActorProperties produces only names
    /// from it. A new parameter has to be added here before a stored cinematic using it can be
    /// read.
    /// </summary>
    public static readonly string[] KnownNames = ["Scale", "ScaleX", "ScaleY", "PositionX", "PositionY", "Rotation", "Alpha"];

    public string Name = "";
    public List<CurveKey> Keys = new();

    /// <summary>The curve's value at <paramref name="t"/>: Hermite between keys, held flat before the first and after the last.</summary>
    public float Evaluate(float t)
    {
        var keys = Keys;
        // A curve without keys gives 0 whatever the parameter is, so a caller for whom 0 is not
        // neutral, as with a scale or an alpha, must check for keys first.
        if (keys.Count == 0) return 0f;
        // These two early returns also bound the search below: past them, t lies strictly between
        // the first and last key times, so the loop stops before it runs off the list.
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        // Finds the first key at or after t. Two keys may share a time to make a jump: with keys
        // at 0, 1, 1 and 2, t = 1 gives the value of the first key at 1, and any later t starts
        // from the second.
        var i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // Maps t to 0..1 within the segment. Tangents are slopes per unit of time, so they are
        // multiplied by dt below to fit that scale. Between (0, value 0) and (2, value 10) with
        // flat tangents, t = 1 gives s = 0.5, both value weights are 0.5 and the result is 5; an
        // outTangent of 4 on the first key adds 0.125 * 2 * 4 = 1, making it 6.
        var s = (t - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * dt * a.outTangent
            + (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * dt * b.inTangent;
    }
}

/// <summary>
/// A value type: Shifted changes a copy through "with", and the key in the source list is
/// untouched.
/// </summary>
public readonly record struct CurveKey(float time, float value, float inTangent, float outTangent);

/// <summary>One sound of the stored cinematics.</summary>
public sealed class SerializedCinematicAudioData
{
    /// <summary>The resource path of the clip.</summary>
    public string audio = "";

    public string id = "";

    /// <summary>
    /// The id comes first here although the clip path is the first stored field. Both are strings,
    /// so swapped arguments would still compile.
    /// </summary>
    public void SetData(string newId, string clip)
    {
        id = newId;
        audio = clip;
    }
}

/// <summary>Reads and writes stored cinematics, and checks one before it is used.</summary>
public static class StoredCinematicJson
{
    /// <summary>
    /// Shared by Write and Read, so positions are written and parsed by the same converter.
    /// </summary>
    public static JsonSerializerSettings Settings { get; } = JsonSettings.Create(new Vector3Converter());

    /// <summary>
    /// Ends the text with a newline and does not call Validate; a caller that wants the rules
    /// checked before writing calls it separately.
    /// </summary>
    public static string Write(SerializedCinematicData data) => Json.Serialize(data, Settings, Formatting.Indented) + "\n";

    /// <exception cref="StoredCinematicException">The text is not a stored cinematic, or one that cannot be played.</exception>
    public static SerializedCinematicData Read(string text, string source)
    {
        SerializedCinematicData? data;
        try
        {
            data = Json.Parse<SerializedCinematicData>(text, source, Settings);
        }
        catch (JsonDocumentException e)
        {
            // Turns the parser's exception into the type LoadItem catches, keeping the JSON path
            // when there is one and the original as the inner exception.
            throw new StoredCinematicException(source, e.Path ?? "", e.InnerException?.Message ?? e.Message, e);
        }
        // Parsing can succeed and still yield no object, for instance from the JSON literal null,
        // so this comes before Validate, which dereferences the data.
        if (data is null) throw new StoredCinematicException(source, "", "the file is empty");
        Validate(data, source);
        return data;
    }

    /// <summary>Every list entry present, every time finite and not negative where it is a length, every parameter known.</summary>
    public static void Validate(SerializedCinematicData data, string source)
    {
        // Checks stop at the first problem, so one exception names one place. Null is tested even
        // on fields with initializers, because an explicit null in the JSON overwrites the initial
        // value.
        var c = data.cinematic ?? throw new StoredCinematicException(source, "cinematic", "missing");
        if (string.IsNullOrEmpty(data.questId)) throw new StoredCinematicException(source, "questId", "missing");
        // Start times need only be finite; a negative one passes, unlike a length.
        Time(c.StartTime, source, "cinematic.StartTime");
        Length(c.Length, source, "cinematic.Length");
        var parts = c.SubCutscenesData ?? throw new StoredCinematicException(source, "cinematic.SubCutscenesData", "missing");
        for (var i = 0; i < parts.Count; i++)
        {
            var at = $"cinematic.SubCutscenesData[{i}]";
            var part = parts[i] ?? throw new StoredCinematicException(source, at, "empty entry");
            Time(part.StartTime, source, at + ".StartTime");
            Length(part.Length, source, at + ".Length");
            var group = part.GroupData ?? throw new StoredCinematicException(source, at + ".GroupData", "missing");
            for (var j = 0; j < group.Count; j++)
            {
                var gat = $"{at}.GroupData[{j}]";
                var entry = group[j] ?? throw new StoredCinematicException(source, gat, "empty entry");
                // Only has to be non-empty, while particle and audio ids must also pass
                // AssetNames.IsValid.
                if (string.IsNullOrEmpty(entry.DecorationObjectId)) throw new StoredCinematicException(source, gat + ".DecorationObjectId", "missing");
                Time(entry.StartTime, source, gat + ".StartTime");
                Time(entry.DecorationChangeTime, source, gat + ".DecorationChangeTime");
                if (entry.AnimationData is { } animation) Animation(animation, source, gat + ".AnimationData");
            }
            var particles = part.ParticleData ?? throw new StoredCinematicException(source, at + ".ParticleData", "missing");
            for (var j = 0; j < particles.Count; j++)
            {
                var pat = $"{at}.ParticleData[{j}]";
                var p = particles[j] ?? throw new StoredCinematicException(source, pat, "empty entry");
                Name(p.ParticleId, source, pat + ".ParticleId");
                Point(p.Position, source, pat + ".Position");
                Time(p.StartTime, source, pat + ".StartTime");
            }
        }
        if (c.GlobalParticle is { } global)
        {
            Time(global.StartTime, source, "cinematic.GlobalParticle.StartTime");
            Length(global.Length, source, "cinematic.GlobalParticle.Length");
            var list = global.ParticleData ?? [];
            for (var j = 0; j < list.Count; j++)
            {
                var pat = $"cinematic.GlobalParticle.ParticleData[{j}]";
                var p = list[j] ?? throw new StoredCinematicException(source, pat, "empty entry");
                Name(p.ParticleId, source, pat + ".ParticleId");
                Point(p.Position, source, pat + ".Position");
                Time(p.StartTime, source, pat + ".StartTime");
            }
        }
        var audio = c.AudioData ?? throw new StoredCinematicException(source, "cinematic.AudioData", "missing");
        Time(audio.StartTime, source, "cinematic.AudioData.StartTime");
        Length(audio.Length, source, "cinematic.AudioData.Length");
        var audios = audio.Audios ?? [];
        for (var j = 0; j < audios.Count; j++)
        {
            var aat = $"cinematic.AudioData.Audios[{j}]";
            var a = audios[j] ?? throw new StoredCinematicException(source, aat, "empty entry");
            Name(a.AudioId, source, aat + ".AudioId");
            Time(a.PlayTime, source, aat + ".PlayTime");
        }
    }

    private static void Animation(CinematicAnimationData animation, string source, string at)
    {
        var parameters = animation.Parameters ?? throw new StoredCinematicException(source, at + ".Parameters", "missing");
        for (var i = 0; i < parameters.Count; i++)
        {
            var pat = $"{at}.Parameters[{i}]";
            var p = parameters[i] ?? throw new StoredCinematicException(source, pat, "empty entry");
            // The match is exact and case-sensitive: "Scale" passes, "scale" is rejected.
            if (Array.IndexOf(AnimatedParameter.KnownNames, p.Name) < 0) throw new StoredCinematicException(source, pat + ".Name", $"'{p.Name}' is no animated parameter");
            var keys = p.Keys ?? throw new StoredCinematicException(source, pat + ".Keys", "missing");
            for (var k = 0; k < keys.Count; k++)
            {
                var key = keys[k];
                var kat = $"{pat}.Keys[{k}]";
                // Must come before the order check, since any comparison with NaN is false and a
                // NaN time would slip through it.
                if (!float.IsFinite(key.time) || !float.IsFinite(key.value) || !float.IsFinite(key.inTangent) || !float.IsFinite(key.outTangent))
                    throw new StoredCinematicException(source, kat, "not a finite number");
                // Equal times pass, which allows jumps; only a step backwards fails. Evaluate,
                // EarliestKeyTime and LatestKeyTime depend on this order. Times 0, 1, 1, 2 are
                // fine, while 0, 2, 1 fails at Keys[2].time.
                if (k > 0 && key.time < keys[k - 1].time) throw new StoredCinematicException(source, kat + ".time", "keys out of time order");
            }
        }
    }

    private static void Time(float value, string source, string at)
    {
        if (!float.IsFinite(value)) throw new StoredCinematicException(source, at, "not a finite number");
    }

    private static void Length(float value, string source, string at)
    {
        // The finiteness test is needed beside the sign test, because NaN < 0 is false and
        // positive infinity is not negative.
        if (!float.IsFinite(value) || value < 0f) throw new StoredCinematicException(source, at, "a length is a finite number, 0 or more");
    }

    private static void Point(Vector3 value, string source, string at)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) throw new StoredCinematicException(source, at, "not a finite position");
    }

    private static void Name(string? value, string source, string at)
    {
        if (string.IsNullOrEmpty(value) || !AssetNames.IsValid(value)) throw new StoredCinematicException(source, at, $"'{value}' is not a plain name");
    }

    /// <summary>A position as its three numbers, in order.</summary>
    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override void WriteJson(JsonWriter writer, Vector3 value, JsonSerializer serializer)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("x");
            writer.WriteValue(value.X);
            writer.WritePropertyName("y");
            writer.WriteValue(value.Y);
            writer.WritePropertyName("z");
            writer.WriteValue(value.Z);
            writer.WriteEndObject();
        }

        public override Vector3 ReadJson(JsonReader reader, Type objectType, Vector3 existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            // Reading through a dictionary makes the order of the members irrelevant and lets
            // extra numeric ones be ignored. The names are case-sensitive, and a missing one is an
            // error instead of a silent 0.
            var o = serializer.Deserialize<Dictionary<string, float>>(reader) ?? throw new JsonSerializationException("a position needs x, y and z");
            if (!o.TryGetValue("x", out var x) || !o.TryGetValue("y", out var y) || !o.TryGetValue("z", out var z))
                throw new JsonSerializationException("a position needs x, y and z");
            return new Vector3(x, y, z);
        }
    }
}

/// <summary>
/// The path is empty when the problem concerns the whole document. File and path are also kept as
/// properties, so a caller need not pick them out of the message.
/// </summary>
public sealed class StoredCinematicException(string file, string jsonPath, string reason, Exception? inner = null)
    : Exception(string.Create(CultureInfo.InvariantCulture, $"Stored cinematic '{file}' at '{jsonPath}': {reason}"), inner)
{
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;
}

/// <summary>The stored decoration cinematics, by quest id. A malformed one is reported with its file and place and counts as missing.</summary>
public sealed class EnvironmentCinematicDatabase : ResourcesDatabase<SerializedCinematicData, SerializedCinematicData>
{
    public const string Folder = "Cutscene/Cinematic";

    private readonly ResourceStore _resources;
    private readonly ILogger _logger;

    public EnvironmentCinematicDatabase(ResourceStore resources, ILogger logger) : base(resources)
    {
        _resources = resources;
        _logger = logger;
        ResourceFolder = new AssetPathHolder { folderName = Folder };
    }

    /// <summary>
    /// A path without text gives null with no log entry, while a malformed text is logged first.
    /// Only StoredCinematicException is caught; any other exception reaches the caller. The
    /// resource path doubles as the source name in error messages.
    /// </summary>
    protected override SerializedCinematicData? LoadItem(string path)
    {
        var text = _resources.LoadText(path);
        if (text is null) return null;
        try
        {
            return StoredCinematicJson.Read(text, path);
        }
        catch (StoredCinematicException e)
        {
            _logger.Error(e.Message);
            return null;
        }
    }
}

/// <summary>The sounds of the stored cinematics, by id.</summary>
public sealed class EnvironmentCinematicAudioDatabase : ResourcesDatabase<SerializedCinematicAudioData, SerializedCinematicAudioData>
{
    public const string Folder = "Audio/Cinematic";

    /// <summary>
    /// Only the folder is set; there is no LoadItem override here, so loading follows the base
    /// class and does not pass through StoredCinematicJson.
    /// </summary>
    public EnvironmentCinematicAudioDatabase(ResourceStore resources) : base(resources)
    {
        ResourceFolder = new AssetPathHolder { folderName = Folder };
    }
}
