using System.Reflection;
using Lunaveils.Engine.Core;

namespace Quenlo.Extension;

public static class ComponentExtensions
{
    /// <summary>
    /// Copies from <paramref name="other"/> into <paramref name="comp"/> every writable property, then every field, that
    /// the component's own type declares (public or not; base-type members stay). Null when the two differ in type.
    /// A property that fails to read or write is skipped.
    /// </summary>
    public static T? GetCopyOf<T>(this Component comp, T other) where T : Component
    {
        var type = comp.GetType();
        if (type != other.GetType()) return null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var property in type.GetProperties(flags))
        {
            if (!property.CanWrite || !property.CanRead || property.GetIndexParameters().Length > 0) continue;
            try
            {
                property.SetValue(comp, property.GetValue(other));
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or MethodAccessException)
            {
                // Skipped, as some properties only work on a live component.
            }
        }
        foreach (var field in type.GetFields(flags)) field.SetValue(comp, field.GetValue(other));
        return comp as T;
    }
}
