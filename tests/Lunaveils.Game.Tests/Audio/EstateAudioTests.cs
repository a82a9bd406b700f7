/*
 * Runs the estate's sound components in a headless world and checks what the recording device
 * heard, what is still playing and how far the music is faded. Two set-ups serve the tests:
 * `Estate` builds a scene with real UI states for the day screens, while `Grounds` loads a bare
 * scene into which `Place` puts single components. In both, the audio root is started before the
 * scene loads, so the title theme is the first music recorded. Tests act through UI events,
 * signals or direct calls and then step the host, because transitions, component starts and fades
 * need frames to happen.
 */
using System.Numerics;
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.UI;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Audio.AudioNames;
using W = Orvani.Lunaveils.UI.EnumWindowName;
using S = Orvani.Lunaveils.UI.EnumState;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Audio;

/// <summary>The estate's sounds: day jingles, quest ambience, footsteps, voice-over variants, pools and the zoom filter.</summary>
public class EstateAudioTests
{
    /// <summary>An estate scene with the day screens in its UI; the audio root wires its sounds as it loads.</summary>
    private sealed class Estate : IDisposable
    {
        /// <summary>
        /// The core loop window is the visible one because the scene opens in the main menu state,
        /// which shows it.
        /// </summary>
        private static readonly TestWindow[] Windows = [new(W.CoreLoop, Visible: true), new(W.DayComplete), new(W.AreaRestored), new(W.MainMenu_NewDay)];

        /// <summary>
        /// Windows and templates have to be registered before the scene loads, since loading builds
        /// from them; `register` is the place for a test to add its own. The constructor returns
        /// once the opening transition has finished.
        /// </summary>
        public Estate(Action<World>? register = null)
        {
            UIFixture.RegisterWindows(Audio.World, Windows);
            register?.Invoke(Audio.World);
            // The day screens are overlays on the main menu state, so popping one uncovers the
            // main menu again.
            var states = new UIModelSettings(
            [
                UIModelSettings.State(S.MainMenu, EnumWindowBehavior.Replace, W.CoreLoop),
                UIModelSettings.State(S.MainMenu_DayComplete, EnumWindowBehavior.Overlay, W.DayComplete),
                UIModelSettings.State(S.MainMenu_AreaRestored, EnumWindowBehavior.Overlay, W.AreaRestored),
                UIModelSettings.State(S.MainMenu_NewDay, EnumWindowBehavior.Overlay, W.MainMenu_NewDay),
            ]);
            var setup = new UIFrameworkSetup { ModelSettings = states, InitStateEnvironment = S.MainMenu };
            Audio.World.Scenes.Register(new DelegateSceneDefinition(Productions.ENVIRONMENT, ctx => UIFrameworkInstaller.BuildUI(ctx),
                () => [new UISettingsInstaller(UIFixture.SettingsFor(Productions.ENVIRONMENT, Windows), null), new UIFrameworkInstaller(setup),
                    new ActionInstaller(b => b.Bind<BookKeepingUiData>())]));
            Audio.World.Scenes.LoadScene(Productions.ENVIRONMENT);
            Settle();
        }

        /// <summary>
        /// The initializer runs before the constructor body, so the audio root has started and the
        /// title theme is playing before any window is registered.
        /// </summary>
        public AudioWorld Audio { get; } = new();
        public Context Context => Audio.World.Scenes.ActiveScene!.Context!;
        public UIEvent Event => Context.Resolve<UIEvent>();

        /// <summary>
        /// Returns after the transition and its fades are over, so a test can check the result
        /// directly. `PopState` needs no target, hence the default state.
        /// </summary>
        public void Go(EnumButtonBehavior behavior, S state = S.None)
        {
            Event.TriggerChangeActiveState(behavior, state);
            Settle();
        }

        /// <summary>
        /// Takes one step first, so that a transition just asked for can begin; otherwise the wait
        /// could end before it was counted. It then allows up to 600 steps for the transitions and
        /// one more second for the music fade.
        /// </summary>
        public void Settle()
        {
            var handler = Context.Resolve<UIEventHandler>();
            Audio.Host.Step();
            Assert.True(Audio.Host.StepUntil(() => handler.RunningTransitions.Count == 0, 600));
            Audio.Host.Advance(1.0);
        }

