using Lunaveils.Match3;
using Orvani.Lunaveils.Board;

namespace Orvani.Lunaveils.Tests.Board;

/// <summary>
/// The pull and the fall on the board's state alone end where the scene's cells and tiles end: the same tiles in the
/// same cells, new tiles where the scene's refills landed, and the same pull state (numbness, last sides, given tiles).
/// </summary>
public class CoreFallAgreementTests
{
    // Two kinds alternate down every column and four cycle along every row, so a column moved down by a cell matches
    // nothing; the only refill kind is purple, and the holes lie apart.
    private static readonly string[] Picture =
    [
        "RBGYRBG",
        "GYRBGYR",
        "RB#YRBG",
        "GYRBGYR",
        "RBGYRBG",
        "GYRBGYR",
    ];

    /// <summary>The holes as column, row pairs.</summary>
    public static TheoryData<string, int[]> Removals => new()
    {
        { "one hole a column", [0, 5, 4, 3, 6, 1] },
        { "a hole under the rock", [2, 3] },
        { "a hole under the rock and one beside it", [2, 3, 5, 4] },
        { "two holes in one column", [4, 2, 4, 4] },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void The_core_alone_settles_removals_where_the_scene_does(string name, int[] holes)
    {
        using var f = new BoardFixture(FixtureLevels.Build(Picture, randomKinds: "P"));
        Assert.True(f.Settle());
        var board = f.Board;
        var scene = board.State;
        // The core's copy numbers each tile by its first cell in the hit points, which the pull never reads.
        var core = new BoardState();
        core.Reset(scene.Columns, scene.Rows);
        var origins = new Dictionary<Tile, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < scene.Count; i++)
        {
            var cell = scene.Get(i);
            if (board.TileAt(i) is { } tile) origins[tile] = cell.TileHp = i + 1;
            core.Set(i, cell);
            core.Pull[i] = scene.Pull[i];
        }
        var setting = f.Context.Resolve<MatchThreeSetting>();
        var fall = new BoardFall(core, f.Blockers, setting.Fall, setting.tileGap, setting.spawnGap);
        fall.Settle();

        for (var h = 0; h < holes.Length; h += 2)
        {
            // Pooled tiles come back as refills: a removed tile is new when it lands again.
            origins.Remove(f.Remove(holes[h], holes[h + 1]));
            fall.Remove(core.Index(holes[h], holes[h + 1]));
        }
        Assert.True(f.Settle());
        var draw = new ConstantDraw(f.Level.RandomTilesList[0].TileData!.ScanKind);
        for (var steps = 0; fall.Step(1f / 60f, ref draw); steps++) Assert.True(steps < 2000, $"{name}: the core did not settle.");

        Assert.True(draw.Draws > 0, name);
        for (var i = 0; i < scene.Count; i++)
        {
            var at = $"{name}: ({i / scene.Rows}, {i % scene.Rows})";
            var sceneTile = board.TileAt(i) is { } t ? origins.GetValueOrDefault(t) : -1;
            Assert.True(sceneTile != -1 || scene.Pull[i].Numb || !scene.HasCell[i], $"{at} is empty in the scene");
            var coreTile = core.Pull[i].HasTile ? core.TileHp[i] : -1;
            Assert.True(sceneTile == coreTile, $"{at} holds tile {sceneTile} in the scene, {coreTile} in the core");
            var kept = core.Get(i) with { TileHp = scene.TileHp[i] };
            Assert.True(kept.Equals(scene.Get(i)), $"{at}: the scene has {scene.Get(i)}, the core {kept}");
            Assert.True(core.Pull[i].Equals(scene.Pull[i]), $"{at}: the scene has {scene.Pull[i]}, the core {core.Pull[i]}");
        }
    }

    private struct ConstantDraw(int kind) : ITileDraw
    {
        public int Draws;

        public int Draw(int cell)
        {
            Draws++;
            return kind;
        }
    }
}
