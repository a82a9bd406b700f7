/*
 * Tests the per-frame decision of TurnLoop and the sequence in which end-of-turn actors act. Level
 * is a settable board that the loop reads on each Step, and the tests change its state between
 * steps as the surrounding game would. HandBack reopens a closed turn and returns the state to
 * continue in, which the tests store in the level. Groups plays the actors for EndTurnSequence,
 * which is begun once and then advanced until it returns false.
 */
namespace Lunaveils.Match3.Tests;

public class TurnLoopTests
{
    /// <summary>A level as the loop reads it; <see cref="Matches"/> says how many scans in a row find a match.</summary>
    public sealed class Level : ITurnBoard
    {
        public bool Settled { get; set; } = true;
        public LevelState State { get; set; } = LevelState.ON_ANIMATION;
        public int Matches { get; set; }
        public bool Shuffling { get; set; }
        public bool HasEndTurnActors { get; set; }
        public bool BoosterMove { get; set; }
        public bool EndTurnTriggered { get; set; }
        public bool GameStarted { get; set; } = true;
        /// <summary>
        /// Counts the calls to ResolveMatches, so a test can tell that an unsettled or paused board
        /// was not scanned at all.
        /// </summary>
        public int Scans { get; private set; }

        public bool ResolveMatches()
        {
            Scans++;
            // Counts down one match per scan: with 2, the first two scans find a match and the
            // third finds none.
            if (Matches == 0) return false;
            Matches--;
            return true;
        }
    }

