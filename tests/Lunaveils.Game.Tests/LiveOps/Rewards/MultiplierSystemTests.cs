/*
 * Checks how reward multipliers are chosen from configuration rows and turned into factors.
 * MultiplierSystem receives its rows through SetMultiplierData, looks for the first row whose
 * target matches the key, and returns either the bare value or one plus that value. Dated rows
 * have a calculation of their own, GetMultiplierValue, which is tested directly on the row because
 * the system does not apply their dates. The last test runs the same path over the shipped
 * configuration.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.LiveOps;

namespace Lunaveils.Game.Tests.LiveOps.Rewards;

public sealed class MultiplierSystemTests
{
    /// <summary>
    /// Builds a system holding the given rows in the given order, which matters because the first
    /// match wins.
    /// </summary>
    private static MultiplierSystem With(params (string Target, float Value)[] rows)
    {
        var system = new MultiplierSystem();
        system.Initialize();
        system.SetMultiplierData(new AppConfigUnified { multiplier = rows.Select((r, i) => new MultiplierData { ID = "m" + i, multiplierTargetKey = r.Target, multiplierValue = r.Value }).ToList() });
        return system;
    }

    /// <summary>
    /// A boost of 0.5 gives the factor 1.5. With two rows for the same key only the first counts:
    /// values 1 and 2 give 1 + 1 = 2, not 3 or 4. A zero value counts as no multiplier, and the
    /// key's letter case must match.
    /// </summary>
    public static TheoryData<(string, float)[], float, float, bool> Rows() => new()
    {
        // rows -> IAP_COIN factor, IAP_COIN value alone, exists
        { [], 1f, 0f, false },
        { [("IAP_COIN", 0.5f)], 1.5f, 0.5f, true },
        { [("IAP_COIN", 0f)], 1f, 0f, false },
        { [("iap_coin", 0.5f)], 1f, 0f, false },
        { [("NORMAL_WIN_DUST", 2f)], 1f, 0f, false },
        { [("IAP_COIN", 1f), ("IAP_COIN", 2f)], 2f, 1f, true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_factor_is_the_first_matching_value_plus_one((string, float)[] rows, float factor, float value, bool exists)
    {
        var system = With(rows);

        Assert.Equal(factor, system.GetMultiplier(MultiplierTargetKey.IAP_COIN, multiplierOnly: false));
        Assert.Equal(value, system.GetMultiplier(MultiplierTargetKey.IAP_COIN, multiplierOnly: true));
        Assert.Equal(exists, system.IsMultiplierExists(MultiplierTargetKey.IAP_COIN));
        // NONE stays at the neutral factor 1 whatever rows are loaded.
        Assert.Equal(1f, system.GetMultiplier(MultiplierTargetKey.NONE, multiplierOnly: false));
    }

    private static readonly DateTime Encounter = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    // now (hours after the encounter) -> value
    [InlineData(-24.0, 1f)] // before the window opens
    [InlineData(1.0, 1f)] // inside the window, but the encounter's two hours have not run out
    [InlineData(2.0, 1f)] // the encounter plus its hours is now
    [InlineData(2.5, 1.5f)]
    [InlineData(36.0, 1.5f)] // the window's last moment
    [InlineData(36.5, 1f)] // after it
    public void A_time_based_row_gives_its_value_inside_its_window_once_its_hours_after_an_encounter_have_run_out(double hours, float value)
    {
        var row = new TimeBasedMultiplierData
        {
            multiplierTargetKey = "IAP_COIN", multiplierValue = 1.5f, multiplierDuration = 2f,
            multiplierStartDate = "2026-03-01T00:00:00Z", multiplierEndDate = "2026-03-03T00:00:00Z",
        };

        // The encounter is at noon of the window's first day, so 36 hours later is exactly the
        // closing midnight, which still counts. The two hours must be exceeded: 2.0 gives 1 and
        // 2.5 gives 1.5. The row's value comes back as it stands, without the added one, and 1
        // means no boost.
        Assert.Equal(value, row.GetMultiplierValue(Encounter.AddHours(hours), Encounter));
    }

    [Fact]
    public void A_time_based_row_with_its_default_or_unreadable_dates_is_never_in_force_and_the_service_reads_it_as_any_row()
    {
        var row = new TimeBasedMultiplierData { multiplierTargetKey = "IAP_COIN", multiplierValue = 0.5f };
        Assert.Equal((MultiplierData.MULTIPLIER_DEFAULT_DATE_STRING, MultiplierData.MULTIPLIER_DEFAULT_DATE_STRING, 0f), (row.multiplierStartDate, row.multiplierEndDate, row.multiplierDuration));
        Assert.False(row.IsInTimeWindow(Encounter));
        // Start and end share the same default text, and the moment it names lies inside the
        // window, so both ends are inclusive.
        Assert.True(row.IsInTimeWindow(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        row.multiplierEndDate = "not a date";
        Assert.Equal(1f, row.GetMultiplierValue(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), Encounter));

        var system = new MultiplierSystem();
        system.SetMultiplierData(new AppConfigUnified { multiplier = [row] });
        // The system ignores the dates and treats the row like a plain one: 1 + 0.5, even though
        // its window is unreadable by now.
        Assert.Equal(1.5f, system.GetMultiplier(MultiplierTargetKey.IAP_COIN, multiplierOnly: false));
    }

    [Fact]
    public void A_document_without_multipliers_leaves_an_empty_list()
    {
        // Rows are loaded first, so the test shows that a null list clears them and does not
        // merely leave a fresh system empty.
        var system = With(("IAP_COIN", 0.5f));

        system.SetMultiplierData(new AppConfigUnified { multiplier = null });

        Assert.Empty(system.multiplierData);
        Assert.Equal(1f, system.GetMultiplier(MultiplierTargetKey.IAP_COIN, multiplierOnly: false));
    }

    [Fact]
    public void The_shipped_configuration_boosts_nothing()
    {
        // Read from the test's output folder, so the content must be copied there by the build.
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Resources", "Global Settings", "appConfig.json");
        var system = new MultiplierSystem();
        system.SetMultiplierData(AppConfigParser.ParseJson(File.ReadAllText(path)));

        // Guards the checks below, which would also pass if no rows had been read at all.
        Assert.NotEmpty(system.multiplierData);
        Assert.Equal(1f, system.GetMultiplier(MultiplierTargetKey.IAP_COIN, multiplierOnly: false));
        Assert.False(system.IsMultiplierExists(MultiplierTargetKey.IAP_COIN));
        Assert.Equal(1f, system.GetMultiplier(MultiplierTargetKey.NORMAL_WIN_DUST, multiplierOnly: false));
    }
}
