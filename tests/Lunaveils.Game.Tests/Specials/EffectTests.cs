/*
 * Checks the visual side of the board: combo texts, combination effects, the push of an explosion
 * and, in TileViewTests, the tiles' own animations and markers. Pure calculations are called
 * directly with numbers, while the rest runs on a board fixture whose host is stepped by hand.
 * Many effects return to rest by themselves, so these tests look at them after a few steps or keep
 * the largest value seen. Some handlers are called directly in place of the player's action that
 * would lead to them.
 */
using System.Numerics;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Tests.Specials;

public class EffectTests
{
    /// <summary>
    /// The rows are out of order and 8 appears twice, so the lookup cannot lean on sorting. A combo
    /// of 9 reaches 3, 5 and 8, and the first row with 8 wins; 7 gives the row for 5; 2 is below
    /// the smallest requirement and gives null.
    /// </summary>
    private static readonly MatchThreeSpecialAsset ComboRows = new()
    {
        matchThreeComboTextEffectDataList = [new(3, "three"), new(8, "eight"), new(5, "five"), new(8, "eight again")],
    };

    [Theory]
    [InlineData(2, null)]
    [InlineData(3, "three")]
    [InlineData(4, "three")]
    [InlineData(7, "five")]
    [InlineData(9, "eight")]
    public void The_combo_text_is_the_first_row_of_the_largest_requirement_reached(int combo, string? expected)
        => Assert.Equal(expected, ComboRows.GetMatchThreeComboTextEffectData(combo)?.comboTextEffectPrefab);

