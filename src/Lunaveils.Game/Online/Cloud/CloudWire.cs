using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// The back-end's messages as the client library writes and reads them. Reading is strict: a member of another
/// kind than its message declares (a number for a text, a text for a number) makes the reply malformed rather
/// than being converted.
/// </summary>
internal static class CloudWire
{
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        TypeNameHandling = TypeNameHandling.None,
        DateParseHandling = DateParseHandling.None,
        MaxDepth = 64,
        Converters = [new StrictValues()],
    });

    /// <summary>The message as the JSON that goes over the wire.</summary>
    public static JToken ToJson<T>(T message) where T : notnull => JToken.FromObject(message, Serializer);

    /// <summary>The reply as a message; a reply of another shape is a malformed reply.</summary>
    public static T Read<T>(JToken reply)
    {
        try
        {
            return reply.ToObject<T>(Serializer) ?? throw CloudClient.Malformed();
        }
        catch (JsonException)
        {
            throw CloudClient.Malformed();
        }
    }

    /// <summary>The reply as a message, or none when it has another shape.</summary>
    public static T? TryRead<T>(JToken reply) where T : class
    {
        try
        {
            return reply.ToObject<T>(Serializer);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private sealed class StrictValues : JsonConverter
    {
        public override bool CanWrite => false;

        public override bool CanConvert(Type objectType)
            => objectType == typeof(string) || objectType == typeof(long) || objectType == typeof(long?) || objectType == typeof(int) || objectType == typeof(int?)
               || objectType == typeof(bool) || objectType == typeof(bool?);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            var type = Nullable.GetUnderlyingType(objectType) ?? objectType;
            if (reader.TokenType == JsonToken.Null && (type != objectType || type == typeof(string))) return null;
            return (reader.TokenType, reader.Value) switch
            {
                (JsonToken.String, string text) when type == typeof(string) => text,
                (JsonToken.Boolean, bool flag) when type == typeof(bool) => flag,
                (JsonToken.Integer, long number) when type == typeof(long) => number,
                (JsonToken.Integer, long number) when type == typeof(int) && number is >= int.MinValue and <= int.MaxValue => (int)number,
                (JsonToken.Integer, BigInteger) => throw new JsonSerializationException("A number out of range at " + reader.Path),
                _ => throw new JsonSerializationException($"A {reader.TokenType} where a {type.Name} belongs at {reader.Path}"),
            };
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();
    }
}
