using Newtonsoft.Json.Serialization;

namespace Lunaveils.Engine.Json;

public sealed class JsonTypeNotAllowedException(string typeName)
    : Exception($"The JSON type name '{typeName}' is not in the list of allowed types.")
{
    public string TypeName { get; } = typeName;
}

/// <summary>
/// Resolves "$type" only to the listed types, matched by full type name; the assembly part of the name is
/// ignored, so documents written by another build still read. Anything else is refused, never loaded.
/// </summary>
public sealed class AllowListSerializationBinder : ISerializationBinder
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _byType = new();

    public AllowListSerializationBinder(params Type[] types)
    {
        foreach (var type in types) Allow(type);
    }

    public IReadOnlyCollection<Type> AllowedTypes => _byType.Keys;

    /// <summary>Admits <paramref name="type"/> under its full name, or under <paramref name="name"/> when given (that name is also written).</summary>
    public AllowListSerializationBinder Allow(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        name ??= type.FullName ?? throw new ArgumentException("A type without a full name cannot be listed.", nameof(type));
        if (_byName.TryGetValue(name, out var existing) && existing != type)
            throw new ArgumentException($"The name '{name}' is already given to {existing.FullName}.", nameof(name));
        _byName[name] = type;
        _byType.TryAdd(type, name);
        return this;
    }

    public Type BindToType(string? assemblyName, string typeName)
        => _byName.TryGetValue(typeName, out var type)
            ? type
            : throw new JsonTypeNotAllowedException(assemblyName is null ? typeName : typeName + ", " + assemblyName);

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        if (!_byType.TryGetValue(serializedType, out var name))
            throw new JsonTypeNotAllowedException(serializedType.FullName ?? serializedType.Name);
        typeName = name;
        assemblyName = name == serializedType.FullName ? serializedType.Assembly.GetName().Name : null;
    }
}
