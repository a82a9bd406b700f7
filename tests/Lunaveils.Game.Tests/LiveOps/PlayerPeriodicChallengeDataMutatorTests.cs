/*
 * Checks how PlayerPeriodicChallengeDataMutator finds, creates and changes a player's challenge
 * records. The mutator works on the list in a shared container and takes the starting tries from a
 * catalogue, so the tests call the mutator and then look at the container. A lookup adds the
 * record when the challenge is known and has none yet, which is why the level tests need no setup.
 */
using Lunaveils.Game.Tests.Data;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Game.Tests.LiveOps;

public sealed class PlayerPeriodicChallengeDataMutatorTests
{
    private readonly PlayerPeriodicChallengeDataContainer _container = new();
    /// <summary>
    /// The two challenges differ in levels and tries, so a value taken from the wrong one shows up.
    /// </summary>
    private readonly FakePeriodicChallengeCatalog _catalog = new FakePeriodicChallengeCatalog().With("PC-001", levels: 4, tries: 5).With("PC-002", levels: 2, tries: 2);
    private readonly PlayerPeriodicChallengeDataMutator _mutator;

    public PlayerPeriodicChallengeDataMutatorTests()
    {
        _mutator = new PlayerPeriodicChallengeDataMutator(_container, _catalog, new FakePlayerDataConfig());
    }

    [Fact]
    public void New_records_start_with_defaults_and_an_empty_claim_list()
    {
        var plain = new PlayerPeriodicChallengeData();
        var named = new PlayerPeriodicChallengeData("PC-009");

        // A bare record starts at level 0 with no tries. Level 1 and full tries come from the
        // mutator when it creates a record.
        Assert.Equal(("", 0, 0, 0d), (plain.challengeID.Value, plain.level.Value, plain.life.Value, plain.lifeLastChanged.Value));
        Assert.Empty(plain.claimRewardList);
        Assert.Equal("PC-009", named.challengeID.Value);
        Assert.Empty(new PlayerPeriodicChallengeDataContainer().playerPeriodicChallengeDataList);
    }

    [Fact]
    public void A_challenge_met_for_the_first_time_gets_a_record_at_level_one_with_full_tries()
    {
        var first = _mutator.GetPeriodicChallengeData("PC-002");
        var again = _mutator.GetPeriodicChallengeData("PC-002");
        var other = _mutator.GetPeriodicChallengeData("PC-001");

        Assert.Same(first, again);
        // The second lookup adds nothing, and records stand in the order in which they were first
        // asked for.
        Assert.Equal([first, other], _container.playerPeriodicChallengeDataList);
        Assert.Equal((1, 2, 0d), (first.level.Value, first.life.Value, first.lifeLastChanged.Value));
        Assert.Equal(5, other.life.Value);
    }

    [Fact]
    public void Levels_are_set_and_added_on_the_challenge_own_record()
    {
        _mutator.SetLevel("PC-001", 3);
        _mutator.AddLevel("PC-001", 2);
        _mutator.AddLevel("PC-002", 1);

        // 3 + 2 = 5 passes the catalogue's 4 levels, so the mutator does not cap the level. PC-002
        // goes from its starting level 1 to 2.
        Assert.Equal(5, _mutator.GetPeriodicChallengeData("PC-001").level.Value);
        Assert.Equal(2, _mutator.GetPeriodicChallengeData("PC-002").level.Value);
    }

    [Fact]
    public void Replacing_the_list_keeps_the_given_object_and_none_gives_an_empty_list()
    {
        var list = new List<PlayerPeriodicChallengeData> { new("PC-001") };

        _mutator.SetFromData(list);
        // The container holds the caller's list itself and not a copy, so later changes to that
        // list show in the container.
        Assert.Same(list, _container.playerPeriodicChallengeDataList);
        Assert.Same(list[0], _mutator.GetPeriodicChallengeData("PC-001"));

        _mutator.SetFromData(null);
        Assert.Empty(_container.playerPeriodicChallengeDataList);
    }

    [Fact]
    public void A_stored_record_of_a_challenge_not_loaded_is_still_refused()
    {
        _mutator.SetFromData([new PlayerPeriodicChallengeData("PC-OLD")]);

        // The catalogue is consulted even when the list already holds a record, and the exception
        // carries the refused id.
        var error = Assert.Throws<UnknownPeriodicChallengeException>(() => _mutator.GetPeriodicChallengeData("PC-OLD"));

        Assert.Equal("PC-OLD", error.ChallengeId);
    }
}
