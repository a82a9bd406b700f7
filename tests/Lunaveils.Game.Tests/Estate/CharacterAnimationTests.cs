/*
 * Checks how a character's picture follows its facing, in three layers. The animators turn a
 * Direction into a clip name, made of a walk or idle prefix and a view, and mirror the character
 * by the sign of its X scale. SimpleAgentDirection turns a movement into an angle and then a
 * Direction, and remembers the last angle. AgentAnimation links an animator to a walking agent and
 * to the teleport event of its world, so those tests build a grid and step frames or fire the
 * event.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using R3;
using static Orvani.Lunaveils.Tests.Estate.EstateFixture;

namespace Orvani.Lunaveils.Tests.Estate;

public class CharacterAnimationTests
{
    /// <summary>A character object with an animation that has every walk and idle clip, scaled 2 across.</summary>
    private static (T Animator, FlipBookAnimation Animation) Character<T>(EstateFixture f) where T : CharacterAnimator, new()
    {
        f.Load(_ => { });
        var go = f.World.CreateObject("Character");
        // The three scales differ, so a test can tell a mirrored X of -2 from a scale that was
        // reset or changed on another axis.
        go.Transform.LocalScale = new Vector3(2, 3, 1);
        var animation = go.AddComponent<FlipBookAnimation>();
        // Two prefixes with five views make the ten clips. Their painters draw nothing, since only
        // names and scale are checked.
        foreach (var prefix in new[] { CharacterAnimator.WalkPrefix, CharacterAnimator.IdlePrefix })
            foreach (var view in new[] { "back", "front", "side", "diagonal_back", "diagonal_front" })
                animation.AddClip(new FlipBookClip(prefix + view, [Sprite.FromPainter(prefix + view, Vector2.One, static (_, _, _) => { })], 4f));
        return (go.AddComponent<T>(), animation);
    }

    /// <summary>
    /// Five views serve eight facings: the side and diagonal pictures are used as they are for the
    /// western facings and mirrored for the eastern ones, while back and front are not mirrored.
    /// </summary>
    [Theory]
    [InlineData(Direction.North, "back", 2f)]
    [InlineData(Direction.South, "front", 2f)]
    [InlineData(Direction.West, "side", 2f)]
    [InlineData(Direction.East, "side", -2f)]
    [InlineData(Direction.NorthEast, "diagonal_back", -2f)]
    [InlineData(Direction.NorthWest, "diagonal_back", 2f)]
    [InlineData(Direction.SouthEast, "diagonal_front", -2f)]
    [InlineData(Direction.SouthWest, "diagonal_front", 2f)]
    public void Eight_facings_choose_a_view_and_mirror_the_right_facing_ones(Direction facing, string view, float scaleX)
    {
        using var f = new EstateFixture();
        var (animator, animation) = Character<CharacterAnimatorEightDirection>(f);

        // The walking flag picks the prefix when the direction is set, so it is set first. To
        // change from walking to idle, the test sets the same facing again.
        animator.IsWalking = true;
        animator.SetAnimationDirection(facing);
        Assert.Equal("walk_" + view, animation.AnimationName);
        Assert.Equal(new Vector3(scaleX, 3, 1), animator.Transform.LocalScale);

        animator.IsWalking = false;
        animator.SetAnimationDirection(facing);
        Assert.Equal("idle_" + view, animation.AnimationName);
        Assert.Equal("idle_" + view, animation.CurrentClip!.Name);
    }

    /// <summary>
    /// Two views serve four facings, each used once plain and once mirrored: back for north and
    /// east, front for west and south. IsWalking is left alone, so the idle prefix is expected.
    /// </summary>
    [Theory]
    [InlineData(Direction.North, "back", 2f)]
    [InlineData(Direction.South, "front", -2f)]
    [InlineData(Direction.West, "front", 2f)]
    [InlineData(Direction.East, "back", -2f)]
    public void Four_facings_use_the_back_and_front_views(Direction facing, string view, float scaleX)
    {
        using var f = new EstateFixture();
        var (animator, animation) = Character<CharacterAnimatorFourDirection>(f);

        animator.SetAnimationDirection(facing);

        Assert.Equal("idle_" + view, animation.AnimationName);
        Assert.Equal(scaleX, animator.Transform.LocalScale.X);
    }

    /// <summary>A facing outside a table plays the bare prefix, leaves the scale alone, and the picture shown stays the last one.</summary>
    [Theory]
    [InlineData(true, Direction.NorthEast)]
    [InlineData(false, (Direction)12)]
    public void A_facing_outside_the_table_plays_the_bare_prefix(bool fourWay, Direction facing)
    {
        using var f = new EstateFixture();
        CharacterAnimator animator;
        FlipBookAnimation animation;
        if (fourWay) (animator, animation) = Character<CharacterAnimatorFourDirection>(f);
        else (animator, animation) = Character<CharacterAnimatorEightDirection>(f);
        // East first gives a known picture and a mirrored scale of -2. An unknown facing that
        // reset the scale or the clip would then be noticed.
        animator.SetAnimationDirection(Direction.East);
        var scale = animator.Transform.LocalScale;

        animator.IsWalking = true;
        animator.SetAnimationDirection(facing);

        Assert.Equal("walk_", animation.AnimationName);
        Assert.Equal(scale, animator.Transform.LocalScale);
        // No clip is called "walk_", so the animation reports the requested name while its current
        // clip stays the one from the East call: the back view in the four-way table, the side
        // view in the eight-way one.
        Assert.Equal(fourWay ? "idle_back" : "idle_side", animation.CurrentClip!.Name);
    }

    [Theory]
    [InlineData(1f, 1f, Direction.NorthEast)]
    [InlineData(0f, -1f, Direction.South)]
    [InlineData(1f, -0.4f, Direction.East)]   // about 338.2 degrees
    [InlineData(0f, 0f, Direction.East)]
    [InlineData(-1f, 0f, Direction.West)]
    [InlineData(-1f, 1f, Direction.NorthWest)]
    [InlineData(-1f, -1f, Direction.SouthWest)]
    [InlineData(1f, -1f, Direction.SouthEast)]
    [InlineData(1f, -1e-9f, Direction.East)]  // just below zero: 360 once the turn is added
    public void Eight_way_facing_of_a_movement(float dx, float dy, Direction expected)
    {
        var direction = new SimpleAgentDirection();

        // The movement starts at (3, 4) and not at the origin, so the facing has to come from the
        // difference of the two points. With no movement at all the angle counts as 0, which is
        // east.
        Assert.Equal(expected, direction.GetEightWayDirection(new Vector2(3, 4), new Vector2(3 + dx, 4 + dy)));
        Assert.Equal(expected, direction.Direction);
    }

    /// <summary>
    /// The borders lie at 22.5 degrees and every 45 after that. The rows stay 0.1 to either side,
    /// because an angle exactly on a border could fall either way after the trip through sine and
    /// cosine.
    /// </summary>
    [Theory]
    [InlineData(22.4f, Direction.East)]
    [InlineData(22.6f, Direction.NorthEast)]
    [InlineData(67.6f, Direction.North)]
    [InlineData(112.6f, Direction.NorthWest)]
    [InlineData(157.6f, Direction.West)]
    [InlineData(202.6f, Direction.SouthWest)]
    [InlineData(247.6f, Direction.South)]
    [InlineData(292.6f, Direction.SouthEast)]
    [InlineData(337.4f, Direction.SouthEast)]
    [InlineData(337.6f, Direction.East)]
    public void Eight_way_sectors_are_45_degrees_wide_round_the_axes(float degrees, Direction expected)
    {
        var direction = new SimpleAgentDirection();
        Assert.Equal(expected, direction.GetEightWayDirection(Vector2.Zero, At(degrees)));
        // The angle is kept in degrees from 0 up to 360, so 337.6 is not stored as -22.4. Two
        // decimals leave room for rounding.
        Assert.Equal(degrees, direction.currentRotation, 2);
    }

    /// <summary>
    /// From a facing taken at 100 degrees: a movement less than 30 degrees off keeps it, one further off is taken. The
    /// probe afterwards shows which angle was kept: 150 is 50 off 100 but only 19 off 131.
    /// </summary>
    [Theory]
    [InlineData(120f, Direction.North, 150f, Direction.West)]
    [InlineData(131f, Direction.North, 150f, Direction.North)]
    [InlineData(140f, Direction.West, 160f, Direction.West)]
    public void Four_way_facing_changes_only_thirty_degrees_off_the_last_angle(float angle, Direction expected, float probe, Direction afterProbe)
    {
        // One object must take all three movements, because each answer depends on the angle the
        // earlier calls left behind.
        var direction = new SimpleAgentDirection();
        Assert.Equal(Direction.North, direction.GetFourWayDirection(Vector2.Zero, At(100)));

        Assert.Equal(expected, direction.GetFourWayDirection(Vector2.Zero, At(angle)));
        // Only the 120 row is within 30 degrees of 100, so only there does the old angle stay. 131
        // is stored although the facing is still north, which shows that the angle can move
        // without the facing changing.
        Assert.Equal(angle == 120f ? 100f : angle, direction.currentRotation, 2);
        Assert.Equal(afterProbe, direction.GetFourWayDirection(Vector2.Zero, At(probe)));
    }

    /// <summary>
    /// A point one unit from the origin, with 0 degrees along +x and 90 along +y, the way the
    /// facings are measured.
    /// </summary>
    private static Vector2 At(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));

    [Fact]
    public void A_walk_plays_the_walking_view_of_each_step_and_stands_in_the_last_facing()
    {
        using var f = new EstateFixture();
        // The tiles form an L: two steps along x, then one along z. With (1, 1) absent, the walk
        // has to make the turn that changes the facing.
        f.LoadGrid(Tile(0, 0), Tile(1, 0), Tile(2, 0), Tile(2, 1));
        var agent = f.Walker(Vector3.Zero);
        var walker = agent.GameObject;
        var look = walker.AddComponent<FlipBookAnimation>();
        // Both headings on this way use the diagonal back view, one of them mirrored, so these two
        // clips are enough.
        foreach (var name in new[] { "walk_diagonal_back", "idle_diagonal_back" })
            look.AddClip(new FlipBookClip(name, [Sprite.FromPainter(name, Vector2.One, static (_, _, _) => { })], 4f));
        var animator = walker.AddComponent<CharacterAnimatorEightDirection>();
        // Added after the animator, since this component switches itself off when it finds none.
        walker.AddComponent<AgentAnimation>();
        var seen = new List<(bool Walking, string Name, bool Mirrored)>();
        // Listening after the animation's own handler: what each step left behind.
        agent.OnMoveStartedEvent += () => seen.Add((animator.IsWalking, look.AnimationName, false));
        agent.OnUpdateNextStepEvent += (_, _) => seen.Add((animator.IsWalking, look.AnimationName, walker.Transform.LocalScale.X < 0));
        var done = new List<bool>();

        agent.MoveTo(new Vector3(2, 0, 1)).Subscribe(done.Add);
        Assert.True(f.StepUntil(() => done.Count == 1));

        // Along +x the screen heading is up and right (north-east, the mirrored back view); along +z up and left.
        Assert.True(seen[0].Walking);
        // The first entry comes from the start of the move and the later ones from its steps, so
        // index 2 is the second step along x and the last entry is the step along z.
        Assert.Equal((true, "walk_diagonal_back", true), seen[2]);
        Assert.Equal((true, "walk_diagonal_back", false), seen[^1]);
        Assert.False(animator.IsWalking);
        Assert.Equal("idle_diagonal_back", look.AnimationName);
        // The walk ended heading north-west, so standing still keeps the plain picture and the
        // scale is positive again.
        Assert.True(walker.Transform.LocalScale.X > 0);
    }

    [Fact]
    public void A_cutscene_teleport_turns_the_character_to_its_facing()
    {
        using var f = new EstateFixture();
        f.LoadGrid(Tile(0, 0));
        var agent = f.Walker(Vector3.Zero);
        var walker = agent.GameObject;
        // No clips are added: the animation still reports the name it was asked to play, and that
        // is all this test reads.
        walker.AddComponent<FlipBookAnimation>();
        var animator = walker.AddComponent<CharacterAnimatorEightDirection>();
        var animation = walker.AddComponent<AgentAnimation>();

        TeleportCutsceneEvent.Of(f.World).Fire_TeleportPlayerCompleted(Direction.SouthEast);
        Assert.Equal("idle_diagonal_front", animator.SkeletonAnimation!.AnimationName);

        // A teleport in another world turns nobody here.
        using (var other = new EstateFixture())
            TeleportCutsceneEvent.Of(other.World).Fire_TeleportPlayerCompleted(Direction.North);
        Assert.Equal("idle_diagonal_front", animator.SkeletonAnimation.AnimationName);

        // A disabled component must ignore the event. North would have given "idle_back", so the
        // unchanged name shows that nothing was played.
        animation.Enabled = false;
        TeleportCutsceneEvent.Of(f.World).Fire_TeleportPlayerCompleted(Direction.North);
        Assert.Equal("idle_diagonal_front", animator.SkeletonAnimation.AnimationName);
    }

    [Fact]
    public void Without_an_animator_the_agent_animation_switches_itself_off()
    {
        using var f = new EstateFixture();
        f.LoadGrid(Tile(0, 0));
        var agent = f.Walker(Vector3.Zero);

        var animation = agent.GameObject.AddComponent<AgentAnimation>();

        // Already off when AddComponent returns, with no frame stepped in between.
        Assert.False(animation.Enabled);
        // Stopping the agent must also work while its animation is off and there is no animator to
        // turn to idle.
        agent.StopProccess();
    }
}
