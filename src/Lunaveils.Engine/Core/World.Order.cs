using System.Collections;
using System.Runtime.InteropServices;
using Lunaveils.Engine.Scenes;

namespace Lunaveils.Engine.Core;

// The component order, and the stage lists drawn from it, are kept up to date as objects move, gain components or go,
// rather than rebuilt by walking every object (parked pooled ones and all) after each change. Each is a chain of short
// blocks (OrderList), so a subtree that moves is taken out and put back component by component, whatever the size of
// the rest. Where it goes is found in the hierarchy: each object counts the ordered components of its subtree, per
// list, so a search for the next one skips subtrees that hold none. Anything that does not fit (a change during a
// teardown, a component not where it should be) leaves the order to a full rebuild on its next read.
// Either way a read sees what a full walk of the loaded scenes would give.
public sealed partial class World
{
    // Which list: the whole order, then the loop's stages.
    internal const int AllList = 0, FixedList = 1, UpdateList = 2, LateList = 3, ListCount = 4;

    private readonly OrderList _order, _fixedOrder, _updateOrder, _lateOrder;
    private readonly OrderList[] _lists;
    private readonly Component?[] _next = new Component?[ListCount];
    private int _orderHold;
    private int _loopThread = Environment.CurrentManagedThreadId; // the thread that last ran a frame

    internal void MarkOrderDirty() => _orderDirty = true;

    /// <summary>Whether a change is applied to the order as it happens; otherwise the order is left to a rebuild.</summary>
    private bool KeepOrder()
    {
        if (!_orderDirty && _orderHold == 0 && Environment.CurrentManagedThreadId == _loopThread) return true;
        // A change made off the loop's thread (an awaited continuation, say) must not move the lists under a
        // walk on the loop's thread: it only asks for a rebuild, as every change once did.
        _orderDirty = true;
        return false;
    }

    /// <summary>Every component in scene order, then hierarchy order (depth first, sibling order).</summary>
    internal OrderView EnsureOrder()
    {
        if (_orderDirty) RebuildOrder();
        return new OrderView(this);
    }

    private void RebuildOrder()
    {
        _orderDirty = false;
        // Unlinked first, so nothing the walk below leaves out (destroyed, unloaded) keeps a link.
        foreach (var c in new OrderView(this)) c.Ordered = false;
        foreach (var list in _lists) list.Clear();
        var loaded = Scenes.LoadedScenesInOrder();
        for (var s = 0; s < loaded.Count; s++) CollectScene(loaded[s]);
        CollectScene(Scenes.PersistentScene);
    }

