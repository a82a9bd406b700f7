/*
 * Joins the untyped ordered contract to the generic dictionary one, redeclaring inherited members
 * with new so that calls through this interface are typed and not ambiguous between the two bases.
 */
using System.Collections.Specialized;

namespace Orvani.Collections.Specialized;

/// <summary>A typed dictionary whose entries also have positions.</summary>
public interface IOrderedDictionary<TKey, TValue> : IOrderedDictionary, IDictionary<TKey, TValue>
    where TKey : notnull
{
    new TValue this[int index] { get; set; }
    new TValue this[TKey key] { get; set; }
    new int Count { get; }
    new ICollection<TKey> Keys { get; }
    new ICollection<TValue> Values { get; }
    new bool IsReadOnly { get; }
    new void Clear();
    new IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator();

    /// <summary>Appends the entry and returns its position.</summary>
    new int Add(TKey key, TValue value);

    /// <summary>
    /// In OrderedDictionary an index equal to Count appends; a negative or larger one throws.
    /// </summary>
    void Insert(int index, TKey key, TValue value);
    new void RemoveAt(int index);
    /// <summary>
    /// OrderedDictionary answers -1 for an absent key and throws on null.
    /// </summary>
    int IndexOfKey(TKey key);
}
