using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// A string id on a scene object: it names the object itself when <see cref="component"/> is unset, otherwise that
/// component. An object may carry several.
/// </summary>
public sealed class ObjectIdentifier : Component
{
    public string identifier { get; set; } = "";

    public Component? component { get; set; }
}

/// <summary>A plain string id on a scene object, looked up by the tutorials' pointers.</summary>
public sealed class GameObjectIdentifier : Component
{
    public string Id { get; set; } = "";
}

/// <summary>Look-ups of <see cref="ObjectIdentifier"/> ids under a transform; each answers null when nothing matches.</summary>
public static class ObjectIdentifierTransformExtension
{
    /// <summary>
    /// The first identifier with exactly this id (the object first, then each child's subtree in order, inactive ones
    /// included, when <paramref name="includeChildren"/>). For <see cref="GameObject"/> it must tag nothing; for any
    /// other type it must tag a component related to that type by <see cref="TypeEqualsIncludeSubClass"/>.
    /// </summary>
    public static ObjectIdentifier? GetObjectIdentifier(this Transform transform, string id, Type type, bool includeChildren)
    {
        var candidates = includeChildren
            ? transform.GameObject.GetComponentsInChildren<ObjectIdentifier>(includeInactive: true)
            : transform.GameObject.GetComponents<ObjectIdentifier>();
        foreach (var candidate in candidates)
            if (candidate.identifier == id && Matches(candidate, type)) return candidate;
        return null;
    }

    public static GameObject? GetGameObjectByID(this Transform transform, string id, bool includeChildren)
        => transform.GetObjectIdentifier(id, typeof(GameObject), includeChildren)?.GameObject;

    /// <summary>The first <typeparamref name="T"/> on the object of the identifier that tags a <typeparamref name="T"/>.</summary>
    public static T? GetComponentByObjectID<T>(this Transform transform, string id, bool includeChildren) where T : class
        => transform.GetObjectIdentifier(id, typeof(T), includeChildren)?.GameObject.GetComponent<T>();

    /// <summary>Among the identifiers on the transform's own object, the first whose tag matches the type (ids aside).</summary>
    public static ObjectIdentifier? GetObjectIdentifierByType(this Transform transform, Type type)
    {
        foreach (var candidate in transform.GameObject.GetComponents<ObjectIdentifier>())
            if (Matches(candidate, type)) return candidate;
        return null;
    }

    /// <summary>Equal, or one derives from the other (either way round).</summary>
    public static bool TypeEqualsIncludeSubClass(Type type, Type otherType)
        => otherType.IsAssignableFrom(type) || type.IsAssignableFrom(otherType);

    private static bool Matches(ObjectIdentifier candidate, Type type)
        => type == typeof(GameObject)
            ? candidate.component is null
            : candidate.component is { } tagged && TypeEqualsIncludeSubClass(tagged.GetType(), type);
}
