namespace Lunaveils.Match3;

/// <summary>The kinds of special, numbered as the game numbers them.</summary>
public enum SpecialKind : byte
{
    None = 0,
    Stripe = 1,
    Flying = 2,
    Area = 3,
    Rainbow = 4,
}

/// <summary>The direction of the match that made a special, numbered as the game numbers it.</summary>
public enum ShapeDirection : byte
{
    Vertical = 0,
    Horizontal = 1,
    Both = 2,
}

/// <summary>
/// Which specials one match group makes. Four shape checks run in a fixed order (rainbow, area, flying, stripe) on a
/// working copy of the group; the members one special uses are out of the copy before the next checks see it. A
/// group is given as its members' columns and rows in group order; each special names its members by their place in
/// the group. Works on reused buffers, so a call allocates nothing once they have grown to the largest group.
/// </summary>
public sealed class SpecialShapes
{
    private int[] _column = [];
    private int[] _row = [];
    private int[] _copy = [];
    private int _copyCount;
    private int[] _line = [];
    private int[] _across = [];

    // Every special's members one after the other; each special keeps where its run starts and how long it is.
    private int[] _members = [];
    private int _memberCount;
    private SpecialKind[] _kind = [];
    private ShapeDirection[] _direction = [];
    private int[] _start = [];
    private int[] _length = [];
    private int _count;

    /// <summary>How many specials the last group makes.</summary>
    public int Count => _count;

    public SpecialKind Kind(int special) => _kind[special];

    public ShapeDirection Direction(int special) => _direction[special];

    /// <summary>The members a special consumes, as places in the group, in the order the special lists them.</summary>
    public ReadOnlySpan<int> Members(int special) => new(_members, _start[special], _length[special]);

    /// <summary>
    /// Finds the specials of a group whose member i stands on column <paramref name="columns"/>[i] and row
    /// <paramref name="rows"/>[i] (row 0 on top); answers how many.
    /// </summary>
    public int Find(ReadOnlySpan<int> columns, ReadOnlySpan<int> rows)
    {
        if (columns.Length != rows.Length) throw new ArgumentException("A column and a row for each member.", nameof(rows));
        var n = columns.Length;
        Grow(n);
        columns.CopyTo(_column);
        rows.CopyTo(_row);
        for (var i = 0; i < n; i++) _copy[i] = i;
        _copyCount = n;
        _memberCount = 0;
        _count = 0;
        LineCheck(5, SpecialKind.Rainbow);
        AreaCheck();
        FlyingCheck();
        LineCheck(4, SpecialKind.Stripe);
        return _count;
    }

    /// <summary>Grows the buffers to a group of <paramref name="members"/> members, so no later call allocates.</summary>
    public void Reserve(int members) => Grow(members);

    private void Grow(int n)
    {
        if (_column.Length >= n) return;
        _column = new int[n];
        _row = new int[n];
        _copy = new int[n];
        _line = new int[n];
        _across = new int[n];
        _members = new int[n];
        // Each special takes four members or more.
        var most = n / 4 + 1;
        _kind = new SpecialKind[most];
        _direction = new ShapeDirection[most];
        _start = new int[most];
        _length = new int[most];
    }

    /// <summary>
    /// A special of <paramref name="kind"/> from each member with exactly <paramref name="length"/> - 1 members of the
    /// copy beyond it in its row (else in its column), starting over after each: the rainbow and stripe shapes.
    /// </summary>
    private void LineCheck(int length, SpecialKind kind)
    {
        if (_copyCount < length) return;
        var i = 0;
        while (i < _copyCount)
        {
            var t = _copy[i];
            var count = Beyond(t, horizontal: true);
            var direction = ShapeDirection.Horizontal;
            if (count != length - 1)
            {
                count = Beyond(t, horizontal: false);
                direction = ShapeDirection.Vertical;
            }
            if (count != length - 1)
            {
                i++;
                continue;
            }
            var start = _memberCount;
            for (var k = 0; k < count; k++) _members[_memberCount++] = _line[k];
            _members[_memberCount++] = t;
            Take(start, kind, direction);
            i = 0;
        }
    }

    /// <summary>The members of the copy after <paramref name="t"/> in its row (or column), in copy order, into the line buffer.</summary>
    private int Beyond(int t, bool horizontal)
    {
        var count = 0;
        for (var k = 0; k < _copyCount; k++)
        {
            var o = _copy[k];
            if (horizontal ? _row[o] == _row[t] && _column[o] > _column[t] : _column[o] == _column[t] && _row[o] > _row[t]) _line[count++] = o;
        }
        return count;
    }

    /// <summary>A member with two or more others in its row and two or more in its column: the L, T and plus shapes, both arms whole.</summary>
    private void AreaCheck()
    {
        if (_copyCount < 5) return;
        var i = 0;
        while (i < _copyCount)
        {
            var t = _copy[i];
            int inRow = 0, inColumn = 0;
            for (var k = 0; k < _copyCount; k++)
            {
                var o = _copy[k];
                if (o == t) continue;
                if (_row[o] == _row[t] && _column[o] != _column[t]) _line[inRow++] = o;
                else if (_column[o] == _column[t] && _row[o] != _row[t]) _across[inColumn++] = o;
            }
            if (inRow < 2 || inColumn < 2)
            {
                i++;
                continue;
            }
            var start = _memberCount;
            _members[_memberCount++] = t;
            for (var k = 0; k < inRow; k++) _members[_memberCount++] = _line[k];
            for (var k = 0; k < inColumn; k++) _members[_memberCount++] = _across[k];
            Take(start, SpecialKind.Area, ShapeDirection.Both);
            i = 0;
        }
    }

