/*
 * Converts the five reactive property types to and from a bare JSON scalar. The table in
 * ValueKindOf decides both which types are accepted and which plain kind is read for each. The
 * token work is left to ObscuredValueConverter, so these properties follow its lenient conversions
 * and its failures. A null token gives a null property, not one holding zero.
 */
using Newtonsoft.Json;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// The bare form of a reactive property: just its value, without the {"Value", "HasValue"} wrapper.
/// Reading always makes a new property. No document of the game registers this converter.
/// </summary>
[Kept]
public sealed class ObscuredReactivePropertyValueConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => ValueKindOf(objectType) is not null;

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        object? plain = value switch
        {
            null => null,
            ObscuredIntReactiveProperty p => p.Value,
            ObscuredBoolReactiveProperty p => p.Value,
            ObscuredFloatReactiveProperty p => p.Value,
            ObscuredDoubleReactiveProperty p => p.Value,
            ObscuredStringReactiveProperty p => p.Value,
            _ => throw new JsonSerializationException("Error writing json for " + value.GetType().Name),
        };
        ObscuredValueConverter.WriteValue(writer, plain);
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var kind = ValueKindOf(objectType) ?? throw new JsonSerializationException("Not a reactive player value: " + objectType.Name);
        var value = ObscuredValueConverter.ReadValue(reader, kind);
        if (value is null) return null;
        // ReadValue returns the boxed value in the requested kind, so its runtime type alone picks
        // the property: the token 3 read for a float property arrives here as a float, not an int.
        // Only a string can reach the last arm.
        return value switch
        {
            int i => new ObscuredIntReactiveProperty(i),
            bool b => new ObscuredBoolReactiveProperty(b),
            float f => new ObscuredFloatReactiveProperty(f),
            double d => new ObscuredDoubleReactiveProperty(d),
            _ => new ObscuredStringReactiveProperty((string)value),
        };
    }

    /// <summary>
    /// A further property type needs a line here and an arm in both switches. Without the line
    /// CanConvert refuses it; with the line but no write arm, WriteJson throws.
    /// </summary>
    private static Type? ValueKindOf(Type type)
    {
        if (type == typeof(ObscuredIntReactiveProperty)) return typeof(int);
        if (type == typeof(ObscuredBoolReactiveProperty)) return typeof(bool);
        if (type == typeof(ObscuredFloatReactiveProperty)) return typeof(float);
        if (type == typeof(ObscuredDoubleReactiveProperty)) return typeof(double);
        if (type == typeof(ObscuredStringReactiveProperty)) return typeof(string);
        return null;
    }
}
