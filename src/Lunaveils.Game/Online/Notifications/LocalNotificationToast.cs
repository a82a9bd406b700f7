/*
 * Builds a hidden banner once in Awake and then runs it from Update as a small state machine. Each
 * Update moves due notifications from the injected source into a queue, and takes the next one
 * only while Showing is null. Show fills the banner and sets _shownFor to zero; later frames
 * advance that clock, and Animate turns it into position and opacity. Hide clears Showing when the
 * clock runs out, which lets the next Update take another entry. The two painters draw the face
 * and the bell from shapes alone.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// Shows each desktop notification as a banner at the top of the screen when its time comes: it slides down,
/// stays a few seconds and slides back; several due at once follow one another. What falls due while the window is
/// minimised is shown when the player comes back, even when coming back cancels the other reminders. It lets taps
/// through.
/// </summary>
public sealed class LocalNotificationToast : Component
{
    public const int SortOrder = 3000;
    public const float EnterSeconds = 0.35f;
    public const float HoldSeconds = 4f;
    public const float ExitSeconds = 0.3f;
    public const float Height = 210f;

    [Inject] private DesktopLocalNotifications _notifications = null!;

    private RectTransform _banner = null!;
    private CanvasGroup _group = null!;
    private Image _face = null!;
    private Text _title = null!;
    private Text _text = null!;
    /// <summary>
    /// Seconds the current banner has been up, counted only while Showing is set; -1 marks the
    /// hidden state.
    /// </summary>
    private float _shownFor = -1f;
    private readonly Queue<PendingNotification> _fired = new();

    /// <summary>The notification on screen; none while the banner is hidden.</summary>
    public PendingNotification? Showing { get; private set; }

    public string TitleText => _title.Value;
    public string BodyText => _text.Value;

    /// <summary>
    /// The order matters: Label parents its texts to _banner, so the banner must exist before
    /// either label is made.
    /// </summary>
    protected override void Awake()
    {
        GameObject.AddComponent<Canvas>().SortOrder = SortOrder;
        _banner = GameObject.UIChild("Toast").Place(new Vector2(0.5f, 0), new Vector2(1000, Height), new Vector2(0, 36), new Vector2(0.5f, 0));
        _group = _banner.GameObject.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
        _face = _banner.GameObject.AddComponent<Image>();
        _face.RaycastTarget = false;
        _face.Painter = static (b, r, colour) => DrawBanner(b, r, colour);
        var bell = _banner.GameObject.UIChild("Bell").Place(new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(34, 0), new Vector2(0, 0.5f)).GameObject.AddComponent<Image>();
        bell.RaycastTarget = false;
        bell.Painter = static (b, r, _) => DrawBell(b, r);
        _title = Label("Title", TextStyle.Heading with { Size = 46f, Color = Palette.GoldLight }, title: true);
        // The left inset of 210 clears the bell, which ends at 34 + 150 = 184. With the banner 210
        // high, the title gets 210 - 26 - 120 = 64 and the body below it 210 - 88 - 22 = 100.
        _title.RectTransform.Stretch(210, 26, 36, 120);
        _text = Label("Text", TextStyle.Body with { Size = 42f, Color = Palette.TextCream }, title: false);
        _text.Wrap = true;
        _text.BestFit = true;
        _text.MinFontSize = 28f;
        _text.RectTransform.Stretch(210, 88, 36, 22);
        // Only the child is switched off; this component's own object is left active, because its
        // Update has to keep collecting notifications.
        _banner.GameObject.SetActive(false);
    }

    private Text Label(string name, TextStyle style, bool title)
    {
        var text = _banner.GameObject.UIChild(name).GameObject.AddComponent<Text>();
        text.Title = title;
        text.Styled(style);
        text.Alignment = TextAlign.Left;
        return text;
    }

    protected override void Update()
    {
        // Notifications fire at their time, as a device's would, also while the window is minimised; a minimised
        // window shows nothing, so what fired meanwhile waits for the player to come back.
        while (_notifications.TakeDue() is { } due) _fired.Enqueue(due);
        // Returning here also holds _shownFor still, so a banner interrupted halfway carries on
        // from the same point.
        if (World.IsPaused) return;
        if (Showing is null)
        {
            if (!_fired.TryDequeue(out var next)) return;
            Show(next);
        }
        // Unscaled time keeps the banner's pace independent of the game's time scale.
        _shownFor += Time.UnscaledDeltaTime;
        Animate();
        // The whole run is 0.35 + 4 + 0.3 = 4.65 seconds.
        if (_shownFor >= EnterSeconds + HoldSeconds + ExitSeconds) Hide();
    }

    private void Show(PendingNotification notification)
    {
        Showing = notification;
        _title.Value = notification.Title;
        _text.Value = notification.Text;
        // The tint is made opaque because fading is left to the group's alpha.
        _face.Color = notification.Colour.WithAlpha(1f);
        _shownFor = 0f;
        _banner.GameObject.SetActive(true);
        // Places the banner at its starting point at once, instead of where the previous run left
        // it.
        Animate();
    }

    private void Hide()
    {
        Showing = null;
        _shownFor = -1f;
        _banner.GameObject.SetActive(false);
    }

    /// <summary>
    /// Here drop is 1 when the banner is fully away and 0 at rest. OutBack overshoots its target,
    /// so drop goes briefly below 0 and the banner dips past its resting place before settling.
    /// </summary>
    private void Animate()
    {
        float drop;
        if (_shownFor < EnterSeconds) drop = 1f - Easing.Evaluate(Ease.OutBack, _shownFor / EnterSeconds);
        else if (_shownFor < EnterSeconds + HoldSeconds) drop = 0f;
        else drop = Easing.Evaluate(Ease.InQuad, Math.Min(1f, (_shownFor - EnterSeconds - HoldSeconds) / ExitSeconds));
        // At drop 1 the offset is 36 - 270 = -234, which puts the lower edge of the 210 high
        // banner 24 above the screen's top.
        _banner.AnchoredPosition = new Vector2(0, 36 - drop * (Height + 60));
        _group.Alpha = 1f - drop * 0.6f;
    }

    private static void DrawBanner(IRenderBackend b, Rect r, Color colour)
    {
        var radius = 44f;
        b.FillShadow(r.Offset(0f, 14f), radius, 26f, Palette.Shadow);
        b.FillRoundedRect(r, radius, Palette.Outline);
        // Each inner layer's radius shrinks by its inset, here 44 - 6 = 38, so the corners stay
        // concentric.
        b.FillRoundedRectGradient(r.Inset(6f), radius - 6f, colour.Lighten(0.18f), colour.Darken(0.28f));
        b.FillRoundedRectGradient(r.Inset(14f, 10f, 14f, r.Height * 0.58f), radius - 14f, new Color(255, 255, 255, 70), new Color(255, 255, 255, 0));
        b.StrokeRoundedRect(r.Inset(10f), radius - 10f, 3f, Palette.GoldLight.WithAlpha(0.55f));
    }

    /// <summary>
    /// Later shapes cover earlier ones, so each outline precedes its fill. Sizes scale with the
    /// radius, except the fixed outline widths of 5 and 6.
    /// </summary>
    private static void DrawBell(IRenderBackend b, Rect r)
    {
        var c = r.Center;
        var radius = r.Width / 2f;
        b.FillCircle(c, radius, Palette.Outline);
        b.FillRadialGradient(c, radius - 6f, Palette.NightTop.Lighten(0.2f), Palette.NightDeep);
        var bell = new Rect(c.X - radius * 0.38f, c.Y - radius * 0.5f, radius * 0.76f, radius * 0.86f);
        b.FillRoundedRect(bell.Inset(-5f), radius * 0.36f, Palette.Outline);
        b.FillRoundedRectGradient(bell, radius * 0.32f, Palette.GoldLight, Palette.GoldDark);
        var lip = new Rect(c.X - radius * 0.56f, bell.Bottom - radius * 0.2f, radius * 1.12f, radius * 0.24f);
        b.FillRoundedRect(lip.Inset(-5f), radius * 0.12f, Palette.Outline);
        b.FillRoundedRect(lip, radius * 0.1f, Palette.Gold);
        b.FillCircle(new Vector2(c.X, lip.Bottom + radius * 0.1f), radius * 0.14f, Palette.Outline);
        b.FillCircle(new Vector2(c.X, lip.Bottom + radius * 0.1f), radius * 0.09f, Palette.GoldLight);
        b.FillEllipse(new Vector2(bell.X + bell.Width * 0.32f, bell.Y + bell.Height * 0.3f), new Vector2(radius * 0.08f, radius * 0.16f), Palette.Highlight);
    }
}