    /// <summary>A member, a diagonal neighbour of it and the two members on the square's other corners: the 2 x 2 square.</summary>
    private void FlyingCheck()
    {
        if (_copyCount < 4) return;
        var i = 0;
        while (i < _copyCount)
        {
            var t = _copy[i];
            var found = false;
            for (var k = 0; k < _copyCount && !found; k++)
            {
                var d = _copy[k];
                if (Math.Abs(_row[d] - _row[t]) != 1 || Math.Abs(_column[d] - _column[t]) != 1) continue;
                var corner1 = At(_column[t], _row[d]);
                var corner2 = At(_column[d], _row[t]);
                if (corner1 < 0 || corner2 < 0) continue;
                var start = _memberCount;
                _members[_memberCount++] = t;
                _members[_memberCount++] = corner1;
                _members[_memberCount++] = corner2;
                _members[_memberCount++] = d;
                Take(start, SpecialKind.Flying, ShapeDirection.Both);
                found = true;
            }
            if (found) i = 0;
            else i++;
        }
    }

    /// <summary>The first member of the copy on (column, row); -1 for none.</summary>
    private int At(int column, int row)
    {
        for (var k = 0; k < _copyCount; k++)
        {
            var o = _copy[k];
            if (_column[o] == column && _row[o] == row) return o;
        }
        return -1;
    }

    /// <summary>Records the special whose members start at <paramref name="start"/> and takes them out of the copy.</summary>
    private void Take(int start, SpecialKind kind, ShapeDirection direction)
    {
        for (var k = start; k < _memberCount; k++) RemoveFromCopy(_members[k]);
        _kind[_count] = kind;
        _direction[_count] = direction;
        _start[_count] = start;
        _length[_count] = _memberCount - start;
        _count++;
    }

    private void RemoveFromCopy(int member)
    {
        var at = Array.IndexOf(_copy, member, 0, _copyCount);
        if (at < 0) return;
        Array.Copy(_copy, at + 1, _copy, at, _copyCount - at - 1);
        _copyCount--;
    }

    /// <summary>
    /// The member that receives a special, as a place among <paramref name="picked"/> (one flag per member of the
    /// special, in its order): the first member the player moved; else the first without a tile decoration; else the
    /// first. -1 for a special of no members.
    /// </summary>
    public static int Receiver(ReadOnlySpan<bool> picked, ReadOnlySpan<bool> decorated, out bool fromSwap)
    {
        fromSwap = false;
        if (picked.Length == 0) return -1;
        var first = picked.IndexOf(true);
        if (first >= 0)
        {
            fromSwap = true;
            return first;
        }
        var plain = decorated.IndexOf(false);
        return plain >= 0 ? plain : 0;
    }
}

/// <summary>Which of two swapped specials goes off, and with which partner.</summary>
public readonly record struct ComboGoOff(bool First, bool WithPartner);

/// <summary>What two specials swapped together do: one or two go-offs in order, and whether a stripe sweeps from its own cell.</summary>
public readonly struct ComboPlan
{
    public ComboPlan(ComboGoOff first, ComboGoOff? second = null, bool sweepFromStripe = false)
    {
        Count = second is null ? 1 : 2;
        FirstGoOff = first;
        SecondGoOff = second ?? default;
        SweepFromStripe = sweepFromStripe;
    }

    public int Count { get; }

    public ComboGoOff FirstGoOff { get; }

    public ComboGoOff SecondGoOff { get; }

    /// <summary>A stripe with an area special: the sweep is centred where the stripe stands.</summary>
    public bool SweepFromStripe { get; }

    public ComboGoOff this[int step] => step == 0 ? FirstGoOff : SecondGoOff;

    /// <summary>
    /// The plan for two swapped specials, in the order the move gives them. A rainbow decides, then a flying special
    /// (which carries the other; a second flying special then goes off alone), then a stripe (both axes with a stripe,
    /// the sweep with an area special), then two area specials make one larger area; any other pair goes off both ways.
    /// </summary>
    public static ComboPlan For(SpecialKind first, SpecialKind second)
    {
        if (first == SpecialKind.Rainbow) return new ComboPlan(new ComboGoOff(true, true));
        if (second == SpecialKind.Rainbow) return new ComboPlan(new ComboGoOff(false, true));
        if (first == SpecialKind.Flying || second == SpecialKind.Flying)
        {
            var carrierFirst = first == SpecialKind.Flying;
            var partner = carrierFirst ? second : first;
            return partner == SpecialKind.Flying
                ? new ComboPlan(new ComboGoOff(carrierFirst, true), new ComboGoOff(!carrierFirst, false))
                : new ComboPlan(new ComboGoOff(carrierFirst, true));
        }
        if (first == SpecialKind.Stripe || second == SpecialKind.Stripe)
        {
            if (first == second) return new ComboPlan(new ComboGoOff(true, true));
            var stripeFirst = first == SpecialKind.Stripe;
            if ((stripeFirst ? second : first) == SpecialKind.Area) return new ComboPlan(new ComboGoOff(stripeFirst, true), sweepFromStripe: true);
            return new ComboPlan(new ComboGoOff(true, true), new ComboGoOff(false, true));
        }
        if (first == SpecialKind.Area && second == SpecialKind.Area) return new ComboPlan(new ComboGoOff(true, true));
        return new ComboPlan(new ComboGoOff(true, true), new ComboGoOff(false, true));
    }
}
