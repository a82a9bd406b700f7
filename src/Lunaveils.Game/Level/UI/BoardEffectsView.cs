using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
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
    private IReadOnlyList<Tile> _hint = [];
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

    private void OnHintChanged(IReadOnlyList<Tile> tiles) => _hint = tiles.ToArray();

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
            foreach (var tile in _input.currentPickedTiles) Glow(b, c.ToScreen(tile.Transform.Position), s, Palette.GoldLight, 1f);
            foreach (var tile in _input.onPickedTiles) Glow(b, c.ToScreen(tile.Transform.Position), s, Palette.GoldLight, 1f);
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

/// <summary>
/// The goal pops: a removed goal object flies as its icon from the board to its goal panel in the HUD, and the panel
/// refreshes when it arrives. An object whose goal has no panel (or is met) only refreshes, a frame later.
/// </summary>
public sealed class GoalPopView : Component, Board.IGoalObjectPool
{
    /// <summary>Seconds of one flight.</summary>
    public const float FlightSeconds = 0.55f;

    [Inject] private SignalBus _signals = null!;
    [Inject] private BoardSprites _sprites = null!;
    [Inject] private Lazy<CanvasGUIGame> _hud = null!;
    [Inject] private BookKeepingMatchThreeData _bookKeeping = null!;

    private readonly List<Pop> _pops = new();
    private CameraView? _camera;

    public int flying => _pops.Count;

    /// <summary>Raised when a goal object sets off towards its panel, and when it arrives there.</summary>
    public event Action<AbstractAssetData>? PopShown;

    public event Action<AbstractAssetData>? PopArrived;

    protected override void Awake()
    {
        var canvas = GameObject.AddComponent<global::Lunaveils.Engine.UI.Canvas>();
        canvas.SortOrder = 45;
        var layer = UI.UIKit.Child(GameObject, "Pops").Stretch().GameObject.AddComponent<global::Lunaveils.Engine.UI.Image>();
        layer.RaycastTarget = false;
        layer.Painter = (b, _, tint) => DrawPops(b, tint);
    }

    public void Respawn(Vector3 position, AbstractAssetData asset, AssetSprite? overrideSprite)
    {
        var goal = _bookKeeping?.GetGoal(asset);
        var panel = goal is { IsCompleted: false } ? _hud?.Value.GetPanelGoal(asset) : null;
        _camera ??= World.FindFirst<CameraView>();
        if (panel is null || _camera is null || _sprites?.Get(overrideSprite ?? goal!.GoalIcon) is not { } sprite)
        {
            World.Dispatcher.Post(() => _signals?.Fire(new MatchThreeSignal.GoalRefreshSignal(asset)));
            return;
        }
        var from = _camera.WorldToScreen(new Vector2(position.X, position.Y));
        _pops.Add(new Pop(asset, sprite, from, panel.RectTransform.ScreenRect.Center, 0f));
        PopShown?.Invoke(asset);
    }

    protected override void Update()
    {
        for (var i = _pops.Count - 1; i >= 0; i--)
        {
            var pop = _pops[i];
            pop.T += Time.DeltaTime / FlightSeconds;
            if (pop.T < 1f)
            {
                _pops[i] = pop;
                continue;
            }
            _pops.RemoveAt(i);
            PopArrived?.Invoke(pop.Asset);
            _signals?.Fire(new MatchThreeSignal.GoalRefreshSignal(pop.Asset));
        }
    }

    private void DrawPops(IRenderBackend b, Color tint)
    {
        foreach (var pop in _pops)
        {
            var t = Math.Clamp(pop.T, 0f, 1f);
            var e = t * t * (3f - 2f * t);
            var lift = new Vector2(0f, -260f * MathF.Sin(t * MathF.PI));
            var p = Vector2.Lerp(pop.From, pop.To, e) + lift * 0.5f;
            var size = 120f * (1f + 0.25f * MathF.Sin(t * MathF.PI)) * (1f - 0.3f * t);
            b.FillRadialGradient(p, size * 0.8f, Palette.GoldLight.WithAlpha(0.45f), Palette.GoldLight.WithAlpha(0f));
            pop.Sprite.Draw(b, Rect.FromCenter(p, new Vector2(size, size)), tint);
        }
    }

    private struct Pop(AbstractAssetData asset, Sprite sprite, Vector2 from, Vector2 to, float t)
    {
        public AbstractAssetData Asset = asset;
        public Sprite Sprite = sprite;
        public Vector2 From = from;
        public Vector2 To = to;
        public float T = t;
    }
}
