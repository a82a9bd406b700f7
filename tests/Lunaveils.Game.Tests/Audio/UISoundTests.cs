/*
 * Plays the interface through taps on real windows and compares what reaches the recording audio
 * device, the mixer volumes and the stored settings. The first class runs a small test scene
 * through its Menu helper, which lets window transitions finish after each tap so that sounds
 * arrive in a fixed order. The other two run the whole game in a RoadWorld: one closes it and
 * opens it again on the same data folder to check that the music switch persists, the other
 * follows the list of music from the splash to a level and back. Recorded sounds accumulate, so
 * each expected list covers everything since the world was created.
 */
using R3;
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Audio.AudioNames;

namespace Orvani.Lunaveils.Tests.Audio;

/// <summary>The interface's sounds and switches, through the UI test scene's real windows.</summary>
public class UISoundTests
{
    private sealed class Menu : IDisposable
    {
        /// <summary>
        /// The scene has to be registered before it can be loaded by name, and settling here keeps
        /// the opening transitions out of the first tap.
        /// </summary>
        public Menu(bool sfxOn = true)
        {
            Audio = new AudioWorld(sfxOn: sfxOn);
            UITestScene.Register(Audio.World);
            Audio.World.Scenes.LoadScene(UITestScene.SceneName);
            Settle();
        }

        public AudioWorld Audio { get; }
        /// <summary>
        /// Resolved from the active scene on each use, so it works only once a scene is loaded.
        /// </summary>
        public UIModel Model => Audio.World.Scenes.ActiveScene!.Context!.Resolve<UIModel>();

        public GameObject Window(EnumWindowName name) => Model.windowDict[name].GameObject;

        public T Find<T>(EnumWindowName window, string name) where T : Component => Window(window).FindDescendant(name)!.GetComponent<T>()!;

        /// <summary>
        /// Goes through the host's input at the middle of the element rather than calling its
        /// handler, so the element must be on screen and its window settled.
        /// </summary>
        public void Tap(UIElement element)
        {
            Audio.Host.Tap(element.ScreenRect.Center);
            Settle();
        }

        /// <summary>
        /// The first step lets a tap start its transitions; without it the count could still be
        /// zero and the wait would end at once. The wait gives up after 600 steps and fails the
        /// test instead of hanging.
        /// </summary>
        public void Settle()
        {
            Audio.Host.Step();
            var handler = Audio.World.Scenes.ActiveScene!.Context!.Resolve<UIEventHandler>();
            Assert.True(Audio.Host.StepUntil(() => handler.RunningTransitions.Count == 0, 600));
            Audio.Host.Advance(0.25);
        }

        /// <summary>
        /// The longer name is needed because this property hides the Heard class inside Menu.
        /// </summary>
        public List<string> Heard => Tests.Audio.Heard.Effects(Audio.Device);

        public void Dispose() => Audio.Dispose();
    }

    [Fact]
    public void Each_button_clicks_with_the_sound_of_what_it_does()
    {
        using var menu = new Menu();

        menu.Tap(menu.Find<Button>(EnumWindowName.CoreLoop, "Settings"));
        menu.Tap(menu.Find<Button>(EnumWindowName.Settings, "Close"));
        menu.Tap(menu.Find<Button>(EnumWindowName.CoreLoop, "Settings"));
        menu.Tap(menu.Find<Button>(EnumWindowName.Settings, "Done"));
        menu.Tap(menu.Find<Button>(EnumWindowName.CoreLoop, "Inbox"));

        // Close and Done both give the closing sound, and Inbox gives the plain click.
        Assert.Equal([WINDOW_OPEN, BUTTON_CLOSE, WINDOW_OPEN, BUTTON_CLOSE, BUTTON_CLICK], menu.Heard);
    }

    [Fact]
    public void A_toggle_is_silent_on_its_first_change_and_clicks_on_every_later_one()
    {
        using var menu = new Menu();
        menu.Tap(menu.Find<Button>(EnumWindowName.CoreLoop, "Settings"));
        var notifications = menu.Find<Toggle>(EnumWindowName.Settings, "Toggle");

        // Three taps leave two clicks, as the first change is swallowed; WINDOW_OPEN comes from
        // opening the settings.
        menu.Tap(notifications);
        menu.Tap(notifications);
        menu.Tap(notifications);

        Assert.Equal([WINDOW_OPEN, BUTTON_CLICK, BUTTON_CLICK], menu.Heard);
    }

