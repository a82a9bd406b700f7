using System.Collections;
using System.Collections.Specialized;

namespace Orvani.Collections.Specialized;

/// <summary>
/// A map that keeps its entries in a chosen order: reachable by key and by position. The framework's ordered
/// dictionary holds the entries; this type adds the kit's contract on top: <see cref="Add"/> returns the new
/// position, the position-taking members check their argument with the kit's messages, and the untyped members
/// test keys and values for their type with the kit's messages.
/// </summary>
public class OrderedDictionary<TKey, TValue> : IOrderedDictionary<TKey, TValue>
    where TKey : notnull
{
    public const int DefaultInitialCapacity = 0;

    private static readonly string _keyTypeName = typeof(TKey).FullName ?? typeof(TKey).Name;
    private static readonly string _valueTypeName = typeof(TValue).FullName ?? typeof(TValue).Name;

    // An absent value is legal exactly when TValue can hold null (reference types and nullable values).
    private static readonly bool _valueTypeIsReferenceType = default(TValue) is null;

    private readonly System.Collections.Generic.OrderedDictionary<TKey, TValue> _entries;
    private object? _syncRoot;

    public OrderedDictionary() : this(DefaultInitialCapacity, null) { }

    public OrderedDictionary(int capacity) : this(capacity, null) { }

    public OrderedDictionary(IEqualityComparer<TKey>? comparer) : this(DefaultInitialCapacity, comparer) { }

    public OrderedDictionary(int capacity, IEqualityComparer<TKey>? comparer)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity), "'capacity' must be non-negative");
        _entries = new System.Collections.Generic.OrderedDictionary<TKey, TValue>(capacity, comparer);
    }

    public int Count => _entries.Count;

    public bool IsReadOnly => false;

    public ICollection<TKey> Keys => _entries.Keys;

    public ICollection<TValue> Values => _entries.Values;

    public TValue this[int index]
    {
        get => _entries.GetAt(index).Value;
        set
        {
            CheckIndex(index);
            _entries.SetAt(index, value);
        }
    }

    /// <summary>A present key keeps its position; a new key is appended.</summary>
    public TValue this[TKey key]
    {
        get => _entries[key];
        set => _entries[key] = value;
    }

    public int Add(TKey key, TValue value)
    {
        // A duplicate or absent key is refused before anything changes.
        _entries.Add(key, value);
        return _entries.Count - 1;
    }

    public void Insert(int index, TKey key, TValue value)
    {
        if (index > Count || index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        _entries.Insert(index, key, value);
    }

    public void RemoveAt(int index)
    {
        CheckIndex(index);
        _entries.RemoveAt(index);
    }

    public bool Remove(TKey key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        return _entries.Remove(key);
    }

    public int IndexOfKey(TKey key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        return _entries.IndexOf(key);
    }

    public bool ContainsKey(TKey key) => _entries.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value) => _entries.TryGetValue(key, out value!);

    public void Clear() => _entries.Clear();

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _entries.GetEnumerator();

    private void CheckIndex(int index)
    {
        if (index >= Count || index < 0)
            throw new ArgumentOutOfRangeException(nameof(index), "'index' must be non-negative and less than the size of the collection");
    }

    private static TKey ConvertToKeyType(object? keyObject)
    {
        if (keyObject is null) throw new ArgumentNullException("key");
        if (keyObject is TKey key) return key;
        throw new ArgumentException("'key' must be of type " + _keyTypeName, "key");
    }

    private static TValue ConvertToValueType(object? value)
    {
        if (value is null)
        {
            if (_valueTypeIsReferenceType) return default!;
            throw new ArgumentNullException(nameof(value));
        }
        if (value is TValue typed) return typed;
        throw new ArgumentException("'value' must be of type " + _valueTypeName, nameof(value));
    }

    // Pair collection contract.

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item)
        => ((ICollection<KeyValuePair<TKey, TValue>>)_entries).Contains(item);

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
        => ((ICollection<KeyValuePair<TKey, TValue>>)_entries).CopyTo(array, arrayIndex);

    /// <summary>Removes the entry with the pair's key; the value is not compared.</summary>
    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => Remove(item.Key);

    void IDictionary<TKey, TValue>.Add(TKey key, TValue value) => Add(key, value);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Untyped contracts: keys and values are type-checked at run time.

    object? IOrderedDictionary.this[int index]
    {
        get => this[index];
        set => this[index] = ConvertToValueType(value);
    }

    object? IDictionary.this[object key]
    {
        get => this[ConvertToKeyType(key)];
        set => this[ConvertToKeyType(key)] = ConvertToValueType(value);
    }

    void IOrderedDictionary.Insert(int index, object key, object? value) => Insert(index, ConvertToKeyType(key), ConvertToValueType(value));

    void IDictionary.Add(object key, object? value) => Add(ConvertToKeyType(key), ConvertToValueType(value));

    bool IDictionary.Contains(object key) => ContainsKey(ConvertToKeyType(key));

    void IDictionary.Remove(object key) => Remove(ConvertToKeyType(key));

    ICollection IDictionary.Keys => (ICollection)Keys;

    ICollection IDictionary.Values => (ICollection)Values;

    bool IDictionary.IsFixedSize => false;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot
    {
        get
        {
            if (_syncRoot is null) Interlocked.CompareExchange(ref _syncRoot, new object(), null);
            return _syncRoot;
        }
    }

    void ICollection.CopyTo(Array array, int index) => ((ICollection)_entries).CopyTo(array, index);

    IDictionaryEnumerator IOrderedDictionary.GetEnumerator() => ((IDictionary)_entries).GetEnumerator();

    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)_entries).GetEnumerator();
}
