/*
 * Shows that the board's self-checks notice a broken rule and name the cell. The first test
 * settles a small board, sees both checks pass, breaks one rule by going round the method that
 * would keep it, and expects BoardInvariantException from CheckHolds or CheckSettled. The second
 * makes the same breakage in two worlds and lets the turn loop run, to show that the checks run
 * there only when the world has SelfChecks on.
 */
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Board;

namespace Orvani.Lunaveils.Tests.Board;

public class BoardInvariantTests
{
    /// <summary>
    /// A bare component that serves as the owner of a hold and can be disabled.
    /// </summary>
    private sealed class Holder : Component;

    [Theory]
    [InlineData("a hold whose owner stopped", "cell (1, 0) is held by")]
    [InlineData("a tile taken off behind its cell's back", "cell (0, 1) holds TileGreen (0, 1), which is no longer on the board")]
    [InlineData("an empty cell that is not numb", "cell (1, 1) is empty and waits for a pull that cannot come")]
    [InlineData("a live tile in no cell", "lies in no cell at (0, 0)")]
    [InlineData("a landed count that drifted", "4 cells hold a landed tile but the board counts 5")]
    [InlineData("a kind changed without telling the board", "the state of cell (0, 0) holds cell on, kind")]
    [InlineData("a cover laid on a cell without telling the board", "the state of cell (1, 0) holds")]
    public void A_broken_board_rule_is_reported_with_its_cell(string breakage, string message)
    {
        // Four different colours hold no match, and without spawners nothing refills a cell, so
        // the board stays as it is until the test breaks it.
        using var f = new BoardFixture(FixtureLevels.Build(["RB", "GY"], spawners: (_, _) => false));
        Assert.True(f.Settle());
        var rules = f.Context.Resolve<BoardInvariants>();
        // Both checks pass on the intact board, so a later exception is due to the breakage.
        rules.CheckHolds();
        rules.CheckSettled();

        switch (breakage)
        {
            case "a hold whose owner stopped":
                var owner = f.World.CreateObject("owner").AddComponent<Holder>();
                f.Cell(1, 0).HoldPull(owner);
                // The hold is still in place, but a disabled owner will not release it.
                owner.Enabled = false;
                break;
            case "a tile taken off behind its cell's back": f.Board.DestroyTile(f.Cell(0, 1).tile!); break;
            // With no spawner, no tile can come to fill the cell, yet it is not marked numb.
            case "an empty cell that is not numb": f.Cell(1, 1).SetTile(null); break;
            // Takes a live tile from the spawner and never puts it into a cell.
            case "a live tile in no cell": f.Context.Resolve<TileSpawnerSystem>().ReusingTileForTileData(f.Cell(0, 0).tile!.tileData!); break;
            // Four tiles have landed, so the counter now says 5.
            case "a landed count that drifted": f.Pool.AddOnTiled(1); break;
            // Turns the red tile yellow in its own data only; the board's state still holds the
            // old kind.
            case "a kind changed without telling the board": f.Cell(0, 0).tile!.entityBehaviourData.entityData = f.Cell(1, 1).tile!.tileData; break;
            case "a cover laid on a cell without telling the board": f.Cell(1, 0).gridDecorationList.Add(f.World.CreateObject("cover").AddComponent<GridDecoration>()); break;
        }

        // Some breakages show in the holds and others only in the settled board, so both checks
        // run and either may throw.
        var broken = Assert.Throws<BoardInvariantException>(() =>
        {
            rules.CheckHolds();
            rules.CheckSettled();
        });
        Assert.Contains(message, broken.Message);
    }

    [Fact]
    public void The_turn_loop_checks_the_rules_only_in_a_world_that_asks_for_self_checks()
    {
        var level = FixtureLevels.Build(["RB", "GY"], spawners: (_, _) => false);
        using var checking = new BoardFixture(level);
        // The same level and the same broken hold, but with SelfChecks off.
        using var plain = new BoardFixture(level, checkRules: false);
        foreach (var f in new[] { checking, plain })
        {
            Assert.True(f.Settle());
            var owner = f.World.CreateObject("owner").AddComponent<Holder>();
            f.Cell(1, 0).HoldPull(owner);
            owner.Enabled = false;
        }

        // These frames must pass without an exception although the hold is just as broken here.
        plain.Host.Step(3);
        var broken = Assert.Throws<BoardInvariantException>(() => checking.Host.Step(3));
        Assert.Contains("cell (1, 0) is held by", broken.Message);
    }
}
