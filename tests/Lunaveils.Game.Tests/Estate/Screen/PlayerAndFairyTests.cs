/*
 * Checks how the player's character, the fairy and the estate's sounds behave once the environment
 * scene is running. A test starts from a settled estate, reaches the live components through it,
 * changes one thing (a facing, a walk, the zoom, a signal) and steps the host so that animation,
 * movement and audio catch up. Walking is read from both sides: the animator's flag and clips, and
 * the footstep sound chosen from the ground map. The fountain test also opens a second estate,
 * because its sound depends on the quests finished before the scene opens.
 */
using System.Numerics;
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using R3;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>The player's character and the fairy in the estate: where they stand, the two views, the fairy's ways, footsteps and ambience.</summary>
public sealed class PlayerAndFairyTests : IDisposable
{
    private readonly EstateScreen _estate = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with its own
    /// settled estate and none sees another's changes.
    /// </summary>
    public PlayerAndFairyTests() => _estate.Settle();

    public void Dispose() => _estate.Dispose();

    private PlayerAnimator Animator => _estate.Player.GetComponentInChildren<PlayerAnimator>()!;
    /// <summary>
    /// Single makes the lookup fail if the world holds no fairy or more than one.
    /// </summary>
    private GameObject Fairy => _estate.World.FindAll<FairyMovement>().Single().GameObject;

    [Fact]
    public void The_player_stands_at_the_spawn_point_of_area_1_facing_the_camera_with_the_fairy_floating_at_its_side()
    {
        var area = _estate.Road.Find<Area>();
        Assert.Equal(area.PlayerSpawnPoint, _estate.Player.GetComponent<IsoTransform>()!.Position);
        var front = Animator.animatorFront!;
        var back = Animator.animatorBack!;
        Assert.True(front.GameObject.ActiveInHierarchy);
        Assert.False(back.GameObject.ActiveInHierarchy);
        Assert.Equal("idle_diagonal_front", front.GetComponent<FlipBookAnimation>()!.AnimationName);
        // Dictionary keys have no promised order, so they are sorted before the comparison.
        Assert.Equal(["idle_diagonal_back", "walk_diagonal_back"], back.GetComponent<FlipBookAnimation>()!.Clips.Keys.Order());

        var target = _estate.Player.GameObject.FindChild(EstateCast.FairyTargetName)!.Transform.Position;
        // Only x and y are compared, leaving depth out, and a small distance is allowed instead of
        // exact equality.
        Assert.True(Vector2.Distance(new Vector2(target.X, target.Y), new Vector2(Fairy.Transform.Position.X, Fairy.Transform.Position.Y)) < 0.05f);
        Assert.True(Fairy.FindChild("Pivot")!.FindChild("Sprite")!.GetComponent<FlipBookAnimation>()!.IsActiveAndEnabled);
    }

    /// <summary>
    /// South and west show the front view, north and east the back. The mirror is separate from the
    /// view: scale x is -1 for south and east and 1 for north and west, so each of the four facings
    /// has its own pair.
    /// </summary>
    [Theory]
    [InlineData(Direction.North, false, 1f)]
    [InlineData(Direction.South, true, -1f)]
    [InlineData(Direction.West, true, 1f)]
    [InlineData(Direction.East, false, -1f)]
    public void A_straight_facing_chooses_the_view_and_its_mirror_and_a_diagonal_changes_nothing(Direction facing, bool front, float scaleX)
    {
        var animator = Animator;
        animator.SetAnimationDirection(facing);
        Assert.Equal(front, animator.animatorFront!.GameObject.ActiveSelf);
        Assert.Equal(!front, animator.animatorBack!.GameObject.ActiveSelf);
        Assert.Equal(scaleX, animator.Transform.LocalScale.X);

        // A diagonal is applied on top of the straight facing, so the view and mirror from before
        // must still be there.
        animator.SetAnimationDirection(Direction.NorthEast);
        Assert.Equal(front, animator.animatorFront!.GameObject.ActiveSelf);
        Assert.Equal(scaleX, animator.Transform.LocalScale.X);
    }

