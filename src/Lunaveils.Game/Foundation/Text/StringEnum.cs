using System.Collections.Concurrent;
using System.Reflection;

namespace Orvani.Lunaveils.Foundation;

/// <summary>Attaches a text value to an enumeration member (language codes, save keys and the like).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class StringValueAttribute(string value) : Attribute
{
    public string Value { get; } = value;
}

/// <summary>Reads the <see cref="StringValueAttribute"/> texts of an enumeration and turns texts back into members.</summary>
public sealed class StringEnum
{
    // Keyed by the boxed member, so equal numbers of different enumerations never collide.
    private static readonly ConcurrentDictionary<Enum, StringValueAttribute> StringValues = new();

    // Marked members per type in declaration order; reflection is walked once per type.
    private static readonly ConcurrentDictionary<Type, (Enum Member, string Text)[]> MarkedMembers = new();

    public StringEnum(Type enumType)
    {
        RequireEnum(enumType);
        EnumType = enumType;
    }

    public Type EnumType { get; }

    /// <summary>The member's text, or null when it has none (then it is looked up again next time).</summary>
    public static string? GetStringValue(Enum value)
    {
        if (StringValues.TryGetValue(value, out var cached)) return cached.Value;
        var field = value.GetType().GetField(value.ToString(), BindingFlags.Public | BindingFlags.Static);
        var marker = field?.GetCustomAttribute<StringValueAttribute>(inherit: false);
        if (marker is null) return null;
        StringValues.TryAdd(value, marker);
        return marker.Value;
    }

    /// <summary>The text of the member with this exact (case-sensitive) name; null for an unknown name.</summary>
    public string? GetStringValue(string valueName)
    {
        if (!Enum.TryParse(EnumType, valueName, ignoreCase: false, out var member) || member is not Enum value) return null;
        return GetStringValue(value);
    }

    /// <summary>Every marker text of the type, in declaration order.</summary>
    public string[] GetStringValues() => Marked(EnumType).Select(m => m.Text).ToArray();

    /// <summary>(underlying numeric value, marker text) of every marked member, in declaration order.</summary>
    public List<KeyValuePair<object, string>> GetListValues()
    {
        var underlying = Enum.GetUnderlyingType(EnumType);
        return Marked(EnumType)
            .Select(m => new KeyValuePair<object, string>(Convert.ChangeType(m.Member, underlying, System.Globalization.CultureInfo.InvariantCulture), m.Text))
            .ToList();
    }

    public bool IsStringDefined(string stringValue) => Parse(EnumType, stringValue) is not null;

    public bool IsStringDefined(string stringValue, bool ignoreCase) => Parse(EnumType, stringValue, ignoreCase) is not null;

    public static bool IsStringDefined(Type type, string stringValue) => Parse(type, stringValue) is not null;

    public static bool IsStringDefined(Type type, string stringValue, bool ignoreCase) => Parse(type, stringValue, ignoreCase) is not null;

    public static object? Parse(Type type, string stringValue) => Parse(type, stringValue, false);

    /// <summary>The first member in declaration order whose text equals <paramref name="stringValue"/>; null when none does.</summary>
    public static object? Parse(Type type, string? stringValue, bool ignoreCase)
    {
        RequireEnum(type);
        if (stringValue is null) return null;
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var (member, text) in Marked(type))
            if (string.Equals(text, stringValue, comparison)) return member;
        return null;
    }

    private static (Enum Member, string Text)[] Marked(Type type) => MarkedMembers.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Static)
            .OrderBy(f => f.MetadataToken) // metadata order is declaration order
            .Select(f => (Field: f, Marker: f.GetCustomAttribute<StringValueAttribute>(inherit: false)))
            .Where(x => x.Marker is not null)
            .Select(x => ((Enum)x.Field.GetValue(null)!, x.Marker!.Value))
            .ToArray());

    private static void RequireEnum(Type type)
    {
        if (!type.IsEnum)
            throw new ArgumentException(string.Format("Supplied type must be an Enum.  Type was {0}", type.Name));
    }
}
