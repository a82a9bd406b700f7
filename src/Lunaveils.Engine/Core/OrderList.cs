namespace Lunaveils.Engine.Core;

/// <summary>
/// One of the world's component orders: a sequence kept in short blocks, so a component goes in or out by shifting
/// its block only, and a walk still reads mostly contiguous memory (the loop copies a stage's list every frame).
/// Each component knows its block in each list; blocks that empty go back to a shared free list, so nothing is
/// allocated once the lists have grown.
/// </summary>
internal sealed class OrderList(int list, Stack<OrderList.Block> free)
{
    private const int BlockSize = 64;

    private readonly List<Block> _blocks = new();

    public int Count { get; private set; }

    internal List<Block> Blocks => _blocks;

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
        Count++;
        return true;
    }

    public void Append(Component c)
    {
        var block = _blocks.Count > 0 ? _blocks[^1] : null;
        if (block is null || block.Count == BlockSize)
        {
            block = Take();
            _blocks.Add(block);
        }
        block.Items[block.Count++] = c;
        c.Blocks[list] = block;
        Count++;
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
            _blocks.Remove(block);
            free.Push(block);
        }
    }

    /// <summary>Empties the list, leaving every component it held without a block here.</summary>
    public void Clear()
    {
        foreach (var block in _blocks)
        {
            for (var i = 0; i < block.Count; i++) block.Items[i].Blocks[list] = null;
            Array.Clear(block.Items, 0, block.Count);
            block.Count = 0;
            free.Push(block);
        }
        _blocks.Clear();
        Count = 0;
    }

    /// <summary>Copies the list, in order, to the start of <paramref name="into"/>.</summary>
    public void CopyTo(Component[] into)
    {
        var at = 0;
        foreach (var block in _blocks)
        {
            Array.Copy(block.Items, 0, into, at, block.Count);
            at += block.Count;
        }
    }

    private Block Split(Block block)
    {
        var upper = Take();
        var half = block.Count / 2;
        upper.Count = block.Count - half;
        Array.Copy(block.Items, half, upper.Items, 0, upper.Count);
        Array.Clear(block.Items, half, upper.Count);
        block.Count = half;
        for (var i = 0; i < upper.Count; i++) upper.Items[i].Blocks[list] = upper;
        _blocks.Insert(_blocks.IndexOf(block) + 1, upper);
        return upper;
    }

    private Block Take() => free.TryPop(out var block) ? block : new Block();

    internal sealed class Block
    {
        public readonly Component[] Items = new Component[BlockSize];
        public int Count;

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
