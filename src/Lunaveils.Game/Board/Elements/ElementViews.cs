/*
 * Animates the pictures of board elements from their game state, without changing that state. Four
 * components rewrite their own transform in Update, while StreamView and GnomeFrameView paint
 * directly in Draw. Those tied to an element look it up on the parent object in Awake and then
 * read it every frame; the hoppler also raises an event that its view hooks in Start and unhooks
 * in OnDestroy. One-shot effects share a timer convention: -1 is idle, 0 starts the effect, and
 * reaching 1 puts it back to -1.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Board;

/// <summary>The hoppler's look: it bobs while resting, arcs through its hops and shakes when its cake is hit.</summary>
public sealed class HopplerView : Component
{
    private const float ShakeSeconds = 0.35f;

    private Hoppler? _hoppler;
    private float _shake = -1f;
    /// <summary>
    /// Set from the hoppler's event rather than from flightProgress, so the wings already beat fast
    /// during the pause before take-off, while the arc is still 0.
    /// </summary>
    private bool _flying;
    // One delegate for hooking and unhooking: a hoppler is destroyed in play, and a new one there would allocate.
    private Action<string, bool>? _onAnimated;

    protected override void Awake()
    {
        _hoppler = GameObject.Parent?.GetComponent<Hoppler>();
        _onAnimated = OnAnimated;
    }

    protected override void Start()
    {
        if (_hoppler is not null) _hoppler.Animated += _onAnimated;
    }

    protected override void OnDestroy()
    {
        if (_hoppler is not null) _hoppler.Animated -= _onAnimated;
    }

    private void OnAnimated(string parameter, bool value)
    {
        // The value is ignored for a hit, and a second hit during a shake restarts it. Any other
        // parameter is taken as the flying flag, so a new animator parameter would need its own
        // branch here.
        if (parameter == Hoppler.ANIMATOR_PARAMETER_HIT) _shake = 0f;
        else _flying = value;
    }

    protected override void Update()
    {
        var t = (float)Time.Time;
        // The hoppler moves its own transform along the path, and this lift is added on top as a
        // local offset: progress 0.25 gives about 0.57, 0.5 gives the peak of 0.8, and both ends
        // give 0.
        var arc = _hoppler is { flightProgress: > 0f } h ? MathF.Sin(h.flightProgress * MathF.PI) * 0.8f : 0f;
        var bob = _flying ? 0.08f * MathF.Sin(t * 18f) : 0.04f * MathF.Sin(t * 3.2f);
        var x = 0.22f;
        if (_shake >= 0f)
        {
            _shake += Time.DeltaTime / ShakeSeconds;
            // The swing fades with the remaining time, and the step that passes 1 adds nothing, so
            // the picture ends exactly on its resting x.
            x += _shake < 1f ? 0.06f * MathF.Sin(_shake * 40f) * (1f - _shake) : 0f;
            if (_shake >= 1f) _shake = -1f;
        }
        Transform.LocalPosition = new Vector3(x, 0.22f + bob + arc, 0f);
        // Wings beat faster in the air: a quick squash of the picture.
        var flap = 1f + (_flying ? 0.08f : 0.03f) * MathF.Sin(t * (_flying ? 40f : 9f));
        Transform.LocalScale = new Vector3(1f, flap, 1f);
    }
}

/// <summary>Turns a child slowly (the switcher's rainbow ring) and breathes its size (portals).</summary>
public sealed class SpinView : Component
{
    public float degreesPerSecond { get; set; }
    /// <summary>
    /// Share of the resting size: 0.05 swings the scale between 0.95 and 1.05, and 0 keeps it
    /// still.
    /// </summary>
    public float breathe { get; set; }
    public float breatheSpeed { get; set; } = 2.5f;

    private Vector3 _rest = Vector3.One;
    private float _kick = -1f;

    /// <summary>
    /// The size found here is the base for every later frame, so a scale set from outside
    /// afterwards is overwritten.
    /// </summary>
    protected override void Start() => _rest = Transform.LocalScale;

    /// <summary>A short swell (a tile went through, a colour changed).</summary>
    public void Kick() => _kick = 0f;

    protected override void Update()
    {
        Transform.LocalRotation += degreesPerSecond * Time.DeltaTime;
        var s = 1f + breathe * MathF.Sin((float)Time.Time * breatheSpeed);
        if (_kick >= 0f)
        {
            _kick += Time.DeltaTime / 0.3f;
            // The swell adds to the breathing instead of replacing it, and peaks at a quarter of
            // the resting size halfway through its 0.3 seconds.
            s += _kick < 1f ? 0.25f * MathF.Sin(_kick * MathF.PI) : 0f;
            if (_kick >= 1f) _kick = -1f;
        }
        Transform.LocalScale = new Vector3(_rest.X * s, _rest.Y * s, 1f);
    }
}

/// <summary>
/// A water stream drawn every frame: its cell under running water, with chevrons moving along the flow toward the
/// next cell.
/// </summary>
public sealed class StreamView : WorldDrawable
{
    public Color color { get; set; } = Color.FromHex("#4FC3F7");

    protected override void Awake()
    {
        SortingLayerName = BoardTemplates.BOARD_LAYER;
        SortingOrder = 1;
    }

    public override void Draw(in WorldDrawContext context)
    {
        var b = context.Backend;
        var p = Transform.Position;
        var scale = context.Scale;
        var centre = new Vector2(p.X, p.Y);
        // World y grows upward and screen y downward, so the cell's top left lies at +0.5 in y.
        var topLeft = context.ToScreen(centre + new Vector2(-0.5f, 0.5f));
        var cell = new Rect(topLeft.X, topLeft.Y, scale, scale);
        var time = (float)Time.Time;
        // Runs from 0 to 1, shifted by the cell's position so that neighbouring cells don't
        // shimmer in step.
        var shimmer = 0.5f + 0.5f * MathF.Sin(time * 2.2f + p.X * 1.7f + p.Y * 1.3f);
        b.FillRoundedRectGradient(cell.Inset(scale * 0.02f), scale * 0.16f, color.WithAlpha((0.5f + 0.08f * shimmer) * Alpha),
            color.Darken(0.25f).WithAlpha(0.55f * Alpha));
        // The transform's rotation is the flow direction in degrees: 0 points right and 90 points
        // up, with n a quarter turn to the left of it.
        var angle = Transform.Rotation * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var n = new Vector2(-d.Y, d.X);
        for (var i = 0; i < 3; i++)
        {
            // Three chevrons a third of a cycle apart. At time 1 the last has phase 0.7 + 0.667 -
            // 1 = 0.367 and sits about 0.1 behind the centre.
            var phase = (time * 0.7f + i / 3f) % 1f;
            var along = -0.36f + phase * 0.72f;
            // Zero at both ends of the path, which hides the jump when the phase wraps from 1 to
            // 0.
            var fade = MathF.Sin(phase * MathF.PI);
            var tip = centre + d * (along + 0.1f);
            var white = Color.White.WithAlpha(0.85f * fade * Alpha);
            b.DrawLine(context.ToScreen(centre + d * (along - 0.06f) + n * 0.18f), context.ToScreen(tip), scale * 0.06f, white);
            b.DrawLine(context.ToScreen(centre + d * (along - 0.06f) - n * 0.18f), context.ToScreen(tip), scale * 0.06f, white);
        }
    }
}

/// <summary>A dashed gold rope around a buried gnome's cells, with its hat on a badge at the corner, drawn over the tiles.</summary>
public sealed class GnomeFrameView : WorldDrawable
{
    private Gnome? _gnome;

    protected override void Awake()
    {
        SortingLayerName = ElementTemplates.SPECIALS_LAYER;
        _gnome = GameObject.Parent?.GetComponent<Gnome>();
    }

    public override void Draw(in WorldDrawContext context)
    {
        // A freed gnome stays on the board for its leap, so the frame goes by the flag and not by
        // the object's end.
        if (_gnome is null || _gnome.isFreed) return;
        var b = context.Backend;
        var record = _gnome.entityBehaviourData;
        var p = _gnome.Transform.Position;
        // The gnome's position is taken as the middle of its rectangle. A 2 by 1 gnome gives half
        // sizes 0.96 and 0.46, keeping the rope just inside the cells.
        var half = new Vector2(record.width, record.height) * 0.5f - new Vector2(0.04f);
        var scale = context.Scale;
        var topLeft = context.ToScreen(new Vector2(p.X - half.X, p.Y + half.Y));
        var box = new Rect(topLeft.X, topLeft.Y, half.X * 2f * scale, half.Y * 2f * scale);
        var rope = Palette.Gold.WithAlpha((0.75f + 0.2f * MathF.Sin((float)Time.Time * 3f)) * Alpha);
        var dash = scale * 0.16f;
        var width = scale * 0.05f;
        Dashes(b, box.Min, new Vector2(box.Right, box.Y), dash, width, rope);
        Dashes(b, new Vector2(box.X, box.Bottom), box.Max, dash, width, rope);
        Dashes(b, box.Min, new Vector2(box.X, box.Bottom), dash, width, rope);
        Dashes(b, new Vector2(box.Right, box.Y), box.Max, dash, width, rope);
        var badge = box.Min + new Vector2(scale * 0.12f);
        b.FillCircle(badge, scale * 0.18f, Palette.Outline.WithAlpha(Alpha));
        b.FillCircle(badge, scale * 0.15f, Palette.Gold.WithAlpha(Alpha));
        var hat = Color.FromHex("#E53935").WithAlpha(Alpha);
        // Screen y grows downward, so the negative offset is the hat's tip.
        b.FillTriangle(badge + new Vector2(-scale * 0.08f, scale * 0.06f), badge + new Vector2(scale * 0.08f, scale * 0.06f), badge + new Vector2(0f, -scale * 0.1f), hat);
        b.FillCircle(badge + new Vector2(0f, -scale * 0.1f), scale * 0.025f, Color.White.WithAlpha(Alpha));
    }

    private static void Dashes(IRenderBackend b, Vector2 from, Vector2 to, float dash, float width, Color color)
    {
        var length = Vector2.Distance(from, to);
        // Equal ends would make the direction a division by zero.
        if (length <= 0f) return;
        var dir = (to - from) / length;
        // Dashes and gaps are equally long, and the last dash is cut at the end: length 100 with
        // dash 16 starts at 0, 32, 64 and 96, the last only 4 long. The dash must be above zero
        // for the loop to advance.
        for (var t = 0f; t < length; t += dash * 2f) b.DrawLine(from + dir * t, from + dir * MathF.Min(length, t + dash), width, color);
    }
}

/// <summary>A quick drop and bounce of an object (the basket when a clover goes in).</summary>
public sealed class BounceView : Component
{
    private Vector3 _rest;
    private float _t = -1f;

    protected override void Start() => _rest = Transform.LocalPosition;

    public void Bounce() => _t = 0f;

    protected override void Update()
    {
        // While idle the position is left alone, but a bounce works from the place stored in Start
        // and ends there.
        if (_t < 0f) return;
        _t += Time.DeltaTime / 0.35f;
        if (_t >= 1f)
        {
            _t = -1f;
            Transform.LocalPosition = _rest;
            return;
        }
        // The offset is never upward, and the damping makes the return slower than the drop:
        // halfway through it is -0.12 * 0.75 = -0.09.
        Transform.LocalPosition = _rest + new Vector3(0f, -0.12f * MathF.Sin(_t * MathF.PI) * (1f - _t * 0.5f), 0f);
    }
}

/// <summary>The bomb's counter throbs once its last turns have come.</summary>
public sealed class BombCountView : Component
{
    /// <summary>
    /// Inclusive despite the name: counts 3, 2 and 1 throb.
    /// </summary>
    public const int WarnBelow = 3;

    private ColoredBombTile? _bomb;

    protected override void Awake() => _bomb = GameObject.Parent?.GetComponent<ColoredBombTile>();

    protected override void Update()
    {
        // The absolute value gives two beats per sine cycle and never shrinks the counter below
        // its normal size. Without a bomb, or at 0, the scale stays 1.
        var s = _bomb is { countDown: > 0 and <= WarnBelow } ? 1f + 0.14f * MathF.Abs(MathF.Sin((float)Time.Time * 5f)) : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