    [Fact]
    public void The_settings_switches_show_the_stored_choice_and_change_it_with_the_mixer()
    {
        // Sound starts off while music is on, so a switch bound to the wrong setting would show
        // the wrong state.
        using var menu = new Menu(sfxOn: false);
        menu.Tap(menu.Find<Button>(EnumWindowName.CoreLoop, "Settings"));
        var music = menu.Find<Toggle>(EnumWindowName.Settings, AudioAuthoring.MUSIC_SWITCH);
        var sound = menu.Find<Toggle>(EnumWindowName.Settings, AudioAuthoring.SFX_SWITCH);

        Assert.True(music.IsOn);
        Assert.False(sound.IsOn);
        Assert.Equal(0f, menu.Audio.Decibels(AudioMixer.MusicVolume));

        // Each tap must change both the stored setting and the mixer: 0 dB leaves the music at
        // full level, and -80 dB is the level expected for off.
        menu.Tap(music);
        Assert.False(menu.Audio.Settings.isMusicOn.Value);
        Assert.Equal(-80f, menu.Audio.Decibels(AudioMixer.MusicVolume));
        menu.Tap(music);
        Assert.True(menu.Audio.Settings.isMusicOn.Value);
        Assert.Equal(0f, menu.Audio.Decibels(AudioMixer.MusicVolume));
        menu.Tap(sound);
        Assert.True(menu.Audio.Settings.isSfxOn.Value);
        Assert.Equal(0f, menu.Audio.Decibels(AudioMixer.SfxVolume));
    }

    [Fact]
    public void A_window_with_a_clip_plays_it_every_time_it_is_shown()
    {
        using var menu = new Menu();
        // Added before the settings are first opened, so both rounds of the loop count as
        // showings.
        menu.Window(EnumWindowName.Settings).AddComponent<PlayUIWindowAudioOnEnable>().audioClip = Clips.GoalCollect;

        for (var i = 0; i < 2; i++)
        {
            menu.Tap(menu.Find<Button>(EnumWindowName.CoreLoop, "Settings"));
            menu.Tap(menu.Find<Button>(EnumWindowName.Settings, "Done"));
        }

        // Filtered by clip name because the button taps are heard as well; the log line is matched
        // letter for letter, once per showing.
        Assert.Equal(2, menu.Heard.Count(n => n == Clips.GoalCollect.name));
        Assert.Equal(2, menu.Audio.Lines(LogLevel.Info).Count(l => l == "Test UI CLip CLIP"));
    }
}

/// <summary>The music switch in the whole game: stored under "Music", applied at once, restored after a restart.</summary>
public class AudioSwitchRoadTests
{
    private static void OpenMenu(RoadWorld road)
    {
        road.Open(UITestScene.SceneName);
        road.Settle();
    }

    private static void OpenSettings(RoadWorld road)
    {
        // Takes the first button of that name, whereas the music switch is looked up with Single
        // and fails if there are none or several.
        road.Tap(road.World.FindAll<Button>().First(b => b.GameObject.Name == "Settings"));
        road.Settle();
    }

    private static Toggle MusicSwitch(RoadWorld road) => road.World.FindAll<Toggle>().Single(t => t.GameObject.Name == AudioAuthoring.MUSIC_SWITCH);

    /// <summary>
    /// A missing mixer parameter gives NaN, which equals neither 0 nor -80, so the volume checks
    /// fail instead of passing on a default.
    /// </summary>
    private static float MusicVolume(RoadWorld road)
        => road.Resolve<AudioController>().Mixer.TryGetFloat(AudioMixer.MusicVolume, out var db) ? db : float.NaN;

