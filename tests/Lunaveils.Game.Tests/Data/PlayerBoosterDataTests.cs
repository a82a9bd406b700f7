/*
 * Checks the rules by which PlayerBoosterDataMutator reads and changes the booster amounts and
 * unlock flags of a PlayerBoosterData record. Each kind has an amount of the player's own, an
 * amount granted by the system and an unlock flag. The tests act through the mutator and then look
 * at the record itself, at the mutator's reads and at the signals collected by the log. Starting
 * amounts are set with the signal switched off, so the log holds only what the tested call fires.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Game.Tests.Data;

/// <summary>
/// Each test case gets a new instance, and with it an unused record and an empty signal log.
/// </summary>
public sealed class PlayerBoosterDataTests : IDisposable
{
    private readonly SignalLog _signals = new();
    private readonly PlayerBoosterData _data = new();
    private readonly PlayerBoosterDataMutator _mutator;

    public PlayerBoosterDataTests()
    {
        // The mutator works on the same record the tests hold, so they can read its effect without
        // going through it.
        _mutator = new PlayerBoosterDataMutator(_data, _signals.Bus);
    }

    public void Dispose() => _signals.Dispose();

    /// <summary>
    /// Each row names a kind's player amount, system amount and unlock flag, in that order. With
    /// nameof, renaming a member is caught when compiling.
    /// </summary>
    public static TheoryData<BoosterType, string, string, string> Members() => new()
    {
        { BoosterType.RAINBOW, nameof(PlayerBoosterData.boosterRainbow), nameof(PlayerBoosterData.systemBoosterRainbow), nameof(PlayerBoosterData.boosterRainbowUnlocked) },
        { BoosterType.STRIPE_AREA, nameof(PlayerBoosterData.boosterStripeArea), nameof(PlayerBoosterData.systemBoosterStripeArea), nameof(PlayerBoosterData.boosterStripeAreaUnlocked) },
        { BoosterType.DOUBLE_FLYING, nameof(PlayerBoosterData.boosterDoubleFlying), nameof(PlayerBoosterData.systemBoosterDoubleFlying), nameof(PlayerBoosterData.boosterDoubleFlyingUnlocked) },
        { BoosterType.SHOVEL, nameof(PlayerBoosterData.shovel), nameof(PlayerBoosterData.systemShovel), nameof(PlayerBoosterData.shovelUnlocked) },
        { BoosterType.SHOVEL_STRIPE, nameof(PlayerBoosterData.shovelStripe), nameof(PlayerBoosterData.systemShovelStripe), nameof(PlayerBoosterData.shovelStripeUnlocked) },
        { BoosterType.SHOVEL_AREA, nameof(PlayerBoosterData.shovelArea), nameof(PlayerBoosterData.systemShovelArea), nameof(PlayerBoosterData.shovelAreaUnlocked) },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Each_kind_reads_and_writes_only_its_own_three_members(BoosterType kind, string player, string system, string unlock)
    {
        // 4 and 2 differ from each other and from the untouched 0, so a mix-up of two members
        // shows.
        _mutator.SetBoosterAmount(kind, 4, PlayerBoosterSource.PLAYER, false);
        _mutator.SetBoosterAmount(kind, 2, PlayerBoosterSource.SYSTEM, false);
        _mutator.SetBoosterUnlock(kind, true);

        // Reads the amounts by reflection instead of naming them, so a write to a member of
        // another kind is seen too.
        var amounts = typeof(PlayerBoosterData).GetProperties()
            .Where(p => p.PropertyType == typeof(ObscuredIntReactiveProperty))
            .ToDictionary(p => p.Name, p => ((ObscuredIntReactiveProperty)p.GetValue(_data)!).Value);
        var flags = typeof(PlayerBoosterData).GetProperties()
            .Where(p => p.PropertyType == typeof(ObscuredBoolReactiveProperty))
            .ToDictionary(p => p.Name, p => ((ObscuredBoolReactiveProperty)p.GetValue(_data)!).Value);

        // Six kinds with two amounts and one flag each make 12 and 6. A new kind changes these
        // counts and needs a row in Members.
        Assert.Equal(12, amounts.Count);
        Assert.Equal(6, flags.Count);
        // The kind's own two members hold 4 and 2, and the other ten must still be 0.
        Assert.All(amounts, a => Assert.Equal(a.Key == player ? 4 : a.Key == system ? 2 : 0, a.Value));
        Assert.All(flags, f => Assert.Equal(f.Key == unlock, f.Value));
        // Without a source the two amounts are added: 4 + 2 = 6.
        Assert.Equal(6, _mutator.GetBoosterAmount(kind));
        Assert.Equal(4, _mutator.GetBoosterAmount(kind, PlayerBoosterSource.PLAYER));
        Assert.Equal(2, _mutator.GetBoosterAmount(kind, PlayerBoosterSource.SYSTEM));
        Assert.True(_mutator.IsBoosterUnlock(kind));
    }

    [Fact]
    public void Spending_takes_granted_boosters_first()
    {
        _mutator.SetBoosterAmount(BoosterType.SHOVEL, 3, PlayerBoosterSource.PLAYER, false);
        _mutator.SetBoosterAmount(BoosterType.SHOVEL, 2, PlayerBoosterSource.SYSTEM, false);
        // The total before any spending is the first entry, 3 + 2 = 5.
        var totals = new List<int> { _mutator.GetBoosterAmount(BoosterType.SHOVEL) };

        for (var i = 0; i < 3; i++)
        {
            _mutator.UseBoosterAmount(BoosterType.SHOVEL, 1);
            totals.Add(_mutator.GetBoosterAmount(BoosterType.SHOVEL));
        }

        Assert.Equal([5, 4, 3, 2], totals);
        // The first two spends take the granted boosters from 2 to 0, and the third takes the
        // player's from 3 to 2.
        Assert.Equal(0, _data.systemShovel.Value);
        Assert.Equal(2, _data.shovel.Value);
        // Spending fires no signal, unlike adding.
        Assert.Empty(_signals.Fired);
    }

    [Theory]
    [InlineData(1, 3, 2, 0, 2)]
    [InlineData(1, 0, 2, 0, -1)]
    [InlineData(5, 3, 2, 3, 3)]
    [InlineData(0, 3, 2, 0, 1)]
    [InlineData(-1, 3, 1, -1, 2)]
    public void A_spend_larger_than_the_granted_amount_takes_the_rest_from_the_player(int system, int player, int spend, int systemAfter, int playerAfter)
    {
        // With 1 granted, 3 owned and 2 spent, the grant gives 1 and the player the other 1,
        // leaving 0 and 2. With none owned the player's amount goes to -1, as it is not held at
        // zero. A grant of -1 counts as nothing to take: it stays -1 and the player pays the whole
        // spend.
        _mutator.SetBoosterAmount(BoosterType.RAINBOW, system, PlayerBoosterSource.SYSTEM, false);
        _mutator.SetBoosterAmount(BoosterType.RAINBOW, player, PlayerBoosterSource.PLAYER, false);

        _mutator.UseBoosterAmount(BoosterType.RAINBOW, spend);

        Assert.Equal(systemAfter, _data.systemBoosterRainbow.Value);
        Assert.Equal(playerAfter, _data.boosterRainbow.Value);
    }

    [Fact]
    public void Adding_to_a_negative_amount_first_repairs_it_to_zero()
    {
        _mutator.SetBoosterAmount(BoosterType.RAINBOW, -1, PlayerBoosterSource.SYSTEM, false);

        _mutator.AddBoosterAmount(BoosterType.RAINBOW, 1, PlayerBoosterSource.SYSTEM);

        Assert.Equal(1, _data.systemBoosterRainbow.Value);
        // The repair is a set of its own with its own signal, so two arrive: one for 0, then one
        // for the added 1. The amount ends at 1, where plain adding would give -1 + 1 = 0.
        Assert.Equal([new GlobalSignal.BoosterGetSignal(BoosterType.RAINBOW, 0), new GlobalSignal.BoosterGetSignal(BoosterType.RAINBOW, 1)], _signals.Fired);
    }

    [Theory]
    [InlineData(BoosterType.SHOVEL, 0, 0, false)]
    [InlineData(BoosterType.SHOVEL, -2, -2, false)]
    [InlineData(BoosterType.SHOVEL, 3, 3, true)]
    [InlineData(BoosterType.NONE, 2, 0, true)]
    [InlineData((BoosterType)99, 2, 0, true)]
    public void Adding_fires_the_signal_only_for_a_positive_number(BoosterType kind, int added, int expected, bool fires)
    {
        // The number alone decides about the signal. Adding -2 lowers the amount silently, while
        // adding 2 to a kind without storage changes nothing and still fires.
        _mutator.AddBoosterAmount(kind, added, PlayerBoosterSource.PLAYER);

        Assert.Equal(expected, _mutator.GetBoosterAmount(kind, PlayerBoosterSource.PLAYER));
        Assert.Equal(fires ? [new GlobalSignal.BoosterGetSignal(kind, added)] : Array.Empty<object>(), _signals.Fired);
    }

    [Fact]
    public void Setting_an_amount_fires_only_when_asked_and_then_even_without_a_change()
    {
        _mutator.SetBoosterAmount(BoosterType.STRIPE_AREA, 4, PlayerBoosterSource.PLAYER, false);
        Assert.Empty(_signals.Fired);

        // The amount is already 4, so the signal depends on the last argument and not on a change.
        _mutator.SetBoosterAmount(BoosterType.STRIPE_AREA, 4, PlayerBoosterSource.PLAYER, true);

        Assert.Equal([new GlobalSignal.BoosterGetSignal(BoosterType.STRIPE_AREA, 4)], _signals.Fired);
    }

    [Theory]
    [InlineData(BoosterType.NONE)]
    [InlineData((BoosterType)(-1))]
    [InlineData((BoosterType)42)]
    public void A_kind_outside_the_six_reads_nothing_and_writes_nothing(BoosterType kind)
    {
        _mutator.SetBoosterAmount(kind, 7, PlayerBoosterSource.PLAYER, false);
        _mutator.SetBoosterAmount(kind, 7, PlayerBoosterSource.SYSTEM, false);
        _mutator.SetBoosterUnlock(kind, true);
        // Spending on such a kind must neither throw nor take from another kind, with or without a
        // source.
        _mutator.UseBoosterAmount(kind, 1);
        _mutator.UseBoosterAmount(kind, 1, PlayerBoosterSource.PLAYER);

        Assert.Equal(0, _mutator.GetBoosterAmount(kind));
        Assert.False(_mutator.IsBoosterUnlock(kind));
        // Sums the six real kinds to show that no write landed on one of them. NONE is left out
        // because it has no members.
        Assert.Equal(0, Enum.GetValues<BoosterType>().Where(k => k != BoosterType.NONE).Sum(_mutator.GetBoosterAmount));
        Assert.DoesNotContain(Enum.GetValues<BoosterType>(), k => k != BoosterType.NONE && _mutator.IsBoosterUnlock(k));
    }
}
