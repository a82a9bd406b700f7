using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Pools;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Contracts;
using Quenlo.Utilities;

namespace Orvani.Lunaveils.Specials;

/// <summary>The goal panel of one kind on the level's HUD, as the goal flights see it.</summary>
public interface IGoalPanel
{
    /// <summary>The panel's goal is met already.</summary>
    bool goalCompleted { get; }

    /// <summary>The centre of the panel's icon on the screen.</summary>
    Vector2 iconScreenCenter { get; }

    /// <summary>The icon's width on the screen.</summary>
    float iconScreenSize { get; }
}

/// <summary>The level's goal panels, by the kind their goal counts.</summary>
public interface IGoalPanels
{
    IGoalPanel? GetGoalPanel(AbstractAssetData kind);
}

/// <summary>The look of the pops of one kind: the template, and the animations of its two animators.</summary>
public sealed record GoalObjectData(string goalKey, string? popObjectPrefab, string? basePopAnimator, string? additionalAnimator);

/// <summary>The pop look of each kind that has one of its own, and the look of every other kind.</summary>
public sealed class GoalObjectMapData
{
    public required GoalObjectData defaultGoalObjectData { get; set; }

    public List<GoalObjectData> goalObjectDataList { get; init; } = new();

    /// <summary>The first row whose key is the kind's asset name, otherwise the default row.</summary>
    public GoalObjectData GetGoalObjectData(AbstractAssetData kind)
    {
        foreach (var row in goalObjectDataList)
        {
            if (row.goalKey == kind.dataName) return row;
        }
        return defaultGoalObjectData;
    }

    /// <summary>The level's authored looks: every kind pops and flies; layers on cells wobble as they go, cake layers sparkle.</summary>
    public static GoalObjectMapData CreateDefault() => new()
    {
        defaultGoalObjectData = new GoalObjectData("", GoalObjectAnimators.POP_TEMPLATE, GoalObjectAnimators.POP, null),
        goalObjectDataList =
        [
            new GoalObjectData("GridDecoJelly", null, GoalObjectAnimators.WOBBLE, null),
            new GoalObjectData("GridDecoJellyDouble", null, GoalObjectAnimators.WOBBLE, null),
            new GoalObjectData("TileLayeredCake", null, GoalObjectAnimators.POP, GoalObjectAnimators.SPARKLE),
        ],
    };
}

/// <summary>The animations of the goal pops, by id, and the pop's template.</summary>
public static class GoalObjectAnimators
{
    public const string POP_TEMPLATE = "Effects/GoalPop";
    public const string ADDITIONAL_CHILD = "Additional";
    public const string POP = "GoalPop/Pop";
    public const string WOBBLE = "GoalPop/Wobble";
    public const string SPARKLE = "GoalPop/Sparkle";

    public const string POP_TRIGGER = "Pop";
    public const string POP_STATE = "Pop";
    public const string IDLE_STATE = "Idle";

    /// <summary>The pop animation's event at its end: the flight starts.</summary>
    public const string END_EVENT = "OnAnimationEnd";

    public const float POP_SECONDS = 0.22f;

    // Made once: a controller holds no play state, so every pop shares them and a pop's respawn allocates nothing.
    private static readonly AnimatorController s_pop = Pop((go, t) => Sample(go, 1f + 0.35f * MathF.Sin(t * MathF.PI), 0f));
    private static readonly AnimatorController s_wobble = Pop((go, t) => Sample(go, 1f + 0.25f * MathF.Sin(t * MathF.PI), 12f * MathF.Sin(t * MathF.Tau)));
    private static readonly AnimatorController s_sparkle = Sparkle();

    /// <summary>The controller of the id, shared by every pop; none for an id without one.</summary>
    public static AnimatorController? Get(string? id) => id switch
    {
        POP => s_pop,
        WOBBLE => s_wobble,
        SPARKLE => s_sparkle,
        _ => null,
    };

    private static AnimatorController Pop(Action<GameObject, float> sample)
    {
        var pop = new AnimationClipState(POP_STATE, POP_SECONDS) { Sample = sample, Next = IDLE_STATE };
        pop.Events.Add((1f, END_EVENT));
        return new AnimatorController(IDLE_STATE, new AnimationClipState(IDLE_STATE, 1f, loop: true), pop)
            .AddTransition(new AnimatorTransition { To = POP_STATE, Trigger = POP_TRIGGER });
    }

