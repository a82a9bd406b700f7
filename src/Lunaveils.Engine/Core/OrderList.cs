namespace Lunaveils.Engine.Core;

/// <summary>
/// One of the world's component orders: a sequence kept in a chain of short blocks, so a component goes in or out by
/// shifting its block only. Each component knows its block in each list. Neighbouring blocks always hold more than
/// half a block between them, so a list of n holds at most n / 16 + 1 blocks; the lists' shared pool keeps that many
/// ready for the longest each list has been, so moves and rebuilds allocate nothing, only a list longer than ever before.
/// </summary>
/// <remarks>
/// Each block also marks which of its entries are live (one bit each), so a stage's walk copies those only and never
/// reads the parked ones. While a walk runs, the list still answers where a component stood when the walk began: a
/// block keeps where it started in that order until its first change, when its entries are stamped with their places.
/// </remarks>
internal sealed class OrderList
{
    private const int BlockSize = 64;
    private const int Half = BlockSize / 2;
    private const int PerBlock = Half / 2; // a list of n needs at most n / PerBlock + 1 blocks

    private readonly int list;
    private readonly BlockPool pool;
    private int _longest;

    public OrderList(int list, BlockPool pool)
    {
        this.list = list;
        this.pool = pool;
        // One more than the bound, for the block a split takes before its list grows.
        pool.Reserve(2);
    }

    public int Count { get; private set; }

    /// <summary>The first block of the chain, or null when the list is empty.</summary>
    public Block? First { get; private set; }

    private Block? _last;

    // The walk in progress over this list (0 when none), and how many entries its copy took.
    private long _walk;

    /// <summary>The blocks in order (for tests).</summary>
    internal IEnumerable<Block> Blocks
    {
        get
        {
            for (var b = First; b is not null; b = b.Next) yield return b;
        }
    }

    /// <summary>Puts <paramref name="c"/> just before <paramref name="next"/>, or at the end when that is null; false when <paramref name="next"/> is not in this list (then at the end too).</summary>
    public bool InsertBefore(Component c, Component? next, bool live = false)
    {
        var block = next?.Blocks[list];
        if (block is null)
        {
            Append(c, live);
            return next is null;
        }
        var at = block.IndexOf(next!);
        if (block.Count == BlockSize)
        {
            var upper = Split(block);
            if (at >= block.Count)
            {
                at -= block.Count;
                block = upper;
            }
        }
        Touch(block);
        Array.Copy(block.Items, at, block.Items, at + 1, block.Count - at);
        block.Items[at] = c;
        block.Live = LiveBits.Insert(block.Live, at, live);
        block.Count++;
        c.Blocks[list] = block;
        Grown();
        return true;
    }

    public void Append(Component c, bool live = false)
    {
        var block = _last;
        if (block is null || block.Count == BlockSize) block = LinkAfter(_last);
        Touch(block);
        if (live) block.Live |= 1UL << block.Count;
        block.Items[block.Count++] = c;
        c.Blocks[list] = block;
        Grown();
    }

    /// <summary>Marks whether <paramref name="c"/>, which is in this list, is live: only live entries are walked.</summary>
    public void SetLive(Component c, bool live)
    {
        var block = c.Blocks[list]!;
        var bit = 1UL << block.IndexOf(c);
        block.Live = live ? block.Live | bit : block.Live & ~bit;
    }

    /// <summary>Whether <paramref name="c"/>, which is in this list, is marked live.</summary>
    public bool IsLive(Component c)
    {
        var block = c.Blocks[list]!;
        return (block.Live & (1UL << block.IndexOf(c))) != 0;
    }

    /// <summary>
    /// Begins walk <paramref name="walk"/> (a number no walk had before): copies the live entries, in order, with their
    /// places in the whole list, into <paramref name="into"/> (grown when short) and returns how many. Until
    /// <see cref="EndWalk"/>, <see cref="PlaceInWalk"/> answers where an entry stood.
    /// </summary>
    public int BeginWalk(long walk, ref Walked[] into)
    {
        if (into.Length < Count) into = new Walked[Math.Max(Count, into.Length * 2)];
        _walk = walk;
        var taken = 0;
        var start = 0;
        for (var block = First; block is not null; block = block.Next)
        {
            block.WalkBegun = walk;
            block.WalkStart = start;
            for (var live = block.Live; live != 0; live &= live - 1)
            {
                var at = System.Numerics.BitOperations.TrailingZeroCount(live);
                // A struct's field, not an array slot of a class type: no type check per entry.
                ref var entry = ref into[taken++];
                entry.Component = block.Items[at];
                entry.Place = start + at;
            }
            start += block.Count;
        }
        return taken;
    }