    [Fact]
    public void Music_off_is_stored_and_applied_at_once_and_is_back_after_a_restart_while_opening_the_settings_writes_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-audio-switch-").FullName;
        // The work sits in Run so that both worlds are disposed when it returns, or throws, before
        // the folder they use is deleted.
        try
        {
            Run(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Run(string folder)
    {
        // The block disposes the first world before the second opens the same folder, which stands
        // in for a restart.
        using (var road = new RoadWorld(dataFolder: folder))
        {
            OpenMenu(road);
            var store = road.Resolve<PlayerSaveStores>().Current;
            // Null means nothing is stored, which keeps that case apart from a stored false.
            var storedBefore = store.TryLoad<bool>(PlayerAudioSettingData.PLAYER_MUSIC_ENABLED_KEY, out var before) ? before : (bool?)null;
            // A change of the switch is what gets saved: opening the settings must make none.
            var changes = 0;
            using var watch = road.Resolve<PlayerAudioSettingData>().isMusicOn.Subscribe(_ => changes++);

            OpenSettings(road);
            Assert.True(MusicSwitch(road).IsOn);
            Assert.Equal(0f, MusicVolume(road));
            // Subscribing delivers the current value at once, so a count of 1 means that opening
            // the settings changed nothing.
            Assert.Equal(1, changes);
            Assert.Equal(storedBefore, store.TryLoad<bool>(PlayerAudioSettingData.PLAYER_MUSIC_ENABLED_KEY, out var unchanged) ? unchanged : null);

            road.Tap(MusicSwitch(road));
            road.Settle();
            Assert.Equal(-80f, MusicVolume(road));
            // The entry must exist as well as be false; a failed load would also leave saved at
            // false.
            Assert.True(store.TryLoad<bool>(PlayerAudioSettingData.PLAYER_MUSIC_ENABLED_KEY, out var saved));
            Assert.False(saved);
        }

        using var again = new RoadWorld(dataFolder: folder);
        // Read before any menu is opened, so the stored choice must have been applied at start-up
        // and not by the settings window.
        Assert.Equal(-80f, MusicVolume(again));
        OpenMenu(again);
        OpenSettings(again);
        Assert.False(MusicSwitch(again).IsOn);
        // Switching music off only lowers the mixer volume; the track itself keeps playing.
        Assert.True(again.Resolve<AudioController>().IsPlaying(TITLE_THEME));
    }
}

/// <summary>The music of the whole game as a player goes from the splash to a level and back to the estate.</summary>
public class GameMusicRoadTests
{
    [Fact]
    public void The_music_follows_the_scenes_from_the_splash_through_a_level_back_to_the_estate()
    {
        using var road = new RoadWorld();
        var device = (NullAudioBackend)road.Resolve<AudioController>().Mixer.Backend;
        road.Resolve<PlayerStateDataMutator>().SetLevel(3);
        road.RunToPlay();
        road.Tap(road.Menu.playButton!);
        road.Until(() => road.Active == Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.ENVIRONMENT);
        // The splash music carries on into the estate.
        Assert.Equal([TITLE_THEME], Heard.Music(device));
        // The loading view must be gone before the estate's play button is tapped.
        road.Until(() => road.World.FindAll<Orvani.Lunaveils.App.LoadingViewController>().Count == 0);

        road.Tap(road.Find<Orvani.Lunaveils.Estate.EnvironmentViewController>().playButton!);
        road.Host.Step(60);
        road.Tap(road.Find<Orvani.Lunaveils.Level.CanvasGUILoadoutBooster>().buttonPlay!);
        // Waits for the theme itself, which follows the jingle, so the list below is complete when
        // compared.
        road.Until(() => Heard.Music(device).Contains(LEVEL_THEME));
        Assert.Equal([TITLE_THEME, LEVEL_START_JINGLE, LEVEL_THEME], Heard.Music(device));

        road.World.Scenes.ActiveScene!.Context!.Resolve<Orvani.Lunaveils.Level.QuitSystem>().TryToQuit();
        road.Until(() => road.Active == Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.ENVIRONMENT);
        road.Settle();
        // The estate theme appears only on this return, since the first visit kept the splash
        // music.
        Assert.Equal([TITLE_THEME, LEVEL_START_JINGLE, LEVEL_THEME, ESTATE_THEME], Heard.Music(device));
        Assert.Contains(BUTTON_CLICK, Heard.Effects(device));
    }
}
