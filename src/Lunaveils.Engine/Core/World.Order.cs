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
// Either way a read sees what a full walk of the loaded scenes would give. The stage lists also mark which entries
// are live (started, switched on, on an active object), kept as those change, so a stage reads only those.
public sealed partial class World
{
    // Which list: the whole order, the loop's stages, and the kinds kept in order for searches.
    internal const int AllList = 0, FixedList = 1, UpdateList = 2, LateList = 3, KeptList = 4, ListCount = 5;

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
        return new OrderView(_order);
    }

    /// <summary>The components of the kinds kept in order (<see cref="IKeptInOrder"/>), in the order of <see cref="EnsureOrder"/>.</summary>
    internal OrderView EnsureKeptOrder()
    {
        if (_orderDirty) RebuildOrder();
        return new OrderView(_lists[KeptList]);
    }

    private void RebuildOrder()
    {
        _orderDirty = false;
        // Unlinked first, so nothing the walk below leaves out (destroyed, unloaded) keeps a link.
        foreach (var c in new OrderView(_order)) c.Ordered = false;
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

    /// <summary>Whether the kept order, its live marks, and the counts the hierarchy keeps of it, are what a full rebuild gives now (for tests).</summary>
    internal bool OrderMatchesRebuild()
    {
        if (_orderDirty) return true;
        var lists = new List<(Component, bool)>[ListCount];
        for (var l = 0; l < ListCount; l++) lists[l] = Walk(l);
        var counts = new List<(GameObject, OrderCounts)>();
        foreach (var scene in Scenes.LoadedScenesInOrder().Append(Scenes.PersistentScene))
            foreach (var root in scene.Roots) KeptCounts(root, counts);
        MarkOrderDirty();
        RebuildOrder();
        for (var l = 0; l < ListCount; l++)
        {
            if (!lists[l].SequenceEqual(Walk(l)) || lists[l].Count != _lists[l].Count) return false;
            // Each list is the whole order's components that belong in it.
            if (!lists[l].Select(e => e.Item1).SequenceEqual(lists[AllList].Select(e => e.Item1).Where(c => c.IsIn(l)))) return false;
        }
        foreach (var (go, kept) in counts)
            if (!kept.Equals(go.OrderCounts)) return false;
        return true;
    }

    private List<(Component, bool)> Walk(int list)
    {
        var walked = new List<(Component, bool)>();
        foreach (var block in _lists[list].Blocks)
            for (var i = 0; i < block.Count; i++) walked.Add((block.Items[i], (block.Live & (1UL << i)) != 0));
        return walked;
    }

    private static void KeptCounts(GameObject go, List<(GameObject, OrderCounts)> into)
    {
        if (go.IsDestroyed) return;
        into.Add((go, go.OrderCounts));
        foreach (var child in go.ChildList) KeptCounts(child, into);
    }

    // A stage's walk: the live entries of its list copied when it begins, with their places in the whole list, and the
    // components that came alive during it at places it had not reached yet, in place order.
    private Walked[] _iterate = [];
    private int _iterateCount;
    private Walked[] _joined = [];
    private int _joinHead, _joinCount;
    private long _walks;
    private int _walkList = -1;
    private int _walkPlace;

    /// <summary>For tests: each stage walks its whole list, parked components and all, as a plain copy of the order would.</summary>
    internal bool WalkWholeLists { get; set; }

    /// <summary>
    /// Runs a stage over the components that stood in its list when it began, in that order, each if it is running
    /// when its turn comes. The walk reads only the ones live then, and those that come alive before it gets to their
    /// place: what parked components would have done is what they do, without reading them. What is created, moved or
    /// destroyed meanwhile changes the order for the next stage only; the buffers are reused, so a frame allocates
    /// nothing for them.
    /// </summary>
    private void RunStage(int list)
    {
        if (_orderDirty) RebuildOrder();
        if (WalkWholeLists)
        {
            RunWholeStage(list);
            return;
        }
        var order = _lists[list];
        var count = order.BeginWalk(++_walks, ref _iterate);
        // Room for every entry to come alive during the walk, so none grows the buffer mid-play.
        if (_joined.Length < order.Count) _joined = new Walked[Math.Max(order.Count, _joined.Length * 2)];
        // Entries past the end from a longer walk would keep destroyed components alive.
        if (_iterateCount > count) Array.Clear(_iterate, count, _iterateCount - count);
        _iterateCount = count;
        _walkList = list;
        _walkPlace = -1;
        try
        {
            var i = 0;
            while (true)
            {
                Component c;
                var next = i < count ? _iterate[i].Place : int.MaxValue;
                if (_joinHead < _joinCount && _joined[_joinHead].Place <= next)
                {
                    ref var joined = ref _joined[_joinHead++];
                    _walkPlace = joined.Place;
                    c = joined.Component;
                    joined.Component = null!;
                    // Live when the walk began, and come alive again since: one turn.
                    if (_walkPlace == next) i++;
                }
                else if (i < count)
                {
                    _walkPlace = next;
                    c = _iterate[i++].Component;
                }
                else break;
                if (c.Started && c.IsActiveAndEnabled) CallStage(c, list);
            }
        }
        finally
        {
            order.EndWalk();
            _walkList = -1;
            Array.Clear(_joined, _joinHead, _joinCount - _joinHead);
            _joinHead = _joinCount = 0;
        }
    }

    private void RunWholeStage(int list)
    {
        var whole = new Component[_lists[list].Count];
        _lists[list].CopyTo(whole);
        foreach (var c in whole)
            if (c.Started && c.IsActiveAndEnabled) CallStage(c, list);
    }

    private void CallStage(Component c, int list)
    {
        var what = list == FixedList ? "FixedUpdate" : list == UpdateList ? "Update" : "LateUpdate";
        var probe = Probe;
        probe?.Enter(c, what);
        try
        {
            if (list == FixedList) c.FixedUpdate();
            else if (list == UpdateList) c.Update();
            else c.LateUpdate();
        }
        catch (Exception e) { ReportError(e, $"{what} of {c}"); }
        finally { probe?.Leave(c, what); }
    }

    /// <summary>Started, switched on and on an active object, not destroyed: what a stage runs.</summary>
    private static bool IsLive(Component c) => c.Started && c.IsActiveAndEnabled;

    /// <summary>An object's active flag changed: its components may have come alive or stopped.</summary>
    internal void ActiveFlagChanged(GameObject go)
    {
        var components = CollectionsMarshal.AsSpan(go.ComponentList);
        for (var i = 0; i < components.Length; i++) LiveChanged(components[i]);
    }

    /// <summary>
    /// Something a component's liveness depends on changed: its marks in the stage lists follow, and when it came alive
    /// during a walk of one of them at a place the walk has still to reach, the walk takes it there.
    /// </summary>
    internal void LiveChanged(Component c)
    {
        if (!c.HasStage) return;
        if (Environment.CurrentManagedThreadId != _loopThread)
        {
            // Never under a walk on the loop's thread: the marks are left to a rebuild.
            _orderDirty = true;
            return;
        }
        var live = IsLive(c);
        if (c.Ordered && !_orderDirty)
        {
            if (c.HasFixedUpdate) _fixedOrder.SetLive(c, live);
            if (c.HasUpdate) _updateOrder.SetLive(c, live);
            if (c.HasLateUpdate) _lateOrder.SetLive(c, live);
        }
        if (live && _walkList >= 0 && c.IsIn(_walkList)) Join(c);
    }

    private void Join(Component c)
    {
        var place = _lists[_walkList].PlaceInWalk(c);
        // Not in the list when the walk began (-1), or a place it has passed.
        if (place <= _walkPlace) return;
        int lo = _joinHead, hi = _joinCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_joined[mid].Place < place) lo = mid + 1;
            else hi = mid;
        }
        if (lo < _joinCount && _joined[lo].Place == place) return;
        Array.Copy(_joined, lo, _joined, lo + 1, _joinCount - lo);
        _joined[lo] = new Walked { Component = c, Place = place };
        _joinCount++;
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
        LinkBefore(AllList, c, _next[AllList], live: false);
        LinkKept(c);
        if (!c.HasStage) return;
        var live = IsLive(c);
        if (c.HasFixedUpdate) LinkBefore(FixedList, c, _next[FixedList], live);
        if (c.HasUpdate) LinkBefore(UpdateList, c, _next[UpdateList], live);
        if (c.HasLateUpdate) LinkBefore(LateList, c, _next[LateList], live);
    }

    private void LinkKept(Component c)
    {
        if (c.IsKept) LinkBefore(KeptList, c, _next[KeptList], live: false);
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
        if (c.IsKept) Unlink(KeptList, c);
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

    private void LinkBefore(int list, Component c, Component? next, bool live)
    {
        // A place that is not in the list: the kept order is not what it should be.
        if (!_lists[list].InsertBefore(c, next, live)) _orderDirty = true;
    }

    private void Unlink(int list, Component c) => _lists[list].Remove(c);

    // Stands in _next for a list that needs no place, so the search does not look for one.
    private readonly Component _placeholder = new Placeholder();

    private sealed class Placeholder : Component;

    /// <summary>One of the world's orders, walked with no allocation; a change during the walk shows from the next component on.</summary>
    internal readonly struct OrderView : IEnumerable<Component>
    {
        private readonly OrderList _list;

        public OrderView(OrderList list) => _list = list;

        public int Count => _list.Count;

        public Enumerator GetEnumerator() => new(_list.First);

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
    public int All, Fixed, Update, Late, Kept;

    public readonly int this[int list] => list switch
    {
        World.AllList => All,
        World.FixedList => Fixed,
        World.UpdateList => Update,
        World.LateList => Late,
        _ => Kept,
    };

    public static OrderCounts Of(Component c) => new()
    {
        All = 1,
        Fixed = c.HasFixedUpdate ? 1 : 0,
        Update = c.HasUpdate ? 1 : 0,
        Late = c.HasLateUpdate ? 1 : 0,
        Kept = c.IsKept ? 1 : 0,
    };

    public void Add(OrderCounts other)
    {
        All += other.All;
        Fixed += other.Fixed;
        Update += other.Update;
        Late += other.Late;
        Kept += other.Kept;
    }

    public void Subtract(OrderCounts other)
    {
        All -= other.All;
        Fixed -= other.Fixed;
        Update -= other.Update;
        Late -= other.Late;
        Kept -= other.Kept;
    }

    public readonly bool Equals(OrderCounts other)
        => All == other.All && Fixed == other.Fixed && Update == other.Update && Late == other.Late && Kept == other.Kept;

    public override readonly bool Equals(object? obj) => obj is OrderCounts other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(All, Fixed, Update, Late, Kept);
}
