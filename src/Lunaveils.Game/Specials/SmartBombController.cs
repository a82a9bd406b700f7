using Lunaveils.Engine.Logging;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// Which specials a match group makes, and making them. The shape rules are the core's (<see cref="SpecialShapes"/>),
/// asked with the members' cells; this names the tiles, chooses the receiving tile and builds the specials. Keeps
/// nothing between calls but its working buffers: every cascade step asks, and most groups earn nothing, so a group
/// that earns no special allocates nothing.
/// </summary>
public sealed class SmartBombController(MatchThreeAssets matchThreeAssets, TileSpawnerSystem tileSpawnerSystem, ILogger log)
{
    // The shape rules run on the members' cells; the records then name the tiles.
    private readonly SpecialShapes _shapes = new();
    private int[] _columns = [];
    private int[] _rows = [];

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
        var n = solution.Count;
        GrowCells(n);
        for (var i = 0; i < n; i++)
        {
            _columns[i] = solution[i].column;
            _rows[i] = solution[i].row;
        }
        var result = _result;
        result.Clear();
        var count = _shapes.Find(_columns.AsSpan(0, n), _rows.AsSpan(0, n));
        for (var s = 0; s < count; s++)
        {
            var record = Rent();
            foreach (var member in _shapes.Members(s)) record.solution.Add(solution[member]);
            record.explosiveType = (ExplosiveType)_shapes.Kind(s);
            record.SetSolution(record.solution, pickedTiles);
            record.matchDirection = (MatchDirection)_shapes.Direction(s);
            result.Add(record);
        }
        return result;
    }

    private void GrowCells(int n)
    {
        if (_columns.Length >= n) return;
        _columns = new int[n];
        _rows = new int[n];
    }

    /// <summary>
    /// Records and working buffers for as many specials as the board can make at once (each takes four cells or more),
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
        GrowCells(cells);
        _shapes.Reserve(cells);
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

    /// <summary>
    /// Resolves one match group: the tiles of each new special fly to the tile that receives it, the group is removed
    /// (a special among it goes off), and each record's special takes its chosen tile's cell, immortal until the next
    /// match scan. A chosen tile under a decoration only loses the decoration.
    /// </summary>
    /// <returns>The specials made, until the next call (the answer must not be added to).</returns>
    public List<ExplosiveTile> MakeSpecials(IReadOnlyList<Tile> group, SmartBombList records)
    {
        for (var i = 0; i < group.Count; i++) group[i].RecordMatched(group.Count);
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
        var plan = ComboPlan.For((SpecialKind)first.explosiveType, (SpecialKind)second.explosiveType);
        if (plan.SweepFromStripe && (plan.FirstGoOff.First ? first : second) is StripeExplosiveTile stripe)
        {
            // The sweep is centred where the stripe stands, whichever of the two was moved.
            stripe.SetStripeAreaGrid(stripe.grid);
        }
        for (var step = 0; step < plan.Count; step++)
        {
            var goOff = plan[step];
            var special = goOff.First ? first : second;
            GoOff(special, goOff.WithPartner ? (goOff.First ? second : first) : null);
        }
    }

    private static void GoOff(ExplosiveTile special, Tile? partner)
        => special.Despawn(special.tileEntityData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, partner);

    private static void Remove(Tile tile)
        => tile.Despawn(tile.tileEntityData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, null);
}
