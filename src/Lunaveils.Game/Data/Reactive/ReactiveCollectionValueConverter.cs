/*
 * Maps a ReactiveCollection of plain values to a JSON array and back. ElementKindOf decides which
 * collection types are accepted and what kind their items are read as, and ObscuredValueConverter
 * handles each item. Reading gathers the items first and then builds a new collection; the
 * existing one is left untouched.
 */
using System.Collections;
using Lunaveils.Engine.Reactive;
using Newtonsoft.Json;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// A reactive collection of plain values (int, float, double, bool or string) as a JSON array. Only the generic
/// collection itself is admitted; <see cref="ObscuredStringReactiveCollection"/> keeps its own array form.
/// No document of the game registers this converter.
/// </summary>
[Kept]
public sealed class ReactiveCollectionValueConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => ElementKindOf(objectType) is not null;

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }
        if (value is not IEnumerable items) throw new JsonSerializationException("Error writing json for " + value.GetType().Name);
        writer.WriteStartArray();
        foreach (var item in items) ObscuredValueConverter.WriteValue(writer, item);
        writer.WriteEndArray();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var kind = ElementKindOf(objectType) ?? throw new JsonSerializationException("Not a reactive collection of plain values: " + objectType.Name);
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.StartArray)
            throw new JsonSerializationException($"Expected an array for {objectType.Name} at '{reader.Path}', found {reader.TokenType}.");

        var values = new List<object?>();
        // A nested array or object already fails in ReadValue, so the first EndArray met here
        // closes this array.
        while (reader.Read() && reader.TokenType != JsonToken.EndArray)
        {
            var value = ObscuredValueConverter.ReadValue(reader, kind);
            // A null item keeps its place: [1, null, 3] gives 1, 0, 3 for int, while a string
            // collection keeps the null.
            values.Add(value ?? (kind.IsValueType ? Activator.CreateInstance(kind) : null));
        }
        // The constructor is found by reflection from its argument, so the array must have the
        // element type: an int[] fits a parameter of IEnumerable of int, the List of objects does
        // not.
        var items = Array.CreateInstance(kind, values.Count);
        for (var i = 0; i < values.Count; i++) items.SetValue(values[i], i);
        // The variable is typed Array on purpose of the call: it goes in as one argument, whereas
        // one typed string[] would be spread out as the whole argument list.
        return Activator.CreateInstance(objectType, items);
    }

    private static Type? ElementKindOf(Type type)
    {
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(ReactiveCollection<>)) return null;
        var element = type.GetGenericArguments()[0];
        return ObscuredValueConverter.IsValueKind(element) ? element : null;
    }
}
