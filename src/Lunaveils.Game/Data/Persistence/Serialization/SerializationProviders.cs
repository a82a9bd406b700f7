using Lunaveils.Engine.Json;
using Newtonsoft.Json;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>Turns values into a serialized form (text or bytes) and back.</summary>
public interface ISerializationProvider<TForm>
{
    TForm Serialize<T>(T value);

    T? Deserialize<T>(TForm serialized);
}

/// <summary>
/// Compact JSON of public fields and JSON members, read and written with the shared settings (no type names);
/// the form of the surrogates in the estate's area documents.
/// </summary>
public sealed class JsonUtilitySerialization : ISerializationProvider<string>
{
    private static readonly JsonSerializerSettings Settings = JsonSettings.Create();

    public string Serialize<T>(T value) => Json.Serialize(value, Settings);

    public T? Deserialize<T>(string serialized) => Json.Parse<T>(serialized, typeof(T).Name, Settings);
}

/// <summary>JSON with the JSON library's default settings (no type names).</summary>
[Kept]
public sealed class JsonNetSerialization : ISerializationProvider<string>
{
    private static readonly JsonSerializerSettings Defaults = new();

    public string Serialize<T>(T value) => JsonConvert.SerializeObject(value, Defaults);

    public T? Deserialize<T>(string serialized) => JsonConvert.DeserializeObject<T>(serialized, Defaults);
}

/// <summary>
/// BSON written by the JSON library (reference loops ignored) and carried as Base64 text. BSON holds an object or an
/// array at its root; a single value is refused by the serializer.
/// </summary>
[Kept]
public sealed class BsonNetSerialization : ISerializationProvider<string>
{
    public string Serialize<T>(T value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Newtonsoft.Json.Bson.BsonDataWriter(buffer))
        {
            var serializer = JsonSerializer.Create(new JsonSerializerSettings { ReferenceLoopHandling = ReferenceLoopHandling.Ignore });
            serializer.Serialize(writer, value);
        }
        return Convert.ToBase64String(buffer.ToArray());
    }

    public T? Deserialize<T>(string serialized)
    {
        var serializer = JsonSerializer.Create(new JsonSerializerSettings());
        using var buffer = new MemoryStream(Convert.FromBase64String(serialized));
        // BSON does not say whether its root is a list; the requested type does.
        using var reader = new Newtonsoft.Json.Bson.BsonDataReader(buffer)
        {
            ReadRootValueAsArray = serializer.ContractResolver.ResolveContract(typeof(T)) is Newtonsoft.Json.Serialization.JsonArrayContract,
        };
        return serializer.Deserialize<T>(reader);
    }
}

/// <summary>
/// One object as bytes, standing in for the runtime's binary object formatter (gone from the runtime and unsafe on a
/// changed file): UTF-8 JSON without type names. A missing value gives a missing result both ways.
/// </summary>
[Kept]
public sealed class BinarySerialization : ISerializationProvider<byte[]?>
{
    private static readonly JsonSerializerSettings Settings = JsonSettings.Create();

    public byte[]? Serialize<T>(T value)
    {
        if (value is null) return null;
        using var buffer = new MemoryStream();
        using (var writer = new StreamWriter(buffer, new System.Text.UTF8Encoding(false), leaveOpen: true))
            JsonSerializer.Create(Settings).Serialize(writer, value, typeof(T));
        return buffer.ToArray();
    }

    public T? Deserialize<T>(byte[]? serialized)
    {
        if (serialized is null) return default;
        using var buffer = new MemoryStream();
        buffer.Write(serialized);
        buffer.Position = 0;
        using var reader = new StreamReader(buffer);
        return (T?)JsonSerializer.Create(Settings).Deserialize(reader, typeof(T));
    }
}

/// <summary>A zero-copy binary form (MemoryPack): plain values and collections as they stand, records marked for it.</summary>
[Kept]
public sealed class ZeroCopySerialization : ISerializationProvider<byte[]>
{
    public byte[] Serialize<T>(T value) => MemoryPack.MemoryPackSerializer.Serialize(value);

    public T? Deserialize<T>(byte[] serialized) => MemoryPack.MemoryPackSerializer.Deserialize<T>(serialized);
}