    private static AnimatorController Sparkle()
    {
        var idle = new AnimationClipState(IDLE_STATE, 0.6f, loop: true)
        {
            Sample = (go, t) =>
            {
                if (go.Parent?.GetComponent<GoalObjectPop>() is { } pop) pop.sparkle = t;
            },
        };
        return new AnimatorController(IDLE_STATE, idle);
    }

    private static void Sample(GameObject go, float scale, float tilt)
    {
        if (go.GetComponent<GoalObjectPop>() is not { } pop) return;
        pop.popScale = scale;
        pop.popTilt = tilt;
    }
}

/// <summary>
/// Decides whether a removed goal piece shows a pop and which, and draws every pop in flight over the HUD. A piece
/// whose kind has no panel, or whose panel's goal is met, shows nothing and refreshes nothing; a kind without a
/// template refreshes its panel at once.
/// </summary>
public sealed class GoalObjectPool : Component, IGoalObjectPool
{
    public const int INITIAL_POOL_SIZE = 15;

    [Inject] public SignalBus goalRefreshSignal = null!;
    [Inject] public GoalObjectMapData _goalObjectMapData = null!;
    [Inject] public DynamicPoolManager _dynamicPoolManager = null!;
    [Inject] public Lazy<IGoalPanels> _canvasGame = null!;
    [Inject] public BoardSprites _sprites = null!;

    // Room for the pieces of a large board taken at once, so a clown's colour never grows it in play.
    private readonly List<GoalObjectPop> _flying = new(128);
    private CameraView? _camera;

    /// <summary>The template whose pool is made when the level starts.</summary>
    public string goalObjectPopPrefab { get; set; } = GoalObjectAnimators.POP_TEMPLATE;

    /// <summary>The pops on their way, oldest first.</summary>
    public IReadOnlyList<GoalObjectPop> flying => _flying;

    protected override void Awake()
    {
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortOrder = 45;
        var layer = UI.UIKit.Child(GameObject, "Pops").Stretch().GameObject.AddComponent<Image>();
        layer.RaycastTarget = false;
        layer.Painter = (b, _, tint) => DrawPops(b, tint);
    }

    protected override void Start() => SpecialPools.AddPool(_dynamicPoolManager, World, goalObjectPopPrefab, INITIAL_POOL_SIZE, PoolExpandMethod.Double);

    public void Respawn(Vector3 position, AbstractAssetData asset, AssetSprite? overrideSprite)
    {
        if (_canvasGame.Value.GetGoalPanel(asset) is not { goalCompleted: false } panel) return;
        var row = _goalObjectMapData.GetGoalObjectData(asset);
        var template = row.popObjectPrefab ?? _goalObjectMapData.defaultGoalObjectData.popObjectPrefab;
        var picture = _sprites.Get(overrideSprite ?? asset.Sprite);
        if (template is null)
        {
            goalRefreshSignal.Fire(new MatchThreeSignal.GoalRefreshSignal(asset));
            return;
        }
        if (SpecialPools.Spawn(_dynamicPoolManager, World, template, position)?.GetComponent<GoalObjectPop>() is not { } pop)
        {
            // Without a pop the panel must still count the piece.
            goalRefreshSignal.Fire(new MatchThreeSignal.GoalRefreshSignal(asset));
            return;
        }
        pop.SetAnimator(row.basePopAnimator, row.additionalAnimator);
        pop.Respawn(position, picture, panel, asset, this);
    }

    internal void Add(GoalObjectPop pop)
    {
        if (!_flying.Contains(pop)) _flying.Add(pop);
    }

    internal void Remove(GoalObjectPop pop) => _flying.Remove(pop);

    /// <summary>The screen point of the icon as a world point of the board's camera.</summary>
    internal Vector3 ToWorld(Vector2 screen)
    {
        _camera ??= World.FindFirst<CameraView>();
        var world = _camera?.ScreenToWorld(screen) ?? screen;
        return new Vector3(world, 0f);
    }

    /// <summary>Screen units per world unit.</summary>
    internal float PixelsPerUnit
    {
        get
        {
            _camera ??= World.FindFirst<CameraView>();
            return _camera?.Camera.PixelsPerUnit ?? 1f;
        }
    }

