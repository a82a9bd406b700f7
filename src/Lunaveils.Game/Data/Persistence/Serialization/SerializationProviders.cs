using Lunaveils.Engine.Json;
using Newtonsoft.Json;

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