    /// <summary>
    /// The rows follow the order in which things are ruled out: movement and state first, then a
    /// match, then a closed turn or a running shuffle, and only then the actors. A match is counted
    /// even when the turn is closed, and it leaves the turn closed.
    /// </summary>
    public static TheoryData<string, Action<Level>, bool, TurnDecision, bool> Frames() => new()
    {
        // what, level, turn closed before, decision, turn closed after
        { "the board still moves", l => l.Settled = false, false, TurnDecision.Idle, false },
        { "the player's turn", l => l.State = LevelState.ON_PLAYER_CHOOSE, false, TurnDecision.Idle, false },
        { "a pause", l => l.State = LevelState.ON_PAUSE, false, TurnDecision.Idle, false },
        { "the end-of-turn actors act", l => l.State = LevelState.ON_SPECIAL_EFFECT, false, TurnDecision.Idle, false },
        { "a won level", l => l.State = LevelState.ON_FINISHING, false, TurnDecision.BonusPhase, false },
        { "a match", l => l.Matches = 1, false, TurnDecision.CountCascade, false },
        { "a match after the turn closed", l => l.Matches = 1, true, TurnDecision.CountCascade, true },
        { "no match, turn closed", _ => { }, true, TurnDecision.Wait, true },
        { "no match while reshuffling", l => l.Shuffling = true, false, TurnDecision.Wait, false },
        { "no match, no actors", _ => { }, false, TurnDecision.CheckGoals, true },
        { "actors after a move", l => l.HasEndTurnActors = true, false, TurnDecision.StartEndTurnGroups, true },
        { "actors after a booster move", l => { l.HasEndTurnActors = true; l.BoosterMove = true; }, false, TurnDecision.CheckGoals, true },
        { "actors before play", l => { l.HasEndTurnActors = true; l.GameStarted = false; }, false, TurnDecision.CheckGoals, true },
        { "actors that already acted this turn", l => { l.HasEndTurnActors = true; l.EndTurnTriggered = true; }, false, TurnDecision.CheckGoals, true },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void One_frame_decides_by_the_board_and_the_state(string what, Action<Level> set, bool closed, TurnDecision expected, bool closedAfter)
    {
        var level = new Level();
        set(level);
        // Starts the loop with the turn open or closed as the row asks, without stepping it there
        // first.
        var loop = new TurnLoop { TurnEnd = closed };

        Assert.True(expected == loop.Step(level), what);
        Assert.Equal(closedAfter, loop.TurnEnd);
        // The board is scanned only when it has settled in play.
        var scanned = level.Settled && level.State == LevelState.ON_ANIMATION;
        Assert.Equal(scanned ? 1 : 0, level.Scans);
    }

    [Fact]
    public void A_turn_with_end_of_turn_actors_lets_them_act_once_then_closes_after_the_cascade_they_made()
    {
        var level = new Level { HasEndTurnActors = true, Matches = 2 };
        var loop = new TurnLoop();

        Assert.Equal(TurnDecision.CountCascade, loop.Step(level));
        Assert.Equal(TurnDecision.CountCascade, loop.Step(level));
        // Both matches are used up, so this is the first quiet scan of the turn, and the actors
        // come before the goals are checked.
        Assert.Equal(TurnDecision.StartEndTurnGroups, loop.Step(level));
        Assert.True(loop.WaitSpecialEndTurnBegin);
        // The loop only asks for the actors; marking them as triggered and changing the state is
        // left to the level, so the test does it here.
        level.EndTurnTriggered = true;
        level.State = LevelState.ON_SPECIAL_EFFECT;
        Assert.Equal(TurnDecision.Idle, loop.Step(level));

        // The actors made a match: it cascades, and the turn then closes without them acting again.
        level.State = loop.HandBack(won: false);
        level.Matches = 1;
        Assert.Equal(LevelState.ON_ANIMATION, level.State);
        // StartEndTurnGroups had closed the turn, and handing back opened it again. Otherwise the
        // quiet scan after the cascade would give Wait and the goals would never be checked.
        Assert.False(loop.TurnEnd);
        Assert.Equal(TurnDecision.CountCascade, loop.Step(level));
        Assert.Equal(TurnDecision.CheckGoals, loop.Step(level));
        Assert.False(loop.WaitSpecialEndTurnBegin);
        // CheckGoals closed the turn, so further quiet frames wait instead of checking the goals a
        // second time.
        Assert.Equal(TurnDecision.Wait, loop.Step(level));
    }

    [Fact]
    public void The_next_turn_lets_the_actors_act_again_once_its_trigger_is_cleared()
    {
        var level = new Level { HasEndTurnActors = true };
        var loop = new TurnLoop();
        Assert.Equal(TurnDecision.StartEndTurnGroups, loop.Step(level));
        level.EndTurnTriggered = true;
        level.State = loop.HandBack(false);
        // The trigger is still set, so the actors are passed over although the turn is open again.
        Assert.Equal(TurnDecision.CheckGoals, loop.Step(level));

        // The decision opened the next turn; the player's move hands the board back.
        level.EndTurnTriggered = false;
        // Clearing the trigger is not enough: CheckGoals closed the turn, and the hand-back has to
        // open it before the actors can be asked again.
        level.State = loop.HandBack(false);
        Assert.Equal(TurnDecision.StartEndTurnGroups, loop.Step(level));
    }

    [Theory]
    [InlineData(false, LevelState.ON_ANIMATION)]
    [InlineData(true, LevelState.ON_FINISHING)]
    public void Handing_back_opens_the_turn_in_play_or_in_the_bonus_phase(bool won, LevelState expected)
    {
        var loop = new TurnLoop { TurnEnd = true };
        Assert.Equal(expected, loop.HandBack(won));
        Assert.False(loop.TurnEnd);
    }

    /// <summary>Groups of actors; each is found unfinished by the first <c>looks</c> looks at it.</summary>
    public sealed class Groups(params int[][] looks) : IEndTurnGroups
    {
        /// <summary>
        /// Remaining looks for each actor, copied into lists because Finished counts them down and
        /// Add extends them, while the theory's own arrays must stay unchanged.
        /// </summary>
        private readonly List<List<int>> _left = looks.Select(g => g.ToList()).ToList();
        /// <summary>
        /// Keeps the order of the calls, so tests can check both who acted and when.
        /// </summary>
        public readonly List<(int Group, int Actor)> Acted = new();
        public Action<int, int>? OnAct;

        public int GroupCount => _left.Count;
        public int ActorCount(int group) => _left[group].Count;

        public void Act(int group, int actor)
        {
            Acted.Add((group, actor));
            OnAct?.Invoke(group, actor);
        }

        public bool Finished(int group, int actor)
        {
            // Asking changes the answer: an actor given 2 says no twice and yes from the third
            // look on.
            if (_left[group][actor] == 0) return true;
            _left[group][actor]--;
            return false;
        }

        /// <summary>
        /// The newcomer starts at 0 and so counts as finished at once; it can't hold its group up.
        /// </summary>
        public void Add(int group) => _left[group].Add(0);
    }

    /// <summary>
    /// Counts the calls to Advance that return true. The last call, which returns false to hand the
    /// board back, is not a frame, so no groups means 0.
    /// </summary>
    private static int FramesUntilHandBack(Groups groups)
    {
        var sequence = new EndTurnSequence();
        sequence.Begin();
        var frames = 0;
        while (sequence.Advance(groups))
        {
            frames++;
            // Turns a sequence that never finishes into a failed test instead of a hung run.
            Assert.True(frames < 100, "the sequence never ends");
        }
        return frames;
    }

    /// <summary>
    /// Frames are one per group plus the extra looks: two groups with an actor that needs two more
    /// looks take 2 + 2 = 4.
    /// </summary>
    public static TheoryData<string, int[][], int> Sequences() => new()
    {
        { "no groups", [], 0 },
        { "every actor finished at once", [[0, 0], [0], [0, 0, 0]], 3 },
        { "one actor of the first group takes two more looks", [[0, 2], [0]], 4 },
        { "the last actor takes one more look", [[0], [0, 0, 1]], 3 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_group_takes_at_least_one_frame_and_the_next_starts_once_all_of_it_has_finished(string what, int[][] looks, int frames)
    {
        var groups = new Groups(looks);
        Assert.True(frames == FramesUntilHandBack(groups), what);
        // Each actor acts exactly once, however many looks it needed; the next check adds that
        // they act in order of group and then of place.
        Assert.Equal(looks.Sum(g => g.Length), groups.Acted.Count);
        Assert.Equal(groups.Acted.OrderBy(a => a.Group).ThenBy(a => a.Actor), groups.Acted);
    }

    [Fact]
    public void A_group_acts_on_the_actors_it_held_when_it_started()
    {
        var groups = new Groups([0], [0]);
        // The first actor adds one to its group while it acts: the newcomer does not act this turn.
        groups.OnAct = (group, actor) => { if ((group, actor) == (0, 0)) groups.Add(0); };

        // The added actor costs no extra frame and is missing from the list of those that acted.
        Assert.Equal(2, FramesUntilHandBack(groups));
        Assert.Equal([(0, 0), (1, 0)], groups.Acted);
    }
}