    [Theory]
    [InlineData("en-US", "Delicious!")]
    [InlineData("id", "Lezat!")]
    public void A_turn_with_two_cascades_and_two_specials_counts_as_combo_five_and_the_count_starts_again(string language, string praise)
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine, project: Orvani.Lunaveils.Tests.Board.BoardFixture.GameTexts);
        // The language is chosen before the text appears, because the praise is looked up in it.
        f.Board.World.ProjectContext.Resolve<Orvani.Lunaveils.Foundation.LocalizationWrapper>().Package!.SetCurrentLanguage(language);
        var view = f.Context.Resolve<MatchThreeComboViewController>();
        f.Board.BookKeeping.solutionComboCount = 2;
        f.SetOff(f.Place(1, 1, ExplosiveType.AREA));
        f.SetOff(f.Place(7, 7, ExplosiveType.AREA));

        // A solutionComboCount of 2 with two specials set off reads as 5, not 4.
        Assert.Equal(5, view.CurrentCombo);
        view.HandleEndTurnSignal();

        Assert.Equal(0, view.despawnBombCountOnTurn);
        // The turn's end has already put the count back to zero, yet the text keeps 5. Single also
        // demands exactly one active text; inactive ones are left out.
        var text = f.Board.World.FindAll<ComboTextEffect>().Single(t => t.GameObject.ActiveSelf);
        Assert.Equal(5, text.Combo);
        Assert.Equal(praise, text.Text);
    }

    [Fact]
    public void A_combination_effect_shows_where_its_row_says_and_a_pair_without_a_row_shows_nothing()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var rows = f.Context.Resolve<MatchThreeBombComboDataCollection>();
        var manager = f.Context.Resolve<BombComboEffectManager>();
        var stripe = f.Place(2, 2, ExplosiveType.STRIPE);
        var area = f.Place(3, 2, ExplosiveType.AREA);
        var flying = f.Place(6, 6, ExplosiveType.FLYING);

        // The same row object must come back for both orders of the pair.
        Assert.Same(rows.GetCombo(ExplosiveType.STRIPE, ExplosiveType.AREA), rows.GetCombo(ExplosiveType.AREA, ExplosiveType.STRIPE));
        Assert.Null(manager.EffectPosition(stripe, flying, null));
        // A given cell decides the position, even one away from both specials. Without it the
        // effect sits halfway between the two, here between columns 2 and 3 of row 2.
        Assert.Equal(f.Cell(5, 5).Transform.Position, manager.EffectPosition(stripe, area, f.Cell(5, 5)));
        Assert.Equal((f.Cell(2, 2).Transform.Position + f.Cell(3, 2).Transform.Position) / 2f, manager.EffectPosition(area, stripe, null));
    }

    [Theory]
    [InlineData(3f, 3f, 1f)]
    [InlineData(3f, 0f, 2f)]
    [InlineData(3f, 1.5f, 1.5f)]
    public void The_push_grows_from_the_base_power_at_the_edge_of_the_reach_to_twice_it_at_the_source(float range, float distance, float powerFactor)
    {
        // The share of the reach that is left is added to 1. With a range of 3, distance 3 gives
        // 1, distance 1.5 gives 1.5 and distance 0 gives 2, so the power is 0.2, 0.3 or 0.4. The
        // limit of 10 passed below is far above these and cuts nothing off.
        var power = ((range - distance) / range + 1f) * 0.2f;
        var target = ExplosionForceRigidBody.PushTarget(Vector2.Zero, power, new Vector2(1f, 0f), 10f);
        Assert.Equal(0.2f * powerFactor, target.X, 4);
    }

    [Fact]
    public void Tiles_in_reach_are_pushed_away_from_the_source_never_farther_than_the_limit_and_tiles_beyond_stay()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        // Set before the signal is fired, and low enough for the tile next to the source to run
        // into it.
        f.Setting.maxExplosionForceMagnitude = 0.3f;
        // The push moves the body inside the tile, not the tile, so positions are read from that
        // child. At rest its local position is zero.
        var body = (int c, int r) => f.TileAt(c, r)!.GameObject.FindChild(SpecialTemplates.BODY)!.GetComponent<ExplosionForceRigidBody>()!;
        var near = body(5, 4);
        var above = body(4, 2);
        var far = body(8, 8);

        f.Context.Signals.Fire(new ExplosionForceSignal(new ExplosionForceData(3f, 4, 4, 1f)));
        var maxNear = 0f;
        var maxAbove = Vector2.Zero;
        // The push rises and falls back within these steps, so the peak is recorded on the way. A
        // look at the end alone would find every body at rest again.
        for (var i = 0; i < 30; i++)
        {
            f.Host.Step();
            maxNear = MathF.Max(maxNear, near.Transform.LocalPosition.X);
            if (above.Transform.LocalPosition.Y > maxAbove.Y) maxAbove = new Vector2(above.Transform.LocalPosition.X, above.Transform.LocalPosition.Y);
        }

        // The lower bound shows that the limit was really reached, and the upper one leaves a
        // little room for float rounding.
        Assert.InRange(maxNear, 0.29f, 0.3001f);
        Assert.True(maxAbove.Y > 0.1f, "a tile in a row above is pushed up the screen");
        Assert.Equal(Vector3.Zero, far.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, near.Transform.LocalPosition);
    }

    [Fact]
    public void With_a_direction_every_tile_in_reach_moves_the_same_way()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        // These tiles lie left of, right of and above the source at (4, 4). A push away from it
        // would send them three different ways, so equal movement can come only from the
        // direction.
        var bodies = new[] { (3, 4), (5, 4), (4, 3) }.Select(p => f.TileAt(p.Item1, p.Item2)!.GameObject.FindChild(SpecialTemplates.BODY)!.GetComponent<ExplosionForceRigidBody>()!).ToArray();

        f.Context.Signals.Fire(new ExplosionForceSignal(new ExplosionForceData(2f, 4, 4, new Vector2(0f, -1f))));
        // Only a few steps, so the bodies are seen while they are still displaced.
        f.Host.Step(4);

        Assert.All(bodies, b =>
        {
            Assert.Equal(0f, b.Transform.LocalPosition.X, 4);
            Assert.True(b.Transform.LocalPosition.Y < 0f);
        });
    }

    /// <summary>
    /// The count is moves divided by speed, rounded up: 5 / 2 = 2.5 gives 3, 4 / 2 gives 2, and no
    /// moves give none.
    /// </summary>
    [Theory]
    [InlineData(5, 2f, 3)]
    [InlineData(4, 2f, 2)]
    [InlineData(0, 1f, 0)]
    public void Added_moves_show_one_particle_per_step_of_the_counter(int moves, float speed, int particles)
        => Assert.Equal(particles, RuleParticleEffect.ParticleCount(moves, speed));
}

