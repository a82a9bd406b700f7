using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.LiveOps;

namespace Lunaveils.Game.Tests.LiveOps.Rewards;

public sealed class MultiplierSystemTests
{
    private static MultiplierSystem With(params (string Target, float Value)[] rows)
    {
        var system = new MultiplierSystem();
        system.Initialize();
        system.SetMultiplierData(new AppConfigUnified { multiplier = rows.Select((r, i) => new MultiplierData { ID = "m" + i, multiplierTargetKey = r.Target, multiplierValue = r.Value }).ToList() });
        return system;
    }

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
        Assert.Equal(1f, system.GetMultiplier(MultiplierTargetKey.NONE, multiplierOnly: false));
    }

    [Fact]
    public void A_document_without_multipliers_leaves_an_empty_list()
    {
        var system = With(("IAP_COIN", 0.5f));

        system.SetMultiplierData(new AppConfigUnified { multiplier = null });

        Assert.Empty(system.multiplierData);
        Assert.Equal(1f, system.GetMultiplier(MultiplierTargetKey.IAP_COIN, multiplierOnly: false));
    }

    [Fact]
    public void The_shipped_configuration_boosts_nothing()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Resources", "Global Settings", "appConfig.json");
        var system = new MultiplierSystem();
        system.SetMultiplierData(AppConfigParser.ParseJson(File.ReadAllText(path)));

        Assert.NotEmpty(system.multiplierData);
        Assert.Equal(1f, system.GetMultiplier(MultiplierTargetKey.IAP_COIN, multiplierOnly: false));
        Assert.False(system.IsMultiplierExists(MultiplierTargetKey.IAP_COIN));
        Assert.Equal(1f, system.GetMultiplier(MultiplierTargetKey.NORMAL_WIN_DUST, multiplierOnly: false));
    }
}
