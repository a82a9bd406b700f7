/*
 * Checks the small pops that fly from a removed goal tile to its goal panel. Level builds a board
 * with a single goal of 30 red tiles and collects the refresh signals. The tests remove a tile,
 * step until its pop is in the pool's flying list, and then follow it to its arrival. Progress is
 * counted when the tile is gone, but the panel refreshes only when the pop lands, or at once when
 * there is no pop template.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Tests.Specials;

public class GoalFlightTests
{
    /// <summary>
    /// The fixture is handed out undisposed, so each caller has to take it into a using of its own.
    /// </summary>
    private static (SpecialsFixture F, GoalObjectPool Pops, List<MatchThreeSignal.GoalRefreshSignal> Refreshes) Level()
    {
        var f = new SpecialsFixture(SpecialsFixture.NineByNine, goals: "{\"TileRed\":30}");
        var refreshes = new List<MatchThreeSignal.GoalRefreshSignal>();
        f.Context.Signals.Subscribe<MatchThreeSignal.GoalRefreshSignal>(refreshes.Add);
        return (f, f.Board.World.FindFirst<GoalObjectPool>()!, refreshes);
    }

    [Fact]
    public void A_removed_goal_tile_counts_at_once_and_its_panel_refreshes_when_its_pop_arrives_even_after_a_pause()
    {
        var (f, pops, refreshes) = Level();
        using var _ = f;
        var red = f.Board.BookKeeping.goalProgresses[0];
        f.Board.Remove(0, 0);
        // The tile's match animation plays first; it counts and its pop leaves when the tile is gone.
        Assert.True(f.Host.StepUntil(() => pops.flying.Count == 1, 120));
        var pop = pops.flying[0];
        // The count already stands at 1 while no refresh has been sent: the two are separate
        // events, with the flight between them.
        Assert.Equal(1, red.progress);
        Assert.Empty(refreshes);
        // Waits until the flight has really begun; a pause during the start delay would prove
        // nothing about a moving pop.
        Assert.True(f.Host.StepUntil(() => pop.progress > 0f, 120));

        f.Controller.PauseGame();
        var frozen = pop.Transform.Position;
        // Three times the longest flight, so a pop that ignored the pause would have landed by
        // now.
        f.Host.StepSeconds(pop.maxTimeToArrive * 3);
        Assert.Equal(frozen, pop.Transform.Position);
        Assert.Empty(refreshes);

        f.Controller.UnPauseGame();
        Assert.True(f.Host.StepUntil(() => pops.flying.Count == 0, 120));
        Assert.Single(refreshes);
        Assert.False(pop.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_removal_for_a_met_goal_or_for_no_goal_shows_no_pop_and_refreshes_nothing()
    {
        var (f, pops, refreshes) = Level();
        using var __ = f;
        // The tile at (2, 0) belongs to no goal, unlike the red one at (0, 0).
        f.Board.Remove(2, 0);
        f.Host.Step(60);
        Assert.Empty(pops.flying);

        var red = f.Board.BookKeeping.goalProgresses[0];
        // The goal is met before the red tile goes, so its removal has nothing left to count.
        red.AddProgress(red.Target);
        f.Board.Remove(0, 0);
        f.Host.Step(120);
        Assert.Empty(pops.flying);
        Assert.Empty(refreshes);
    }

    [Fact]
    public void A_pop_waits_its_start_delay_then_flies_for_a_time_drawn_between_its_bounds()
    {
        var (f, pops, _) = Level();
        using var __ = f;
        f.Board.Remove(0, 0);
        Assert.True(f.Host.StepUntil(() => pops.flying.Count == 1, 120));
        var pop = pops.flying[0];
        // The bounds are changed while the pop still waits. The duration checked below can only
        // respect them if it is drawn after this point.
        pop.minTimeToArrive = 0.5f;
        pop.maxTimeToArrive = 1f;
        var start = pop.Transform.Position;

        // Half the delay is certain to fall within the wait, so the pop must not have moved.
        f.Host.StepSeconds(pop.startDelay * 0.5f);
        Assert.Equal(start, pop.Transform.Position);
        Assert.True(f.Host.StepUntil(() => pop.progress > 0f, 120));

        Assert.InRange(pop.duration, 0.5f, 1f);
        Assert.True(f.Host.StepUntil(() => pops.flying.Count == 0, 120));
    }

    [Fact]
    public void A_kind_takes_its_own_row_of_looks_or_the_default_one_and_without_a_template_refreshes_at_once()
    {
        var (f, pops, refreshes) = Level();
        using var __ = f;
        var map = f.Context.Resolve<GoalObjectMapData>();
        var jelly = f.Board.Registry.GetData<Orvani.Lunaveils.Contracts.GridDecorationData>("GridDecoJelly")!;
        var red = f.Board.Registry.GetData<Orvani.Lunaveils.Contracts.TileData>("TileRed")!;

        // The jelly has its own row, with an animator but no template; red has none and gets the
        // very same default object.
        Assert.Equal(GoalObjectAnimators.WOBBLE, map.GetGoalObjectData(jelly).basePopAnimator);
        Assert.Null(map.GetGoalObjectData(jelly).popObjectPrefab);
        Assert.Same(map.defaultGoalObjectData, map.GetGoalObjectData(red));

        // The record is copied with its template removed and put back in the map, so only kinds
        // that use the default, such as red, lose their pop.
        map.defaultGoalObjectData = map.defaultGoalObjectData with { popObjectPrefab = null };
        f.Board.Remove(0, 0);
        Assert.True(f.Host.StepUntil(() => refreshes.Count == 1, 120));
        Assert.Empty(pops.flying);
    }
}
