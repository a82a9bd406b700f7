namespace Lunaveils.Engine.Core;

/// <summary>
/// Arrays lent for walking a copy of a list whose callbacks may change it. Unlike the runtime's shared array pool,
/// which hands its arrays back to the collector after a full collection, these are kept, so a walk allocates only when
/// it needs a longer array than any before it on its thread. A walk nested in another's callbacks gets its own array.
/// </summary>
public static class CopyBuffers<T>
{
    [ThreadStatic] private static Stack<T[]>? _free;

    /// <summary>A copy of the list's items in an array at least as long; give it back with <see cref="Return"/>.</summary>
    public static T[] Copy(List<T> list, out int count)
    {
        count = list.Count;
        var free = _free ??= new Stack<T[]>();
        var array = free.Count > 0 ? free.Pop() : null;
        if (array is null || array.Length < count) array = new T[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count))];
        list.CopyTo(array);
        return array;
    }

    /// <summary>Clears the first <paramref name="count"/> items (so the copy keeps nothing alive) and keeps the array.</summary>
    public static void Return(T[] array, int count)
    {
        Array.Clear(array, 0, count);
        (_free ??= new Stack<T[]>()).Push(array);
    }
}