        /// <summary>
        /// Full music is 1 and fully faded music is 0. This is the category's own fade, apart from
        /// the player's music switch.
        /// </summary>
        public float MusicFade => Audio.Audio.CategoryFade(BGM);
        /// <summary>
        /// Drops the title theme from the start of the record, leaving the music played since.
        /// </summary>
        public List<string> Jingles => Heard.Music(Audio.Device).Skip(1).ToList();

        public void Dispose() => Audio.Dispose();
    }

    [Fact]
    public void The_day_complete_screen_plays_its_jingle_over_faded_music_and_leaving_it_brings_the_music_back()
    {
        using var estate = new Estate();
        Assert.NotNull(estate.Audio.World.FindFirst<EnvironmentAudio>());

        estate.Go(EnumButtonBehavior.GoToState, S.MainMenu_DayComplete);
        Assert.Equal([DAY_COMPLETE_JINGLE], estate.Jingles);
        Assert.Equal(0f, estate.MusicFade);
        // One screen is left by popping its state and the other by hiding it, because both ways
        // out must bring the music back. The level is back at 1 before the second screen opens, so
        // its fade to 0 is a new one.
        estate.Go(EnumButtonBehavior.PopState);
        Assert.Equal(1f, estate.MusicFade);

        estate.Go(EnumButtonBehavior.GoToState, S.MainMenu_AreaRestored);
        Assert.Equal(0f, estate.MusicFade);
        estate.Event.HideUIOnly(S.MainMenu_AreaRestored);
        estate.Settle();
        Assert.Equal(1f, estate.MusicFade);
        Assert.Equal([DAY_COMPLETE_JINGLE, AREA_RESTORED_JINGLE], estate.Jingles);
    }

    [Fact]
    public void The_new_day_jingle_plays_over_the_music_and_only_a_move_away_from_it_fades_the_music_in()
    {
        using var estate = new Estate();
        // The music is silenced beforehand because this jingle does not fade it. Starting from 0
        // shows whether a later step fades it in.
        estate.Audio.Audio.FadeOutCategory(BGM, 0f);

        estate.Go(EnumButtonBehavior.GoToState, S.MainMenu_NewDay);
        Assert.Equal([NEW_DAY_JINGLE], estate.Jingles);
        estate.Event.HideUIOnly(S.MainMenu_NewDay);
        estate.Settle();
        // Hiding the screen is not a move to another state, so the music stays at 0.
        Assert.Equal(0f, estate.MusicFade);

        // Shows the screen again, which plays its jingle a second time, so that the next step can
        // leave it by a real change of state.
        estate.Event.ShowUIOnly(S.MainMenu_NewDay);
        estate.Settle();
        estate.Go(EnumButtonBehavior.GoToState, S.MainMenu);
        Assert.Equal(1f, estate.MusicFade);
        Assert.Equal([NEW_DAY_JINGLE, NEW_DAY_JINGLE], estate.Jingles);
    }

    [Fact]
    public void The_estates_footstep_map_and_ambient_objects_are_made_from_its_templates_when_it_loads()
    {
        // The templates are passed through the hook because they must exist when the scene loads;
        // registering them after construction would be too late.
        using var estate = new Estate(world =>
        {
            world.Templates.Register(EnvironmentAudioInitializer.FOOT_STEP_MAP, go => go.CreateChild("Lawn").AddComponent<GroundStepAudioPlayer>().groundStepSound = STEPS_GRASS);
            world.Templates.Register(EnvironmentAudioInitializer.ENVIRONMENT_OBJECTS, go => go.AddComponent<EnvironmentAudioPlayer>().audioClip = Clips.GardenDay);
        });

        Assert.Single(estate.Audio.World.FindAll<GroundStepAudioPlayer>());
        // The scene name shows that the ambient object was made inside the estate scene and not in
        // some other one.
        Assert.Equal(Productions.ENVIRONMENT, estate.Audio.World.FindAll<EnvironmentAudioPlayer>().Single().GameObject.Scene.Name);
        Assert.Contains("Garden Day", Heard.Effects(estate.Audio.Device));
        Assert.True(estate.Audio.Audio.IsPlaying("Garden Day"));
    }