    [Fact]
    public void Swapping_views_keeps_the_walking_flag_and_choosing_the_current_view_does_nothing()
    {
        var animator = Animator;
        var front = animator.animatorFront!;
        var back = animator.animatorBack!;
        animator.IsWalking = true;
        _estate.Host.Step();
        Assert.Equal("walk_diagonal_front", front.GetComponent<FlipBookAnimation>()!.AnimationName);

        // The front view is already the current one, so choosing it must leave it active; only the
        // next call really swaps.
        animator.SetAnimator(front);
        Assert.True(front.GameObject.ActiveSelf);
        animator.SetAnimator(back);
        _estate.Host.Step();
        Assert.False(front.GameObject.ActiveSelf);
        Assert.True(back.GetBool(PlayerAnimator.KeyAnimatorIsWalking));
        Assert.Equal("walk_diagonal_back", back.GetComponent<FlipBookAnimation>()!.AnimationName);
    }

    [Fact]
    public void A_walk_turns_the_views_to_walking_and_sounds_the_footsteps_of_the_ground_underfoot_until_it_ends()
    {
        var player = _estate.Player.GetComponent<IsoTransform>()!;
        // The player's own steps: the fairy and the wandering NPCs sound steps of their own.
        var steps = _estate.Player.GetComponentInChildren<FootStepAudioTrigger>()!;
        var map = _estate.Road.Find<EstateFootStepMap>();
        // A walk onto the patio: stone underfoot at the end.
        var patio = _estate.World.FindAll<Area>().First().GameObject.Children.First(c => c.Name.StartsWith("Floor_Patio", StringComparison.Ordinal));
        var p = patio.Transform.Position;
        // The patio's transform is in world space, while the ground map and the pathfinding agent
        // take iso coordinates, so the point is converted once and used for both.
        var destination = IsoProjection.Default.WorldToIso(new Vector2(p.X, p.Y));
        // Confirms that the destination really is stone; otherwise hearing the stone step later
        // would prove nothing about the ground underfoot.
        Assert.Equal(AudioNames.STEPS_STONE, map.GroundAt(destination)!.groundStepSound);
        var sounds = new HashSet<string>();
        // Null means the walk has not reported yet. The loop ends on true or false alike, and the
        // assertion after it accepts only true, so a failed walk and one that never reports both
        // fail the test.
        bool? arrived = null;
        var walking = false;

        using var walk = _estate.Player.GetComponent<PathfindingAgent>()!.MoveTo(destination).Subscribe(ok => arrived = ok);
        // At most 1800 steps are taken, so a walk that never reports ends in a failed assertion
        // and not an endless loop.
        for (var i = 0; i < 60 * 30 && arrived is null; i++)
        {
            _estate.StepAfterSearches();
            // The flag is gathered over all steps because it is already false again when the walk
            // has ended.
            walking |= Animator.IsWalking;
            if (steps.playing is { } sound) sounds.Add(sound.Item.Name);
        }

        Assert.True(arrived);
        Assert.True(walking);
        Assert.Contains(AudioNames.STEPS_STONE, sounds);
        Assert.False(Animator.IsWalking);
        _estate.Host.Step(10);
        Assert.Null(steps.playing);
    }

    [Fact]
    public void The_estates_ambience_plays_under_a_filter_that_muffles_it_as_the_camera_zooms_out()
    {
        var audio = _estate.Road.Resolve<AudioController>();
        Assert.True(audio.IsPlaying(AudioNames.Clips.GardenNight.name));
        var filter = _estate.World.FindFirst<AudioLowPassFilter>()!;

        _estate.Host.PointerMove(new Vector2(540, 900));
        // A low-pass filter with a lower cutoff lets fewer high tones through, so 2000 when zoomed
        // out sounds duller than 5000 after scrolling back in.
        _estate.Host.Scroll(-30);
        _estate.Host.Step(3);
        Assert.Equal(2000f, filter.CutoffFrequency, 1);
        _estate.Host.Scroll(30);
        _estate.Host.Step(3);
        Assert.Equal(5000f, filter.CutoffFrequency, 1);
    }

