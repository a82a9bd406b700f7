using System.Collections;
using R3;

namespace Lunaveils.Engine.Reactive;

/// <summary>
/// A list that reports each change as it happens, after the list has changed: add, remove, replace (indexer set),
/// move, reset (clear) and the new count. Streams are made on first subscription; <see cref="Dispose"/> completes them.
/// Main thread only.
/// </summary>
public class ReactiveCollection<T> : IList<T>, IReadOnlyList<T>, IDisposable
{
    private readonly List<T> _items;
    private Subject<CollectionAddEvent<T>>? _add;
    private Subject<CollectionRemoveEvent<T>>? _remove;
    private Subject<CollectionReplaceEvent<T>>? _replace;
    private Subject<CollectionMoveEvent<T>>? _move;
    private Subject<Unit>? _reset;
    private Subject<int>? _countChanged;
    private bool _disposed;

    public ReactiveCollection()
    {
        _items = new List<T>();
    }

    /// <summary>Starts with the items of <paramref name="items"/> in their order.</summary>
    public ReactiveCollection(IEnumerable<T> items)
    {
        _items = new List<T>(items);
    }

    public int Count => _items.Count;

    bool ICollection<T>.IsReadOnly => false;

    /// <summary>Setting an item publishes a replace, also when the new item equals the old one.</summary>
    public T this[int index]
    {
        get => _items[index];
        set
        {
            var old = _items[index];
            _items[index] = value;
            _replace?.OnNext(new CollectionReplaceEvent<T>(index, old, value));
        }
    }

    public void Add(T item) => Insert(_items.Count, item);

    public void Insert(int index, T item)
    {
        _items.Insert(index, item);
        _add?.OnNext(new CollectionAddEvent<T>(index, item));
        _countChanged?.OnNext(_items.Count);
    }

    public bool Remove(T item)
    {
        var index = _items.IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        var item = _items[index];
        _items.RemoveAt(index);
        _remove?.OnNext(new CollectionRemoveEvent<T>(index, item));
        _countChanged?.OnNext(_items.Count);
    }

    /// <summary>Takes the item at <paramref name="oldIndex"/> out and puts it back so that it ends up at <paramref name="newIndex"/>.</summary>
    public void Move(int oldIndex, int newIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(newIndex, _items.Count);
        var item = _items[oldIndex];
        _items.RemoveAt(oldIndex);
        _items.Insert(newIndex, item);
        _move?.OnNext(new CollectionMoveEvent<T>(oldIndex, newIndex, item));
    }

    /// <summary>Publishes a reset, and a count of 0 when there were items.</summary>
    public void Clear()
    {
        var before = _items.Count;
        _items.Clear();
        _reset?.OnNext(Unit.Default);
        if (before > 0) _countChanged?.OnNext(0);
    }

    public bool Contains(T item) => _items.Contains(item);

    public int IndexOf(T item) => _items.IndexOf(item);

    public void CopyTo(T[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    public Observable<CollectionAddEvent<T>> ObserveAdd() => Stream(ref _add);

    public Observable<CollectionRemoveEvent<T>> ObserveRemove() => Stream(ref _remove);

    public Observable<CollectionReplaceEvent<T>> ObserveReplace() => Stream(ref _replace);

    public Observable<CollectionMoveEvent<T>> ObserveMove() => Stream(ref _move);

    public Observable<Unit> ObserveReset() => Stream(ref _reset);

    /// <summary>The count after each add, remove or non-empty clear; with <paramref name="notifyCurrentCount"/> the current count first.</summary>
    public Observable<int> ObserveCountChanged(bool notifyCurrentCount = false)
    {
        var stream = Stream(ref _countChanged);
        return notifyCurrentCount && !_disposed ? stream.Prepend(() => _items.Count) : stream;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Complete(ref _add);
        Complete(ref _remove);
        Complete(ref _replace);
        Complete(ref _move);
        Complete(ref _reset);
        Complete(ref _countChanged);
    }

    private Observable<TEvent> Stream<TEvent>(ref Subject<TEvent>? subject)
    {
        if (_disposed) return Observable.Empty<TEvent>();
        return subject ??= new Subject<TEvent>();
    }

    private static void Complete<TEvent>(ref Subject<TEvent>? subject)
    {
        if (subject is null) return;
        subject.OnCompleted();
        subject.Dispose();
        subject = null;
    }
}
