/*
 * Checks how a cutscene group finds the object it acts on, and what its tracks then do to that
 * object. Tests build a world on 0.25-second frames, parse a one-group cutscene, create or tag the
 * actors, and call Play, which binds the actor and samples time 0 at once. Frames or a new
 * CurrentTime then move the play head, and the tests read the actor, the animator, the journal and
 * the log.
 */
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using static Lunaveils.Engine.Tests.Cutscenes.CutsceneTestKit;

namespace Lunaveils.Engine.Tests.Cutscenes;

public class CutsceneActorTests
{
    /// <summary>
    /// The actor argument is a raw piece of JSON and must bring its own trailing comma, because
    /// "tracks" follows it directly.
    /// </summary>
    private static string OneGroup(string actor, string tracks = """[ { "kind": "Track", "clips": [ { "kind": "Rec", "start": 0, "length": 1, "params": { "Label": "act" } } ] } ]""")
        => $$"""{ "groups": [ { "name": "Hero", {{actor}} "tracks": {{tracks}} } ] }""";

    public static TheoryData<string, string> Bindings => new()
    {
        { "\"actorTag\": \"Player\",", "tagged" },
        { "\"actorName\": \"Portrait\",", "own portrait" },       // below the director before anywhere else
        { "\"actorName\": \"Window/Portrait\",", "own portrait" },
        { "\"actorName\": \"Gardener\",", "gardener" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void A_group_acts_on_the_object_its_tag_or_name_finds_when_the_cutscene_starts(string actor, string expected)
    {
        using var host = Host(out var log);
        var world = host.World;
        var director = Director(host, log, OneGroup(actor));
        // These objects are made after the director, so the binding has to be looked up at Play
        // and not when the file is parsed.
        var objects = new Dictionary<string, GameObject>
        {
            ["tagged"] = world.CreateObject("Amelia"),
            ["own portrait"] = director.GameObject.CreateChild("Window").CreateChild("Portrait"),
            ["gardener"] = world.CreateObject("Gardener"),
        };
        objects["tagged"].Tag = "Player";
        // Two decoys: a Portrait outside the director, which must lose to the one below it, and an
        // object named Player without the tag, which a tag lookup must pass over.
        world.CreateObject("Portrait");
        world.CreateObject("Player");

        director.Play();
        Assert.Same(objects[expected], director.Groups[0].Actor);
        Assert.Equal(["act.enter@0", "act.update(0,0)@0"], director.Journal());
        Assert.Empty(log.Warnings());
    }

    [Fact]
    public void An_actor_bound_in_code_wins_over_the_file_and_a_group_without_an_actor_sits_out_with_a_warning()
    {
        using var host = Host(out var log);
        var tagged = host.World.CreateObject("Amelia");
        tagged.Tag = "Player";
        var standIn = host.World.CreateObject("StandIn");
        var director = Director(host, log, OneGroup("\"actorTag\": \"Player\","));

        Assert.True(director.SetGroupActor("Hero", standIn));
        Assert.False(director.SetGroupActor("Fairy", tagged));
        director.Play();
        Assert.Same(standIn, director.Groups[0].Actor);
        director.Stop();

        // The first run left its lines in the journal. Binding null does not fall back to the tag
        // in the file, though a tagged object still exists: the group stays silent and a warning
        // names it.
        director.Journal().Clear();
        director.SetGroupActor("Hero", null);
        director.Play();
        host.Step(2);
        Assert.Empty(director.Journal());
        Assert.Contains(log.Warnings(), w => w.Contains("group 'Hero' has no actor", StringComparison.Ordinal));
        Assert.Empty(log.Errors());
    }

    [Fact]
    public void An_actor_properties_track_animates_its_actor_and_a_rewind_puts_the_values_back()
    {
        using var host = Host(out var log);
        var actor = host.World.CreateObject("Amelia");
        actor.Tag = "Player";
        actor.Transform.LocalPosition = new Vector3(9, 9, 0);
        // x from 0 to 4 over the first second with slope 4 at both keys (a straight line); y held at 1; an unknown property.
        var director = Director(host, log, OneGroup("\"actorTag\": \"Player\",", """
            [ { "kind": "ActorProperties", "params": { "animation": { "parameters": [
                { "property": "localPosition", "curves": [
                    [ { "time": 0, "value": 0, "outTangent": 4 }, { "time": 1, "value": 4, "inTangent": 4 } ],
                    [ { "time": 0, "value": 1 } ],
                    [ { "time": 0, "value": 0 } ] ] },
                { "property": "glow", "curves": [ [ { "time": 0, "value": 1 } ] ] } ] } } } ]
            """));

        director.Play();
        // There are no clips here, so the length comes from the last key of the animation, at 1 s.
        Assert.Equal(1f, director.Length);
        Assert.Equal(new Vector3(0, 1, 0), actor.Transform.LocalPosition);
        // Two frames reach 0.5 s: x = 0.5·4 + 0.125·4 - 0.125·4 = 2.
        host.Step(2);
        Assert.Equal(new Vector3(2, 1, 0), actor.Transform.LocalPosition);
        // Setting the time samples at once, without a frame: x = 4·0.25 = 1.
        director.CurrentTime = 0.25f;
        Assert.Equal(new Vector3(1, 1, 0), actor.Transform.LocalPosition);
        // Three frames lead from 0.25 to the end at 1. With the default stop mode the last values
        // stay on the actor.
        host.Step(3);
        Assert.False(director.IsActive);
        Assert.Equal(new Vector3(4, 1, 0), actor.Transform.LocalPosition);

        // Rewind must bring back this position, not the (0, 1, 0) that the curves give at time 0.
        actor.Transform.LocalPosition = new Vector3(9, 9, 0);
        director.StopMode = CutsceneStopMode.Rewind;
        director.Play();
        host.Step(2);
        director.Stop();
        Assert.Equal(new Vector3(9, 9, 0), actor.Transform.LocalPosition);
        Assert.Contains(log.Warnings(), w => w.Contains("'glow'", StringComparison.Ordinal) && w.Contains("no such property", StringComparison.Ordinal));
        Assert.Empty(log.Errors());
    }

    [Fact]
    public void A_play_animator_clip_plays_its_state_and_going_back_plays_the_earlier_one()
    {
        using var host = Host(out var log);
        var actor = host.World.CreateObject("Amelia");
        actor.Tag = "Player";
        var animator = actor.CreateChild("Body").AddComponent<Animator>();
        animator.Controller = new AnimatorController("Idle", new AnimationClipState("Idle", 1, loop: true), new AnimationClipState("Wave", 1, loop: true));
        var director = Director(host, log, OneGroup("\"actorTag\": \"Player\",",
            """[ { "kind": "Track", "clips": [ { "kind": "PlayAnimator", "start": 0.5, "length": 1, "params": { "state": "Wave" } } ] } ]"""));

        director.Play();
        host.Step(2);
        Assert.Equal("Wave", animator.GetCurrentAnimatorStateInfo().Name);
        // 0.25 lies before the clip's start at 0.5, so the clip is undone and the state that
        // played before it returns.
        director.CurrentTime = 0.25f;
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo().Name);
        Assert.Empty(log.Lines);
    }
}
