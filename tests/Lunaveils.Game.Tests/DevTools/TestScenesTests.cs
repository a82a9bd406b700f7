/*
 * Opens the developer build's test scenes one at a time in a simulated world, and works their
 * buttons, keys and drags as a developer would. Open loads a scene and lets it settle; Button
 * finds a control by its label, and Info gives the log lines, through which many samples report
 * what they did. Each test has its own world, so saves, player level and log start fresh. The last
 * test checks the opposite case, a player build in which these scenes are not registered.
 */
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Startup;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The test and sandbox scenes of the developer build: each opens and starts cleanly, and their samples behave.</summary>
public sealed class TestScenesTests : IDisposable
{
    private readonly RoadWorld _w = new(new RoadOptions { Developer = true });

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Taken from the scene list itself, so a scene added to TestBenchScenes.All is tested without
    /// a change here.
    /// </summary>
    public static TheoryData<string> Scenes() => new(TestBenchScenes.All.Select(s => s.Name));

    private void Open(string scene)
    {
        _w.Open(scene);
        _w.Settle();
    }

    /// <summary>
    /// Relies on the naming rule "Button " plus the label; a button whose label changes is no
    /// longer found and the test stops with a null reference.
    /// </summary>
    private Button Button(string label) => _w.World.FindObject("Button " + label)!.GetComponent<Button>()!;

    private IEnumerable<string> Info => _w.Lines(LogLevel.Info);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_test_scene_builds_and_starts_without_an_error(string scene)
    {
        // The image sandbox's sample picture comes from a content host this run has not got.
        if (scene == TestBenchScenes.DownloadImage) _w.Log.ExpectError(new System.Text.RegularExpressions.Regex("Offline|Connection refused|content.lunaveils.invalid"));

        Open(scene);

        Assert.Equal(scene, _w.Active);
        Assert.NotNull(_w.World.FindObject("Test Components"));
        switch (scene)
        {
            case TestBenchScenes.ConfigPatching:
                // Filtering and comparing with a list of one checks that the line was logged
                // exactly once, which Contains would not.
                Assert.Equal(["Test"], Info.Where(l => l == "Test"));
                Assert.Contains(_w.World.FindAll<Text>(), t => t.Value == "Is App Version OOD: False");
                Assert.Contains(_w.World.FindAll<Text>(), t => t.Value.StartsWith("Base Coin Per Normal Level: ", StringComparison.Ordinal));
                break;
            case TestBenchScenes.DownloadImage:
                var start = _w.World.Scenes.ActiveScene!.Context!.Resolve<Sandbox.DownloadImage.Start>();
                // Done is set even though the picture cannot be fetched, so the wait ends; the
                // image must then still be without a sprite.
                _w.Until(() => start.done, 20);
                Assert.Null(_w.World.FindObject(Sandbox.DownloadImage.SandboxImageDownloader.TargetImageId)!.GetComponent<Image>()!.Sprite);
                break;
        }
    }

    [Fact]
    public void The_match_sounds_panel_plays_each_step_a_reserved_special_the_explosions_and_the_obstacles_switched_on()
    {
        Open(MatchSoundsScene.Name);
        // The headless audio backend keeps the names of the clips it was asked to play, which is
        // how a test can hear them. The cast fails if the world is set up with another backend.
        var device = (global::Lunaveils.Engine.Audio.NullAudioBackend)_w.Resolve<global::Lunaveils.Engine.Audio.AudioController>().Mixer.Backend;
        // Returns only what the action caused: names present before it are skipped, and two frames
        // pass so that sounds started in an update are caught as well.
        List<string> Heard(Action act)
        {
            var before = device.PlayedNames.Count();
            act();
            _w.Host.Step(2);
            // The buttons' own click is the interface's sound, not the panel's.
            return device.PlayedNames.Skip(before).Select(n => n ?? "?").Where(n => n != "Button Click").ToList();
        }

        Assert.Equal(["Match 1"], Heard(() => _w.Tap(Button("Match 1"))));
        Assert.Equal(["Match 6"], Heard(() => _w.Tap(Button("Match 6"))));
        // A special made is only reserved; it sounds when the reservation is played, as at a move's end.
        Assert.Empty(Heard(() => _w.Tap(Button("Make Special"))));
        Assert.Equal(["Make Special"], Heard(() => _w.Tap(Button("Play Reserved"))));
        Assert.Equal(["Special Blast"], Heard(() => _w.Tap(Button("Flying Blast"))));
        Assert.Equal(["Line Blast"], Heard(() => _w.Tap(Button("Area Blast"))));

        var switches = _w.World.FindAll<Orvani.Lunaveils.Audio.TileDecorationAudioToggle>();
        Assert.Equal(MatchSoundsScene.ObstacleClips.Select(c => "Toggle " + c.name), switches.Select(t => t.GameObject.Name));
        // Flips the second toggle only. Obstacles are heard according to their toggles, so its
        // clip is missing from the two names expected next.
        _w.Tap(switches[1].toggle!);
        Assert.Equal(["Ice Crack", "Spawn Pop"], Heard(() => _w.Tap(Button("Play Obstacles"))));
    }

