using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// Which specials a match group makes, and making them. Four shape checks run in a fixed order (rainbow, area,
/// flying, stripe) on a working copy of the group; the tiles one special uses are out of the copy before the next
/// checks see it. Keeps nothing between calls but its working lists: every cascade step asks, and most groups earn
/// nothing, so a group that earns no special allocates nothing.
/// </summary>
public sealed class SmartBombController(MatchThreeAssets matchThreeAssets, TileSpawnerSystem tileSpawnerSystem, ILogger log)
{
    private readonly List<Tile> _copy = new();
    private readonly Solution _line = new();
    private readonly Solution _row = new();
    private readonly Solution _column = new();

    // The answer lists are reused: each holds until the next call. Records come from a pool and go back to it once
    // their special is made (see Recycle), so making specials on every move allocates nothing.
    private readonly SmartBombList _result = new();
    private readonly List<ExplosiveTile> _made = new();
    private readonly Stack<SmartBomb> _spareRecords = new();

    /// <summary>
    /// The specials the group makes; the group itself is left as it was. The answer holds until the next call and must
    /// not be added to; its records stay valid until they are recycled.
    /// </summary>
    public SmartBombList GetBestExplosiveForSolution(IReadOnlyList<Tile> solution, IReadOnlyList<Tile>? pickedTiles)
    {
        var copy = _copy;
        copy.Clear();
        for (var i = 0; i < solution.Count; i++) copy.Add(solution[i]);
        var result = _result;
        result.Clear();
        try
        {
            LineCheck(copy, result, pickedTiles, 5, ExplosiveType.RAINBOW);
            AreaCheck(copy, result, pickedTiles);
            FlyingCheck(copy, result, pickedTiles);
            LineCheck(copy, result, pickedTiles, 4, ExplosiveType.STRIPE);
        }
        finally { copy.Clear(); }
        return result;
    }

    /// <summary>
    /// Records and working lists for as many specials as the board can make at once (each takes four cells or more),
    /// made at the level's load: a cascade that makes more specials than any before it allocates nothing in play.
    /// </summary>
    public void Reserve(int columns, int rows)
    {
        var cells = columns * rows;
        var records = cells / 4;
        // The largest shape is a row and a column through one cell.
        var shape = columns + rows;
        for (var i = _spareRecords.Count; i < records; i++) _spareRecords.Push(new SmartBomb(shape));
        _result.EnsureCapacity(records);
        _made.EnsureCapacity(records);
        _copy.EnsureCapacity(cells);
        _line.EnsureCapacity(shape);
        _row.EnsureCapacity(shape);
        _column.EnsureCapacity(shape);
    }

    /// <summary>Takes back a record of <see cref="GetBestExplosiveForSolution"/> that nothing reads any more; a second give-back changes nothing.</summary>
    public void Recycle(SmartBomb record)
    {
        if (!record.Rented) return;
        record.Clear();
        _spareRecords.Push(record);
    }

    private SmartBomb Rent()
    {
        var record = _spareRecords.Count > 0 ? _spareRecords.Pop() : new SmartBomb();
        record.Rented = true;
        return record;
    }

    /// <summary>A record that describes an existing special: its kind and, for a stripe, the match direction that would make it again.</summary>
    public SmartBomb GetSmartBomb(ExplosiveTile special) => Describe(special, new SmartBomb());

    /// <summary><c>GetSmartBomb</c> into a record its caller keeps, cleared first.</summary>
    public SmartBomb GetSmartBomb(ExplosiveTile special, SmartBomb into)
    {
        into.Clear();
        return Describe(special, into);
    }

    /// <summary><c>GetSmartBomb</c> from the pool, for a caller that gives it back once done (<c>Recycle</c>).</summary>
    public SmartBomb RentSmartBomb(ExplosiveTile special) => Describe(special, Rent());

    private static SmartBomb Describe(ExplosiveTile special, SmartBomb bomb)
    {
        bomb.explosiveType = special.explosiveType;
        if (special is StripeExplosiveTile stripe)
            bomb.matchDirection = stripe.stripeDirection == StripeDirection.HORIZONTAL ? MatchDirection.VERTICAL : MatchDirection.HORIZONTAL;
        return bomb;
    }

    private void AreaCheck(List<Tile> copy, SmartBombList result, IReadOnlyList<Tile>? picked)
    {
        if (copy.Count < 5) return;
        var row = _row;
        var column = _column;
        var i = 0;
        while (i < copy.Count)
        {
            var t = copy[i];
            row.Clear();
            column.Clear();
            foreach (var other in copy)
            {
                if (ReferenceEquals(other, t)) continue;
                if (other.row == t.row && other.column != t.column) row.Add(other);
                else if (other.column == t.column && other.row != t.row) column.Add(other);
            }
            if (row.Count < 2 || column.Count < 2)
            {
                i++;
                continue;
            }
            var record = Rent();
            var shape = record.solution;
            shape.Add(t);
            shape.AddRange(row);
            shape.AddRange(column);
            Take(copy, result, record, ExplosiveType.AREA, MatchDirection.BOTH, picked);
            i = 0;
        }
        row.Clear();
        column.Clear();
    }

