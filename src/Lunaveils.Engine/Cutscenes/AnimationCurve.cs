using Newtonsoft.Json;

namespace Lunaveils.Engine.Cutscenes;

/// <summary>One key of a curve: a value at a time, with the slopes (value per second) it leaves and arrives with.</summary>
public struct Keyframe
{
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public float Time { get; set; }
    public float Value { get; set; }

    /// <summary>Slope arriving at this key from the one before.</summary>
    public float InTangent { get; set; }

    /// <summary>Slope leaving this key toward the next.</summary>
    public float OutTangent { get; set; }

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A value over time through key frames: cubic Hermite between two keys, using the out tangent of the first and
/// the in tangent of the second; before the first key and after the last it holds their values.
/// In a file it is an array of keys in increasing time order.
/// </summary>
[JsonConverter(typeof(AnimationCurveConverter))]
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;
    private int _segment;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (Problem(keys) is { } problem) throw new ArgumentException(problem, nameof(keys));
        _keys = (Keyframe[])keys.Clone();
    }

    /// <summary>What makes these keys unusable as a curve, or null when they are fine.</summary>
    internal static string? Problem(Keyframe[] keys)
    {
        if (keys.Length == 0) return "A curve needs at least one key.";
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent))
                return $"Key {i} has a value that is not a finite number.";
            if (i > 0 && k.Time <= keys[i - 1].Time)
                return $"Key {i} at {k.Time}s does not come after key {i - 1} at {keys[i - 1].Time}s.";
        }
        return null;
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public float StartTime => _keys[0].Time;

    public float EndTime => _keys[^1].Time;

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;

        // Playback mostly moves forward a little each frame, so the segment found last time is tried first.
        var i = _segment;
        if (i >= keys.Length - 1 || time < keys[i].Time || time >= keys[i + 1].Time)
        {
            i = FindSegment(keys, time);
            _segment = i;
        }
        return Hermite(keys[i], keys[i + 1], time);
    }

    // The index of the key that starts the segment holding time (keys[i].Time <= time < keys[i + 1].Time).
    private static int FindSegment(Keyframe[] keys, float time)
    {
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}

internal sealed class AnimationCurveConverter : JsonConverter<AnimationCurve>
{
    public override AnimationCurve? ReadJson(JsonReader reader, Type objectType, AnimationCurve? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.StartArray) throw new JsonSerializationException("A curve is an array of keys.");
        var keys = serializer.Deserialize<Keyframe[]>(reader) ?? [];
        if (AnimationCurve.Problem(keys) is { } problem) throw new JsonSerializationException(problem);
        return new AnimationCurve(keys);
    }

    public override void WriteJson(JsonWriter writer, AnimationCurve? value, JsonSerializer serializer)
    {
        if (value is null) { writer.WriteNull(); return; }
        serializer.Serialize(writer, value.Keys);
    }
}
