using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The developer build's save/load badge: while a key is being saved or loaded it names it, and a few seconds after
/// the last one has finished it hides itself. It keeps listening while hidden, since only its canvas is switched off.
/// </summary>
public sealed class CanvasSaveIndicator : Component
{
    public const string Template = "Services/Canvas Save Indicator";
    public const float DefaultTimeToDisable = 3f;

    [Inject] private SignalBus _signals = null!;

    private IDisposable? _progressSubscription;
    private IDisposable? _finishSubscription;
    private bool _timerRunning;
    private float _timerProgress;
    private Canvas? _canvas;

    public List<string> keySave { get; } = new();
    public List<string> keyLoad { get; } = new();

    public Text? textIndicator { get; set; }

    public float timeToDisable { get; set; } = DefaultTimeToDisable;

    /// <summary>Whether the badge is on screen.</summary>
    public bool IsShowing => _canvas is { Enabled: true };

    /// <summary>Whether the hide timer runs.</summary>
    public bool IsHiding => _timerRunning;

    protected override void Awake() => _canvas = GetComponent<Canvas>();

    protected override void OnEnable()
    {
        _progressSubscription = _signals.Subscribe<GlobalSignal.SaveLoadProgressSignal>(s => HandleSaveLoadProgress(s.Key, s.Type));
        _finishSubscription = _signals.Subscribe<GlobalSignal.SaveLoadFinishSignal>(s => HandleSaveLoadFinish(s.Key, s.Type));
    }

    protected override void OnDisable()
    {
        _progressSubscription?.Dispose();
        _finishSubscription?.Dispose();
        _progressSubscription = null;
        _finishSubscription = null;
    }

    public void HandleSaveLoadProgress(string key, AnalyticsConst.SaveLoadType type)
    {
        if (_canvas is not null) _canvas.Enabled = true;
        // A save that starts within the delay is still shown: the badge hides only after the last one.
        _timerRunning = false;
        var keys = type == AnalyticsConst.SaveLoadType.LOAD ? keyLoad : keySave;
        if (!keys.Contains(key)) keys.Add(key);
        UpdateText(type + " " + key);
    }

    public void HandleSaveLoadFinish(string key, AnalyticsConst.SaveLoadType type)
    {
        (type == AnalyticsConst.SaveLoadType.LOAD ? keyLoad : keySave).Remove(key);
        if (keySave.Count > 0 || keyLoad.Count > 0) return;
        UpdateText("FINISH " + type + " " + key);
        StartDisableCanvas();
    }

    public void UpdateText(string text)
    {
        if (textIndicator is not null) textIndicator.Value = text;
    }

    /// <summary>Restarts the hide timer.</summary>
    public void StartDisableCanvas()
    {
        _timerRunning = true;
        _timerProgress = 0f;
    }

    protected override void Update()
    {
        if (!_timerRunning) return;
        if (_timerProgress < 1f)
        {
            _timerProgress += timeToDisable > 0f ? Time.UnscaledDeltaTime / timeToDisable : 1f;
            return;
        }
        _timerRunning = false;
        UpdateText("");
        if (_canvas is not null) _canvas.Enabled = false;
    }

    /// <summary>
    /// A small glass pill on the right, below the estate's header and the level's top panel so that it hides no count
    /// the developer is watching: a turning ring and the key in progress.
    /// </summary>
    public static void Build(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 960;
        canvas.Enabled = false;
        var pill = root.UIChild("Indicator").Place(new Vector2(1, 0), new Vector2(470, 76), new Vector2(-24, 376), new Vector2(1, 0)).GameObject;
        pill.AddComponent<Image>().Panel = DebugCanvasStyle.Pill;
        pill.UIChild("Spinner").Place(new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(22, 0), new Vector2(0, 0.5f)).GameObject.AddComponent<SaveSpinner>();
        var text = pill.UIChild("Text").Stretch(80, 8, 20, 8).GameObject.AddComponent<Text>();
        text.Styled(TextStyle.Body);
        text.FontSize = 28;
        text.BestFit = true;
        text.MinFontSize = 16;
        text.Alignment = TextAlign.Left;
        text.Color = Palette.TextCream;
        root.AddComponent<CanvasSaveIndicator>().textIndicator = text;
    }
}

/// <summary>A gold arc turning around a faint ring, the badge's sign of work in progress.</summary>
public sealed class SaveSpinner : UIElement
{
    private float _angle;

    protected override void Update() => _angle = (_angle + Time.UnscaledDeltaTime * 300f) % 360f;

    public override void Draw(in UIDrawContext ctx)
    {
        var b = ctx.Backend;
        var radius = MathF.Min(ctx.Rect.Width, ctx.Rect.Height) / 2f;
        var inner = radius - 6f * ctx.Scale;
        b.FillRing(ctx.Rect.Center, inner, radius, 0f, 360f, ctx.Fade(Palette.Glow.WithAlpha(0.35f)));
        b.FillRing(ctx.Rect.Center, inner, radius, _angle, _angle + 110f, ctx.Fade(Palette.Gold));
    }
}
