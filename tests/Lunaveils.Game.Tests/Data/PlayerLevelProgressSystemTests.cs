/*
 * Tests the single entry point for levels, which serves both the main progression and the periodic
 * challenges. An empty or null id leads to the level in the player state, and another id leads to
 * a challenge record that is created on first use if the catalog knows it. The fixture wires real
 * records and mutators to a fake catalog and a signal log, so tests can change levels through the
 * system and inspect the records and fired signals directly.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using R3;

namespace Lunaveils.Game.Tests.Data;

public sealed class PlayerLevelProgressSystemTests : IDisposable
{
    private readonly SignalLog _signals = new();
    private readonly PlayerStateData _state = new(TimeProvider.System);
    private readonly PlayerPeriodicChallengeDataContainer _challenges = new();
    private readonly FakePeriodicChallengeCatalog _catalog = new FakePeriodicChallengeCatalog().With("PC-001", levels: 10);
    private readonly PlayerLevelProgressSystem _progress;

    /// <summary>
    /// The system and both mutators receive the same record, catalog and bus instances that the
    /// fields hold, so a test can read the effect of a call straight from _state, _challenges or
    /// _signals.
    /// </summary>
    public PlayerLevelProgressSystemTests()
    {
        var stateMutator = new PlayerStateDataMutator(_state, new FakePlayerDataConfig(), _signals.Bus, TimeProvider.System);
        var challengeMutator = new PlayerPeriodicChallengeDataMutator(_challenges, _catalog, new FakePlayerDataConfig());
        _progress = new PlayerLevelProgressSystem(_state, stateMutator, challengeMutator, _catalog, _signals.Bus);
    }

    public void Dispose() => _signals.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_or_null_state_id_is_the_main_progression(string? stateId)
    {
        _state.level.Value = 12;

        Assert.Equal(12, _progress.GetLevelValue(stateId));
        // Same checks that the live reactive property is returned, so a subscriber also sees later
        // changes.
        Assert.Same(_state.level, _progress.GetLevel(stateId));
        Assert.Equal(12, _progress.GetLevelValue());
    }

    [Fact]
    public void Setting_the_main_level_changes_only_the_main_level_and_fires_nothing()
    {
        // Reading first creates the challenge record, so the test has something that could wrongly
        // change.
        var challengeLevel = _progress.GetLevel("PC-001");

        _progress.SetLevel("", 7);
        _progress.AddLevel(1);
        _progress.AddLevel("", 1);

        // Set to 7, then raised by 1 through each of the two AddLevel overloads: 7 + 1 + 1 = 9.
        Assert.Equal(9, _state.level.Value);
        Assert.Equal(1, challengeLevel.Value);
        Assert.Empty(_signals.Fired);
    }

    [Fact]
    public void The_first_read_of_a_challenge_creates_its_record_at_level_one()
    {
        var level = _progress.GetLevel("PC-001");

        var record = Assert.Single(_challenges.playerPeriodicChallengeDataList);
        Assert.Equal("PC-001", record.challengeID.Value);
        Assert.Same(record.level, level);
        Assert.Equal(1, level.Value);
        Assert.Equal(1, _state.level.Value);
    }

    [Fact]
    public void Advancing_a_challenge_raises_its_level_and_fires_the_level_signal_once()
    {
        var seen = new List<int>();
        // Subscribing delivers the current value at once, so the list starts with 1 before any
        // change.
        using var _ = _progress.GetLevel("PC-001").Subscribe(seen.Add);

        _progress.AddLevel("PC-001", 1);
        _progress.SetLevel("PC-001", 5);

        Assert.Equal([1, 2, 5], seen);
        // The level changed twice, but just the AddLevel call fires a signal. SetLevel writes the
        // value without one.
        Assert.Equal([new PeriodicChallengeSignal.LevelChangedSignal("PC-001")], _signals.Fired);
        Assert.Equal(1, _state.level.Value);
    }

    /// <summary>
    /// The catalog holds 10 levels and the stored level is the next one to play. At 10 the last
    /// level is still open, and at 11 it has been passed, so the challenge is finished.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    [InlineData(1, false)]
    public void A_challenge_is_finished_once_its_next_level_is_past_its_last(int level, bool finished)
    {
        _progress.SetLevel("PC-001", level);

        Assert.Equal(finished, _progress.IsLeveMax("PC-001"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void The_main_progression_is_never_finished(string? stateId)
    {
        _state.level.Value = 100_000;

        Assert.False(_progress.IsLeveMax(stateId));
    }

    [Fact]
    public void An_unknown_challenge_id_is_a_clear_error_and_creates_no_record()
    {
        // Four entry points are tried with an id missing from the catalog, and the id has to
        // appear in each message.
        var errors = new Exception[]
        {
            Assert.Throws<UnknownPeriodicChallengeException>(() => _progress.GetLevelValue("PC-404")),
            Assert.Throws<UnknownPeriodicChallengeException>(() => _progress.SetLevel("PC-404", 2)),
            Assert.Throws<UnknownPeriodicChallengeException>(() => _progress.AddLevel("PC-404", 1)),
            Assert.Throws<UnknownPeriodicChallengeException>(() => _progress.IsLeveMax("PC-404")),
        };

        Assert.All(errors, e => Assert.Contains("PC-404", e.Message));
        // The catalog must be consulted before a record is added. Otherwise a mistyped id would
        // leave a record behind that goes into the save.
        Assert.Empty(_challenges.playerPeriodicChallengeDataList);
        Assert.Empty(_signals.Fired);
    }
}
