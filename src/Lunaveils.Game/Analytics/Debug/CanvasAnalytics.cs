/*
 * Keeps one on-screen event log per world and draws it. Create builds the hidden canvas from code,
 * and DebugAnalytics adds each message to textLog and hands the whole text to the
 * AnalyticsLogView. The view parses that text into lines at once but wraps them only in its next
 * Draw, where fonts, width and scale are known. Scrolling is held as a distance from the bottom in
 * unscaled units, and its range depends on the sizes the last Draw recorded.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// The on-screen analytics log of the developer tools: a scrolling text that every sent event is appended to,
/// emptied once it reaches its length limit. Created on request (never in a player run), hidden until shown,
/// and kept across scenes.
/// </summary>
public sealed class CanvasAnalytics : Component
{
    public const string Template = "Services/Canvas Analytics";
    public const int DefaultMaxTextLength = 1000;

    /// <summary>
    /// Keyed weakly by world, so an entry neither keeps its world alive nor mixes the logs of two
    /// worlds.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, CanvasAnalytics> Instances = new();

    public AnalyticsLogView? scroll { get; set; }

    public int maxTextLength { get; set; } = DefaultMaxTextLength;

    /// <summary>The log with its markup, as it is written.</summary>
    public string textLog { get; private set; } = "";

    public Button? buttonClearText { get; set; }
    public Button? buttonClearAllKey { get; set; }
    public Button? buttonWinMatchThree { get; set; }

    /// <summary>
    /// A destroyed canvas may still be in the table, so it counts as none; Create then builds a new
    /// one and replaces the entry.
    /// </summary>
    public static CanvasAnalytics? Instance(World world)
        => Instances.TryGetValue(world, out var canvas) && !canvas.IsDestroyed ? canvas : null;

    /// <summary>The world's canvas, created hidden from its template the first time.</summary>
    public static CanvasAnalytics Create(World world)
    {
        if (Instance(world) is { } existing) return existing;
        // The template stays registered after its canvas is destroyed, so a later Create must not
        // register it again.
        if (!world.Templates.IsRegistered(Template)) world.Templates.Register(Template, Build);
        var root = world.Templates.Instantiate(Template, world.Scenes.PersistentScene, world.ProjectContext);
        world.DontDestroyOnLoad(root);
        root.SetActive(false);
        // Cannot be null here, because Build adds the component to the same root.
        var canvas = root.GetComponent<CanvasAnalytics>()!;
        Instances.AddOrUpdate(world, canvas);
        return canvas;
    }

    /// <summary>Whether the log is on screen; the developer menu's toggle flips it.</summary>
    public bool IsShown => GameObject.ActiveSelf;

    public void SetShown(bool shown) => GameObject.SetActive(shown);

    public void DebugAnalytics(string message)
    {
        // The limit is tested before the append, so the text can pass it by one message: at 990
        // characters a message of 200 gives 1191 with the line break, and the next message starts
        // from empty.
        if (textLog.Length >= maxTextLength) textLog = "";
        textLog = textLog.Length == 0 ? message : textLog + "\n" + message;
        if (scroll is not null)
        {
            scroll.SetText(textLog);
            // Jumps to the newest line, even when the reader had scrolled back. Zero gives a zero
            // distance whatever the range, so it holds although the new text is not wrapped yet.
            scroll.verticalNormalizedPosition = 0f;
        }
    }

    public void ClearText()
    {
        textLog = "";
        scroll?.SetText("");
    }

    /// <summary>Deletes every preference but the cloud account's, so the next run still resumes the same gamer.</summary>
    public void ClearAllKey()
    {
        if (World.HasProjectContext && World.ProjectContext.TryResolve<IPreferences>() is { } preferences)
            CotcService.DeleteAllPreferencesKeepingAccount(preferences);
    }

    /// <summary>Wins the level that is running; does nothing elsewhere.</summary>
    public void WinMatchThree()
    {
        // Each step may be missing, such as a scene without a context or a context without a game
        // controller, and then nothing happens.
        if (World.Scenes.ActiveScene?.Context?.TryResolve<IGameController>() is { } game) game.ChangeGameState(GameState.ON_WIN);
    }

    protected override void OnEnable()
    {
        // Paired with OnDisable, so that hiding and showing the canvas again does not run each
        // action twice per click.
        buttonClearText?.OnClick.AddListener(ClearText);
        buttonClearAllKey?.OnClick.AddListener(ClearAllKey);
        buttonWinMatchThree?.OnClick.AddListener(WinMatchThree);
    }

    protected override void OnDisable()
    {
        // A delegate made from the same method on the same canvas equals the one added in
        // OnEnable, so no reference to it has to be kept.
        buttonClearText?.OnClick.RemoveListener(ClearText);
        buttonClearAllKey?.OnClick.RemoveListener(ClearAllKey);
        buttonWinMatchThree?.OnClick.RemoveListener(WinMatchThree);
    }

    /// <summary>
    /// A translucent night panel along the top of the screen, so the game stays visible beneath it; the log sits at
    /// "Container/Scroll View/Viewport/Analytics Log".
    /// </summary>
    private static void Build(GameObject root)
    {
        root.AddComponent<Canvas>().SortOrder = 950;
        var panel = root.UIChild("Container").Place(new Vector2(0.5f, 0), new Vector2(1020, 940), new Vector2(0, 36), new Vector2(0.5f, 0)).GameObject;
        panel.AddComponent<Image>().Panel = DebugCanvasStyle.Glass;

        var title = panel.UIChild("Title").Place(new Vector2(0, 0), new Vector2(520, 84), new Vector2(40, 22), new Vector2(0, 0)).GameObject;
        var titleText = title.AddComponent<Text>();
        titleText.Title = true;
        titleText.Styled(TextStyle.Heading);
        titleText.FontSize = 50;
        titleText.BestFit = true;
        titleText.Alignment = TextAlign.Left;
        titleText.Color = Palette.GoldLight;
        title.AddComponent<Localize>().Term = "DevTools/debug/analytics_title";

        var canvas = root.AddComponent<CanvasAnalytics>();
        // The three buttons fill the panel's 1020 units: 290 wide at 40, 365 and 690, they leave
        // gaps of 35 and end at 980, which leaves 40 on the right as on the left.
        canvas.buttonClearText = DebugCanvasStyle.SmallButton(panel, "Clear Text", "DevTools/debug/clear_text", ButtonStyle.Secondary, new Vector2(40, 840), 290);
        canvas.buttonClearAllKey = DebugCanvasStyle.SmallButton(panel, "Clear All Key", "DevTools/debug/clear_keys", ButtonStyle.Close, new Vector2(365, 840), 290);
        canvas.buttonWinMatchThree = DebugCanvasStyle.SmallButton(panel, "Win Match Three", "DevTools/debug/win_level", ButtonStyle.Primary, new Vector2(690, 840), 290);

        // Fits between title and buttons: the title ends at 22 + 84 = 106, the well runs from 112
        // to 828 and the buttons start at 840. A change to one height has to move the others.
        var well = panel.UIChild("Scroll View").Place(new Vector2(0, 0), new Vector2(940, 716), new Vector2(40, 112), new Vector2(0, 0)).GameObject;
        well.AddComponent<Image>().Panel = PanelStyle.Inset;
        var viewport = well.UIChild("Viewport").Stretch(22, 18, 22, 18).GameObject;
        // Draw also paints lines that are only partly in view, and the mask cuts them at the edge.
        viewport.AddComponent<RectMask>();
        canvas.scroll = viewport.UIChild("Analytics Log").Stretch().GameObject.AddComponent<AnalyticsLogView>();
    }
}

/// <summary>
/// The analytics log's text: event headings in orange and bold, each parameter's name muted beside its value,
/// wrapped to the width and read from the bottom up. Dragging or the wheel scrolls back through older lines.
/// </summary>
public sealed class AnalyticsLogView : UIElement, IPointerHandler, IDragHandler
{
    public const float LineSize = 26f;
    /// <summary>
    /// Shared with the formatter, so that a change of the heading's markup reaches the parser too.
    /// </summary>
    private const string HeadingMarkup = AnalyticsDebug.Heading;
    private static readonly Color HeadingColor = Color.FromHex("#FFAA00");

    private readonly List<LogLine> _lines = new();
    /// <summary>
    /// The rows as drawn, one or more for each entry of _lines; rebuilt by Wrap only.
    /// </summary>
    private readonly List<WrappedLine> _wrapped = new();
    /// <summary>
    /// The width the rows were wrapped for; -1 matches no real width and so marks them as stale.
    /// </summary>
    private float _wrappedWidth = -1f;
    private float _wrappedScale = -1f;
    private FontHandle? _wrappedFont;
    /// <summary>
    /// Unscaled units between the view's bottom and the end of the text; 0 shows the newest line.
    /// </summary>
    private float _scrollFromBottom;
    /// <summary>
    /// Recorded by Draw, and 0 before the first one, so until then the scroll range equals the
    /// whole content height.
    /// </summary>
    private float _viewHeight;

    public AnalyticsLogView()
    {
        RaycastTarget = true;
    }

    /// <summary>0 shows the newest line at the bottom; 1 the oldest at the top.</summary>
    public float verticalNormalizedPosition
    {
        // Text that fits the view has no range, and reporting 0 avoids a division by zero. The
        // setter scales by the rows of the last Draw, not by text set since then.
        get => ScrollRange <= 0f ? 0f : _scrollFromBottom / ScrollRange;
        set => _scrollFromBottom = Math.Clamp(value, 0f, 1f) * ScrollRange;
    }

    /// <summary>The plain lines shown, without markup.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var plain = new List<string>(_lines.Count);
            foreach (var line in _lines) plain.Add(line.Plain);
            return plain;
        }
    }

    private float ContentHeight => _wrapped.Count * LineSize * TextLayout.LineHeight;

    private float ScrollRange => Math.Max(0f, ContentHeight - _viewHeight);

    public void SetText(string text)
    {
        _lines.Clear();
        if (text.Length > 0)
            foreach (var raw in text.Split('\n')) _lines.Add(LogLine.Parse(raw));
        // Only marks the rows as stale, since measuring needs the drawing back-end. The old rows
        // and their scroll range remain until the next Draw.
        _wrappedWidth = -1f;
    }

    public bool IsInteractable => IsActiveAndEnabled;
    public void OnPointerDown(Vector2 position) { }
    public void OnPointerUp(Vector2 position, bool inside) { }
    public void OnPointerClick(Vector2 position) { }
    /// <summary>
    /// A positive delta enlarges the distance from the bottom, which moves the text down and brings
    /// older lines into view.
    /// </summary>
    public void OnDrag(Vector2 position, Vector2 delta) => ScrollBy(delta.Y);

    private void ScrollBy(float amount) => _scrollFromBottom = Math.Clamp(_scrollFromBottom + amount, 0f, ScrollRange);

    protected override void LateUpdate()
    {
        // The wheel counts only while the pointer is over the view; one unit of it moves 90 units,
        // about three and a half times the text size of 26.
        if (Input.Wheel != 0 && ScreenRect.Contains(Input.PointerPosition)) ScrollBy(Input.Wheel * 90f);
    }

    public override void Draw(in UIDrawContext ctx)
    {
        var b = ctx.Backend;
        var regular = ctx.UI.DefaultFont;
        var bold = ctx.UI.TitleFont;
        var scale = ctx.Scale;
        var width = ctx.Rect.Width / scale;
        // Measuring text on every frame would be wasteful, so rows are kept until the text, width,
        // scale or regular font changes.
        if (width != _wrappedWidth || scale != _wrappedScale || _wrappedFont != regular) Wrap(b, regular, bold, width, scale);
        _viewHeight = ctx.Rect.Height / scale;
        // Must follow the wrap and the new view height, because both decide the range: a log that
        // was just emptied may be far shorter than the old scroll distance.
        _scrollFromBottom = Math.Clamp(_scrollFromBottom, 0f, ScrollRange);

        var size = LineSize * scale;
        var step = size * TextLayout.LineHeight;
        // Newest at the bottom: walk up from the last line, skipping what the scroll has pushed below the view.
        var y = ctx.Rect.Bottom - size + _scrollFromBottom * scale;
        // Stops at the first row that lies wholly above the view, so a long log costs only the
        // rows from the bottom up to there.
        for (var i = _wrapped.Count - 1; i >= 0 && y + size >= ctx.Rect.Y; i--, y -= step)
        {
            // With a bottom edge at 700, scale 1 and a scroll of 40, the last row starts at 700 -
            // 26 + 40 = 714 and is skipped.
            if (y > ctx.Rect.Bottom) continue;
            var line = _wrapped[i];
            var x = ctx.Rect.X + line.Indent * scale;
            if (line.Label.Length > 0)
            {
                var font = line.Kind == LineKind.Heading ? bold : regular;
                var color = line.Kind == LineKind.Heading ? HeadingColor : Palette.TextMuted;
                b.DrawText(font, line.Label, new Vector2(x, y), size, ctx.Fade(color));
                // The value starts where the label ends, measured in the label's own font because
                // bold text has another width.
                x += b.MeasureText(font, line.Label, size).X;
            }
            if (line.Rest.Length > 0)
                b.DrawText(regular, line.Rest, new Vector2(x, y), size, ctx.Fade(line.Kind == LineKind.Section ? Palette.TextMuted : Palette.TextCream));
        }
    }

    /// <summary>
    /// Works in unscaled units, with text measured at LineSize; Draw multiplies by the scale
    /// afterwards.
    /// </summary>
    private void Wrap(IFontMetrics metrics, FontHandle regular, FontHandle bold, float width, float scale)
    {
        _wrapped.Clear();
        _wrappedWidth = width;
        _wrappedScale = scale;
        _wrappedFont = regular;
        foreach (var line in _lines)
        {
            var labelFont = line.Kind == LineKind.Heading ? bold : regular;
            var labelWidth = line.Label.Length == 0 ? 0f : metrics.MeasureText(labelFont, line.Label, LineSize).X;
            var first = true;
            var rest = line.Rest;
            // Runs at least once, so an empty line still takes a row and a label without a value
            // is still drawn.
            do
            {
                // The first row gives up the label's width and later rows an indent of 24: at
                // width 400 with a label of 150, the value gets 250 and then 376.
                var available = width - (first ? labelWidth : 24f);
                var take = Fit(metrics, regular, rest, available);
                _wrapped.Add(new WrappedLine(line.Kind, first ? line.Label : "", rest[..take], first ? 0f : 24f));
                // Drops the blanks at the break, so a continued row begins with a word. Fit takes
                // at least one character of a non-empty rest, so the loop ends even when the label
                // leaves no room.
                rest = rest[take..].TrimStart();
                first = false;
            } while (rest.Length > 0);
        }
    }

    /// <summary>How many characters of <paramref name="text"/> fit; breaks at a blank where it can, and takes at least one.</summary>
    private static int Fit(IFontMetrics metrics, FontHandle font, string text, float width)
    {
        if (text.Length == 0 || metrics.MeasureText(font, text, LineSize).X <= width) return text.Length;
        var lo = 1;
        var hi = text.Length;
        while (lo < hi)
        {
            // Rounds up, so that setting lo to mid makes progress when the two are neighbours.
            // With ten characters of which six fit, mid runs 6, 8, 7 and the search ends at 6.
            var mid = (lo + hi + 1) / 2;
            if (metrics.MeasureText(font, text[..mid], LineSize).X <= width) lo = mid;
            else hi = mid - 1;
        }
        // Looks for the last blank within the characters that fit. For "coin get day" with six
        // fitting it is at 4, so "coin " is taken and "get day" stays. A blank at 0 is ignored, as
        // it would give a row without text.
        var blank = text.LastIndexOf(' ', lo - 1, lo);
        return blank > 0 ? blank + 1 : lo;
    }

    private enum LineKind
    {
        Heading,
        Section,
        Parameter,
    }

    private readonly record struct LogLine(LineKind Kind, string Label, string Rest)
    {
        public string Plain => Label + Rest;

        public static LogLine Parse(string raw)
        {
            // Tested on the raw line, because the heading is recognised by the markup itself.
            if (raw.StartsWith(HeadingMarkup, StringComparison.Ordinal)) return new LogLine(LineKind.Heading, "EVENT NAME", " : " + raw[HeadingMarkup.Length..]);
            var plain = global::Lunaveils.Engine.Logging.ConsoleLogSink.Plain(raw);
            if (plain == "Parameters:") return new LogLine(LineKind.Section, "", plain);
            var split = plain.IndexOf(" : ", StringComparison.Ordinal);
            // Splits at the first separator and keeps it in the label, so "coin : 50" gives "coin
            // : " and "50", and a value that contains " : " stays whole.
            return split < 0 ? new LogLine(LineKind.Parameter, "", plain) : new LogLine(LineKind.Parameter, plain[..(split + 3)], plain[(split + 3)..]);
        }
    }

    /// <summary>
    /// One drawn row; the label is empty and the indent, in unscaled units, is 24 on every row
    /// after a line's first.
    /// </summary>
    private readonly record struct WrappedLine(LineKind Kind, string Label, string Rest, float Indent);
}
