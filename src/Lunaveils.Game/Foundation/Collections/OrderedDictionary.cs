using System.Collections;
using System.Collections.Specialized;

namespace Orvani.Collections.Specialized;

/// <summary>
/// A map that keeps its entries in a chosen order: reachable by key and by position. A hash table answers the
/// key look-ups and a list holds the order; <see cref="Keys"/>, <see cref="Values"/> and the dictionary-style
/// enumerator follow the hash table, the pair enumeration and positions follow the list.
/// </summary>
public class OrderedDictionary<TKey, TValue> : IOrderedDictionary<TKey, TValue>
    where TKey : notnull
{
    public const int DefaultInitialCapacity = 0;

    private static readonly string _keyTypeName = typeof(TKey).FullName ?? typeof(TKey).Name;
    private static readonly string _valueTypeName = typeof(TValue).FullName ?? typeof(TValue).Name;

    // An absent value is legal exactly when TValue can hold null (reference types and nullable values).
    private static readonly bool _valueTypeIsReferenceType = default(TValue) is null;

    private readonly IEqualityComparer<TKey>? _comparer;
    private readonly int _initialCapacity;
    private Dictionary<TKey, TValue>? _dictionary;
    private List<KeyValuePair<TKey, TValue>>? _list;
    private object? _syncRoot;

    public OrderedDictionary() : this(DefaultInitialCapacity, null) { }

    public OrderedDictionary(int capacity) : this(capacity, null) { }

    public OrderedDictionary(IEqualityComparer<TKey>? comparer) : this(DefaultInitialCapacity, comparer) { }

    public OrderedDictionary(int capacity, IEqualityComparer<TKey>? comparer)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity), "'capacity' must be non-negative");
        _initialCapacity = capacity;
        _comparer = comparer;
    }

    private Dictionary<TKey, TValue> Dictionary => _dictionary ??= new Dictionary<TKey, TValue>(_initialCapacity, _comparer);

    private List<KeyValuePair<TKey, TValue>> List => _list ??= new List<KeyValuePair<TKey, TValue>>(_initialCapacity);

    public int Count => List.Count;

    public bool IsReadOnly => false;

    public ICollection<TKey> Keys => Dictionary.Keys;

    public ICollection<TValue> Values => Dictionary.Values;

    public TValue this[int index]
    {
        get => List[index].Value;
        set
        {
            CheckIndex(index);
            var key = List[index].Key;
            List[index] = new KeyValuePair<TKey, TValue>(key, value);
            Dictionary[key] = value;
        }
    }

    public TValue this[TKey key]
    {
        get => Dictionary[key];
        set
        {
            if (!Dictionary.ContainsKey(key))
            {
                Add(key, value);
                return;
            }
            Dictionary[key] = value;
            List[IndexOfKey(key)] = new KeyValuePair<TKey, TValue>(key, value);
        }
    }

    public int Add(TKey key, TValue value)
    {
        // The table refuses duplicate and null keys before the list changes.
        Dictionary.Add(key, value);
        List.Add(new KeyValuePair<TKey, TValue>(key, value));
        return Count - 1;
    }

    public void Insert(int index, TKey key, TValue value)
    {
        if (index > Count || index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        Dictionary.Add(key, value);
        List.Insert(index, new KeyValuePair<TKey, TValue>(key, value));
    }

    public void RemoveAt(int index)
    {
        CheckIndex(index);
        var key = List[index].Key;
        List.RemoveAt(index);
        Dictionary.Remove(key);
    }

    public bool Remove(TKey key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        var index = IndexOfKey(key);
        if (index < 0) return false;
        if (!Dictionary.Remove(key)) return false;
        List.RemoveAt(index);
        return true;
    }

    public int IndexOfKey(TKey key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        var comparer = _comparer ?? EqualityComparer<TKey>.Default;
        var list = List;
        for (var i = 0; i < list.Count; i++)
            if (comparer.Equals(list[i].Key, key)) return i;
        return -1;
    }

    public bool ContainsKey(TKey key) => Dictionary.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value) => Dictionary.TryGetValue(key, out value!);

    public void Clear()
    {
        Dictionary.Clear();
        List.Clear();
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => List.GetEnumerator();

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
        => ((ICollection<KeyValuePair<TKey, TValue>>)Dictionary).Contains(item);

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
        => ((ICollection<KeyValuePair<TKey, TValue>>)Dictionary).CopyTo(array, arrayIndex);

    /// <summary>Removes the entry with the pair's key; the value is not compared.</summary>
    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => Remove(item.Key);

    void IDictionary<TKey, TValue>.Add(TKey key, TValue value) => Add(key, value);

    IEnumerator IEnumerable.GetEnumerator() => List.GetEnumerator();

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

    void ICollection.CopyTo(Array array, int index) => ((ICollection)List).CopyTo(array, index);

    IDictionaryEnumerator IOrderedDictionary.GetEnumerator() => Dictionary.GetEnumerator();

    IDictionaryEnumerator IDictionary.GetEnumerator() => Dictionary.GetEnumerator();
}
