using System.Globalization;
using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// Writes and reads the plain values inside the player records (int, bool, float, double, string) with the
/// lenient conversions peers rely on: an int from any number (halves to even) or integer text, a bool from a
/// number or "true"/"false" in any case, a number from numeric text, a text from any scalar.
/// A value that cannot be converted fails the whole read with a <see cref="JsonSerializationException"/>.
/// </summary>
public sealed class ObscuredValueConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => IsValueKind(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => WriteValue(writer, value);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var value = ReadValue(reader, objectType);
        // A null token carries no value; a member that cannot hold null takes its kind's zero.
        return value ?? (objectType.IsValueType ? Activator.CreateInstance(objectType) : null);
    }

    internal static bool IsValueKind(Type type)
        => type == typeof(int) || type == typeof(bool) || type == typeof(float) || type == typeof(double) || type == typeof(string);

    internal static void WriteValue(JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNull(); break;
            case int i: writer.WriteValue(i); break;
            case bool b: writer.WriteValue(b); break;
            case float f: writer.WriteValue(f); break;
            case double d: writer.WriteValue(d); break;
            case string s: writer.WriteValue(s); break;
            default: throw new JsonSerializationException("Cannot write a value of type " + value.GetType().Name + " as a plain player value.");
        }
    }

    /// <summary>The token under the reader as <paramref name="kind"/>, or null for a JSON null.</summary>
    internal static object? ReadValue(JsonReader reader, Type kind)
    {
        if (reader.TokenType is JsonToken.Null or JsonToken.Undefined) return null;
        if (reader.TokenType is JsonToken.StartObject or JsonToken.StartArray or JsonToken.StartConstructor)
            throw Failure(reader, kind, reader.TokenType.ToString(), null);

        var raw = reader.Value;
        try
        {
            if (kind == typeof(string)) return Convert.ToString(raw, CultureInfo.InvariantCulture);
            if (kind == typeof(int)) return Convert.ToInt32(raw, CultureInfo.InvariantCulture);
            if (kind == typeof(double)) return Convert.ToDouble(raw, CultureInfo.InvariantCulture);
            if (kind == typeof(float)) return Convert.ToSingle(raw, CultureInfo.InvariantCulture);
            if (kind == typeof(bool)) return Convert.ToBoolean(raw, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw Failure(reader, kind, Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "", e);
        }
        throw new JsonSerializationException("No plain player value of type " + kind.Name + ".");
    }

    private static JsonSerializationException Failure(JsonReader reader, Type kind, string text, Exception? inner)
    {
        var (line, position) = reader is IJsonLineInfo info && info.HasLineInfo() ? (info.LineNumber, info.LinePosition) : (0, 0);
        return new JsonSerializationException($"Cannot convert '{text}' to {kind.Name} at '{reader.Path}'.", reader.Path, line, position, inner);
    }
}
