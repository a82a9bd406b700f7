using Orvani.Lunaveils.Foundation;

namespace Quenlo;

[Kept]
public static class ListExtensions
{
    /// <summary>Appends the value unless an equal element is already there.</summary>
    public static void AddUnique<T>(this IList<T> list, T value)
    {
        if (!list.Contains(value)) list.Add(value);
    }
}