public class TileViewTests
{
    [Theory]
    [InlineData(2, 2, 2)]
    [InlineData(50, 3, 10)]
    public void A_blink_plays_the_idle_variation_on_a_random_number_of_framed_tiles_within_the_bounds(int framed, int min, int max)
    {
        // The small board is a single row of two tiles; the other is five rows of ten, which makes
        // 50. On the small one both bounds are 2, so both tiles must blink.
        var rows = framed == 2 ? new[] { "RB" } : new[] { "RBGYRBGYRB", "GYRBGYRBGY", "RBGYRBGYRB", "GYRBGYRBGY", "RBGYRBGYRB" };
        using var f = new Tests.Board.BoardFixture(Tests.Board.FixtureLevels.Build(rows, goals: "{\"TileRed\":99}"));
        var blink = f.World.FindFirst<TileBlinkController>()!;

        // The number is random, so the call is repeated to give a value outside the bounds a
        // chance to show.
        for (var i = 0; i < 20; i++) Assert.InRange(blink.Blink(), min, max);
    }

    [Fact]
    public void A_picked_cell_gets_one_marker_and_loses_it_when_released()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var picks = f.Context.Resolve<MatchThreeTilePickHandler>();
        var tile = f.TileAt(3, 3)!;

        picks.HandleTilePicked(tile, true);
        // Picking the same tile again must not add a second marker. Releasing a tile that was
        // never picked, further down, must leave the first one alone.
        picks.HandleTilePicked(tile, true);
        var marker = Assert.Single(picks.selectParticle).Value;
        picks.HandleTilePicked(f.TileAt(4, 4)!, false);
        Assert.Single(picks.selectParticle);

        picks.HandleTilePicked(tile, false);
        Assert.Empty(picks.selectParticle);
        // The marker was kept in a variable because the dictionary no longer holds it. Its object
        // has to be switched off too, not just forgotten.
        Assert.False(marker.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_view_part_without_a_component_hides_its_object_and_the_tile_switches_every_part()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var special = f.Place(2, 2, ExplosiveType.AREA);
        // The two parts are hidden in different ways: the idle effect by switching off its object,
        // the frame by disabling its renderer.
        var idle = special.idleEffect!;
        var frame = special.tileFrameAnimator!._spriteRenderer!;

        special.SetTileView(false);
        Assert.False(idle.ActiveSelf);
        Assert.False(frame.Enabled);

        special.SetTileView(true);
        Assert.True(idle.ActiveSelf);
        Assert.True(frame.Enabled);
    }

    [Fact]
    public void Landing_again_during_a_bounce_starts_the_bounce_again_from_rest()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var frames = f.TileAt(2, 2)!.tileFrameAnimator!;

        frames.Drop();
        f.Host.Step(4);
        // After four steps the tile is below its rest position. One step into a new bounce it must
        // be higher than that, which holds only if the second Drop began again from rest.
        var down = frames.Transform.LocalPosition.Y;
        frames.Drop();
        f.Host.Step(1);

        Assert.True(down < 0f);
        Assert.True(frames.Transform.LocalPosition.Y > down);
        Assert.True(f.Host.StepUntil(() => !frames.IsBouncing, 120));
        // The comparison is exact, so a bounce that was interrupted may not leave a small offset
        // behind.
        Assert.Equal(Vector3.Zero, frames.Transform.LocalPosition);
    }

    [Fact]
    public void A_tile_that_disappears_without_either_flag_vanishes_at_once_without_its_match_animation()
    {
        using var f = new SpecialsFixture(SpecialsFixture.NineByNine);
        var tile = f.TileAt(2, 2)!;
        var animator = tile.tileFrameAnimator!._animator!;

        // No step follows the call, so the object has to be inactive by the time it returns. The
        // animator was fetched beforehand and shows that the match animation was not started.
        tile.Disappear(disappear: false, fromDespawned: false);

        Assert.False(tile.GameObject.ActiveSelf);
        Assert.NotEqual(TileFrameAnimator.MATCH, animator.GetCurrentAnimatorStateInfo().Name);
    }
}
