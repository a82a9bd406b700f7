using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Tests.Specials;

public class GoalFlightTests
{
    private static (SpecialsFixture F, GoalPopView Pops, List<MatchThreeSignal.GoalRefreshSignal> Refreshes) Level()
    {
        var f = new SpecialsFixture(SpecialsFixture.NineByNine, goals: "{\"TileRed\":30}");
        var refreshes = new List<MatchThreeSignal.GoalRefreshSignal>();
        f.Context.Signals.Subscribe<MatchThreeSignal.GoalRefreshSignal>(refreshes.Add);
        return (f, f.Board.World.FindFirst<GoalPopView>()!, refreshes);
    }

    [Fact]
    public void A_removed_goal_tile_counts_at_once_and_its_panel_refreshes_when_its_pop_arrives_even_after_a_pause()
    {
        var (f, pops, refreshes) = Level();
        using var _ = f;
        var red = f.Board.BookKeeping.goalProgresses[0];
        f.Board.Remove(0, 0);
        // The tile's match animation plays first; it counts and its pop leaves when the tile is gone.
        Assert.True(f.Host.StepUntil(() => pops.flying == 1, 120));
        Assert.Equal(1, red.progress);
        Assert.Empty(refreshes);

        f.Controller.PauseGame();
        f.Host.StepSeconds(GoalPopView.FlightSeconds * 3);
        Assert.Equal(1, pops.flying);
        Assert.Empty(refreshes);

        f.Controller.UnPauseGame();
        Assert.True(f.Host.StepUntil(() => pops.flying == 0, 120));
        Assert.Single(refreshes);
    }

    [Fact]
    public void A_removal_for_a_met_goal_or_for_no_goal_shows_no_pop()
    {
        var (f, pops, _) = Level();
        using var __ = f;
        f.Board.Remove(2, 0);
        f.Host.Step(60);
        Assert.Equal(0, pops.flying);

        var red = f.Board.BookKeeping.goalProgresses[0];
        red.AddProgress(red.Target);
        f.Board.Remove(0, 0);
        f.Host.Step(60);
        Assert.Equal(0, pops.flying);
    }
}