    private void DrawPops(IRenderBackend b, Color tint)
    {
        _camera ??= World.FindFirst<CameraView>();
        if (_camera is null) return;
        var unit = _camera.Camera.PixelsPerUnit;
        for (var i = 0; i < _flying.Count; i++)
        {
            var pop = _flying[i];
            var p = pop.Transform.Position;
            var centre = _camera.WorldToScreen(new Vector2(p.X, p.Y));
            var size = unit * GoalObjectPop.TILE_SIZE * pop.visualScale;
            b.FillRadialGradient(centre, size * 0.8f, Palette.GoldLight.WithAlpha(0.45f), Palette.GoldLight.WithAlpha(0f));
            pop.sprite?.Draw(b, Rect.FromCenter(centre, new Vector2(size, size)), tint);
            if (pop.hasSparkle)
            {
                for (var k = 0; k < 3; k++)
                {
                    var a = (pop.sparkle + k / 3f) * MathF.Tau;
                    SpecialArt.Spark(b, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * size * 0.55f, size * 0.12f, Color.White.WithAlpha(0.85f));
                }
            }
        }
    }
}

/// <summary>
/// A copy of a removed goal piece: it pops up where the piece was, then, after its start delay, flies in an arc to its
/// goal panel's icon, shrinking to the icon's size; on arrival the panel counts the piece and the pop goes back to
/// its pool. Its flight stands still while the level's time does.
/// </summary>
public sealed class GoalObjectPop : Component
{
    /// <summary>The world size of a pop at scale 1: a tile's.</summary>
    public const float TILE_SIZE = 0.9f;

    [Inject] public SignalBus goalRefreshSignal = null!;

    private Animator? _animator;
    private Animator? _additionalAnimator;
    private GoalObjectPool? _owner;
    private float _age;
    private bool _flightStarted;

    public AbstractAssetData? goalData { get; private set; }
    public Sprite? sprite { get; private set; }
    public IGoalPanel? targetPanel { get; private set; }

    /// <summary>Arc height in world units.</summary>
    public float yParabolicOffset { get; set; } = 1f;
    public float minTimeToArrive { get; set; } = 0.75f;
    public float maxTimeToArrive { get; set; } = 0.75f;

    /// <summary>Seconds from the pop's appearance before it may fly.</summary>
    public float startDelay { get; set; } = 0.25f;

    /// <summary>Added to the icon's scale to give the scale the pop arrives at.</summary>
    public float scaleToUI { get; set; } = 0.15f;

    /// <summary>Progress along the path over the flight's time.</summary>
    public Func<float, float> moveAnimationCurve { get; set; } = static t => t * t * (3f - 2f * t);

    public Vector2 baseAdditionalScaleAlongMove { get; set; } = new(0.3f, 0.3f);
    public Func<float, float> additionalScaleXAlongMove { get; set; } = static t => MathF.Sin(t * MathF.PI);
    public Func<float, float> additionalScaleYAlongMove { get; set; } = static t => MathF.Sin(t * MathF.PI) * 0.6f;

    /// <summary>The flight's duration, drawn at its start.</summary>
    public float duration { get; private set; }

    /// <summary>The flight's progress, 0 to 1; 0 before it starts.</summary>
    public float progress { get; private set; }

    /// <summary>The scale of the picture along the flight (its local scale).</summary>
    public Vector2 flightScale { get; private set; } = Vector2.One;

    /// <summary>Set by the pop animation.</summary>
    public float popScale { get; set; } = 1f;
    public float popTilt { get; set; }
    public float sparkle { get; set; }
    public bool hasSparkle => _additionalAnimator?.Controller is not null;

    public float visualScale => (flightScale.X + flightScale.Y) * 0.5f * popScale;

    public event Action? eventOnShow;
    public event Action? eventOnArrive;

    private Random _looks = null!;

    protected override void Awake()
    {
        _looks = LookRandom.For(World);
        _animator = GetComponent<Animator>();
        _additionalAnimator = GameObject.FindChild(GoalObjectAnimators.ADDITIONAL_CHILD)?.GetComponent<Animator>();
        if (_animator is not null) _animator.EventFired += OnAnimationEvent;
        _flight ??= new FlightRoutine(this);
        _flightHandle ??= ReserveSequence();
    }

    protected override void OnDestroy()
    {
        if (_animator is not null) _animator.EventFired -= OnAnimationEvent;
    }

    private void OnAnimationEvent(string name)
    {
        if (name == GoalObjectAnimators.END_EVENT) OnAnimationEnd();
    }

