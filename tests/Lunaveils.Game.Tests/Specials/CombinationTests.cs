using System.Collections;
using System.Reflection;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Level;

namespace Orvani.Lunaveils.Tests.Specials;

[LongRunning]
public class CombinationTests
{
    private const string Recorder = "Test/RecordingExplosion";

    /// <summary>An explosion that only notes which special went off with which partner, and ends at once.</summary>
    private sealed class RecordingRadius : ExplosionRadius
    {
        public Action<ExplosiveTile, Tile?>? record;

        public override void Explode(ExplosiveTile explosionData, GridTile grid, Tile? swapPair)
        {
            record?.Invoke(explosionData, swapPair);
            // Listed and ended at once as a real explosion ends, so a special that stays on its cell leaves it.
            Explode(explosionData, grid, swapPair, useDelay: false);
        }

        protected override IEnumerator Exploding(ExplosiveTile explosionData, GridTile grid, bool useDelay)
        {
            OnEndExploding();
            yield break;
        }
    }

    /// <summary>A board whose kinds are its own: the recorder is put into the specials' kinds.</summary>
    private static SpecialsFixture NewFixture() => new(SpecialsFixture.NineByNine, registry: FixtureLevels.Registry());

    /// <summary>Every kind's explosion is the recorder from now on.</summary>
    private static List<(ExplosiveTile Special, Tile? Partner)> RecordExplosions(SpecialsFixture f)
    {
        var calls = new List<(ExplosiveTile, Tile?)>();
        f.Board.World.Templates.Register(Recorder, go =>
        {
            go.AddComponent<DynamicPoolObject>();
            go.AddComponent<RecordingRadius>().record = (s, p) => calls.Add((s, p));
        });
        var property = typeof(ExplosiveData).GetProperty(nameof(ExplosiveData.explosiveRadiusPrefab), BindingFlags.Public | BindingFlags.Instance)!;
        foreach (var asset in f.Assets.explosives) property.SetValue(asset, Recorder);
        return calls;
    }

    private const ExplosiveType S = ExplosiveType.STRIPE, F = ExplosiveType.FLYING, A = ExplosiveType.AREA, R = ExplosiveType.RAINBOW;

    /// <summary>
    /// The whole table as the board plays it: first special down, second across; each entry lists who goes off with
    /// which partner, in order ("12": the first with the second as partner, "2-": the second alone).
    /// </summary>
    public static TheoryData<ExplosiveType, ExplosiveType, string[]> Table() => new()
    {
        { S, S, ["12"] }, { S, F, ["21"] }, { S, A, ["12"] }, { S, R, ["21"] },
        { F, S, ["12"] }, { F, F, ["12", "2-"] }, { F, A, ["12"] }, { F, R, ["21"] },
        { A, S, ["21"] }, { A, F, ["21"] }, { A, A, ["12"] }, { A, R, ["21"] },
        { R, S, ["12"] }, { R, F, ["12"] }, { R, A, ["12"] }, { R, R, ["12"] },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Two_swapped_specials_go_off_as_the_combination_table_gives(ExplosiveType first, ExplosiveType second, string[] expected)
    {
        using var f = NewFixture();
        var a = f.Place(4, 4, first);
        var b = f.Place(5, 4, second);
        var calls = RecordExplosions(f);

        f.Board.Checker.ExecuteExplosiveCombo(a, b);

        string Name(Tile? t) => t is null ? "-" : ReferenceEquals(t, a) ? "1" : ReferenceEquals(t, b) ? "2" : "?";
        Assert.Equal(expected, calls.Select(c => Name(c.Special) + Name(c.Partner)).ToArray());
        Assert.True(f.RunExplosions());
    }

    /// <summary>A stripe with an area special sweeps from the stripe's cell, whichever of the two was moved first.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stripe_with_an_area_special_sweeps_from_the_stripes_cell(bool stripeFirst)
    {
        using var f = NewFixture();
        var stripe = (StripeExplosiveTile)f.Place(stripeFirst ? 4 : 5, 4, S);
        var area = f.Place(stripeFirst ? 5 : 4, 4, A);
        RecordExplosions(f);

        if (stripeFirst) f.Board.Checker.ExecuteExplosiveCombo(stripe, area);
        else f.Board.Checker.ExecuteExplosiveCombo(area, stripe);

        Assert.Same(f.Cell(stripeFirst ? 4 : 5, 4), stripe.stripeAreaGrid);
    }

    /// <summary>Two specials swapped by the player are reported once as their pair, made by the player's own move, in either order.</summary>
    [Theory]
    [InlineData(S, A, AnalyticsConst.BombType.MUSICIAN_WIZARD)]
    [InlineData(A, S, AnalyticsConst.BombType.MUSICIAN_WIZARD)]
    [InlineData(S, S, AnalyticsConst.BombType.WIZARD_WIZARD)]
    [InlineData(F, F, AnalyticsConst.BombType.ARCHER_ARCHER)]
    [InlineData(R, F, AnalyticsConst.BombType.CLOWN_ARCHER)]
    [InlineData(R, R, AnalyticsConst.BombType.CLOWN_CLOWN)]
    public void Two_specials_swapped_by_the_player_are_reported_as_their_pair(ExplosiveType first, ExplosiveType second, AnalyticsConst.BombType expected)
    {
        using var f = NewFixture();
        RecordExplosions(f);
        f.Place(4, 4, first);
        f.Place(5, 4, second);
        var reports = new List<MatchThreeSignal.BombDespawnedSignal>();
        f.Context.Signals.Subscribe<MatchThreeSignal.BombDespawnedSignal>(reports.Add);

        f.Host.Drag(HeadlessPlay.OnScreen(f.Board.World, f.Cell(4, 4)), HeadlessPlay.OnScreen(f.Board.World, f.Cell(5, 4)));
        f.Host.StepUntil(() => reports.Count > 0, 120);
        f.Host.Step(30);

        // A special that goes off alone afterwards (the second of two archers) reports itself as usual.
        var pair = Assert.Single(reports, r => r.bombType >= AnalyticsConst.BombType.WIZARD_WIZARD);
        Assert.Equal(new MatchThreeSignal.BombDespawnedSignal(expected, AnalyticsConst.BombSource.MATCH_PIECE), pair);
    }
}
