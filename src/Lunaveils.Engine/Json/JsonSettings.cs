using System.Globalization;
using Newtonsoft.Json;

namespace Lunaveils.Engine.Json;

/// <summary>
/// The one place JSON settings are made, so every document is read the same way:
/// no type names, date-like strings stay strings, invariant culture, unknown members ignored.
/// Each call returns a new settings object that the caller may extend.
/// </summary>
public static class JsonSettings
{
    public static JsonSerializerSettings Create(params JsonConverter[] converters)
    {
        var settings = new JsonSerializerSettings
        {
            TypeNameHandling = TypeNameHandling.None,
            DateParseHandling = DateParseHandling.None,
            DateFormatHandling = DateFormatHandling.IsoDateFormat,
            DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
            Culture = CultureInfo.InvariantCulture,
            MissingMemberHandling = MissingMemberHandling.Ignore,
        };
        foreach (var converter in converters) settings.Converters.Add(converter);
        return settings;
    }

    /// <summary>
    /// For a document that really is polymorphic: "$type" is written where the run-time type differs from the
    /// declared one and read back only for the types <paramref name="binder"/> admits.
    /// </summary>
    public static JsonSerializerSettings CreateWithTypeNames(AllowListSerializationBinder binder, params JsonConverter[] converters)
    {
        ArgumentNullException.ThrowIfNull(binder);
        var settings = Create(converters);
        settings.TypeNameHandling = TypeNameHandling.Auto;
        settings.TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple;
        settings.SerializationBinder = binder;
        return settings;
    }

    // Read-only use inside this namespace when a caller passes no settings.
    internal static readonly JsonSerializerSettings Default = Create();
}