    public void EndWalk() => _walk = 0;

    /// <summary>Where <paramref name="c"/> stood in this list when the walk in progress began, or -1 when it was not in it then (or no walk runs).</summary>
    public int PlaceInWalk(Component c)
    {
        var walk = _walk;
        if (walk == 0) return -1;
        ref var stamp = ref c.Stamps[list];
        if (stamp.Walk == walk) return stamp.Place;
        // Not moved since: it is where it stood, in a block that has not changed, or it came in later.
        var block = c.Blocks[list];
        if (block is null || block.WalkBegun != walk || block.WalkStamped == walk) return -1;
        return block.WalkStart + block.IndexOf(c);
    }

    /// <summary>Before a block changes during a walk, the first time, its entries are stamped with where they stood when it began.</summary>
    private void Touch(Block block)
    {
        var walk = _walk;
        if (walk == 0 || block.WalkBegun != walk || block.WalkStamped == walk) return;
        block.WalkStamped = walk;
        for (var i = 0; i < block.Count; i++)
        {
            ref var stamp = ref block.Items[i].Stamps[list];
            if (stamp.Walk == walk) continue;
            stamp.Walk = walk;
            stamp.Place = block.WalkStart + i;
        }
    }

    private void Grown()
    {
        if (++Count <= _longest) return;
        var before = _longest / PerBlock;
        _longest = Count;
        if (_longest / PerBlock > before) pool.Reserve(_longest / PerBlock - before);
    }

    public void Remove(Component c)
    {
        var block = c.Blocks[list]!;
        Touch(block);
        var at = block.IndexOf(c);
        block.Count--;
        Array.Copy(block.Items, at + 1, block.Items, at, block.Count - at);
        block.Items[block.Count] = null!;
        block.Live = LiveBits.Remove(block.Live, at);
        c.Blocks[list] = null;
        Count--;
        if (block.Count == 0)
        {
            var (before, after) = (block.Prev, block.Next);
            Unlink(block);
            // The blocks either side are neighbours now.
            if (before is not null && after is not null && before.Count + after.Count <= Half) MergeInto(after, before);
        }
        else if (block.Count <= Half)
        {
            if (block.Prev is { } before && before.Count + block.Count <= Half)
            {
                MergeInto(block, before);
                // The merged block may now fit with the one after it too.
                if (before.Next is { } next && before.Count + next.Count <= Half) MergeInto(next, before);
            }
            else if (block.Next is { } after && after.Count + block.Count <= Half) MergeInto(after, block);
        }
    }

    /// <summary>Empties the list, leaving every component it held without a block here.</summary>
    public void Clear()
    {
        while (First is { } block)
        {
            Touch(block);
            for (var i = 0; i < block.Count; i++) block.Items[i].Blocks[list] = null;
            Array.Clear(block.Items, 0, block.Count);
            block.Count = 0;
            block.Live = 0;
            Unlink(block);
        }
        Count = 0;
    }

    /// <summary>Copies the list, in order, to the start of <paramref name="into"/>.</summary>
    public void CopyTo(Component[] into)
    {
        var at = 0;
        for (var block = First; block is not null; block = block.Next)
        {
            Array.Copy(block.Items, 0, into, at, block.Count);
            at += block.Count;
        }
    }

    private Block Split(Block block)
    {
        Touch(block);
        var upper = LinkAfter(block);
        var half = block.Count / 2;
        upper.Count = block.Count - half;
        Array.Copy(block.Items, half, upper.Items, 0, upper.Count);
        Array.Clear(block.Items, half, upper.Count);
        upper.Live = block.Live >> half;
        block.Live &= LiveBits.Below(half);
        block.Count = half;
        for (var i = 0; i < upper.Count; i++) upper.Items[i].Blocks[list] = upper;
        return upper;
    }

    /// <summary>Moves the items of <paramref name="from"/> onto the end of the block before it, and lets it go.</summary>
    private void MergeInto(Block from, Block before)
    {
        Touch(from);
        Touch(before);
        Array.Copy(from.Items, 0, before.Items, before.Count, from.Count);
        before.Live |= from.Live << before.Count;
        from.Live = 0;
        for (var i = 0; i < from.Count; i++) from.Items[i].Blocks[list] = before;
        before.Count += from.Count;
        Array.Clear(from.Items, 0, from.Count);
        from.Count = 0;
        Unlink(from);
    }

