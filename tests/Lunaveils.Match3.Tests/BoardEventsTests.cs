/*
 * Checks the event list a board fills while it steps: it must grow without losing order, and it
 * covers one step while its totals cover many. The first test drives BoardEvents alone. The second
 * goes through BoardState.Emit, where a changed step number starts the list over and Reset clears
 * the totals too.
 */
namespace Lunaveils.Match3.Tests;

public class BoardEventsTests
{
    [Fact]
    public void The_buffer_keeps_every_event_in_order_past_its_first_size()
    {
        var events = new BoardEvents();
        for (var i = 0; i < 200; i++) events.Add(new BoardEvent(i % 2 == 0 ? BoardEventKind.Moved : BoardEventKind.Landed, i));

        Assert.Equal(200, events.Count);
        for (var i = 0; i < 200; i++) Assert.Equal(i, events[i].Cell);
        Assert.Equal(100, events.CountOf(BoardEventKind.Landed));
        Assert.Throws<ArgumentOutOfRangeException>(() => events[200]);
    }

    [Fact]
    public void A_new_step_drops_the_last_steps_events_but_the_totals_run_on_until_a_reset()
    {
        var state = new BoardState();
        state.Reset(3, 3);
        state.Emit(1, new BoardEvent(BoardEventKind.Matched, 0, Amount: 3));
        state.Emit(1, new BoardEvent(BoardEventKind.GoalCollected, 0, TileKind: 2));
        // Going from step 1 to step 2 empties the list before this event goes in, so one event
        // remains while the GoalCollected total reaches 2.
        state.Emit(2, new BoardEvent(BoardEventKind.GoalCollected, 4, TileKind: 2));

        Assert.Equal(2, state.EventStep);
        Assert.Equal([new BoardEvent(BoardEventKind.GoalCollected, 4, TileKind: 2)], state.Events.AsSpan().ToArray());
        Assert.Equal(2, state.Events.Total(BoardEventKind.GoalCollected));
        Assert.Equal(1, state.Events.Total(BoardEventKind.Matched));
        // Step 1 had filled index 1, so the throw shows that reads are bounded by the current
        // Count.
        Assert.Throws<ArgumentOutOfRangeException>(() => state.Events[1]);

        state.Reset(3, 3);
        Assert.Equal(0, state.Events.Count);
        Assert.Equal(0, state.Events.Total(BoardEventKind.GoalCollected));
        Assert.Equal(long.MinValue, state.EventStep);
        // The first step after a reset starts a fresh list, even with the number the last one had.
        state.Emit(2, new BoardEvent(BoardEventKind.Spawned, 1));
        Assert.Equal(1, state.Events.Count);
    }
}
