using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Board.Elements;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Level;

/// <summary>The in-level tools as the player uses them: a tap on the tool's button, then a tap on the board.</summary>
public class ToolPointerTests
{
    private const int Column = 2;
    private const int Row = 3;

    private static PlayFixture Level(char target)
    {
        string[] rows = ["oooooo", "oooooo", "oooooo", "oo" + target + "ooo", "oooooo", "oooooo"];
        var f = new PlayFixture(ElementLevels.Build(rows, goals: "{\"TileRed\":99}"));
        var boosters = f.Context.Resolve<PlayerBoosterDataMutator>();
        boosters.SetBoosterUnlock(BoosterType.SHOVEL, true);
        boosters.SetBoosterAmount(BoosterType.SHOVEL, 2, PlayerBoosterSource.PLAYER, true);
        f.Context.Resolve<CanvasGUIGame>().RefreshToggleHammer();
        return f;
    }

    private static void ArmShovel(PlayFixture f)
    {
        var shovel = f.Context.Resolve<CanvasGUIGame>().tools.Single(t => t.boosterType == BoosterType.SHOVEL);
        f.Host.Tap(shovel.toggle.RectTransform.ScreenRect.Center);
        f.Host.Step();
        Assert.True(shovel.toggle.IsOn, "the tool's button did not arm the shovel");
    }

    /// <summary>
    /// Obstacles that refuse a swap still take an armed tool; only a kind that nothing can destroy and that carries
    /// no layer is refused.
    /// </summary>
    [Theory]
    [InlineData('o', true)] // plain tile, tapped right after the tool's button
    [InlineData('c', true)] // chocolate
    [InlineData('a', true)] // layered cake
    [InlineData('A', true)] // cake under a crate
    [InlineData('w', true)] // colour box
    [InlineData('p', true)] // pancake producer
    [InlineData('h', true)] // shield
    [InlineData('I', true)] // iced tile
    [InlineData('L', true)] // locked tile
    [InlineData('#', false)] // rock
    public void An_armed_shovel_tapped_on_an_obstacle_strikes_it(char obstacle, bool struck)
    {
        using var f = Level(obstacle);
        var boosters = f.Context.Resolve<PlayerBoosterDataMutator>();
        var target = f.Board.Cell(Column, Row).tile!;

        ArmShovel(f);
        f.Tap((Column, Row));
        f.Host.StepUntil(() => boosters.GetBoosterAmount(BoosterType.SHOVEL) < 2, 120);

        var shovel = f.Context.Resolve<IEnumerable<IInGameBooster>>().Single(t => t.Type == BoosterType.SHOVEL);
        Assert.Equal(struck ? 1 : 2, boosters.GetBoosterAmount(BoosterType.SHOVEL));
        Assert.Equal(struck, ReferenceEquals(shovel.SmashedTile, target));
        Assert.True(f.SettleTurn(), "the board never came back to the player");
    }
}