    private Block LinkAfter(Block? before)
    {
        var block = pool.Take();
        block.Prev = before;
        block.Next = before is null ? First : before.Next;
        if (block.Next is null) _last = block;
        else block.Next.Prev = block;
        if (before is null) First = block;
        else before.Next = block;
        return block;
    }

    private void Unlink(Block block)
    {
        if (block.Prev is null) First = block.Next;
        else block.Prev.Next = block.Next;
        if (block.Next is null) _last = block.Prev;
        else block.Next.Prev = block.Prev;
        block.Prev = block.Next = null;
        pool.Give(block);
    }

    /// <summary>The blocks the lists of one world share: taken and given back, made only when the lists grow.</summary>
    internal sealed class BlockPool
    {
        private readonly Stack<Block> _free = new();
        private int _made, _reserved;

        public int Made => _made;

        public Block Take() => _free.TryPop(out var block) ? block : Make();

        public void Give(Block block)
        {
            // A walk's marks stay behind with the list the block served.
            block.WalkBegun = block.WalkStamped = 0;
            _free.Push(block);
        }

        /// <summary>Makes ready <paramref name="blocks"/> more than were reserved so far.</summary>
        public void Reserve(int blocks)
        {
            _reserved += blocks;
            while (_made < _reserved) _free.Push(Make());
        }

        private Block Make()
        {
            _made++;
            return new Block();
        }
    }

    internal sealed class Block
    {
        public readonly Component[] Items = new Component[BlockSize];
        public int Count;
        public Block? Prev, Next;

        /// <summary>Bit i: entry i is live (bits from <see cref="Count"/> on are clear).</summary>
        public ulong Live;

        // The walk that found this block in the list, where its entries started in that walk's order, and the walk
        // in which it has since changed (its entries stamped).
        public long WalkBegun, WalkStamped;
        public int WalkStart;

        public int IndexOf(Component c)
        {
            var items = Items.AsSpan(0, Count);
            for (var i = 0; i < items.Length; i++)
                if (ReferenceEquals(items[i], c)) return i;
            throw new InvalidOperationException("A component is not in the block it names.");
        }
    }
}

/// <summary>A block's live bits as entries go in and out.</summary>
internal static class LiveBits
{
    /// <summary>The bits below <paramref name="at"/> (0 to 63).</summary>
    public static ulong Below(int at) => (1UL << at) - 1;

    /// <summary>A bit put in at <paramref name="at"/>, the ones from there moved up (the top bit must be clear).</summary>
    public static ulong Insert(ulong bits, int at, bool live)
        => (bits & Below(at)) | ((bits & ~Below(at)) << 1) | (live ? 1UL << at : 0);

    /// <summary>The bit at <paramref name="at"/> taken out, the ones above moved down.</summary>
    public static ulong Remove(ulong bits, int at)
        => (bits & Below(at)) | (at == 63 ? 0 : (bits >> (at + 1)) << at);
}

/// <summary>An entry of a walk: the component and where it stood in the whole list when the walk began.</summary>
internal struct Walked
{
    public Component Component;
    public int Place;
}

/// <summary>Where a component stood in a list when a walk over it began, kept once the walk changed its block.</summary>
internal struct WalkStamp
{
    public long Walk;
    public int Place;
}

/// <summary>A component's stamp for each of the loop's stage lists.</summary>
internal struct WalkStamps
{
    public WalkStamp Fixed, Update, Late;

    [System.Diagnostics.CodeAnalysis.UnscopedRef]
    public ref WalkStamp this[int list]
    {
        get
        {
            if (list == World.FixedList) return ref Fixed;
            if (list == World.UpdateList) return ref Update;
            if (list == World.LateList) return ref Late;
            throw new ArgumentOutOfRangeException(nameof(list), "Only the stage lists are walked.");
        }
    }
}

/// <summary>A component's block in each of the world's order lists (none while it is not in that list).</summary>
internal struct OrderBlocks
{
    public OrderList.Block? All, Fixed, Update, Late, Kept;

    [System.Diagnostics.CodeAnalysis.UnscopedRef]
    public ref OrderList.Block? this[int list]
    {
        get
        {
            if (list == World.AllList) return ref All;
            if (list == World.FixedList) return ref Fixed;
            if (list == World.UpdateList) return ref Update;
            if (list == World.LateList) return ref Late;
            return ref Kept;
        }
    }
}