    /// <summary>
    /// Binds quest and decoration data in the project, where the quest ambience finds it; the tests
    /// without quests share the same set-up. The caller owns the returned world and must dispose
    /// it.
    /// </summary>
    private static (AudioWorld World, Scene Scene) Grounds()
    {
        var w = new AudioWorld(more: b =>
        {
            b.Bind<PlayerQuestData>();
            b.Bind<Orvani.Lunaveils.Data.BookKeepingAnalyticsData>();
            // The analytics record names the running live events from the load data.
            b.Bind<PlayerIAPData>();
            b.Bind<PlayerIAPDataMutator>();
            b.Bind<Orvani.Lunaveils.Data.BookKeepingLoadData>();
            b.Bind<PlayerQuestDataMutator>();
            b.Bind<Orvani.Lunaveils.Story.BookKeepingDecorationData>();
        });
        w.Load(Productions.ENVIRONMENT);
        return (w, w.World.Scenes.ActiveScene!);
    }

    /// <summary>
    /// Creates the component inside a construction scope, so its dependencies come from the scene's
    /// context, or from the project's if the scene has none. `set` runs before that scope closes
    /// and before the host steps, so fields are filled in before the component starts its work.
    /// </summary>
    private static T Place<T>(AudioWorld w, Scene scene, string name, Action<T>? set = null) where T : Component, new()
    {
        using (w.World.BeginConstruction(scene.Context ?? w.World.ProjectContext))
        {
            var c = scene.CreateObject(name).AddComponent<T>();
            set?.Invoke(c);
            return c;
        }
    }

    [Theory]
    [InlineData(true, "Garden Day")]
    [InlineData(false, "Garden Night")]
    public void A_quest_ambience_starts_with_the_sound_of_its_quests_state_and_the_quests_decoration_swaps_it(bool finished, string first)
    {
        var (w, scene) = Grounds();
        using var _ = w;
        var quests = w.World.ProjectContext.Resolve<PlayerQuestData>();
        // With Q1 finished the ambience begins with the after-quest player, Garden Day; otherwise
        // with the before-quest player, Garden Night.
        if (finished) quests.finishedQuest.Add("Q1");
        // Both players are on demand, so they stay silent until the quest ambience plays one. Any
        // other trigger could add sounds to the record.
        var before = Place<EnvironmentAudioPlayer>(w, scene, "Night", p => { p.audioClip = Clips.GardenNight; p.triggerEvent = AudioTriggerEvent.OnDemand; });
        var after = Place<EnvironmentAudioPlayer>(w, scene, "Day", p => { p.audioClip = Clips.GardenDay; p.triggerEvent = AudioTriggerEvent.OnDemand; });
        var changes = w.World.ProjectContext.Resolve<BookKeepingDecorationData>();
        // Names another quest first. The signal carries no quest itself, so the listener has to
        // compare this record with its own id and ignore Q2.
        changes.changeDecorationData = new ChangeDecorationData { questId = "Q2" };
        Place<EnvironmentAudioQuest>(w, scene, "Quest Ambience", q =>
        {
            q.questId = "Q1";
            q.audioPreQuest = before;
            q.audioPostQuest = after;
        });
        w.Host.Step();
        Assert.Equal([first], Heard.Effects(w.Device));

        w.World.ProjectContext.Signals.Fire(new EnvironmentSignal.ChangeDecorationSignal());
        Assert.Single(Heard.Effects(w.Device));
        // The same signal now concerns Q1 and must leave Garden Day playing and Garden Night
        // stopped, whichever of them came first.
        changes.changeDecorationData = new ChangeDecorationData { questId = "Q1" };
        w.World.ProjectContext.Signals.Fire(new EnvironmentSignal.ChangeDecorationSignal());

        Assert.False(w.Audio.IsPlaying("Garden Night"));
        Assert.True(w.Audio.IsPlaying("Garden Day"));
    }