    [Fact]
    public void The_number_buttons_move_the_score_but_never_below_zero()
    {
        Open(TestBenchScenes.Numbers);
        var example = _w.Find<NumberExample>();
        // From 0, plus 10 and five times minus 1 gives 5. Each decrease that would pass below zero
        // is refused whole: 5 - 10 leaves 5 and not 0.
        _w.Tap(Button("Press to Increase by 10"));
        for (var i = 0; i < 5; i++) _w.Tap(Button("Press to Decrease"));
        Assert.Equal(5, example.score);

        _w.Tap(Button("Press to Decrease by 10"));
        Assert.Equal(5, example.score);
        _w.Tap(Button("Press to Decrease"));
        Assert.Equal(4, example.score);
        // Goes from 4 to 104 and back to 4; the second minus 100 is refused.
        _w.Tap(Button("Press to Increase by 100"));
        _w.Tap(Button("Press to Decrease by 100"));
        _w.Tap(Button("Press to Decrease by 100"));
        Assert.Equal(4, example.score);
        // The score had three digits at 104, so a single entry shows that the digits no longer
        // needed were taken away.
        Assert.Single(example.theScore!.numbers);
    }

    [Fact]
    public void Return_plays_the_samples_animation_on_the_portrait_and_logs_the_call_each_time()
    {
        Open(TestBenchScenes.SpineSamples);
        var portrait = _w.Find<DialoguePortrait>();
        Assert.Equal((PortraitSkeletonData.StartAnimation, true), (portrait.AnimationName, portrait.Loop));

        // The portrait starts in a looping animation and the key swaps in the sample one without a
        // loop. The second press comes while the sample is already set, and must still be logged.
        _w.Host.PressEnter();
        _w.Host.Step();
        Assert.Equal((TestBenchScenes.SampleAnimation, false), (portrait.AnimationName, portrait.Loop));
        _w.Host.Step(3);
        _w.Host.PressEnter();
        _w.Host.Step();

        Assert.Equal(2, Info.Count(l => l == "Call animation"));
    }

    [Fact]
    public void Saved_reactive_values_come_back_each_from_its_own_key()
    {
        Open(TestBenchScenes.ReactiveValues);
        var values = _w.Find<TestObscuredReactiveProperty>();
        values.myInt.Value = 7;
        values.myBool.Value = true;
        values.myFloat.Value = 1.5f;
        values.myDouble.Value = 2.25;
        values.myString.Value = "moon";
        _w.Tap(Button("Save"));

        // Every value is moved away from what was saved, so only the load can bring it back. The
        // values differ from one another, so a mixed-up key would show.
        values.myInt.Value = 0;
        values.myFloat.Value = 0f;
        values.myDouble.Value = 0;
        values.myString.Value = "";
        _w.Tap(Button("Reverse Bool"));
        Assert.False(values.myBool.Value);
        _w.Tap(Button("Load"));

        Assert.Equal((7, true, 1.5f, 2.25, "moon"), (values.myInt.Value, values.myBool.Value, values.myFloat.Value, values.myDouble.Value, values.myString.Value));
        Assert.Equal("Int: 7", values.textInt!.Value);
        // Reads the player's store directly, which shows that the value was really written and not
        // just remembered by the component.
        Assert.Equal(7, _w.Resolve<PlayerSaveStores>().Current.Load<int>(TestObscuredReactiveProperty.IntKey));
        _w.Tap(Button("Add To List"));
        _w.Tap(Button("Add One"));
        Assert.Equal(("1", "1"), (values.textCollection!.Value, _w.Find<ObscuredReactivePropertyTest>().uiText!.Value));
    }