    [Fact]
    public void The_broken_fountain_is_still_until_its_quests_decoration_is_changed_and_a_mended_one_sounds_at_once()
    {
        var audio = _estate.Road.Resolve<AudioController>();
        var fountain = AudioNames.Clips.Fountain.name;
        Assert.False(audio.IsPlaying(fountain));
        var changes = _estate.Road.Resolve<BookKeepingDecorationData>();
        var signals = _estate.World.ProjectContext.Signals;

        // The signal carries no data of its own; what changed is read from this record, so it must
        // be set before firing. Another quest's id comes first to show that the signal alone does
        // not start the fountain.
        changes.changeDecorationData = new ChangeDecorationData { questId = "A01-D01-02" };
        signals.Fire(new EnvironmentSignal.ChangeDecorationSignal());
        Assert.False(audio.IsPlaying(fountain));
        changes.changeDecorationData = new ChangeDecorationData { questId = EstateSounds.FountainQuestId, goal = Quest.GoalType.Decorate };
        signals.Fire(new EnvironmentSignal.ChangeDecorationSignal());
        Assert.True(audio.IsPlaying(fountain));

        using var mended = new EstateScreen(open: false);
        // The quest is finished in the record before the scene opens and no signal is fired, so
        // the sound can only come from the scene's own start.
        mended.Road.Resolve<Data.PlayerQuestData>().finishedQuest.Add(EstateSounds.FountainQuestId);
        mended.Road.Open(ZORConstants.Scenes.Productions.ENVIRONMENT);
        mended.Settle();
        Assert.True(mended.Road.Resolve<AudioController>().IsPlaying(fountain));
    }

    [Fact]
    public void The_fairy_hides_while_a_cinematic_plays_faces_its_walkers_steps_and_floats_with_one_tween()
    {
        var events = SlateCutsceneEvent.Of(_estate.World);
        var pivot = Fairy.FindChild("Pivot")!;
        events.Fire_CutsceneBegin(false);
        Assert.False(pivot.ActiveSelf);
        events.Fire_CutsceneBegin(true);
        Assert.True(pivot.ActiveSelf);

        var setter = Fairy.GetComponent<FairyPivotSetter>()!;
        var x = _estate.Player.Transform.Position.X;
        // The two points sit on either side of the turning point: the player's own x gives a
        // mirror of -1, and 0.01 to the left of it gives 1.
        setter.SetFairyPivot(new Vector3(x, 0, 0));
        Assert.Equal(-1f, pivot.Transform.LocalScale.X);
        setter.SetFairyPivot(new Vector3(x - 0.01f, 0, 0));
        Assert.Equal(1f, pivot.Transform.LocalScale.X);

        var view = Fairy.GetComponentInChildren<FairyView>()!;
        view.StartFloating();
        view.StartFloating();
        // Kill returns how many tweens it stopped on the transform, so 1 shows that the second
        // StartFloating did not leave two running.
        Assert.Equal(1, _estate.World.Tweens.Kill(view.Transform));
    }

    [Fact]
    public void A_follower_that_only_turns_stays_where_it_is()
    {
        var follow = Fairy.GetComponent<FollowTarget2D>()!;
        var before = Fairy.Transform.Position;
        // The player moves 3 units while the follower may only turn, so its position must stay
        // exactly equal. Once following is allowed again, more than 2.5 of those 3 units must be
        // covered within 60 steps.
        follow.RotateOnly = true;
        _estate.Player.Transform.Position += new Vector3(3, 0, 0);
        _estate.Host.Step(30);
        Assert.Equal(before, Fairy.Transform.Position);

        follow.RotateOnly = false;
        _estate.Host.Step(60);
        Assert.True(Fairy.Transform.Position.X > before.X + 2.5f);
    }
}