    [Fact]
    public void Footsteps_follow_the_ground_and_stop_with_the_walk()
    {
        var (w, scene) = Grounds();
        using var _ = w;
        var grass = Place<GroundStepAudioPlayer>(w, scene, "Grass", g => g.groundStepSound = STEPS_GRASS);
        var stone = Place<GroundStepAudioPlayer>(w, scene, "Stone", g => g.groundStepSound = STEPS_STONE);
        // A child without a step player of its own stands for a collider deeper in the ground
        // object; entering it must count as entering the grass.
        var patch = grass.GameObject.CreateChild("Patch");
        var begin = new UIAction();
        var end = new UIAction();
        var steps = Place<FootStepAudioTrigger>(w, scene, "Walker", t => t.Listen(begin, end));
        w.Host.Step();

        steps.OnGroundEnter(grass.GameObject);
        // Ground touched before the walk begins makes no sound.
        Assert.Empty(Heard.Effects(w.Device));
        begin.Invoke();
        steps.OnGroundEnter(patch);
        // Moving from the patch to its parent stays on the same sound, so the grass steps are
        // started once.
        steps.OnGroundEnter(grass.GameObject);
        Assert.Equal([STEPS_GRASS], Heard.Effects(w.Device));

        steps.OnGroundEnter(stone.GameObject);
        // The old steps fade out and do not stop at once: they are still playing right after the
        // change and gone 0.15 seconds later.
        Assert.True(w.Audio.IsPlaying(STEPS_GRASS));
        w.Host.Advance(0.15);
        Assert.False(w.Audio.IsPlaying(STEPS_GRASS));
        Assert.True(w.Audio.IsPlaying(STEPS_STONE));

        steps.OnGroundExit(stone.GameObject);
        w.Host.Advance(0.15);
        Assert.False(w.Audio.IsPlaying(STEPS_STONE));
        // Coming back to the ground just left makes it current again but adds no new play to the
        // record.
        steps.OnGroundEnter(stone.GameObject);
        Assert.Equal(STEPS_STONE, steps.currentGroundStep);
        Assert.Equal([STEPS_GRASS, STEPS_STONE], Heard.Effects(w.Device));

        end.Invoke();
        Assert.Equal("", steps.currentGroundStep);
        // After the walk ends, ground is ignored again, so the record stays at the two earlier
        // plays.
        steps.OnGroundEnter(grass.GameObject);
        Assert.Equal([STEPS_GRASS, STEPS_STONE], Heard.Effects(w.Device));
    }

    [Fact]
    public void A_voice_over_variant_change_stops_the_old_variants_clips_and_a_player_without_the_new_one_stays_silent()
    {
        var (w, scene) = Grounds();
        using var _ = w;
        // The variant number is an index into this list. The first player has clips for 0 and 1,
        // the second just for 0.
        var two = Place<VOAudioEffectPlayer>(w, scene, "Two", p => p.audioClipVariants = [Clips.GardenDay, Clips.GardenNight]);
        var one = Place<VOAudioEffectPlayer>(w, scene, "One", p => p.audioClipVariants = [Clips.Fountain]);
        w.Host.Step();
        Assert.True(w.Audio.IsPlaying("Garden Day"));
        Assert.True(w.Audio.IsPlaying("Fountain"));

        // The change stops the clips of variant 0 on both players. The variant is kept per world,
        // so it does not carry over to other tests.
        VOAudioEffectPlayer.ChangeVariant(w.World, 1);
        Assert.False(w.Audio.IsPlaying("Garden Day"));
        Assert.False(w.Audio.IsPlaying("Fountain"));

        two.PlayAudio();
        // This player has no clip at index 1, so the call adds nothing and Garden Night is the
        // last sound recorded.
        one.PlayAudio();
        Assert.Equal(["Garden Day", "Fountain", "Garden Night"], Heard.Effects(w.Device));
        Assert.Equal(1, VOAudioEffectPlayer.CurrentVariant(w.World));
    }

    [Fact]
    public void A_rotating_pool_plays_its_sources_in_turn_and_a_first_free_pool_skips_busy_ones()
    {
        var (w, scene) = Grounds();
        using var _ = w;
        var pool = Place<AudioPool>(w, scene, "Pool", p =>
        {
            for (var i = 0; i < 3; i++) p.GameObject.CreateChild("Source " + i).AddComponent<AudioSource>().clip = Clips.LayerPop;
        });
        // Four plays over three sources use 0, 1, 2 and 0 again, which leaves the index at 1. The
        // pool does not look whether a source is busy.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(i % 3, pool.curr_index);
            pool.PlaySound();
        }
        Assert.Equal(1, pool.curr_index);
        Assert.Equal([true, true, true], pool.audioSources.Select(s => s.isPlaying));

