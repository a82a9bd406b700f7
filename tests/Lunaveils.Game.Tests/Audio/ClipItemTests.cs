/*
 * Covers effects played straight from a clip, for which the effect manager adds an item named
 * after the clip to the given category and reuses it on later plays. Each test builds its own
 * `AudioWorld`, so items made in one are not seen by another. The world's start already records
 * the title theme, hence the `Skip(1)` calls and the expected single play where an effect stays
 * silent.
 */
using System.Numerics;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Audio;
using static Orvani.Lunaveils.Audio.AudioNames;

namespace Orvani.Lunaveils.Tests.Audio;

/// <summary>Loose clips become items of their category, made on first play and kept; the effect manager's own items.</summary>
public class ClipItemTests
{
    [Fact]
    public void A_clip_becomes_one_item_of_its_category_the_first_time_and_keeps_the_loop_flag_it_was_made_with()
    {
        using var w = new AudioWorld();
        var category = w.Audio.GetCategory(TILE_DECORATION)!;
        // The category may already hold authored items, so the growth is measured and not the
        // total.
        var before = category.Items.Count;

        w.Effects.PlayTileDecorationEffect(Clips.IceCrack, onlyPlayOne: false, loop: false);
        // Asks for a loop on purpose: the item made by the first call stays as it is, so this play
        // does not loop either.
        w.Effects.PlayTileDecorationEffect(Clips.IceCrack, onlyPlayOne: false, loop: true);

        Assert.Equal(before + 1, category.Items.Count);
        var item = category.Find(Clips.IceCrack.name)!;
        Assert.False(item.Loop);
        Assert.Equal(["Ice Crack", "Ice Crack"], Heard.Effects(w.Device));
        Assert.All(w.Device.Played.Skip(1), p => Assert.False(p.Loop));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void With_only_one_a_clip_that_plays_already_is_not_started_again(bool onlyOne, int plays)
    {
        using var w = new AudioWorld();

        w.Effects.PlayTileDecorationEffect(Clips.LayerPop, onlyOne, loop: false);
        w.Effects.PlayTileDecorationEffect(Clips.LayerPop, onlyOne, loop: false);

        Assert.Equal(plays, Heard.Effects(w.Device).Count);
        // A skipped play returns null. The clip is already playing in both cases, so this holds
        // whichever flag the earlier calls used.
        Assert.Null(w.Effects.PlayEffectForCategory(Clips.LayerPop, TILE_DECORATION, onlyPlayOne: true, loop: false));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void The_drop_sound_plays_as_many_times_as_asked(int count, int plays)
    {
        using var w = new AudioWorld();
        // The drops are all asked for at the same moment, so a minimum gap between plays would
        // swallow some of them. A negative count plays nothing.
        w.Audio.GetItem(TILE_LAND)!.MinTimeBetweenPlays = 0f;

        w.Effects.PlayDropSound(count);

        Assert.Equal(plays, Heard.Effects(w.Device).Count(n => n == TILE_LAND));
    }

    [Fact]
    public void Estate_sounds_are_never_skipped_and_play_at_their_volume_everywhere_at_a_place_or_on_an_object()
    {
        using var w = new AudioWorld();
        w.Load("04-Environment");
        var fountain = w.World.Scenes.ActiveScene!.CreateObject("Fountain");
        fountain.Transform.Position = new Vector3(30, 0, 0);

        var everywhere = w.Effects.PlayEnvironmentEffect(Clips.Fountain, 0.5f, loop: true);
        var placed = w.Effects.PlayEnvironmentEffect(Clips.Fountain, new Vector3(20, 0, 0), 1f, loop: true);
        var attached = w.Effects.PlayEnvironmentEffect(Clips.Fountain, fountain, 1f, loop: true);

        Assert.All([everywhere, placed, attached], o => Assert.True(o!.IsPlaying));
        Assert.Equal(0f, w.Audio.GetItem(Clips.Fountain.name)!.MinTimeBetweenPlays);
        // Volume falls with distance from the origin: 20 away gives 0.5 and 30 away gives a third,
        // which fits 10 divided by the distance. The sound played everywhere keeps the 0.5 it was
        // given.
        Assert.Equal([0.5f, 0.5f, 1f / 3f], w.Device.Played.Skip(1).Select(p => MathF.Round(p.Volume, 3)).ToArray(), new FloatTolerance(0.002f));
        Assert.True(w.Device.Played[^1].Loop);
    }

    [Fact]
    public void A_clip_that_is_not_there_is_named_in_the_log_and_plays_silence()
    {
        using var w = new AudioWorld();
        var ghost = AudioClip.FromResource("Audio/Effects/Ghost");

        w.Effects.PlayExplosionEffect(ghost);
        w.Effects.PlayExplosionEffect(ghost);

        Assert.Single(w.Device.Played);
        // Two plays leave one error line, so the missing clip is reported the first time and not
        // again.
        Assert.Contains("'Ghost'", Assert.Single(w.Lines(LogLevel.Error)));
        w.Log.ExpectError("'Ghost'");
    }

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within a tolerance of each other count as equal, so they must share a hash code;
        /// a constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
