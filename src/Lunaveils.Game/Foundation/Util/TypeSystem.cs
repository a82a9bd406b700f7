using Orvani.Lunaveils.Foundation;

namespace Quenlo.Reflection;

[Kept]
public static class TypeSystem
{
    /// <summary>The element type of a sequence type, or the type itself when it is no sequence (a string is none).</summary>
    public static Type GetElementType(Type seqType)
    {
        var sequence = FindIEnumerable(seqType);
        return sequence is null ? seqType : sequence.GetGenericArguments()[0];
    }

    private static Type? FindIEnumerable(Type? seqType)
    {
        if (seqType is null || seqType == typeof(string)) return null;
        if (seqType.IsArray) return typeof(IEnumerable<>).MakeGenericType(seqType.GetElementType()!);
        if (seqType.IsGenericType)
        {
            foreach (var arg in seqType.GetGenericArguments())
            {
                if (arg.IsByRefLike) continue; // cannot be a sequence element
                var sequence = typeof(IEnumerable<>).MakeGenericType(arg);
                if (sequence.IsAssignableFrom(seqType)) return sequence;
            }
        }
        foreach (var iface in seqType.GetInterfaces())
        {
            var sequence = FindIEnumerable(iface);
            if (sequence is not null) return sequence;
        }
        if (seqType.BaseType is { } baseType && baseType != typeof(object)) return FindIEnumerable(baseType);
        return null;
    }
}