    /// <summary>Installs the two animations and moves them on by one frame.</summary>
    public void SetAnimator(string? basePopAnimator, string? additionalAnimator)
    {
        var frame = Time.DeltaTime;
        if (_animator is not null)
        {
            _animator.Controller = GoalObjectAnimators.Get(basePopAnimator);
            _animator.Advance(frame);
        }
        if (_additionalAnimator is not null)
        {
            _additionalAnimator.Controller = GoalObjectAnimators.Get(additionalAnimator);
            _additionalAnimator.Advance(frame);
        }
    }

    /// <summary>Shows the pop where the piece was and starts its pop animation; the flight follows when that ends.</summary>
    public void Respawn(Vector3 position, Sprite? picture, IGoalPanel panel, AbstractAssetData kind, GoalObjectPool owner)
    {
        Transform.Position = position;
        goalData = kind;
        targetPanel = panel;
        sprite = picture;
        _owner = owner;
        _age = 0f;
        _flightStarted = false;
        progress = 0f;
        popScale = 1f;
        popTilt = 0f;
        flightScale = Vector2.One;
        owner.Add(this);
        eventOnShow?.Invoke();
        if (_animator?.Controller is { } controller && controller.States.ContainsKey(GoalObjectAnimators.POP_STATE)) _animator.SetTrigger(GoalObjectAnimators.POP_TRIGGER);
        else OnAnimationEnd();
    }

    protected override void Update() => _age += Time.DeltaTime;

    /// <summary>The end of the pop animation: the flight starts, once.</summary>
    public void OnAnimationEnd()
    {
        if (_flightStarted) return;
        _flightStarted = true;
        // A pop flies for every goal piece: the flight and its handle are kept with the pooled pop.
        if (_flight is not { Running: false }) _flight = new FlightRoutine(this);
        _flightHandle = RestartSequence(_flightHandle, _flight.Start());
    }

    private FlightRoutine? _flight;
    private SequenceHandle? _flightHandle;

    /// <summary>
    /// The flight, kept by the pooled pop for its next piece: after the start delay it flies in an arc to the icon,
    /// shrinking to the icon's size; on arrival the panel counts the piece and the pop goes back to its pool.
    /// </summary>
    private sealed class FlightRoutine(GoalObjectPop pop) : Routine
    {
        private GoalObjectPool? _owner;
        private Vector3 _origin;
        private Vector3 _target;
        private Vector2 _endScale;
        private float _t;

        public Routine Start() => Begin();

        protected override bool Advance(out object? wait)
        {
            wait = null;
            var p = pop;
            if (Step == 0)
            {
                if (p._age < p.startDelay) return true;
                var owner = _owner = p._owner!;
                _origin = p.Transform.Position;
                _target = owner.ToWorld(p.targetPanel!.iconScreenCenter);
                var iconScale = p.targetPanel.iconScreenSize / (owner.PixelsPerUnit * TILE_SIZE);
                _endScale = new Vector2(iconScale + p.scaleToUI);
                // A look only: drawn apart from the level's random source, whose sequence decides the board.
                p.duration = p.minTimeToArrive + (p.maxTimeToArrive - p.minTimeToArrive) * p._looks.NextSingle();
                _t = 0f;
                Step = 1;
            }
            if (_t < 1f)
            {
                // While the level's time stands still (a pause), so does the pop.
                if (p.Time.DeltaTime > 0f)
                {
                    _t = MathF.Min(1f, _t + (p.duration <= 0f ? 1f : p.Time.DeltaTime / p.duration));
                    p.progress = _t;
                    p.Transform.Position = Vector3.Lerp(_origin, _target, p.moveAnimationCurve(_t)) + new Vector3(0f, MathF.Sin(_t * MathF.PI) * p.yParabolicOffset, 0f);
                    p.flightScale = Vector2.Lerp(Vector2.One, _endScale, _t)
                                    + new Vector2(p.baseAdditionalScaleAlongMove.X * p.additionalScaleXAlongMove(_t), p.baseAdditionalScaleAlongMove.Y * p.additionalScaleYAlongMove(_t));
                }
                return true;
            }
            p.progress = 1f;
            p.Transform.Position = _target;
            if (p.goalData is { } kind) p.goalRefreshSignal.Fire(new MatchThreeSignal.GoalRefreshSignal(kind));
            p.eventOnArrive?.Invoke();
            _owner!.Remove(p);
            if (p.GetComponent<DynamicPoolObject>() is { } pooled) pooled.DespawnPoolObject();
            else p.GameObject.SetActive(false);
            return false;
        }

        protected override void OnEnd() => _owner = null;
    }
}
