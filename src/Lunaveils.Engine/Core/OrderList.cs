namespace Lunaveils.Engine.Core;

/// <summary>
/// One of the world's component orders: a sequence kept in a chain of short blocks, so a component goes in or out by
/// shifting its block only, and a walk still reads mostly contiguous memory (the loop copies a stage's list every
/// frame). Each component knows its block in each list. Neighbouring blocks always hold more than half a block
/// between them, so a list of n holds at most n / 16 + 1 blocks; the lists' shared pool keeps that many ready for
/// the longest each list has been, so moves and rebuilds allocate nothing, only a list longer than ever before.
/// </summary>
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

    /// <summary>The blocks in order (for tests).</summary>
    internal IEnumerable<Block> Blocks
    {
        get
        {
            for (var b = First; b is not null; b = b.Next) yield return b;
        }
    }

    /// <summary>Puts <paramref name="c"/> just before <paramref name="next"/>, or at the end when that is null; false when <paramref name="next"/> is not in this list (then at the end too).</summary>
    public bool InsertBefore(Component c, Component? next)
    {
        var block = next?.Blocks[list];
        if (block is null)
        {
            Append(c);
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
        Array.Copy(block.Items, at, block.Items, at + 1, block.Count - at);
        block.Items[at] = c;
        block.Count++;
        c.Blocks[list] = block;
        Grown();
        return true;
    }

    public void Append(Component c)
    {
        var block = _last;
        if (block is null || block.Count == BlockSize) block = LinkAfter(_last);
        block.Items[block.Count++] = c;
        c.Blocks[list] = block;
        Grown();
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
        var at = block.IndexOf(c);
        block.Count--;
        Array.Copy(block.Items, at + 1, block.Items, at, block.Count - at);
        block.Items[block.Count] = null!;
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
            for (var i = 0; i < block.Count; i++) block.Items[i].Blocks[list] = null;
            Array.Clear(block.Items, 0, block.Count);
            block.Count = 0;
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
        var upper = LinkAfter(block);
        var half = block.Count / 2;
        upper.Count = block.Count - half;
        Array.Copy(block.Items, half, upper.Items, 0, upper.Count);
        Array.Clear(block.Items, half, upper.Count);
        block.Count = half;
        for (var i = 0; i < upper.Count; i++) upper.Items[i].Blocks[list] = upper;
        return upper;
    }

    /// <summary>Moves the items of <paramref name="from"/> onto the end of the block before it, and lets it go.</summary>
    private void MergeInto(Block from, Block before)
    {
        Array.Copy(from.Items, 0, before.Items, before.Count, from.Count);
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

        public void Give(Block block) => _free.Push(block);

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

        public int IndexOf(Component c)
        {
            var items = Items.AsSpan(0, Count);
            for (var i = 0; i < items.Length; i++)
                if (ReferenceEquals(items[i], c)) return i;
            throw new InvalidOperationException("A component is not in the block it names.");
        }
    }
}

/// <summary>A component's block in each of the world's order lists (none while it is not in that list).</summary>
internal struct OrderBlocks
{
    public OrderList.Block? All, Fixed, Update, Late;

    [System.Diagnostics.CodeAnalysis.UnscopedRef]
    public ref OrderList.Block? this[int list]
    {
        get
        {
            if (list == World.AllList) return ref All;
            if (list == World.FixedList) return ref Fixed;
            if (list == World.UpdateList) return ref Update;
            return ref Late;
        }
    }
}
