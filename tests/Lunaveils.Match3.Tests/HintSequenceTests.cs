/*
 * Checks the idle timer that decides when a hint is due and what to do about it. Each Next call is
 * one frame: it takes the frame's time and the state of play, and returns the HintAction to carry
 * out. Begin starts the time from zero. Wait and ChooseAgain leave the sequence running, while
 * showing a hint, finding no swap or Stop ends it until the next Begin.
 */
namespace Lunaveils.Match3.Tests;

public class HintSequenceTests
{
    private static HintSequence Started(float interval = 1f)
    {
        var sequence = new HintSequence { Interval = interval };
        sequence.Begin();
        return sequence;
    }

    [Fact]
    public void Idle_time_counts_only_while_it_counts_and_the_hint_comes_the_frame_after_the_interval()
    {
        var sequence = Started();
        // Paused or before the tutorial's end: the time holds.
        for (var i = 0; i < 10; i++) Assert.Equal(HintAction.Wait, sequence.Next(0.5f, counts: false, chain: true, settled: true, HintPair.None));
        Assert.Equal(0f, sequence.Elapsed);

        // With an interval of 1, the second half second reaches it exactly and still waits; the
        // third frame shows the tile. A chain hint needs no pair, so HintPair.None does not stop
        // it.
        Assert.Equal(HintAction.Wait, sequence.Next(0.5f, true, true, true, HintPair.None));
        Assert.Equal(HintAction.Wait, sequence.Next(0.5f, true, true, true, HintPair.None));
        Assert.Equal(HintAction.ShowTile, sequence.Next(0.5f, true, true, true, HintPair.None));
        Assert.False(sequence.Running);
    }

    public static TheoryData<HintPair, HintAction> Pairs() => new()
    {
        { HintPair.Showable, HintAction.ShowPair },
        { HintPair.None, HintAction.NoSwap },
        // Two specials are not hinted: their own combo effect shows.
        { HintPair.BothSpecials, HintAction.End },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_due_swap_hint_shows_only_a_live_pair_of_not_two_specials(HintPair pair, HintAction expected)
    {
        // An interval of 0 makes the hint due in the very first frame, so the pair alone decides
        // the result.
        var sequence = Started(0f);
        Assert.Equal(expected, sequence.Next(0.1f, true, chain: false, settled: true, pair));
        Assert.False(sequence.Running);
    }

    [Fact]
    public void A_due_swap_hint_waits_for_the_swap_in_play_and_is_chosen_again_while_stale()
    {
        var sequence = Started(0f);
        // The pair is already showable, so only the unsettled swap holds the hint back.
        Assert.Equal(HintAction.Wait, sequence.Next(0.1f, true, false, settled: false, HintPair.Showable));
        Assert.Equal(HintAction.ChooseAgain, sequence.Next(0.1f, true, false, settled: true, HintPair.Stale));
        // Once judged, the pair is looked at again each frame, swap in play or not.
        Assert.Equal(HintAction.ChooseAgain, sequence.Next(0.1f, true, false, settled: false, HintPair.Stale));
        Assert.True(sequence.Running);
        Assert.Equal(HintAction.ShowPair, sequence.Next(0.1f, true, false, settled: false, HintPair.Showable));
    }

    [Fact]
    public void A_new_turn_starts_the_idle_time_again_and_a_stopped_sequence_shows_nothing()
    {
        var sequence = Started();
        sequence.Next(0.8f, true, true, true, HintPair.None);
        sequence.Stop();
        // Five seconds is far past the interval, yet a stopped sequence answers End instead of a
        // hint.
        Assert.Equal(HintAction.End, sequence.Next(5f, true, true, true, HintPair.None));

        sequence.Begin();
        // Without a fresh start, the 0.8 from the turn before would still stand here.
        Assert.Equal(0f, sequence.Elapsed);
        Assert.Equal(HintAction.Wait, sequence.Next(0.8f, true, true, true, HintPair.None));
    }
}
