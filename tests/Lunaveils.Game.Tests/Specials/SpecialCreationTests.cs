/*
 * Checks which special a match earns and where it lands, at three depths: the shape decision alone
 * through GetBestExplosiveForSolution, a scan of a painted board through CheckSolution, and an
 * owed record turned into a tile by RecreatePendingSmartBomb. Each test builds its own
 * SpecialsFixture, which has already played up to the player's first move on a board without
 * spawners, so nothing refills behind the assertions. Group only collects tiles at the drawn
 * positions, while Paint recolours them so that the board's scan finds the match itself. Moved
 * tiles are passed in explicitly, because no swap is played.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Tests.Specials;

public class SpecialCreationTests
{
    /// <summary>
    /// Match shapes on a 9 x 9 board: 'x' a tile of the group, '*' a tile of the group the player moved. The group is
    /// listed column by column, top row first. Expected: each special as kind, tile count, the chosen cell and the
    /// match direction; "-" for none. The board asks the core's shape finder, whose own tests hold the same shapes.
    /// </summary>
    public static TheoryData<string, string[], string> Shapes() => new()
    {
        { "line of 3", [".xxx."], "-" },
        { "line of 4", [".xxxx"], "STRIPE 4 (2,0) HORIZONTAL" },
        { "column of 4", ["x", "x", "x", "x"], "STRIPE 4 (0,1) VERTICAL" },
        { "line of 4, moved tile", [".x*xx"], "STRIPE 4 (2,0) HORIZONTAL swap" },
        { "line of 5", ["xxxxx"], "RAINBOW 5 (1,0) HORIZONTAL" },
        { "line of 6: the last five", ["xxxxxx"], "RAINBOW 5 (2,0) HORIZONTAL" },
        { "line of 9: the last five and the first four", ["xxxxxxxxx"], "RAINBOW 5 (5,0) HORIZONTAL; STRIPE 4 (1,0) HORIZONTAL" },
        { "L of 3 + 3: the corner", ["x..", "x..", "xxx"], "AREA 5 (0,2) BOTH" },
        { "T of 3 + 3: the junction", ["xxx", ".x.", ".x."], "AREA 5 (1,0) BOTH" },
        { "plus", [".x.", "xxx", ".x."], "AREA 5 (1,1) BOTH" },
        { "T with a bar of 4 and a stem of 2", ["xxxx", ".x..", ".x.."], "AREA 6 (1,0) BOTH" },
        { "L, moved end", ["x..", "x..", "xx*"], "AREA 5 (2,2) BOTH swap" },
        { "square", ["xx", "xx"], "FLYING 4 (0,0) BOTH" },
        { "square and one more in line", ["xxx", "xx."], "FLYING 4 (0,0) BOTH" },
        { "four, neither line nor square", ["xx.", ".xx"], "-" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_match_shape_gives_its_specials_on_the_moved_cell_or_the_first_fitting_one(string shape, string[] picture, string expected)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        // The picture's top left is cell (0,0), so the expected coordinates are board cells: in
        // ".x*xx" the group is columns 1 to 4 of row 0 and the moved tile is (2,0).
        var (group, picked) = Group(f, picture);
        // A copy, because the finder works on the live group: comparing the group with itself
        // would not show tiles removed or reordered by the call.
        var before = group.ToArray();

        var result = f.Bombs.GetBestExplosiveForSolution(group, picked);

        Assert.Equal(before, group);
        var described = result.Count == 0 ? "-" : string.Join("; ", result.Select(b =>
            $"{b.explosiveType} {b.solution.Count} ({b.chosenTile!.column},{b.chosenTile.row}) {b.matchDirection}{(b.fromSwap ? " swap" : "")}"));
        Assert.True(expected == described, $"{shape}: expected {expected}, got {described}");
        // An owed special can be made after its chosen tile has gone, so the record's own cell and
        // colour have to agree with the tile at the moment of choice.
        foreach (var bomb in result)
        {
            Assert.Same(bomb.chosenTile!.grid, bomb.chosenGrid);
            Assert.Same(bomb.chosenTile.tileData, bomb.tileColor);
        }
    }

    /// <summary>
    /// The tiles keep the colours they have on the board, so these cases rest on position alone. An
    /// L drawn as "x..", "x..", "xxx" gives (0,0), (0,1), (0,2), (1,2), (2,2).
    /// </summary>
    private static (Solution Group, List<Tile> Picked) Group(SpecialsFixture f, string[] picture)
    {
        var group = new Solution();
        var picked = new List<Tile>();
        for (var c = 0; c < picture.Max(r => r.Length); c++)
        {
            for (var r = 0; r < picture.Length; r++)
            {
                // A row shorter than the widest one counts as empty past its end.
                var ch = c < picture[r].Length ? picture[r][c] : '.';
                if (ch == '.') continue;
                var tile = f.TileAt(c, r)!;
                group.Add(tile);
                // A moved tile is in both lists; picked holds a subset of the group.
                if (ch == '*') picked.Add(tile);
            }
        }
        return (group, picked);
    }

    [Fact]
    public void A_moved_tile_under_a_decoration_still_receives_the_special_and_otherwise_the_first_undecorated_tile_does()
    {
        using var f = new SpecialsFixture(["RRBRGYRBG", "GYIBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR"], randomKinds: "RBGY");
        // The 'I' in row 1 stands at column 2, so line[1] is the decorated tile; the assertion
        // below guards that setup.
        var line = new Solution { f.TileAt(1, 1)!, f.TileAt(2, 1)!, f.TileAt(3, 1)!, f.TileAt(4, 1)! };
        Assert.True(line[1].HasDecoration);

        var moved = f.Bombs.GetBestExplosiveForSolution(line, [line[1]]).Single();
        // Built directly with null for the moved tiles: the decorated line[1] comes first, yet
        // line[2] must be chosen and fromSwap stay false.
        var plain = new SmartBomb(ExplosiveType.STRIPE, new Solution { line[1], line[2] }, null);

        Assert.Same(line[1], moved.chosenTile);
        Assert.True(moved.fromSwap);
        Assert.Same(line[2], plain.chosenTile);
        Assert.False(plain.fromSwap);
    }

    [Fact]
    public void A_record_of_an_existing_stripe_asks_for_the_match_that_makes_it_again()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var horizontal = (StripeExplosiveTile)f.Place(2, 2, ExplosiveType.STRIPE, StripeDirection.HORIZONTAL);
        var vertical = (StripeExplosiveTile)f.Place(4, 4, ExplosiveType.STRIPE, StripeDirection.VERTICAL);
        var area = f.Place(6, 6, ExplosiveType.AREA);

        // A stripe runs across the match that makes it: a row of four gives a vertical stripe, so
        // the record of a horizontal one asks for a vertical match.
        Assert.Equal(MatchDirection.VERTICAL, f.Bombs.GetSmartBomb(horizontal).matchDirection);
        Assert.Equal(MatchDirection.HORIZONTAL, f.Bombs.GetSmartBomb(vertical).matchDirection);
        // A special without a direction of its own reports VERTICAL, and the record names a kind,
        // not a place, so no tile is chosen.
        Assert.Equal((ExplosiveType.AREA, MatchDirection.VERTICAL, (Tile?)null), (f.Bombs.GetSmartBomb(area).explosiveType, f.Bombs.GetSmartBomb(area).matchDirection, f.Bombs.GetSmartBomb(area).chosenTile));
    }

    /// <summary>Paints kinds onto fixed cells so the board holds exactly that match.</summary>
    private static void Paint(SpecialsFixture f, string kind, params (int c, int r)[] cells)
    {
        // Use a kind the rows do not contain, as purple and orange here; a red, blue, green or
        // yellow one could join neighbours and change the shape.
        var asset = f.Board.Registry.GetData<TileData>(kind)!;
        foreach (var (c, r) in cells) f.TileAt(c, r)!.SetTileData(asset, false);
    }

    [Fact]
    public void A_line_of_four_on_the_board_becomes_a_vertical_stripe_of_its_colour_made_by_a_cascade()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var spawned = new List<MatchThreeSignal.BombSpawnedSignal>();
        // Subscribed before the scan, since the signal is raised while CheckSolution runs.
        using var _ = f.Context.Signals.Subscribe<MatchThreeSignal.BombSpawnedSignal>(spawned.Add);
        (int c, int r)[] line = [(3, 4), (4, 4), (5, 4), (6, 4)];
        Paint(f, "TilePurple", line);

        // Without moved tiles the special counts as made by a cascade, hence MATCH_CASCADE below.
        Assert.True(f.Context.Resolve<SolutionCheckerSystem>().CheckSolution(null, null, false));

        var stripe = Assert.Single(f.Board.Board.Columns.SelectMany(c => c).Select(cell => cell.tile).OfType<StripeExplosiveTile>());
        Assert.Contains((stripe.column, stripe.row), line);
        Assert.Equal(StripeDirection.VERTICAL, stripe.stripeDirection);
        Assert.Equal("TilePurple", stripe.tileColor?.dataName);
        Assert.True(stripe.immortal);
        Assert.True(stripe.vStaffSpriteRenderer!.Enabled);
        Assert.False(stripe.hStaffSpriteRenderer!.Enabled);
        Assert.Equal([new MatchThreeSignal.BombSpawnedSignal(AnalyticsConst.BombType.WIZARD, AnalyticsConst.BombSource.MATCH_CASCADE)], spawned);
        // No frame runs and nothing refills, so each painted cell is either empty or holds the new
        // stripe.
        foreach (var (c, r) in line) Assert.True(f.TileAt(c, r) is null || ReferenceEquals(f.TileAt(c, r), stripe));

        // The next scan clears the mark of a fresh special, so explosions may take it again.
        f.Context.Resolve<SolutionCheckerSystem>().GetAllMatch();
        Assert.False(stripe.immortal);
    }

    [Fact]
    public void An_L_on_the_board_becomes_one_area_special_and_the_moved_tile_receives_it()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        Paint(f, "TileOrange", (2, 5), (2, 6), (2, 7), (3, 7), (4, 7));
        // The end of the L, not its corner (2,7), which the shape would choose without a move;
        // only the moved tile explains a special at (4,7).
        var moved = f.TileAt(4, 7)!;

        f.Context.Resolve<SolutionCheckerSystem>().CheckSolution(null, [moved], false);

        // IsType demands the exact class, so a StripeExplosiveTile would fail here.
        var area = Assert.IsType<ExplosiveTile>(f.TileAt(4, 7));
        Assert.Equal(ExplosiveType.AREA, area.explosiveType);
        Assert.Equal(AnalyticsConst.BombSource.MATCH_PIECE, area.analytics_bombSource);
        Assert.Equal("TileOrange", area.tileData?.dataName);
        Assert.DoesNotContain(f.Board.Board.Columns.SelectMany(c => c), cell => cell.tile is StripeExplosiveTile);
    }

    [Fact]
    public void A_chosen_tile_under_a_decoration_only_loses_it_and_no_special_is_made()
    {
        // The 'I' in row 2 puts the decoration on (2,2), the first cell of the painted line and
        // the tile passed as moved.
        using var f = new SpecialsFixture(["RRBRGYRBG", "GYRBGYRBG", "RBIYRBGYR", "GYRBGYRBG", "RBGYRBGYR"]);
        Paint(f, "TilePurple", (2, 2), (3, 2), (4, 2), (5, 2));
        var decorated = f.TileAt(2, 2)!;

        f.Context.Resolve<SolutionCheckerSystem>().CheckSolution(null, [decorated], false);

        Assert.Same(decorated, f.TileAt(2, 2));
        Assert.False(decorated.HasDecoration);
        // Stripes are ExplosiveTiles too, so this rules out both classes.
        Assert.DoesNotContain(f.Board.Board.Columns.SelectMany(c => c), cell => cell.tile is ExplosiveTile);
    }

    /// <summary>
    /// What has become of the chosen tile by the time the owed special is made. Public because a
    /// public test method takes it as a parameter.
    /// </summary>
    public enum OwedTile
    {
        Standing,
        Gone,
        Decorated,
    }

    /// <summary>
    /// A special owed while a clown fires is made once: on its chosen tile, or on its chosen cell when that tile has
    /// gone (what stands there now gives way); a decorated chosen tile only loses its decoration.
    /// </summary>
    [Theory]
    [InlineData(OwedTile.Standing, true)]
    [InlineData(OwedTile.Gone, true)]
    [InlineData(OwedTile.Decorated, false)]
    public void An_owed_special_is_made_once_on_its_chosen_tile_or_its_cell(OwedTile state, bool made)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var checker = f.Context.Resolve<SolutionCheckerSystem>();
        var chosen = f.TileAt(4, 4)!;
        var colour = chosen.tileData!;
        var record = new SmartBomb { explosiveType = ExplosiveType.STRIPE };
        // Done while the tile still stands, before the Gone case despawns it, so that the record
        // can take its cell and colour.
        record.SetChosenTile(chosen);
        if (state == OwedTile.Decorated) f.Ice(chosen);
        Tile? standing = null;
        if (state == OwedTile.Gone)
        {
            chosen.DespawnTileOnly();
            // Cell (4,4) starts red, so a blue tile there shows that the special takes the colour
            // of the chosen tile and not of the one it replaces.
            standing = f.Context.Resolve<TileSpawnerSystem>().SpawnTileOn(4, 4, f.Board.Registry.GetData<TileData>("TileBlue")!, assignGrid: true);
        }
        checker.pendingSmartBombList.Add(record);

        var specials = checker.RecreatePendingSmartBomb();

        Assert.Empty(checker.pendingSmartBombList);
        Assert.Equal(made ? 1 : 0, specials.Count);
        if (made)
        {
            var special = Assert.IsType<StripeExplosiveTile>(f.TileAt(4, 4));
            Assert.Same(specials[0], special);
            Assert.Equal(colour.dataName, special.tileColor?.dataName);
            Assert.True(special.immortal);
        }
        else
        {
            Assert.False(chosen.HasDecoration);
            Assert.Same(chosen, f.TileAt(4, 4));
        }
        if (standing is not null) Assert.False(standing.IsAlive);
        Assert.Equal(state == OwedTile.Gone, f.Board.Lines(global::Lunaveils.Engine.Logging.LogLevel.Warning).Contains("Pending BOMB NO Tile"));
        // The first call emptied the list, so a second one makes nothing more.
        Assert.Empty(checker.RecreatePendingSmartBomb());
    }
}
