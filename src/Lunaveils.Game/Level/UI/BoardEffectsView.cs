using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// What the board shows around its tiles: the glow of the picked tiles, the pulse of the hinted move and a burst where
/// a matched tile went.
/// </summary>
public sealed class BoardEffectsView : WorldDrawable
{
    /// <summary>Seconds a burst lasts.</summary>
    public const float BurstSeconds = 0.42f;

    [Inject] private SignalBus _signals = null!;
    [Inject] private PlayerInputController _input = null!;
    [Inject] private SolutionTracker _tracker = null!;

    private readonly List<Burst> _bursts = new();
    private readonly List<IDisposable> _subscriptions = new();
    // The hinted tiles, copied into a kept list: the hint changes every turn.
    private readonly List<Tile> _hint = new();
    private float _time;

    public int activeBursts => _bursts.Count;

    /// <summary>Where the bursts on show are, in world units.</summary>
    public IEnumerable<Vector2> burstPositions => _bursts.Select(b => b.Position);

    protected override void Awake()
    {
        SortingLayerName = "Effects";
    }

    protected override void Start()
    {
        if (_signals is null) return;
        // A removed tile shows its own explosion effect; a burst here would show it twice.
        if (_tracker is not null) _tracker.HintChanged += OnHintChanged;
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        if (_tracker is not null) _tracker.HintChanged -= OnHintChanged;
    }

    private void OnHintChanged(IReadOnlyList<Tile> tiles)
    {
        _hint.Clear();
        for (var i = 0; i < tiles.Count; i++) _hint.Add(tiles[i]);
    }

    /// <summary>A burst where a tile went, for tiles without an explosion effect of their own.</summary>
    public void OnTileDespawned(MatchThreeSignal.TileDespawnedSignal signal)
    {
        var p = signal.tile.Transform.Position;
        var color = signal.tile.tileData?.Sprite is { } look ? BoardArt.ColorFor(look) : Palette.GoldLight;
        _bursts.Add(new Burst(new Vector2(p.X, p.Y), color, 0f));
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        for (var i = _bursts.Count - 1; i >= 0; i--)
        {
            var b = _bursts[i];
            b.Age += Time.DeltaTime;
            if (b.Age >= BurstSeconds) _bursts.RemoveAt(i);
            else _bursts[i] = b;
        }
    }

    public override void Draw(in WorldDrawContext c)
    {
        var b = c.Backend;
        var s = c.Scale;
        if (_input is not null)
        {
            // By index: a foreach over the read-only lists would box an enumerator on every frame of a drag.
            var picked = _input.currentPickedTiles;
            for (var i = 0; i < picked.Count; i++) Glow(b, c.ToScreen(picked[i].Transform.Position), s, Palette.GoldLight, 1f);
            var onPicked = _input.onPickedTiles;
            for (var i = 0; i < onPicked.Count; i++) Glow(b, c.ToScreen(onPicked[i].Transform.Position), s, Palette.GoldLight, 1f);
        }
        var pulse = 0.55f + 0.45f * MathF.Sin(_time * 6f);
        foreach (var tile in _hint)
            if (tile.IsAlive) Glow(b, c.ToScreen(tile.Transform.Position), s * (0.95f + 0.08f * pulse), Color.White, pulse);
        foreach (var burst in _bursts)
        {
            var t = burst.Age / BurstSeconds;
            var center = c.ToScreen(burst.Position);
            var fade = 1f - t;
            b.FillRadialGradient(center, s * (0.35f + 0.45f * t), burst.Color.Lighten(0.5f).WithAlpha(0.75f * fade), burst.Color.WithAlpha(0f));
            b.FillRing(center, s * (0.25f + 0.45f * t), s * (0.32f + 0.45f * t), 0f, 360f, Color.White.WithAlpha(0.8f * fade));
            for (var k = 0; k < 6; k++)
            {
                var a = k / 6f * MathF.Tau + burst.Position.X;
                var p = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * (0.2f + 0.6f * t);
                b.FillCircle(p, s * 0.07f * fade, burst.Color.Lighten(0.3f));
            }
        }
    }

    private static void Glow(IRenderBackend b, Vector2 center, float s, Color color, float strength)
    {
        b.FillRadialGradient(center, s * 0.75f, color.WithAlpha(0.55f * strength), color.WithAlpha(0f));
        b.StrokeRoundedRect(Rect.FromCenter(center, new Vector2(s * 0.96f, s * 0.96f)), s * 0.18f, s * 0.06f, color.WithAlpha(0.9f * strength));
    }

    private struct Burst(Vector2 position, Color color, float age)
    {
        public Vector2 Position = position;
        public Color Color = color;
        public float Age = age;
    }
}
