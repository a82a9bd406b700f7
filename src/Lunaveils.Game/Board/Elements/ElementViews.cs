using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;

namespace Orvani.Lunaveils.Board;

/// <summary>The hoppler's look: it bobs while resting, arcs through its hops and shakes when its cake is hit.</summary>
public sealed class HopplerView : Component
{
    private const float ShakeSeconds = 0.35f;

    private Hoppler? _hoppler;
    private float _shake = -1f;
    private bool _flying;

    protected override void Awake() => _hoppler = GameObject.Parent?.GetComponent<Hoppler>();

    protected override void Start()
    {
        if (_hoppler is not null) _hoppler.Animated += OnAnimated;
    }

    protected override void OnDestroy()
    {
        if (_hoppler is not null) _hoppler.Animated -= OnAnimated;
    }

    private void OnAnimated(string parameter, bool value)
    {
        if (parameter == Hoppler.ANIMATOR_PARAMETER_HIT) _shake = 0f;
        else _flying = value;
    }

    protected override void Update()
    {
        var t = (float)Time.Time;
        var arc = _hoppler is { flightProgress: > 0f } h ? MathF.Sin(h.flightProgress * MathF.PI) * 0.8f : 0f;
        var bob = _flying ? 0.08f * MathF.Sin(t * 18f) : 0.04f * MathF.Sin(t * 3.2f);
        var x = 0.22f;
        if (_shake >= 0f)
        {
            _shake += Time.DeltaTime / ShakeSeconds;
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
    public float breathe { get; set; }
    public float breatheSpeed { get; set; } = 2.5f;

    private Vector3 _rest = Vector3.One;
    private float _kick = -1f;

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
            s += _kick < 1f ? 0.25f * MathF.Sin(_kick * MathF.PI) : 0f;
            if (_kick >= 1f) _kick = -1f;
        }
        Transform.LocalScale = new Vector3(_rest.X * s, _rest.Y * s, 1f);
    }
}

/// <summary>
/// A water stream drawn every frame: a translucent band from its cell toward its next cell with chevrons running
/// along the flow.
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
        var angle = Transform.Rotation * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var n = new Vector2(-d.Y, d.X);
        var centre = new Vector2(p.X, p.Y);
        Span<Vector2> band =
        [
            context.ToScreen(centre - d * 0.5f + n * 0.36f), context.ToScreen(centre + d * 0.5f + n * 0.36f),
            context.ToScreen(centre + d * 0.5f - n * 0.36f), context.ToScreen(centre - d * 0.5f - n * 0.36f),
        ];
        b.FillPolygon(band, color.WithAlpha(0.42f * Alpha));
        Span<Vector2> core =
        [
            context.ToScreen(centre - d * 0.5f + n * 0.2f), context.ToScreen(centre + d * 0.5f + n * 0.2f),
            context.ToScreen(centre + d * 0.5f - n * 0.2f), context.ToScreen(centre - d * 0.5f - n * 0.2f),
        ];
        b.FillPolygon(core, color.Lighten(0.2f).WithAlpha(0.3f * Alpha));
        var scale = context.Scale;
        for (var i = 0; i < 3; i++)
        {
            var phase = ((float)Time.Time * 0.7f + i / 3f) % 1f;
            var along = -0.4f + phase * 0.8f;
            var fade = MathF.Sin(phase * MathF.PI);
            var tip = centre + d * (along + 0.08f);
            var white = Color.White.WithAlpha(0.8f * fade * Alpha);
            b.DrawLine(context.ToScreen(centre + d * (along - 0.06f) + n * 0.14f), context.ToScreen(tip), scale * 0.05f, white);
            b.DrawLine(context.ToScreen(centre + d * (along - 0.06f) - n * 0.14f), context.ToScreen(tip), scale * 0.05f, white);
        }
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
        if (_t < 0f) return;
        _t += Time.DeltaTime / 0.35f;
        if (_t >= 1f)
        {
            _t = -1f;
            Transform.LocalPosition = _rest;
            return;
        }
        Transform.LocalPosition = _rest + new Vector3(0f, -0.12f * MathF.Sin(_t * MathF.PI) * (1f - _t * 0.5f), 0f);
    }
}

/// <summary>The bomb's counter throbs once its last turns have come.</summary>
public sealed class BombCountView : Component
{
    public const int WarnBelow = 3;

    private ColoredBombTile? _bomb;

    protected override void Awake() => _bomb = GameObject.Parent?.GetComponent<ColoredBombTile>();

    protected override void Update()
    {
        var s = _bomb is { countDown: > 0 and <= WarnBelow } ? 1f + 0.14f * MathF.Abs(MathF.Sin((float)Time.Time * 5f)) : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
