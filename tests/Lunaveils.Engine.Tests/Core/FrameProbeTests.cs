/*
 * Checks that a world reports each piece of work to its probe as a matched Enter and Leave, with
 * work started inside a piece nested within it. ProbeLog writes every call as a line whose arrows
 * show the depth, so the tests can read nesting from plain strings and expect the depth to be back
 * at 0 afterwards.
 */
using System.Collections;
using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.Tests.Core;

public class FrameProbeTests
{
    private sealed class ProbeLog : IFrameProbe
    {
        public readonly List<string> Log = new();
        public int Depth;

        public void Enter(object owner, string stage)
        {
            // Depth rises before the line is written and falls after it in Leave, so both lines of
            // a piece carry the same number of arrows, such as ">>Start mover" and "<<Start
            // mover".
            Log.Add(new string('>', ++Depth) + stage + " " + Name(owner));
        }

        public void Leave(object owner, string stage)
        {
            Log.Add(new string('<', Depth--) + stage + " " + Name(owner));
        }

        /// <summary>
        /// Any other owner gets an empty name, and the nesting test's filter on " mover" and "
        /// walk" drops those lines.
        /// </summary>
        private static string Name(object owner) => owner switch
        {
            Mover => "mover",
            Faulty => "faulty",
            IEnumerator => "walk",
            _ => "",
        };
    }

    private sealed class Mover : Component
    {
        public bool Walking;

        protected internal override void Update()
        {
            // Only the first update starts the sequence; otherwise each frame would add another
            // walk to the log.
            if (Walking) return;
            Walking = true;
            StartSequence(Walk());
        }

        private static IEnumerator Walk()
        {
            yield return null;
        }
    }

    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Each_piece_is_entered_and_left_with_what_runs_inside_it_nested()
    {
        using var host = TestWorld.Create();
        host.World.CreateObject("m").AddComponent<Mover>();
        var probe = new ProbeLog();
        host.World.Probe = probe;
        host.Step(2);
        var pieces = probe.Log.Where(l => l.EndsWith(" mover") || l.EndsWith(" walk")).ToList();
        Assert.Equal(new[]
        {
            ">>Start mover", "<<Start mover", // inside the frame's start stage
            ">Update mover", ">>sequence walk", "<<sequence walk", "<Update mover", // started from the update, it runs inside it
            ">Update mover", "<Update mover",
            ">sequence walk", "<sequence walk", // its second step comes in the frame's sequence stage
        }, pieces);
        Assert.Equal(0, probe.Depth);
    }

    [Fact]
    public void A_piece_that_throws_is_still_left()
    {
        using var host = TestWorld.Create();
        host.World.CreateObject("f").AddComponent<Faulty>();
        var probe = new ProbeLog();
        host.World.Probe = probe;
        Assert.Throws<InvalidOperationException>(() => host.Step()); // the test world fails fast
        Assert.Contains("<Update faulty", probe.Log);
        // Zero means that the stages around the faulty update were left too as the exception
        // passed through them.
        Assert.Equal(0, probe.Depth);
    }
}
