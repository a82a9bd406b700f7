using System.Text;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Board.Elements;

/// <summary>
/// Level files of element kinds from a picture of the board. Beside the plain fixture characters: 'c' chocolate,
/// 'a' a three-layer cake ('A' one under a crate), 'L' a random tile under a lock, 'k' a clover, 'j' a cell under jelly, 'e' an empty slot under jelly, 'u' a coloured tile, 'w' a colour box, 'W' a
/// four-colour box, 'm' a moves-adding tile, 'h' a shield, 'n' a cherry under ice, 'q' a lotus, 'p' a pancake producer, 'T' a treasure, 'X' a way-out cell; any
/// character may be given its own tile record in <c>tiles</c>. Real cells of row 0 spawn unless told otherwise.
/// </summary>
internal static class ElementLevels
{
    public const string Type = "Orvani.Lunaveils.";

    public static string Build(string[] rows, string randomKinds = "RBGY", string specials = "[]", string goals = "{}",
        IReadOnlyDictionary<char, string>? tiles = null, Func<int, int, bool>? spawners = null, int ruleLimit = 20)
    {
        var columns = rows[0].Length;
        var sb = new StringBuilder($"{{\"LevelName\":\"Fixture\",\"RuleLimit\":{ruleLimit},\"TilePropertiesArray\":[");
        for (var c = 0; c < columns; c++)
        {
            if (c > 0) sb.Append(',');
            sb.Append('[');
            for (var r = 0; r < rows.Length; r++)
            {
                if (r > 0) sb.Append(',');
                var ch = rows[r][c];
                var grid = ch switch { '.' => "GridNone", 'X' => "GridWayout", _ => "Grid" };
                var random = ch is 'o' or 'I' or 'j' or 'q' or 'L';
                var ted = tiles is not null && tiles.TryGetValue(ch, out var custom) ? custom : Ted(ch);
                var tdd = ch switch
                {
                    'I' or 'n' => "[{\"edn\":\"TileDecoIce\",\"Hp\":1}]",
                    'A' => "[{\"edn\":\"TileDecoCrate\",\"Hp\":1}]",
                    'L' => "[{\"edn\":\"TileDecoLock\",\"Hp\":1}]",
                    _ => "[]",
                };
                var gdd = ch switch
                {
                    'j' or 'e' => "[{\"edn\":\"GridDecoJelly\"}]",
                    'q' => $"[{{\"$type\":\"{Type}LotusEntityData, Lunaveils\",\"edn\":\"GridDecoLotus\"}}]",
                    _ => "[]",
                };
                var spawner = ch != '.' && (spawners?.Invoke(c, r) ?? r == 0);
                var tedWithPlace = ted.Insert(ted.Length - 1, $",\"y\":{r},\"x\":{c}");
                sb.Append($"{{\"ted\":{tedWithPlace},\"ged\":{{\"edn\":\"{grid}\",\"y\":{r},\"x\":{c}}},\"tdd\":{tdd},\"gdd\":{gdd},\"spw\":{(spawner ? "true" : "false")},\"rnd\":{(random ? "true" : "false")}}}");
            }
            sb.Append(']');
        }
        sb.Append("],\"RandomTileDatas\":[");
        sb.Append(string.Join(",", randomKinds.Select(k => $"{{\"TileDataName\":\"{FixtureLevels.KindName(k)}\"}}")));
        sb.Append($"],\"SpecialEntities\":{specials},\"ToMatchTileIds\":{goals}}}");
        return sb.ToString();
    }

    private static string Ted(char ch) => ch switch
    {
        'o' or 'I' or 'j' or 'q' or 'L' => Edn("TileRandom"),
        '.' or '_' or 'e' or 'X' => Edn("TileNone"),
        'T' => Edn("TileTreasure"),
        '#' => Edn("TileRock"),
        'c' => Edn("TileChocolate"),
        'k' => Edn("TileClover"),
        'h' => Edn("TileBombBlocker"),
        'n' => Edn("TileCherry"),
        'w' => Edn("TileColorBox"),
        'W' => Edn("TileFourColorBox"),
        'a' or 'A' => Record("MultiLayerTileEntityData", "TileLayeredCake", "\"Hp\":3"),
        'm' => Record("RuleLimitManipulatorEntityData", "TileMoveBonus", "\"limitAdd\":5"),
        'u' => Record("ColoredTileEntityData", "TileColored", "\"TileColorDataName\":\"TileRed\""),
        'p' => Record("TileProducerEntityData", "TileProducerPancake", "\"Hp\":1,\"fillType\":2"),
        _ => Edn(FixtureLevels.KindName(ch)),
    };

