/*
 * Checks how match kinds reserved during one evaluation turn into at most one sound, and how
 * explosion and rocket-arrival sounds hold back while they are still playing. xUnit builds a new
 * instance for each case, so the recording device, log and book start fresh every time. A test
 * sets the combo count or the win flag in the book, calls the pool, moves audio time on with
 * Update where a sound has to end, and reads the result from Played.
 */
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;
using static Orvani.Lunaveils.Specials.AudioMatchType;

namespace Orvani.Lunaveils.Tests.Audio;

/// <summary>The match sound of a move: one reservation per evaluation, the strongest kind asked for, its step chosen by the combo.</summary>
public class MatchSoundTests
{
    private readonly NullAudioBackend _device = new();
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// The pool and its sound controller share this one book, so a combo count or win flag set here
    /// reaches both.
    /// </summary>
    private readonly BookKeepingMatchThreeData _book = new();
    private readonly AudioController _audio;
    private readonly MatchPoolAudioControlSystem _pool;

    public MatchSoundTests()
    {
        var logger = new global::Lunaveils.Engine.Logging.Logger(_log);
        _audio = AudioController.FromResources(new AudioMixer(_device), new ResourceStore(logger), logger);
        _pool = new MatchPoolAudioControlSystem(_book, _audio, new MatchSoundControlController(_book, _audio));
    }

    /// <summary>
    /// Read afresh from the device on each access and cumulative over the test, so later assertions
    /// count the earlier sounds too.
    /// </summary>
    private List<string> Played => Heard.All(_device);

    /// <summary>
    /// Order does not matter between the two real kinds, but a later NONE wipes the reservation:
    /// MAKE_EXPLOSIVE, NORMAL_MATCH, NONE ends in silence.
    /// </summary>
    [Theory]
    [InlineData(new[] { NORMAL_MATCH }, "Match 1")]
    [InlineData(new[] { MAKE_EXPLOSIVE, NORMAL_MATCH }, "Make Special")]
    [InlineData(new[] { NORMAL_MATCH, MAKE_EXPLOSIVE }, "Make Special")]
    [InlineData(new[] { MAKE_EXPLOSIVE, NORMAL_MATCH, NONE }, null)]
    [InlineData(new[] { NORMAL_MATCH, NONE }, null)]
    [InlineData(new AudioMatchType[0], null)]
    public void An_evaluation_sounds_once_with_the_strongest_kind_it_reserved(AudioMatchType[] reservations, string? sound)
    {
        foreach (var kind in reservations) _pool.ReserveMatchAudio(kind);

        // Playing uses the reservation up, so the second call must add nothing; otherwise Played
        // would hold two entries.
        _pool.PlayReservedMatchType();
        _pool.PlayReservedMatchType();

        Assert.Equal(sound is null ? [] : [sound], Played);
        Assert.Equal(NONE, _pool.reservedMatchAudioType);
    }

    [Theory]
    [InlineData(0, "Match 1")]
    [InlineData(1, "Match 2")]
    [InlineData(2, "Match 3")]
    [InlineData(5, "Match 3")]
    [InlineData(-1, "Match 1")]
    public void The_match_sound_climbs_with_the_combo_and_repeats_its_last_step(int combo, string sound)
    {
        // Cuts the six steps to three, so combo 5 falls past the end and gives Match 3, while -1
        // is raised to the first step, Match 1.
        _pool.normalMatchSoundController.audioItemsMatchSound.RemoveRange(3, 3);
        _book.solutionComboCount = combo;

        _pool.ReserveMatchAudio(NORMAL_MATCH);
        _pool.PlayReservedMatchType();

        Assert.Equal([sound], Played);
    }

    [Theory]
    [InlineData(ExplosiveType.STRIPE, "Line Blast")]
    [InlineData(ExplosiveType.AREA, "Line Blast")]
    [InlineData(ExplosiveType.FLYING, "Special Blast")]
    [InlineData(ExplosiveType.RAINBOW, "Special Blast")]
    public void An_explosion_does_not_restart_its_sound_while_it_plays_unless_forced_or_after_the_win(ExplosiveType type, string sound)
    {
        _pool.PlayExplosiveAudio(type, forcePlay: false);
        _pool.PlayExplosiveAudio(type, forcePlay: false);
        Assert.Equal([sound], Played);

        // Three sounds by now: the first, the forced one and the one after the win; only the
        // unforced repeat was dropped.
        _pool.PlayExplosiveAudio(type, forcePlay: true);
        _book.Win = true;
        _pool.PlayExplosiveAudio(type, forcePlay: false);
        Assert.Equal([sound, sound, sound], Played);

        // The win flag must go first, or the fourth sound would prove nothing about the earlier
        // one having ended.
        _book.Win = false;
        _audio.Update(2f);
        _pool.PlayExplosiveAudio(type, forcePlay: false);
        Assert.Equal(4, Played.Count);
    }

    [Fact]
    public void A_rocket_arrives_with_one_sound_at_a_time()
    {
        _pool.PlayArrowArriveAudio();
        _pool.PlayArrowArriveAudio();
        _audio.Update(1f);
        _pool.PlayArrowArriveAudio();

        Assert.Equal(["Rocket Arrive", "Rocket Arrive"], Played);
        Assert.Empty(_log.Lines);
    }
}
