using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Level;
using Orvani.Lunaveils.Tests.Level.Windows;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Audio.AudioNames;

namespace Orvani.Lunaveils.Tests.Audio;

/// <summary>The sounds of a level played through its board and windows, heard on a recording device.</summary>
public class LevelAudioTests
{
    // Swapping (2, 2) up with (2, 1) lines up three reds on row 2 and nothing else.
    private static readonly string[] ThreeReds = ["BGYRB", "GYRBG", "RRGBY", "YBYGB", "BGBYG"];

    private static string Level(string[] rows, int moves, string goals)
        => FixtureLevels.Build(rows, goals: goals).Replace("\"LevelName\":\"Fixture\"", $"\"LevelName\":\"Fixture\",\"RuleLimit\":{moves},\"RuleType\":1");

    private static void Swap(LevelWindowsFixture level) => level.Host.Drag(level.Screen(2, 2), level.Screen(2, 1));

    /// <summary>The match sounds of the board heard so far, in order.</summary>
    private static List<string> MatchSounds(AudioLevelFixture f)
        => f.Effects.Where(n => n.StartsWith("Match ", StringComparison.Ordinal) || n == "Make Special").ToList();

    [Theory]
    [InlineData(3, true)]
    [InlineData(1, false)]
    public void A_won_level_moves_the_music_from_its_jingle_through_the_bonus_phase_to_the_fanfare(int moves, bool movesLeft)
    {
        using var f = new AudioLevelFixture(levelJson: Level(ThreeReds, moves, "{\"TileRed\":3}"));
        Assert.Equal([TITLE_THEME, LEVEL_START_JINGLE, LEVEL_THEME], f.Music);
        Assert.Equal(DefaultSnapshot, f.Audio.Mixer.Snapshot);

        Swap(f.Level);
        Assert.True(f.Level.Host.StepUntil(() => f.Level.State == GameState.ON_SUCCESS, 2000));
        Assert.Equal(LEVEL_COMPLETE_JINGLE, f.Music[^1]);
        Assert.True(f.Level.Host.StepUntil(() => f.Level.State == GameState.ON_WIN, 3000));
        f.Level.SettleUI();

        // The bonus phase has music only when it has moves or specials to set off.
        List<string> road = [TITLE_THEME, LEVEL_START_JINGLE, LEVEL_THEME, LEVEL_COMPLETE_JINGLE, .. movesLeft ? [BONUS_THEME] : Array.Empty<string>(), WIN_FANFARE];
        Assert.Equal(road, f.Music);
        Assert.Same(f.Audio.GetItem(WIN_FANFARE), f.Audio.CurrentMusic);
        Assert.Equal(ResultWinSnapshot, f.Audio.Mixer.Snapshot);
    }

    [Fact]
    public void A_lost_level_sounds_under_faded_music_comes_back_for_a_play_on_and_ends_on_the_lose_music()
    {
        using var f = new AudioLevelFixture();
        var level = f.Level;
        level.NoAdPlayOn();
        level.OfferPlayOns((5, 0, []), (5, 0, []));

        var window = level.LoseLastMove();
        Assert.Equal(OUT_OF_MOVES, f.Music[^1]);
        // The offer's sound plays beside the level's music, which fades out but keeps its place.
        Assert.Same(f.Audio.GetItem(LEVEL_THEME), f.Audio.CurrentMusic);
        level.Host.Advance(1.0);
        Assert.Equal(0f, f.Audio.CategoryFade(BGM));

        level.Click(window.buttonPlayOn);
        level.Host.Advance(1.0);
        Assert.Equal(1f, f.Audio.CategoryFade(BGM));
        Assert.Same(f.Audio.GetItem(LEVEL_THEME), f.Audio.CurrentMusic);

        level.Get<LoseSystem>().Lose();
        level.Host.Advance(level.Get<MatchThreeSetting>().delayShowLoseUI + 0.1);
        level.SettleUI();
        level.Click(window.buttonClose);
        Assert.Equal(EnumState.Generic_Loadout, level.UIState);

        Assert.Equal([TITLE_THEME, LEVEL_START_JINGLE, LEVEL_THEME, OUT_OF_MOVES, OUT_OF_MOVES, LEVEL_LOST], f.Music);
        Assert.Same(f.Audio.GetItem(LEVEL_LOST), f.Audio.CurrentMusic);
    }

    [Fact]
    public void A_plain_match_rings_the_combo_steps_upward_and_a_match_that_makes_a_special_rings_the_special_instead()
    {
        using (var plain = new AudioLevelFixture(levelJson: Level(ThreeReds, 5, "{\"TileRed\":30}")))
        {
            Swap(plain.Level);
            Assert.True(HeadlessPlay.SettleTurn(plain.Level.Host, () => plain.Level.State, 3000));

            var heard = MatchSounds(plain);
            Assert.Equal("Match 1", heard[0]);
            AssertClimbs(heard);
            // Picking the tile ticks, the swap bloops, then the match rings.
            Assert.Equal(TILE_SELECT, plain.Effects[0]);
            Assert.InRange(plain.Effects.IndexOf(SWAP), 1, plain.Effects.IndexOf("Match 1") - 1);
        }

        using var special = new AudioLevelFixture(ruleLimit: 5);
        special.Level.MatchFour();

        var sounds = MatchSounds(special);
        Assert.Equal("Make Special", sounds[0]);
        AssertClimbs(sounds.Skip(1).ToList());
    }

    /// <summary>
    /// The combo steps of one move climb: the cascades count from the first one the turn loop resolves, so the move's
    /// own match and that first cascade share the first step; each later cascade is one step higher, up to the last.
    /// </summary>
    private static void AssertClimbs(List<string> steps)
    {
        var numbers = steps.Select(s => int.Parse(s["Match ".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        for (var i = 1; i < numbers.Count; i++) Assert.InRange(numbers[i] - numbers[i - 1], 0, 1);
        Assert.True(numbers.Count(n => n == 1) <= 2, string.Join(", ", steps));
    }

    [Fact]
    public void A_swap_that_matches_nothing_swaps_back_with_its_own_sound()
    {
        using var f = new AudioLevelFixture(levelJson: Level(ThreeReds, 5, "{\"TileRed\":30}"));

        // (0, 0) and (1, 0) make no match either way.
        f.Level.Host.Drag(f.Level.Screen(0, 0), f.Level.Screen(1, 0));
        f.Level.Host.Step(120);

        Assert.Equal([SWAP, SWAP_BACK], f.Effects.Where(n => n is SWAP or SWAP_BACK));
        Assert.Empty(MatchSounds(f));
    }

    [Fact]
    public void A_reshuffle_swirls_as_it_starts_and_swishes_as_the_tiles_fly_to_their_places()
    {
        using var f = new AudioLevelFixture(levelJson: Level(ThreeReds, 5, "{\"TileRed\":30}"));
        var reshuffle = f.Level.Get<ReshuffleSystem>();

        reshuffle.Reshuffle();
        Assert.True(f.Level.Host.StepUntil(() => !reshuffle.isShuffling, 2000));

        Assert.Equal([RESHUFFLE, RESHUFFLE_MOVE], f.Effects.Where(n => n is RESHUFFLE or RESHUFFLE_MOVE));
    }
}
