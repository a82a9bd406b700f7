/*
 * Exercises the audio root with its music and effect managers in a headless world, judging them by
 * what the recording device heard, the mixer's values and the log. `AudioWorld` normally starts
 * the root itself, and that start already plays the title theme, which is why it heads the
 * expected lists. Tests that need to act before the start pass `start: false` and then keep the
 * order themselves: register the template, fetch the instance, call `Init`. Fades are observed by
 * advancing the host between a call and its check.
 */
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Audio;
using static Orvani.Lunaveils.Audio.AudioNames;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Audio;

/// <summary>The audio root, the music switch and the music that scenes start.</summary>
public class AudioRootTests
{
    [Fact]
    public void The_root_is_made_once_kept_across_scenes_and_started_once()
    {
        using var w = new AudioWorld(start: false);
        AudioControlManager.Register(w.World.Templates);

        var root = AudioControlManager.Instance(w.World);
        Assert.Same(root, AudioControlManager.Instance(w.World));
        root.Init();
        // The second call must change nothing. A repeated start or a restart on scene load would
        // add to the single theme expected below.
        root.Init();
        w.Load(Productions.LOADING);

        Assert.Single(w.World.FindAll<AudioControlManager>());
        Assert.Equal(AudioControlManager.AUDIO_MANAGER_TAG, root.GameObject.Tag);
        Assert.False(root.IsDestroyed);
        Assert.Equal([TITLE_THEME], Heard.Music(w.Device));
    }

    [Fact]
    public void An_object_tagged_as_the_audio_manager_is_taken_as_the_root()
    {
        using var w = new AudioWorld(start: false);
        AudioControlManager.Register(w.World.Templates);
        w.Load(Productions.SPLASH);
        // The object is placed before `Instance` is first called, so the lookup has something to
        // find and must not make a second root.
        var placed = w.World.Templates.Instantiate(AudioControlManager.RESOURCE_PATH, w.World.Scenes.ActiveScene!);

        Assert.Same(placed.GetComponent<AudioControlManager>(), AudioControlManager.Instance(w.World));
        Assert.Single(w.World.FindAll<AudioControlManager>());
    }

    [Theory]
    [InlineData(1, ESTATE_THEME)]
    [InlineData(7, LEVEL_THEME)]
    public void The_first_music_is_the_first_time_music_at_level_1_and_the_usual_one_after(int level, string expected)
    {
        using var w = new AudioWorld(level: level, start: false);
        AudioControlManager.Register(w.World.Templates);
        var root = AudioControlManager.Instance(w.World);
        // Both names are replaced between `Instance` and `Init`, because `Init` is where one of
        // them is chosen. Two different themes make the choice visible: level 1 gives the estate
        // theme, level 7 the level theme.
        root.bgmManager.firstTimePlayAudioItemName = ESTATE_THEME;
        root.bgmManager.initialAudioItemName = LEVEL_THEME;

        root.Init();

        Assert.Equal([expected], Heard.Music(w.Device));
        Assert.Same(w.Audio.GetItem(expected), w.Audio.CurrentMusic);
    }

    [Theory]
    [InlineData(false, -80f)]
    [InlineData(true, 0f)]
    public void The_switches_store_the_choice_and_set_their_mixer_parameter_while_the_sounds_play_on(bool on, float decibels)
    {
        // The world starts with the opposite setting, so both switches make a real change in
        // either case.
        using var w = new AudioWorld(musicOn: !on, sfxOn: !on);
        Assert.Equal(on ? -80f : 0f, w.Decibels(AudioMixer.MusicVolume));
        Assert.Equal(on ? -80f : 0f, w.Decibels(AudioMixer.SfxVolume));

        w.Music.SetMusic(on);
        w.Effects.SetSFX(on);
        w.Effects.PlaySFX(SWAP);

        Assert.Equal(decibels, w.Decibels(AudioMixer.MusicVolume));
        Assert.Equal(decibels, w.Decibels(AudioMixer.SfxVolume));
        Assert.Equal(on, w.Settings.isMusicOn.Value);
        Assert.Equal(on, w.Settings.isSfxOn.Value);
        // Switching music off lowers the mixer parameter and does not stop the item, so the theme
        // counts as playing in both cases.
        Assert.True(w.Audio.IsPlaying(TITLE_THEME));
        // The swap sound is recorded whether effects are on or off. It reaches the device at 0.5
        // with the parameter at 0 dB and at 0 with it at -80 dB.
        Assert.Equal(on ? 0.5f : 0f, w.Device.Played[^1].Volume, 3);
    }

