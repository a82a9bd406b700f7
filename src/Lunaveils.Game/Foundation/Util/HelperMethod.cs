using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Quenlo;

public static class HelperMethod
{
    private static readonly JsonSerializerSettings CloneSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        PreserveReferencesHandling = PreserveReferencesHandling.Objects,
        ConstructorHandling = ConstructorHandling.AllowNonPublicDefaultConstructor,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        // [Serializable] types are copied field by field, public or not, as a binary copy would.
        ContractResolver = new DefaultContractResolver { IgnoreSerializableAttribute = false },
    };

    /// <summary>True when the mask has the bit numbered by the low five bits of the layer.</summary>
    public static bool CompareLayer(int layer, int layerMask) => (layerMask & (1 << (layer & 31))) != 0;

    /// <summary>The assemblies of the program's own code (every loaded assembly named Lunaveils*), by name.</summary>
    public static IReadOnlyList<Assembly> ProgramAssemblies()
        => AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && (a.GetName().Name ?? "").StartsWith("Lunaveils", StringComparison.Ordinal))
            .OrderBy(a => a.GetName().Name, StringComparer.Ordinal)
            .ToArray();

    /// <summary>Every class of the program whose chain of base classes contains <paramref name="baseType"/> (itself excluded).</summary>
    public static List<Type> GetAllInheritedTypes(Type baseType) => GetAllInheritedTypes(baseType, ProgramAssemblies());

    public static List<Type> GetAllInheritedTypes(Type baseType, IEnumerable<Assembly> assemblies)
        => TypesOf(assemblies).Where(t => t != baseType && HasBaseClass(t, baseType)).ToList();

    /// <summary>
    /// Every type of the program whose direct base type is <paramref name="baseType"/> (a generic type definition)
    /// made with <paramref name="genericType"/> as its first type argument.
    /// </summary>
    public static List<Type> GetAllInheritedWithGenericTypes(Type baseType, Type genericType)
        => GetAllInheritedWithGenericTypes(baseType, genericType, ProgramAssemblies());

    public static List<Type> GetAllInheritedWithGenericTypes(Type baseType, Type genericType, IEnumerable<Assembly> assemblies)
        => TypesOf(assemblies)
            .Where(t => t.BaseType is { IsGenericType: true } b
                        && b.GetGenericTypeDefinition() == baseType
                        && b.GetGenericArguments()[0] == genericType)
            .ToList();

    /// <summary>
    /// A deep copy of a [Serializable] value, made by a JSON round trip without type names (the runtime's binary
    /// serialisation is unsafe and gone). Members declared as a base type come back as that base type.
    /// </summary>
    public static T? Clone<T>(T? source)
    {
        if (!IsMarkedSerializable(typeof(T))) throw new ArgumentException("The type must be serializable.", nameof(source));
        if (source is null) return default;
        var json = JsonConvert.SerializeObject(source, typeof(T), CloneSettings);
        return JsonConvert.DeserializeObject<T>(json, CloneSettings);
    }

    private static bool IsMarkedSerializable(Type type)
        => type.IsArray || type.IsEnum || type.IsDefined(typeof(SerializableAttribute), inherit: false);

    private static bool HasBaseClass(Type type, Type baseType)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (t == baseType) return true;
        return false;
    }

    private static IEnumerable<Type> TypesOf(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var type in types)
                if (type is not null) yield return type;
        }
    }
}
