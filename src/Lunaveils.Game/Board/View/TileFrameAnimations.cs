/*
 * Builds two animator controllers, one for plain tiles and one for specials, when the class is
 * first used, and hands them out by id. Each state pairs a duration with a sampling method that
 * turns the clip's progress t, 0 at the start and 1 at the end, into scale, rotation and opacity,
 * written through Pose. States change on the triggers and bools that TileFrameAnimator sets, whose
 * names double as state names. Since tiles share the controllers, a sampler may depend only on its
 * frame and t.
 */
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Board.View;

/// <summary>
/// The animation controllers of framed tiles, by the id a tile kind names: a breathing idle with a happy wiggle now
/// and then, a squash on landing, a pulse while picked, and the pop of a match that ends the tile. Specials add a
/// looping "ready" pose. The controllers hold no state of their own and are shared by every tile.
/// </summary>
public static class TileFrameAnimations
{
    public const string TILE = "Frames/Tile";
    public const string SPECIAL = "Frames/Special";

    private static readonly Dictionary<string, AnimatorController> Controllers = new(StringComparer.Ordinal)
    {
        [TILE] = Build(special: false),
        [SPECIAL] = Build(special: true),
    };

    /// <summary>The controller of that id; none for none or an unknown id.</summary>
    public static AnimatorController? Get(string? id) => id is not null && Controllers.TryGetValue(id, out var c) ? c : null;

    private static AnimatorController Build(bool special)
    {
        var idle = new AnimationClipState("Idle", special ? 1.4f : 2.6f, loop: true)
        {
            Sample = special ? SpecialIdle : Idle,
        };
        var idle2 = new AnimationClipState(TileFrameAnimator.IDLE_2, 0.55f) { Sample = Wiggle, Next = "Idle" };
        var drop = new AnimationClipState(TileFrameAnimator.DROP, 0.24f) { Sample = Squash, Next = "Idle" };
        var selected = new AnimationClipState(TileFrameAnimator.SELECTED, 0.7f, loop: true) { Sample = Pulse };
        // With no Next, this clip's end is the tile's end: TileFrameFinishMatchAnimationBehavior
        // sees MATCH finish and calls Disappear.
        var match = new AnimationClipState(TileFrameAnimator.MATCH, special ? 0.16f : 0.2f) { Sample = Pop };
        var states = new List<AnimationClipState> { idle, idle2, drop, selected, match };
        if (special) states.Add(new AnimationClipState(TileFrameAnimator.MATCH_IDLE, 0.3f, loop: true) { Sample = Shiver });
        var controller = new AnimatorController("Idle", states.ToArray());
        foreach (var from in new[] { "Idle", TileFrameAnimator.IDLE_2, TileFrameAnimator.DROP })
        {
            controller.AddTransition(new AnimatorTransition { From = from, To = TileFrameAnimator.SELECTED, Bool = TileFrameAnimator.SELECTED });
        }
        controller.AddTransition(new AnimatorTransition { From = TileFrameAnimator.SELECTED, To = "Idle", Bool = TileFrameAnimator.SELECTED, BoolValue = false });
        controller.AddTransition(new AnimatorTransition { From = "Idle", To = TileFrameAnimator.IDLE_2, Trigger = TileFrameAnimator.IDLE_2 });
        controller.AddTransition(new AnimatorTransition { From = "Idle", To = TileFrameAnimator.DROP, Trigger = TileFrameAnimator.DROP });
        // A landing may cut a wiggle short, but no transition leads from DROP straight to IDLE_2.
        controller.AddTransition(new AnimatorTransition { From = TileFrameAnimator.IDLE_2, To = TileFrameAnimator.DROP, Trigger = TileFrameAnimator.DROP });
        controller.AddTransition(new AnimatorTransition { To = TileFrameAnimator.MATCH, Trigger = TileFrameAnimator.MATCH });
        if (special)
        {
            foreach (var from in new[] { "Idle", TileFrameAnimator.IDLE_2, TileFrameAnimator.DROP, TileFrameAnimator.SELECTED })
                controller.AddTransition(new AnimatorTransition { From = from, To = TileFrameAnimator.MATCH_IDLE, Bool = TileFrameAnimator.MATCH_IDLE });
            controller.AddTransition(new AnimatorTransition { From = TileFrameAnimator.MATCH_IDLE, To = "Idle", Bool = TileFrameAnimator.MATCH_IDLE, BoolValue = false });
        }
        return controller;
    }