    [Fact]
    public void The_estate_keeps_the_splash_music_and_otherwise_starts_its_own()
    {
        using var w = new AudioWorld();
        w.Load(Productions.ENVIRONMENT);
        Assert.Equal([TITLE_THEME], Heard.Music(w.Device));

        // Moves on to the level theme, so that the next estate load no longer finds the title
        // theme playing. The main menu event scene then finds the estate theme running and adds
        // nothing.
        w.Music.TransitionToMatchThree();
        w.Host.Advance(1.0);
        w.Load(Productions.ENVIRONMENT);
        w.Load(Productions.MAIN_MENU_EVENT);

        Assert.Equal([TITLE_THEME, LEVEL_THEME, ESTATE_THEME], Heard.Music(w.Device));
    }

    [Fact]
    public void Playing_the_music_that_plays_already_neither_restarts_it_nor_fades_the_music_in()
    {
        using var w = new AudioWorld();
        w.Music.FadeOutCategory(BGM);
        // Stops partway through the fade-out, where a wrongly started fade-in would push the level
        // back up past the limit checked below.
        w.Host.Advance(0.4);

        w.Music.PlayMusic(TITLE_THEME);
        w.Host.Advance(0.1);

        Assert.Single(w.Device.Played);
        Assert.InRange(w.Audio.CategoryFade(BGM), 0f, 0.45f);
    }

    [Fact]
    public void With_music_off_the_category_fades_are_left_alone()
    {
        using var w = new AudioWorld(musicOn: false);

        w.Music.TransitionToLoseContinue();
        w.Host.Advance(1.0);
        // The lose jingle is still started with music off, but the fade that normally goes with it
        // is skipped, leaving the level at 1.
        Assert.Equal(1f, w.Audio.CategoryFade(BGM));
        Assert.Equal(OUT_OF_MOVES, Heard.Music(w.Device)[^1]);

        // Sets the level to 0 at once to test the other direction: a replay must not raise it
        // while music is off.
        w.Audio.FadeOutCategory(BGM, 0f);
        w.Music.ReplayMatchThree();
        w.Host.Advance(1.0);
        Assert.Equal(0f, w.Audio.CategoryFade(BGM));
    }

    [Fact]
    public void A_level_scene_opens_on_its_jingle_and_a_loading_scene_only_resets_the_mix()
    {
        using var w = new AudioWorld();
        // Puts the mixer in the win snapshot first, so the return to the default on the loading
        // scene can be seen. The unchanged music list shows that this scene starts nothing.
        w.Music.TransitionToWin();
        w.Host.Advance(0.2);
        Assert.Equal(ResultWinSnapshot, w.Mixer.Snapshot);

        w.Load(Productions.LOADING);
        Assert.Equal(DefaultSnapshot, w.Mixer.Snapshot);
        Assert.Equal([TITLE_THEME, WIN_FANFARE], Heard.Music(w.Device));

        w.Load(Productions.GAMEPLAY_EVENT);
        Assert.Equal(LEVEL_START_JINGLE, Heard.Music(w.Device)[^1]);
    }

    [Fact]
    public void Without_the_players_settings_both_switches_count_as_on_and_say_so()
    {
        using var w = new AudioWorld(bindSettings: false);

        // Each manager reports the absent settings under its own message, and the root still
        // starts at 0 dB with the title theme.
        w.Log.ExpectError("Missing BGM Control Manager");
        w.Log.ExpectError("Missing SFX Control Manager");
        Assert.Equal(0f, w.Decibels(AudioMixer.MusicVolume));
        Assert.Equal([TITLE_THEME], Heard.Music(w.Device));
    }

    [Fact]
    public void An_unknown_item_plays_silence()
    {
        using var w = new AudioWorld();

        w.Music.PlayMusic("No Such Song");
        w.Effects.PlaySFX("No Such Sound");

        // The one recorded play is the title theme from the start. Unknown names are logged as
        // warnings, not errors, and leave the current music in place.
        Assert.Single(w.Device.Played);
        Assert.Same(w.Audio.GetItem(TITLE_THEME), w.Audio.CurrentMusic);
        Assert.Equal(2, w.Lines(LogLevel.Warning).Count(l => l.Contains("Unknown audio item")));
        Assert.Empty(w.Lines(LogLevel.Error));
    }
}