        var queue = Place<AudioQueuePool>(w, scene, "Queue", q =>
        {
            for (var i = 0; i < 2; i++) q.GameObject.CreateChild("Source " + i).AddComponent<AudioSource>();
        });
        queue.Play(Clips.IceCrack, playSameAudio: false);
        // With `playSameAudio` false, a clip that is already playing is not started on another
        // source, so the second source stays idle.
        queue.Play(Clips.IceCrack, playSameAudio: false);
        Assert.False(queue.audioSources[1].isPlaying);
        queue.Play(Clips.IceCrack, playSameAudio: true);
        // Both sources are busy by now, so this clip is dropped and neither source changes. The
        // total is therefore six: four plays from the pool and two from the queue.
        queue.Play(Clips.SpawnPop, playSameAudio: true);
        Assert.Equal([Clips.IceCrack, Clips.IceCrack], queue.audioSources.Select(s => s.clip));
        Assert.Equal(6, Heard.Effects(w.Device).Count);
    }

    /// <summary>
    /// The cutoff runs from 5000 at size 2.5 down to 2000 at size 10 and is held at those ends
    /// beyond them. Size 6.25 lies halfway, (6.25 - 2.5) / 7.5 = 0.5, and gives 3500.
    /// </summary>
    [Theory]
    [InlineData(6.25f, 3500f)]
    [InlineData(2.5f, 5000f)]
    [InlineData(1f, 5000f)]
    [InlineData(10f, 2000f)]
    [InlineData(40f, 2000f)]
    public void Zooming_out_muffles_the_estates_sounds_through_the_filter_in_the_sound_stream(float size, float cutoff)
    {
        var (w, scene) = Grounds();
        using var _ = w;
        var camera = scene.CreateObject("Main Camera").AddComponent<CameraView>();
        var speaker = scene.CreateObject("Ambience");
        // The filter goes on before the volume component, which works through the filter on its
        // own object.
        speaker.AddComponent<AudioLowPassFilter>();
        var volume = speaker.AddComponent<AudioOrthographicVolume>();
        var sound = w.Effects.PlayEnvironmentEffect(Clips.GardenDay, speaker, 1f, loop: true)!;

        camera.OrthographicSize = size;
        w.Host.Step(2);

        Assert.Equal(cutoff, volume.audioLowPassFilter!.CutoffFrequency, 1);
        // Checks the value on the playing voice too, because a cutoff set on the component alone
        // would not change what is heard.
        Assert.Equal(cutoff, w.Device.LowPassOf(sound.Voice)!.Value, 1);
    }

    [Fact]
    public void An_ambient_player_without_a_clip_says_so_when_asked_to_play_and_a_destroy_time_player_plays_where_it_was()
    {
        var (w, scene) = Grounds();
        using var _ = w;
        var silent = Place<EnvironmentAudioPlayer>(w, scene, "Empty");
        w.Host.Step();
        // Starting without a clip is not an error; the message comes when the player is asked to
        // play.
        Assert.Empty(w.Lines(LogLevel.Error));

        silent.PlayAudio();
        w.Log.ExpectError("Missing Audio Clip On Environment Audio Object : Empty");

        // A sound cannot follow an object that is being destroyed, so the player falls back to the
        // object's position and logs a warning.
        var leaving = Place<EnvironmentAudioPlayer>(w, scene, "Leaving", p =>
        {
            p.triggerEvent = AudioTriggerEvent.OnDestroy;
            p.playPosition = PlayPosition.ChildObject;
            p.audioClip = Clips.Fountain;
            p.GameObject.Transform.Position = new Vector3(0, 0, 20);
        });
        Assert.Equal(PlayPosition.ObjectPosition, leaving.playPosition);
        Assert.Contains("OnDestroy event can not be used with ChildObject", w.Lines(LogLevel.Warning));
        w.World.Destroy(leaving.GameObject);
        w.Host.Step();
        // The object stood 20 away from the origin, which gives 0.5 by distance. That shows its
        // position was still used after it was destroyed.
        Assert.Equal(0.5f, w.Device.Played[^1].Volume, 3);
    }
}