    public static string Edn(string name) => $"{{\"edn\":\"{name}\"}}";

    /// <summary>A record of its own class, with its extra members.</summary>
    public static string Record(string recordClass, string asset, string members = "")
        => $"{{\"$type\":\"{Type}{recordClass}, Lunaveils\",\"edn\":\"{asset}\"{(members.Length > 0 ? "," + members : "")}}}";

    public static string Special(string asset, int x, int y) => $"{{\"edn\":\"{asset}\",\"x\":{x},\"y\":{y}}}";

    public static string Teleporter(int x, int y, int exitX, int exitY)
        => $"{{\"$type\":\"{Type}TeleporterData, Lunaveils\",\"edn\":\"Teleporter\",\"x\":{x},\"y\":{y},\"spawnerColumn\":{exitX},\"spawnerRow\":{exitY}}}";

    public static string Stream(int x, int y, int nextX, int nextY)
        => $"{{\"$type\":\"{Type}WaterStreamEntityData, Lunaveils\",\"edn\":\"WaterStream\",\"x\":{x},\"y\":{y},\"nextColumn\":{nextX},\"nextRow\":{nextY}}}";

    public static string Gnome(int x, int y, int width, int height)
        => $"{{\"$type\":\"{Type}GnomeEntityData, Lunaveils\",\"edn\":\"Gnome\",\"x\":{x},\"y\":{y},\"width\":{width},\"height\":{height}}}";

    public static string List(params string[] items) => "[" + string.Join(",", items) + "]";
}

/// <summary>One end of turn driven by hand: the actors act group by group while pulls are frozen, then the board settles.</summary>
internal static class EndTurn
{
    public const int MaxFramesPerGroup = 2000;

    /// <summary>The orders of the groups that acted, in the order they acted.</summary>
    public static List<int> Run(BoardFixture f, bool settle = true)
    {
        var signals = f.Context.Signals;
        signals.Fire(new GameStateBeforeSignal(GameState.ON_ANIMATION, GameState.ON_SPECIAL_EFFECT));
        signals.Fire(new GameStateSignal(GameState.ON_SPECIAL_EFFECT));
        var acted = new List<int>();
        foreach (var (order, group) in f.Pool.specialEndTurns.ToArray())
        {
            acted.Add(order);
            var actors = group.ToArray();
            foreach (var actor in actors) actor.OnSpecialEndTurn();
            f.Host.Step(1);
            var frames = 0;
            while (actors.Any(a => !a.finishSpecial))
            {
                Assert.True(++frames < MaxFramesPerGroup, $"the actors of order {order} never finished");
                f.Host.Step(1);
            }
        }
        signals.Fire(new GameStateBeforeSignal(GameState.ON_SPECIAL_EFFECT, GameState.ON_ANIMATION));
        signals.Fire(new GameStateSignal(GameState.ON_ANIMATION));
        if (settle) Assert.True(f.Settle(), "the board did not settle after the end of turn");
        signals.Fire(new EndTurnSignal());
        signals.Fire(new GameStateBeforeSignal(GameState.ON_ANIMATION, GameState.ON_PLAYER_CHOOSE));
        signals.Fire(new GameStateSignal(GameState.ON_PLAYER_CHOOSE));
        return acted;
    }

    /// <summary>Every tile stands in exactly one cell, every shown tile is held by a cell, and the landed count matches.</summary>
    public static void AssertBoardConsistent(BoardFixture f)
    {
        var seen = new Dictionary<Tile, GridTile>(ReferenceEqualityComparer.Instance);
        var landed = 0;
        foreach (var cell in f.Board.Columns.SelectMany(c => c))
        {
            if (cell.tile is not { } tile) continue;
            landed++;
            if (tile.entityBehaviourData.width == 1 && tile.entityBehaviourData.height == 1)
                Assert.False(seen.ContainsKey(tile), $"{tile} stands in {cell} and in {(seen.TryGetValue(tile, out var other) ? other : null)}");
            seen[tile] = cell;
            Assert.Equal((cell.column, cell.row), (tile.column, tile.row));
        }
        Assert.Equal(landed, f.Pool.OnTiledTile);
        // No tile is left on the board that no cell holds.
        foreach (var tile in f.World.FindAll<Tile>())
        {
            if (!tile.GameObject.ActiveInHierarchy) continue;
            Assert.True(f.Board.Columns.SelectMany(c => c).Any(c => ReferenceEquals(c.tile, tile) || ReferenceEquals(c.targetTile, tile)), $"{tile} is shown but no cell holds it");
        }
    }
}