    private static void Pose(GameObject frame, float scaleX, float scaleY, float rotation, float alpha)
    {
        // Each call sets scale and rotation outright, so nothing of the previous clip lingers;
        // position is left alone because TileFrameAnimator moves it for the landing bounce.
        frame.Transform.LocalScale = new Vector3(scaleX, scaleY, 1f);
        frame.Transform.LocalRotation = rotation;
        if (frame.GetComponent<SpriteRenderer>() is { } renderer) renderer.Alpha = alpha;
    }

    /// <summary>Each tile breathes on its own beat, taken from where it stands.</summary>
    private static float Phase(GameObject frame)
    {
        var p = frame.Transform.Position;
        // Scrambles the position into a large number and keeps only its fraction, so neighbours
        // get unrelated offsets between 0 and 1.
        var v = MathF.Sin(p.X * 12.9898f + p.Y * 78.233f) * 43758.547f;
        return v - MathF.Floor(v);
    }

    private static void Idle(GameObject frame, float t)
    {
        // The offset shifts a full sine period, so the loop still joins up when t wraps from 1 to
        // 0. Width and height move oppositely: 1.012 wide goes with 0.988 high.
        var s = MathF.Sin((t + Phase(frame)) * MathF.Tau);
        Pose(frame, 1f + 0.012f * s, 1f - 0.012f * s, 0f, 1f);
    }

    private static void SpecialIdle(GameObject frame, float t)
    {
        var s = MathF.Sin((t + Phase(frame)) * MathF.Tau);
        Pose(frame, 1.03f + 0.035f * s, 1.03f + 0.035f * s, 2.5f * MathF.Sin(t * MathF.Tau * 2f), 1f);
    }

    private static void Wiggle(GameObject frame, float t)
    {
        var decay = 1f - t;
        // Zero at both ends, so the wiggle starts and finishes at normal size, peaking at 1.08 by
        // 1.12 halfway.
        var hop = MathF.Sin(t * MathF.PI);
        Pose(frame, 1f + 0.08f * hop, 1f + 0.12f * hop, 14f * MathF.Sin(t * MathF.Tau * 2f) * decay, 1f);
    }

    private static void Squash(GameObject frame, float t)
    {
        // At t = 0.5, k is 0.75, giving 1.12 wide and 0.85 high; at both ends it is 0, the normal
        // size.
        var k = MathF.Sin(t * MathF.PI) * (1f - t * 0.5f);
        Pose(frame, 1f + 0.16f * k, 1f - 0.2f * k, 0f, 1f);
    }

    private static void Pulse(GameObject frame, float t)
    {
        var s = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau);
        Pose(frame, 1.1f + 0.06f * s, 1.1f + 0.06f * s, 4f * MathF.Sin(t * MathF.Tau), 1f);
    }

    /// <summary>Swells, then shrinks away while it fades.</summary>
    private static void Pop(GameObject frame, float t)
    {
        if (t < 0.35f)
        {
            var k = Easing.Evaluate(Ease.OutQuad, t / 0.35f);
            Pose(frame, 1f + 0.3f * k, 1f + 0.3f * k, 0f, 1f);
            return;
        }
        // Starts from the 1.3 the swell reached, so the two parts join without a jump. At t = 1
        // the scale is 0 while the opacity is still 0.2; the shrinking is what hides the tile.
        var k2 = Easing.Evaluate(Ease.InQuad, (t - 0.35f) / 0.65f);
        var scale = 1.3f * (1f - k2);
        Pose(frame, scale, scale, 0f, 1f - k2 * 0.8f);
    }

    private static void Shiver(GameObject frame, float t)
    {
        var s = MathF.Sin(t * MathF.Tau);
        // Width and height swing oppositely around 1.12, so a quarter through it is 1.17 by 1.07.
        Pose(frame, 1.12f + 0.05f * s, 1.12f - 0.05f * s, 6f * MathF.Sin(t * MathF.Tau * 2f), 1f);
    }
}