    private void FlyingCheck(List<Tile> copy, SmartBombList result, IReadOnlyList<Tile>? picked)
    {
        if (copy.Count < 4) return;
        var i = 0;
        while (i < copy.Count)
        {
            var t = copy[i];
            SmartBomb? square = null;
            foreach (var d in copy)
            {
                if (Math.Abs(d.row - t.row) != 1 || Math.Abs(d.column - t.column) != 1) continue;
                var corner1 = At(copy, t.column, d.row);
                var corner2 = At(copy, d.column, t.row);
                if (corner1 is null || corner2 is null) continue;
                square = Rent();
                square.solution.Add(t);
                square.solution.Add(corner1);
                square.solution.Add(corner2);
                square.solution.Add(d);
                break;
            }
            if (square is null)
            {
                i++;
                continue;
            }
            Take(copy, result, square, ExplosiveType.FLYING, MatchDirection.BOTH, picked);
            i = 0;
        }
    }

    /// <summary>The first tile of the copy on (column, row); none when the copy has none there.</summary>
    private static Tile? At(List<Tile> copy, int column, int row)
    {
        foreach (var x in copy)
        {
            if (x.column == column && x.row == row) return x;
        }
        return null;
    }

    /// <summary>
    /// Makes a special of <paramref name="type"/> from each tile with exactly <paramref name="length"/> - 1 tiles of the
    /// copy beyond it in its row (else in its column), starting over after each; the rainbow and stripe shapes.
    /// </summary>
    private void LineCheck(List<Tile> copy, SmartBombList result, IReadOnlyList<Tile>? picked, int length, ExplosiveType type)
    {
        if (copy.Count < length) return;
        var line = _line;
        var i = 0;
        while (i < copy.Count)
        {
            var t = copy[i];
            Beyond(copy, t, horizontal: true, line);
            var direction = MatchDirection.HORIZONTAL;
            if (line.Count != length - 1)
            {
                Beyond(copy, t, horizontal: false, line);
                direction = MatchDirection.VERTICAL;
            }
            if (line.Count != length - 1)
            {
                i++;
                continue;
            }
            // The record keeps its tiles: the working line is copied out.
            var record = Rent();
            record.solution.AddRange(line);
            record.solution.Add(t);
            Take(copy, result, record, type, direction, picked);
            i = 0;
        }
        line.Clear();
    }

    /// <summary>The tiles of the copy after <paramref name="t"/> in its row (or column), in copy order, into <paramref name="line"/>.</summary>
    private static void Beyond(List<Tile> copy, Tile t, bool horizontal, Solution line)
    {
        line.Clear();
        foreach (var other in copy)
        {
            if (horizontal ? other.row == t.row && other.column > t.column : other.column == t.column && other.row > t.row) line.Add(other);
        }
    }

    private static void Take(List<Tile> copy, SmartBombList result, SmartBomb record, ExplosiveType type, MatchDirection direction, IReadOnlyList<Tile>? picked)
    {
        foreach (var tile in record.solution) copy.Remove(tile);
        record.explosiveType = type;
        record.SetSolution(record.solution, picked);
        record.matchDirection = direction;
        result.Add(record);
    }

    /// <summary>
    /// Resolves one match group: the tiles of each new special fly to the tile that receives it, the group is removed
    /// (a special among it goes off), and each record's special takes its chosen tile's cell, immortal until the next
    /// match scan. A chosen tile under a decoration only loses the decoration.
    /// </summary>
    /// <returns>The specials made, until the next call (the answer must not be added to).</returns>
    public List<ExplosiveTile> MakeSpecials(IReadOnlyList<Tile> group, SmartBombList records)
    {
        foreach (var record in records)
        {
            if (record.HasExplosion || record.chosenTile is not { } chosen) continue;
            foreach (var tile in record.solution)
            {
                if (!ReferenceEquals(tile, chosen)) tile.Gather(chosen);
            }
        }
        // An index loop: a foreach over the read-only list would box its enumerator on every match.
        for (var i = 0; i < group.Count; i++)
        {
            var tile = group[i];
            if (!records.ContainChosenTile(tile)) Remove(tile);
        }
        var made = _made;
        made.Clear();
        foreach (var record in records)
        {
            if (record.chosenTile is { } chosen && TurnChosenTile(record, chosen) is { } special) made.Add(special);
        }
        return made;
    }