    [Fact]
    public void The_progress_text_shows_each_report_once_after_it_is_enabled_again()
    {
        Open(TestBenchScenes.ConfigPatching);
        var progress = _w.Find<Sandbox.ConfigPatching.ProgressText>();
        var signals = _w.World.Scenes.ActiveScene!.Context!.Signals;
        // Out of 4 steps, so 1 gives 0.25 and 3 gives 0.75.
        void Report(int current, string message)
            => signals.Fire(new InitialLoadSignal.PatchSystemSignal.ConfigStream_Progress_Signal(new ProgressNotifier(4, current, message)));

        Report(1, "reading");
        // A report sent while the component is disabled is lost, not kept for later. If enabling
        // subscribed a second time without the first being dropped, the last report would be
        // listed twice.
        progress.Enabled = false;
        Report(2, "missed");
        progress.Enabled = true;
        Report(3, "patching");

        Assert.Equal(["0.25 - reading", "0.75 - patching"], progress.shownReports);
        Assert.Equal("0.75 - patching", progress.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_tutorial_trigger_goes_for_players_up_to_level_four(int level, bool removed)
    {
        // The level is set before the scene opens, because the trigger decides at its start
        // whether to remove itself.
        _w.Resolve<PlayerStateDataMutator>().SetLevel(level);
        Open(TestBenchScenes.Tools);

        Assert.Equal(removed, _w.TryFind<TriggerTutorialStep>() is null);
    }

    [Fact]
    public void The_tools_parse_a_level_hash_a_text_and_replace_the_sample_hero()
    {
        Open(TestBenchScenes.Tools);
        _w.Tap(Button("Partial Parse"));
        _w.Tap(Button("Full Parse"));
        _w.Tap(Button("MD5"));
        _w.Tap(Button("Assign D"));
        _w.Tap(Button("Message"));

        // The partial and the full parse must give the same text, so the line is expected twice,
        // once for each button.
        Assert.Equal(2, Info.Count(l => l.StartsWith("Result \nHard Level : False\nTileRed : 32\nTileGreen : 32\nTileOrange : 16", StringComparison.Ordinal)));
        Assert.Contains(Info, l => l.StartsWith("[Full Parse] Time Spent : ", StringComparison.Ordinal) && l.EndsWith(" True", StringComparison.Ordinal));
        // The expected hash is worked out from the UTF-8 bytes of the text, in lower-case hex;
        // another encoding or letter case would not match.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("Lunaveils"u8)), _w.Find<TestMD5>().output);
        var hero = _w.Find<TestVariableInherit>().someVariable;
        Assert.Equal(("Hero B", 1970, 10, 220), (hero.name, hero.hp, ((D)hero).level, ((D)hero).mp));
        Assert.Contains("Kepanggil True", Info);
        Assert.Contains(_w.World.FindAll<Text>(), t => t.Value == "A notice from the tools");
        _w.Tap(Button("Window Group"));
        Assert.Equal(1, _w.Find<SandboxGUIWindowGroupTest>().presses);
    }

    [Fact]
    public void The_stand_alone_rate_us_button_opens_the_store_page_without_marking_the_player_rated_and_contact_us_does_nothing()
    {
        Open(TestBenchScenes.Tools);

        // Pressed first, while no link has been opened yet, so an empty list can be put down to
        // this button alone.
        _w.Tap(Button("Contact Us"));
        Assert.Empty(_w.Links.Opened);

        _w.Tap(Button("Rate Us"));
        Assert.Equal([new Uri(Orvani.Lunaveils.Online.OpenStoreUtility.StorePageUrl)], _w.Links.Opened);
        Assert.False(_w.Resolve<PlayerSaveMetaData>().everRateus.Value);
    }

    [Fact]
    public void The_periodic_challenge_sandbox_goes_to_the_challenge_menu_through_the_loading_screen()
    {
        Open(TestBenchScenes.PeriodicChallenge);
        _w.Tap(Button("Go to the Challenge"));
        // The change goes through the loading screen over many frames, so the test waits for the
        // menu scene; running out of time is the failure.
        _w.Until(() => _w.Active == Productions.MAIN_MENU_EVENT, 20);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_test_purchase_through_the_store_shows_its_outcome_and_the_new_balances(bool pay)
    {
        Open(TestBenchScenes.Purchases);
        var canvas = _w.Find<CanvasTestIAP>();
        Assert.Equal(_w.Resolve<Orvani.Lunaveils.Shop.IAPService>().LoadIapPrizeData().Length, canvas.buttons.Count);
        var coins = _w.Resolve<PlayerStateData>().coin.Value;
        // A coin product is chosen because the test reads the outcome from the coin balance.
        var button = canvas.buttons.First(b => b.productId.StartsWith("coins", StringComparison.Ordinal));

        _w.Tap(button);
        // The dialog can exist before its buy button accepts a tap, so the wait is for the button
        // and not just for the dialog.
        _w.Until(() => _w.TryFind<Orvani.Lunaveils.Shop.IAP.StoreCheckoutDialog>() is { buyButton.IsActiveAndEnabled: true }, 10);
        _w.Settle();
        var checkout = _w.Find<Orvani.Lunaveils.Shop.IAP.StoreCheckoutDialog>();
        _w.Tap(pay ? checkout.buyButton : checkout.cancelButton);
        // The purchase finishes some frames after the tap, and the outcome text is its sign.
        // Balances read before that could still be the old ones.
        _w.Until(() => canvas.textDebug!.Value.Length > 0, 10);

        var title = _w.Resolve<LocalizationWrapper>().GetIAPTitleTranslation(button.productId);
        Assert.Equal(pay ? "Purchase Success : " + title + "\n" : "Purchase Failed : UserCancelled\n", canvas.textDebug!.Value);
        // A cancelled purchase must leave the coins as they were, so the comparison has to come
        // out false there.
        Assert.Equal(pay, _w.Resolve<PlayerStateData>().coin.Value > coins);
        Assert.StartsWith("COIN : " + _w.Resolve<PlayerStateData>().coin.Value + "\n", canvas.textProgress!.Value);
    }

    [Fact]
    public void A_tap_on_the_garden_sends_the_A_star_walker_there_and_a_tap_off_it_does_nothing()
    {
        Open(AstarSandbox.SceneName);
        var camera = _w.Find<global::Lunaveils.Engine.Graphics.CameraView>();
        var walker = _w.Find<Orvani.Lunaveils.Estate.AstarAgent>().IsoTransform!;
        // Turns a garden position on the ground into the screen point to tap, first through the
        // isometric projection and then through the camera.
        System.Numerics.Vector2 Screen(float x, float z) => camera.WorldToScreen(global::Lunaveils.Engine.Iso.IsoProjection.Default.IsoToWorld(new System.Numerics.Vector3(x, 0, z)));

        _w.Host.Tap(Screen(40, 40));
        _w.Settle();
        Assert.DoesNotContain(Info, l => l.StartsWith("Moving to", StringComparison.Ordinal));

        _w.Host.Tap(Screen(5, 5));
        // The path is searched on another thread; the frames wait for it in real time.
        var processor = Orvani.Lunaveils.Estate.EventProcessor.For(_w.World);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Frames are stepped only while no search is running; during one the test waits in real
        // time, since stepping would just use up simulated time. The 30 seconds stop a search that
        // never ends from hanging the run.
        while (!Info.Contains("Move Completed") && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (processor.Running > 0) _w.World.WaitOffMainThread(() => processor.Running == 0, TimeSpan.FromSeconds(30));
            else _w.Host.Step();
        }
        Assert.Contains("Move Completed", Info);
        // The earlier tap off the garden logged nothing, so this single line belongs to the second
        // tap.
        Assert.Single(Info, l => l.StartsWith("Moving to", StringComparison.Ordinal));
        Assert.InRange(System.Numerics.Vector2.Distance(new(walker.Position.X, walker.Position.Z), new(5, 5)), 0f, 0.3f);
    }

    [Fact]
    public void G_shows_and_hides_the_A_star_sandboxs_walk_graph()
    {
        Open(AstarSandbox.SceneName);
        var graph = _w.Find<Orvani.Lunaveils.Estate.GridGraph>();
        Assert.False(graph.ShowGraph);
        // Both the small and the capital letter count as the key: the first shows the graph and
        // the second hides it.
        _w.Host.Type("g");
        _w.Host.Step();
        Assert.True(graph.ShowGraph);
        _w.Host.Type("G");
        _w.Host.Step();
        Assert.False(graph.ShowGraph);
    }

    [Fact]
    public void The_camera_scene_fades_in_glides_to_the_lamp_then_follows_the_player_whom_the_arrows_walk()
    {
        Open(EstateCameraScene.SceneName);
        var camera = _w.Find<global::Lunaveils.Engine.Graphics.CameraView>();
        var iso = global::Lunaveils.Engine.Iso.IsoProjection.Default;
        System.Numerics.Vector2 At() => new(camera.Transform.Position.X, camera.Transform.Position.Y);
        Assert.True(_w.Find<EstateCameraFadeIn>().Entered);

        // A glide of a second and a half to the lamp, half a second there, then the camera follows the player.
        var follow = _w.Find<Orvani.Lunaveils.Estate.SmoothCamera2d>();
        // The fade and part of the glide have already run while the scene settled. This stops
        // within the pause at the lamp, where the camera stands exactly on it and follows nobody.
        _w.Host.Advance(0.7);
        Assert.Equal(iso.IsoToWorld(EstateCameraScene.FocusIso), At());
        Assert.Null(follow.target);
        // Long enough for the pause to end and for the smoothed camera to catch up, hence the
        // small tolerance below instead of an exact match.
        _w.Host.Advance(3);
        var player = _w.Find<Orvani.Lunaveils.Estate.SimplePlayerController>().isoTransform!;
        Assert.NotNull(follow.target);
        Assert.InRange(System.Numerics.Vector2.Distance(At(), iso.IsoToWorld(player.Position)), 0f, 0.05f);

        _w.Host.HoldKey(global::Lunaveils.Engine.Input.Keys.Right | global::Lunaveils.Engine.Input.Keys.Up);
        _w.Host.Advance(1);
        _w.Host.ReleaseKey(global::Lunaveils.Engine.Input.Keys.Right | global::Lunaveils.Engine.Input.Keys.Up);
        _w.Host.Step();
        // One second with both keys held moves the player two units along each ground axis,
        // compared to one decimal place.
        Assert.Equal(EstateCameraScene.PlayerStart.X + 2f, player.Position.X, 1);
        Assert.Equal(EstateCameraScene.PlayerStart.Z + 2f, player.Position.Z, 1);
        _w.Host.Advance(3);
        Assert.InRange(System.Numerics.Vector2.Distance(At(), iso.IsoToWorld(player.Position)), 0f, 0.05f); // followed

        // The mark keeps to the middle of the view.
        var mark = _w.World.FindObject("Centre Mark")!.Transform.Position;
        Assert.Equal(At(), new System.Numerics.Vector2(mark.X, mark.Y));
    }

    [Fact]
    public void A_drag_in_the_camera_scene_pushes_the_crate_against_the_pointer()
    {
        Open(EstateCameraScene.SceneName);
        var crate = _w.World.FindObject("Crate")!.GetComponent<global::Lunaveils.Engine.Iso.IsoTransform>()!;
        var before = crate.Position;

        // The drag runs level, with y at 1500 at both ends, so the crate may move along X only and
        // its Z must stay the same.
        _w.Host.Drag(new System.Numerics.Vector2(300, 1500), new System.Numerics.Vector2(400, 1500));
        _w.Host.Step();

        Assert.Equal(before.X - 1f, crate.Position.X, 3); // 100 units at 0.01 each, the other way
        Assert.Equal(before.Z, crate.Position.Z, 3);
    }

    [Fact]
    public void A_player_build_has_none_of_the_test_scenes()
    {
        // The field's world is a developer build, so a second one with the default options is made
        // here to stand for the player's.
        using var player = new RoadWorld();
        Assert.All(TestBenchScenes.All, s => Assert.False(player.World.Scenes.IsRegistered(s.Name)));
        Assert.False(player.World.Scenes.IsRegistered(CutsceneTestScenes.ActorScene));
        // The prefix is text, so adding 1 gives the name of the scene numbered one and is not
        // arithmetic.
        Assert.False(player.World.Scenes.IsRegistered(CutsceneTestScenes.ScenePrefix + 1));
        Assert.False(player.World.Scenes.IsRegistered(AstarSandbox.SceneName));
        Assert.False(player.World.Scenes.IsRegistered(EstateCameraScene.SceneName));
    }
}