    private void CollectScene(Scene scene)
    {
        // Nothing to link before: each subtree goes on at the end.
        Array.Clear(_next);
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) LinkBeforeNext(roots[i]);
    }

    /// <summary>Whether the kept order, and the counts the hierarchy keeps of it, are what a full rebuild gives now (for tests).</summary>
    internal bool OrderMatchesRebuild()
    {
        if (_orderDirty) return true;
        var lists = new List<Component>[ListCount];
        for (var l = 0; l < ListCount; l++) lists[l] = Walk(l);
        var counts = new List<(GameObject, OrderCounts)>();
        foreach (var scene in Scenes.LoadedScenesInOrder().Append(Scenes.PersistentScene))
            foreach (var root in scene.Roots) KeptCounts(root, counts);
        MarkOrderDirty();
        RebuildOrder();
        for (var l = 0; l < ListCount; l++)
            if (!lists[l].SequenceEqual(Walk(l)) || lists[l].Count != _lists[l].Count) return false;
        foreach (var (go, kept) in counts)
            if (!kept.Equals(go.OrderCounts)) return false;
        return true;
    }

    private List<Component> Walk(int list)
    {
        var walked = new List<Component>();
        foreach (var block in _lists[list].Blocks) walked.AddRange(block.Items.Take(block.Count));
        return walked;
    }

    private static void KeptCounts(GameObject go, List<(GameObject, OrderCounts)> into)
    {
        if (go.IsDestroyed) return;
        into.Add((go, go.OrderCounts));
        foreach (var child in go.ChildList) KeptCounts(child, into);
    }

    /// <summary>
    /// The stage's list copied into the buffer the loop walks, so components created, moved or destroyed meanwhile
    /// change the order only for the next stage; the buffer is reused, so a frame allocates nothing for it.
    /// </summary>
    private Component[] SnapshotOrder(int list, out int count)
    {
        if (_orderDirty) RebuildOrder();
        var order = _lists[list];
        count = order.Count;
        if (_iterate.Length < count) _iterate = new Component[Math.Max(count, _iterate.Length * 2)];
        order.CopyTo(_iterate);
        // Entries past the end from a longer order would keep destroyed components alive.
        if (_iterateCount > count) Array.Clear(_iterate, count, _iterateCount - count);
        _iterateCount = count;
        return _iterate;
    }

    /// <summary>Takes the components of <paramref name="go"/>'s subtree out of the order, before it moves.</summary>
    internal void OrderTakeSubtree(GameObject go)
    {
        if (!KeepOrder() || !InOrder(go)) return;
        var taken = Unlink(go);
        for (var p = go.Parent; p is not null; p = p.Parent) p.OrderCounts.Subtract(taken);
    }

    /// <summary>Puts the components of <paramref name="go"/>'s subtree into the order where it now stands.</summary>
    internal void OrderPutSubtree(GameObject go)
    {
        if (!KeepOrder() || !InOrder(go)) return;
        var put = Count(go);
        if (put.All == 0) return;
        FindNext(go, withOwnChildren: false, put);
        LinkBeforeNext(go);
        for (var p = go.Parent; p is not null; p = p.Parent) p.OrderCounts.Add(put);
    }

    private void OrderAddComponent(Component c)
    {
        if (!KeepOrder() || !InOrder(c.GameObject)) return;
        if (c.Ordered)
        {
            _orderDirty = true;
            return;
        }
        var added = OrderCounts.Of(c);
        // The newest of its object's components: before the components of the object's children.
        FindNext(c.GameObject, withOwnChildren: true, added);
        LinkBeforeNext(c);
        for (var p = c.GameObject; p is not null; p = p.Parent) p.OrderCounts.Add(added);
    }

    private void OrderRemoveComponent(Component c)
    {
        if (!KeepOrder() || !c.Ordered) return;
        UnlinkOne(c);
        var removed = OrderCounts.Of(c);
        for (var p = c.GameObject; p is not null; p = p.Parent) p.OrderCounts.Subtract(removed);
    }

    /// <summary>Whether a full rebuild would walk <paramref name="go"/>: no destroyed object above it, in a loaded scene.</summary>
    private static bool InOrder(GameObject go)
    {
        for (var node = go; ; node = node.Parent)
        {
            if (node.IsDestroyed) return false;
            if (node.Parent is null) return node.Scene.IsLoaded;
        }
    }

    /// <summary>Links the subtree's components before the ones <see cref="_next"/> holds, in hierarchy order, and keeps their counts.</summary>
    private OrderCounts LinkBeforeNext(GameObject go)
    {
        var counts = default(OrderCounts);
        if (!go.IsDestroyed)
        {
            var components = CollectionsMarshal.AsSpan(go.ComponentList);
            for (var i = 0; i < components.Length; i++)
            {
                var c = components[i];
                if (c.Destroyed) continue;
                if (c.Ordered)
                {
                    // Already somewhere else: the kept order is not what it should be.
                    _orderDirty = true;
                    continue;
                }
                LinkBeforeNext(c);
                counts.Add(OrderCounts.Of(c));
            }
            var children = CollectionsMarshal.AsSpan(go.ChildList);
            for (var i = 0; i < children.Length; i++) counts.Add(LinkBeforeNext(children[i]));
        }
        go.OrderCounts = counts;
        return counts;
    }

    private void LinkBeforeNext(Component c)
    {
        c.Ordered = true;
        LinkBefore(AllList, c, _next[AllList]);
        if (c.HasFixedUpdate) LinkBefore(FixedList, c, _next[FixedList]);
        if (c.HasUpdate) LinkBefore(UpdateList, c, _next[UpdateList]);
        if (c.HasLateUpdate) LinkBefore(LateList, c, _next[LateList]);
    }

    private OrderCounts Unlink(GameObject go)
    {
        var counts = default(OrderCounts);
        if (go.IsDestroyed) return counts;
        var components = CollectionsMarshal.AsSpan(go.ComponentList);
        for (var i = 0; i < components.Length; i++)
        {
            var c = components[i];
            if (c.Destroyed) continue;
            if (!c.Ordered)
            {
                _orderDirty = true;
                continue;
            }
            UnlinkOne(c);
            counts.Add(OrderCounts.Of(c));
        }
        var children = CollectionsMarshal.AsSpan(go.ChildList);
        for (var i = 0; i < children.Length; i++) counts.Add(Unlink(children[i]));
        return counts;
    }

    private void UnlinkOne(Component c)
    {
        c.Ordered = false;
        Unlink(AllList, c);
        if (c.HasFixedUpdate) Unlink(FixedList, c);
        if (c.HasUpdate) Unlink(UpdateList, c);
        if (c.HasLateUpdate) Unlink(LateList, c);
    }

    private static OrderCounts Count(GameObject go)
    {
        var counts = default(OrderCounts);
        if (go.IsDestroyed) return counts;
        var components = CollectionsMarshal.AsSpan(go.ComponentList);
        for (var i = 0; i < components.Length; i++)
            if (!components[i].Destroyed) counts.Add(OrderCounts.Of(components[i]));
        var children = CollectionsMarshal.AsSpan(go.ChildList);
        for (var i = 0; i < children.Length; i++) counts.Add(Count(children[i]));
        return counts;
    }

    /// <summary>
    /// Into <see cref="_next"/>, for each list that <paramref name="wanted"/> has entries for, the first of its components
    /// that a full walk meets after <paramref name="go"/>'s subtree (or, with <paramref name="withOwnChildren"/>, after
    /// its own components only); null where the list goes on to its end.
    /// </summary>
    private void FindNext(GameObject go, bool withOwnChildren, OrderCounts wanted)
    {
        var missing = 0;
        for (var l = 0; l < ListCount; l++)
        {
            // A list the change puts nothing into needs no place: marked found.
            _next[l] = wanted[l] > 0 ? null : _placeholder;
            if (wanted[l] > 0) missing++;
        }
        if (withOwnChildren) missing = FindFrom(go.ChildList, 0, missing);
        var node = go;
        while (missing > 0)
        {
            var parent = node.Parent;
            var siblings = parent?.ChildList ?? node.Scene.Roots;
            missing = FindFrom(siblings, IndexOf(siblings, node) + 1, missing);
            if (parent is null) break;
            node = parent;
        }
        if (missing > 0 && !node.Scene.IsPersistent)
        {
            var loaded = Scenes.LoadedScenesInOrder();
            for (var s = loaded.IndexOf(node.Scene) + 1; s < loaded.Count && missing > 0; s++) missing = FindFrom(loaded[s].Roots, 0, missing);
            if (missing > 0) FindFrom(Scenes.PersistentScene.Roots, 0, missing);
        }
        for (var l = 0; l < ListCount; l++)
            if (ReferenceEquals(_next[l], _placeholder)) _next[l] = null;
    }

    private int FindFrom(List<GameObject> objects, int from, int missing)
    {
        var span = CollectionsMarshal.AsSpan(objects);
        for (var i = from; i < span.Length && missing > 0; i++) missing = FindIn(span[i], missing);
        return missing;
    }

    private int FindIn(GameObject go, int missing)
    {
        if (go.IsDestroyed) return missing;
        var counts = go.OrderCounts;
        var holds = false;
        for (var l = 0; l < ListCount; l++) holds |= _next[l] is null && counts[l] > 0;
        // Nothing the search still needs in here: the whole subtree is skipped.
        if (!holds) return missing;
        var components = CollectionsMarshal.AsSpan(go.ComponentList);
        for (var i = 0; i < components.Length; i++)
        {
            var c = components[i];
            if (c.Destroyed) continue;
            for (var l = 0; l < ListCount; l++)
            {
                if (_next[l] is not null || !c.IsIn(l)) continue;
                _next[l] = c;
                missing--;
            }
        }
        return FindFrom(go.ChildList, 0, missing);
    }

    private static int IndexOf(List<GameObject> objects, GameObject go)
    {
        var span = CollectionsMarshal.AsSpan(objects);
        for (var i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], go)) return i;
        return -1;
    }

    private void LinkBefore(int list, Component c, Component? next)
    {
        // A place that is not in the list: the kept order is not what it should be.
        if (!_lists[list].InsertBefore(c, next)) _orderDirty = true;
    }

    private void Unlink(int list, Component c) => _lists[list].Remove(c);

    // Stands in _next for a list that needs no place, so the search does not look for one.
    private readonly Component _placeholder = new Placeholder();

    private sealed class Placeholder : Component;

    /// <summary>The world's order, walked with no allocation; a change during the walk shows from the next component on.</summary>
    internal readonly struct OrderView : IEnumerable<Component>
    {
        private readonly World _world;

        public OrderView(World world) => _world = world;

        public int Count => _world._order.Count;

        public Enumerator GetEnumerator() => new(_world._order.First);

        IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>A copy, for walks whose calls may change the order.</summary>
        public Component[] ToArray()
        {
            var copy = new Component[Count];
            var i = 0;
            foreach (var c in this) copy[i++] = c;
            return copy;
        }

        public struct Enumerator(OrderList.Block? first) : IEnumerator<Component>
        {
            private OrderList.Block? _block = first;
            private int _item = -1;

            public Component Current { get; private set; } = null!;

            object IEnumerator.Current => Current;

            public bool MoveNext()
            {
                while (_block is { } block)
                {
                    if (++_item < block.Count)
                    {
                        Current = block.Items[_item];
                        return true;
                    }
                    _block = block.Next;
                    _item = -1;
                }
                return false;
            }

            public void Reset() => throw new NotSupportedException();

            public void Dispose() { }
        }
    }
}

/// <summary>How many of a subtree's components stand in each of the world's order lists.</summary>
internal struct OrderCounts : IEquatable<OrderCounts>
{
    public int All, Fixed, Update, Late;

    public readonly int this[int list] => list switch
    {
        World.AllList => All,
        World.FixedList => Fixed,
        World.UpdateList => Update,
        _ => Late,
    };

    public static OrderCounts Of(Component c) => new()
    {
        All = 1,
        Fixed = c.HasFixedUpdate ? 1 : 0,
        Update = c.HasUpdate ? 1 : 0,
        Late = c.HasLateUpdate ? 1 : 0,
    };

    public void Add(OrderCounts other)
    {
        All += other.All;
        Fixed += other.Fixed;
        Update += other.Update;
        Late += other.Late;
    }

    public void Subtract(OrderCounts other)
    {
        All -= other.All;
        Fixed -= other.Fixed;
        Update -= other.Update;
        Late -= other.Late;
    }

    public readonly bool Equals(OrderCounts other)
        => All == other.All && Fixed == other.Fixed && Update == other.Update && Late == other.Late;

    public override readonly bool Equals(object? obj) => obj is OrderCounts other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(All, Fixed, Update, Late);
}