    /// <summary>
    /// A special owed by a match that was found while a colourless special fired, made now: on its chosen tile as a
    /// match makes it, or, when that tile has gone meanwhile, on its chosen cell, whatever stands there giving way.
    /// </summary>
    public ExplosiveTile? MakeOwedSpecial(SmartBomb record)
    {
        // Tiles are pooled: the chosen object may since have been reused for another tile, elsewhere or of another kind.
        if (record.chosenTile is { IsDestroyed: false, IsAlive: true } chosen && record.chosenGrid is { } chosenCell && ReferenceEquals(chosenCell.tile, chosen)
            && ReferenceEquals(chosen.grid, chosenCell) && TileData.Equals(chosen.tileData, record.tileColor))
        {
            chosen.immortal = false;
            return TurnChosenTile(record, chosen);
        }
        log.Warning("Pending BOMB NO Tile");
        if (record.chosenGrid is not { } cell || matchThreeAssets.GetExplosiveData(record.explosiveType) is not { } asset) return null;
        cell.tile?.Despawn(record.chosenTile?.tileEntityData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);
        // A special going off holds its cell until it has gone; the owed one is not put on top of it.
        if (cell.HasTile()) return null;
        if (tileSpawnerSystem.SpawnTileOn(cell.column, cell.row, asset, assignGrid: true) is not ExplosiveTile special) return null;
        special.SetColorTile(record.tileColor);
        return Announce(special);
    }

    /// <summary>
    /// The chosen tile of a record is removed like the rest of its group and its special takes the cell, immortal until
    /// the next match scan; a decorated chosen tile only loses its decoration, and a chosen special goes off instead.
    /// </summary>
    private ExplosiveTile? TurnChosenTile(SmartBomb record, Tile chosen)
    {
        var decorated = chosen.HasDecoration;
        // A special that was chosen goes off and holds its cell while it does: a new one there would stand on top of it.
        var goesOff = chosen.IsExplosive;
        Remove(chosen);
        if (decorated || goesOff || matchThreeAssets.GetExplosiveData(record.explosiveType) is not { } asset) return null;
        return chosen.TurnToNewExplosive(asset, record, wasDespawned: false) is ExplosiveTile special ? Announce(special) : null;
    }

    private static ExplosiveTile Announce(ExplosiveTile special)
    {
        special.immortal = true;
        special.FireBombSpawnedEvent();
        return special;
    }

    /// <summary>The specials a group makes, made: <see cref="GetBestExplosiveForSolution"/> then <see cref="MakeSpecials"/>.</summary>
    public List<ExplosiveTile> ResolveSolution(IReadOnlyList<Tile> group, IReadOnlyList<Tile>? pickedTiles)
    {
        var records = GetBestExplosiveForSolution(group, pickedTiles);
        var made = MakeSpecials(group, records);
        foreach (var record in records) Recycle(record);
        return made;
    }

    /// <summary>
    /// Two swapped specials: which goes off with the other as its partner. A rainbow decides, then a flying special
    /// (which carries the other), then a stripe (both axes with a stripe, the sweep from its own cell with an area
    /// special), then two area specials make one larger area; any other pair goes off both ways.
    /// </summary>
    public void ExecuteExplosiveCombo(ExplosiveTile first, ExplosiveTile second)
    {
        var a = first.explosiveType;
        var b = second.explosiveType;
        if (a == ExplosiveType.RAINBOW)
        {
            GoOff(first, second);
            return;
        }
        if (b == ExplosiveType.RAINBOW)
        {
            GoOff(second, first);
            return;
        }
        if (a == ExplosiveType.FLYING || b == ExplosiveType.FLYING)
        {
            var carrier = a == ExplosiveType.FLYING ? first : second;
            var partner = ReferenceEquals(carrier, first) ? second : first;
            GoOff(carrier, partner);
            if (partner.explosiveType == ExplosiveType.FLYING) GoOff(partner, null);
            return;
        }
        if (a == ExplosiveType.STRIPE || b == ExplosiveType.STRIPE)
        {
            if (a == b)
            {
                GoOff(first, second);
                return;
            }
            var stripe = a == ExplosiveType.STRIPE ? first : second;
            var other = ReferenceEquals(stripe, first) ? second : first;
            if (other.explosiveType == ExplosiveType.AREA)
            {
                // The sweep is centred where the stripe stands, whichever of the two was moved.
                if (stripe is StripeExplosiveTile line) line.SetStripeAreaGrid(stripe.grid);
                GoOff(stripe, other);
                return;
            }
            GoOff(first, second);
            GoOff(second, first);
            return;
        }
        GoOff(first, second);
        if (!(a == ExplosiveType.AREA && b == ExplosiveType.AREA)) GoOff(second, first);
    }

    private static void GoOff(ExplosiveTile special, Tile? partner)
        => special.Despawn(special.tileEntityData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, partner);

    private static void Remove(Tile tile)
        => tile.Despawn(tile.tileEntityData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);
}
