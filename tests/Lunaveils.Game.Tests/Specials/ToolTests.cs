/*
 * Uses the in-game tools on a nine by nine board and checks what they remove, what they report
 * through OnAnimationSmash and when the blow lands. Tool builds one in the active scene with its
 * dependencies injected, and Smash uses it and steps the host until the report arrives. Explosions
 * started by a blow go on after the report, so tests that check cleared cells call RunExplosions
 * before counting. Other tests go through InGameBoosterController or the registered boosters to
 * check that a booster type leads to the right tool.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Tests.Specials;

public class ToolTests
{
    /// <summary>
    /// The tool is created in the scene of the fixture's own board, so stepping f.Host also drives
    /// its animation.
    /// </summary>
    private static T Tool<T>(SpecialsFixture f) where T : InGameTool, new()
        => InGameToolsInstaller.Create<T>(f.Board.World.Scenes.ActiveScene!, typeof(T).Name, f.Context.Inject);

    /// <summary>Uses the tool on the tile and runs until it reports; the report, or none when it never came.</summary>
    private static bool? Smash(SpecialsFixture f, IInGameBooster tool, Tile tile)
    {
        bool? report = null;
        tool.Use(tile);
        // The callback is attached after Use, which works because the blow lands some frames
        // later. A tool that reported inside Use would be missed here.
        tool.OnAnimationSmash = r => report = r;
        // The limit keeps a silent tool from hanging the test: the result then stays null, which
        // fails both a true and a false expectation.
        f.Host.StepUntil(() => report is not null, 300);
        return report;
    }

    /// <summary>
    /// What stands on the picked cell: an ordinary tile, an area special, or an area special under
    /// ice.
    /// </summary>
    public enum Target
    {
        Plain,
        Special,
        DecoratedSpecial,
    }

    /// <summary>Every hammer reports the impact flag: true unless its blow sets off an undecorated special.</summary>
    [Theory]
    [InlineData(typeof(Hammer), Target.Plain, true)]
    [InlineData(typeof(Hammer), Target.Special, false)]
    [InlineData(typeof(Hammer), Target.DecoratedSpecial, true)]
    [InlineData(typeof(HammerStripe), Target.Plain, true)]
    [InlineData(typeof(HammerStripe), Target.Special, false)]
    [InlineData(typeof(HammerArea), Target.Plain, true)]
    [InlineData(typeof(HammerArea), Target.Special, false)]
    public void A_hammer_removes_the_picked_tile_and_reports_its_impact(Type kind, Target target, bool expected)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        // The kind is known only at run time, so the instance comes from Activator, which needs a
        // parameterless constructor, and is handed to the non-generic Create.
        var tool = InGameToolsInstaller.Create(f.Board.World.Scenes.ActiveScene!, kind.Name, (InGameTool)Activator.CreateInstance(kind)!, f.Context.Inject);
        Tile tile = target == Target.Plain ? f.TileAt(4, 4)! : f.Place(4, 4, ExplosiveType.AREA);
        if (target == Target.DecoratedSpecial) f.Ice(tile);
        var hits = f.RecordHits();

        Assert.Equal(expected, Smash(f, tool, tile));

        if (target == Target.DecoratedSpecial)
        {
            // The ice takes the blow: the decoration is gone, but the same special still stands in
            // its cell and has not gone off.
            Assert.False(tile.HasDecoration);
            Assert.Same(tile, f.TileAt(4, 4));
        }
        else
        {
            Assert.Contains(hits, h => ReferenceEquals(h.Tile, tile));
        }
        // Only the picked tile goes, unless it is a special going off.
        if (target == Target.Plain) Assert.Single(hits);
        // A special that was hit is still exploding at this point, so the board is run until it is
        // done.
        Assert.True(f.RunExplosions());
    }

    [Fact]
    public void The_stripe_shovel_reports_false_and_clears_the_row_and_the_column_hitting_the_picked_cell_once()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var tool = Tool<ShovelStripe>(f);
        var hits = f.RecordHits();

        Assert.False(Smash(f, tool, f.TileAt(3, 5)!));
        Assert.True(f.RunExplosions());

        // Kept as a list rather than a set, so that a second hit on a cell would show up in the
        // count.
        var cells = hits.Select(h => (h.Column, h.Row)).ToList();
        // Nine cells of the row and nine of the column share the picked cell, which leaves 17.
        // Hitting it once for each line would give 18.
        Assert.Equal(9 + 9 - 1, cells.Count);
        Assert.Single(cells, c => c == (3, 5));
        Assert.All(cells, c => Assert.True(c.Column == 3 || c.Row == 5));
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    /// <summary>
    /// The counts fit a diamond of distance three: 1 + 4 + 8 + 12 = 25 cells in the middle, and in
    /// the corner the quarter on the board, 4 + 3 + 2 + 1 = 10.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 25)]
    [InlineData(0, 0, 10)]
    public void The_area_shovel_reports_false_and_clears_its_diamond_centre_first_so_the_board_restarts_once(int column, int row, int cells)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var tool = Tool<ShovelArea>(f);
        var hits = f.RecordHits();

        Assert.False(Smash(f, tool, f.TileAt(column, row)!));
        Assert.True(f.RunExplosions());

        Assert.Equal(cells, hits.Count);
        // Hits are recorded in order, so the first entry shows that the blast starts at the picked
        // cell.
        Assert.Equal((column, row), (hits[0].Column, hits[0].Row));
        Assert.All(hits, h => Assert.InRange(Math.Abs(h.Column - column) + Math.Abs(h.Row - row), 0, ShovelArea.RANGE));
        Assert.Equal(1, f.TurnLoop.handBackCount);
    }

    [Fact]
    public void Through_the_booster_controller_the_tool_is_charged_and_a_plain_blow_restarts_the_board_at_once()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var controller = f.Context.Resolve<InGameBoosterController>();
        var animations = 0;
        // Counts just the change to ON_ANIMATION; other game states add nothing.
        using var _ = f.Context.Signals.Subscribe<GameStateSignal>(s => animations += s.state == GameState.ON_ANIMATION ? 1 : 0);
        var picked = f.TileAt(4, 4)!;

        controller.SetActiveBooster(BoosterType.SHOVEL);
        Assert.IsType<Hammer>(controller.activeBooster);
        controller.UseActiveBooster(picked);
        // That signal serves as the sign that the blow has landed and the board has moved on, so
        // the state below is read only after it.
        Assert.True(f.Host.StepUntil(() => animations > 0, 300));

        // The booster is used up: the controller lets go of it and the move is marked as one that
        // used a booster.
        Assert.Null(controller.activeBooster);
        Assert.True(f.Board.BookKeeping.currentMoveUseBooster);
        Assert.False(picked.IsAlive);
    }

    [Fact]
    public void The_shovels_serve_their_boosters_in_the_level_scene()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var tools = f.Context.Resolve<IEnumerable<IInGameBooster>>().ToList();

        // Checks the class and the type together, since a tool registered under the wrong booster
        // type would still resolve.
        Assert.Contains(tools, t => t is Hammer && t.Type == BoosterType.SHOVEL);
        Assert.Contains(tools, t => t is ShovelStripe && t.Type == BoosterType.SHOVEL_STRIPE);
        Assert.Contains(tools, t => t is ShovelArea && t.Type == BoosterType.SHOVEL_AREA);
    }

    [Fact]
    public void A_tool_without_a_callback_still_does_its_work()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var tool = Tool<Hammer>(f);
        var picked = f.TileAt(2, 2)!;

        tool.Use(picked);
        // With no callback to wait for, smashCount tells when the blow has landed.
        Assert.True(f.Host.StepUntil(() => tool.smashCount == 1, 300));

        Assert.False(picked.IsAlive);
    }

    [Fact]
    public void A_tool_lands_at_the_hit_frame_of_its_smash_animation_and_goes_back_to_idle()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var tool = Tool<Hammer>(f);
        var picked = f.TileAt(3, 3)!;
        var reports = 0;
        tool.OnAnimationSmash = _ => reports++;

        tool.Use(picked);
        // The smash state must be entered by Use itself, as no frame has been stepped yet.
        Assert.True(tool.animator!.GetCurrentAnimatorStateInfo().IsName(InGameTool.SMASH_STATE));
        // The two steps bracket the hit frame: nothing may happen by 80% of SMASH_SECONDS, and the
        // blow must have landed by 110%.
        f.Host.StepSeconds(InGameTool.SMASH_SECONDS * 0.8f);
        Assert.Equal(0, reports);
        Assert.True(picked.IsAlive);
        f.Host.StepSeconds(InGameTool.SMASH_SECONDS * 0.3f);
        Assert.Equal(1, reports);
        Assert.False(picked.IsAlive);

        // The extra 0.05 seconds carries the clock past the end of the recovery, and the count
        // below shows that no second report came with it.
        f.Host.StepSeconds(InGameTool.RECOVER_SECONDS + 0.05f);
        Assert.True(tool.animator.GetCurrentAnimatorStateInfo().IsName(InGameTool.IDLE_STATE));
        Assert.Equal(1, reports);
    }
}
