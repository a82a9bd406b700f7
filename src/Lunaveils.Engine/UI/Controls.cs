using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Rendering.Style;

namespace Lunaveils.Engine.UI;

/// <summary>
/// A clickable element. With a <see cref="Style"/> it draws itself as a style-kit button (face, label,
/// icon) and shows a pressed look; without one it is an invisible hit area over its children.
/// </summary>
public class Button : UIElement, IPointerHandler
{
    public UIAction OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    public ButtonStyle? Style { get; set; }
    public string? Label { get; set; }
    public float LabelSize { get; set; } = 48f;
    public IconKind? Icon { get; set; }

    /// <summary>Size of the icon as a share of the button's height.</summary>
    public float IconShare { get; set; } = 0.6f;

    /// <summary>Round close-button look instead of a rounded face.</summary>
    public bool Round { get; set; }

    public bool IsPressed { get; private set; }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UIGroups.GroupsInteractable(GameObject);

    public virtual void OnPointerDown(Vector2 position) => IsPressed = true;

    public virtual void OnPointerUp(Vector2 position, bool inside) => IsPressed = false;

    public virtual void OnPointerClick(Vector2 position) => OnClick.Invoke();

    /// <summary>Clicks the button as the pointer would (tests, keyboard).</summary>
    public void Click()
    {
        if (IsInteractable) OnPointerClick(ScreenRect.Center);
    }

    public override void Draw(in UIDrawContext ctx)
    {
        if (Style is null && Icon is null) return;
        var pressed = IsPressed && IsInteractable;
        // The button's layers, label and icon are drawn once per look and size and kept.
        LookCache.For(ctx.Backend).Draw(LookKey(ctx.UI, pressed), ctx.Rect, ctx.Scale, 24f, ctx.Alpha, (Button: this, ctx.UI, Pressed: pressed),
            static (b, r, s) => s.Button.DrawLook(b, s.UI, r, s.Pressed));
    }

    private object? _lookKey;
    private int _lookHash;

    /// <summary>An object standing for the button's current look; a new one whenever anything it is drawn with changes.</summary>
    private object LookKey(UIContext ui, bool pressed)
    {
        var hash = HashCode.Combine(Interactable ? Style : ButtonStyle.Disabled, Label, LabelSize, Icon, IconShare, Round, pressed, ui.TitleFont);
        if (_lookKey is null || hash != _lookHash)
        {
            _lookKey = new object();
            _lookHash = hash;
        }
        return _lookKey;
    }

    private void DrawLook(IRenderBackend b, UIContext ui, Rect rect, bool pressed)
    {
        var style = Interactable ? Style : ButtonStyle.Disabled;
        Rect face = rect;
        if (Round && style is not null)
        {
            StyleKit.DrawCloseButton(b, rect.Center, MathF.Min(rect.Width, rect.Height) / 2f, pressed);
            return;
        }
        if (style is not null)
        {
            face = Label is null
                ? StyleKit.DrawButton(b, rect, style, pressed)
                : StyleKit.DrawButton(b, rect, style, Label, ui.TitleFont, LabelSize, pressed);
        }
        if (Icon is { } icon)
        {
            var size = face.Height * IconShare;
            var center = Label is null ? face.Center : new Vector2(face.X + face.Height * 0.55f, face.Center.Y);
            Icons.Draw(icon, b, center, size, Color.White, Palette.Outline);
        }
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : UIElement, IPointerHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIAction<bool> OnValueChanged { get; } = new();
    public bool Interactable { get; set; } = true;
    public string? Label { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group is { AllowSwitchOff: false } g && g.ActiveToggle == this) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UIGroups.GroupsInteractable(GameObject);
    public void OnPointerDown(Vector2 position) { }
    public void OnPointerUp(Vector2 position, bool inside) { }
    public void OnPointerClick(Vector2 position) => IsOn = !IsOn;

    public override void Draw(in UIDrawContext ctx)
    {
        var b = ctx.Backend;
        var r = ctx.Rect;
        var h = r.Height;
        var track = new Rect(r.X, r.Y + h * 0.15f, h * 1.8f, h * 0.7f);
        var on = IsOn;
        b.FillShadow(track, track.Height / 2f, 6f * ctx.Scale, ctx.Fade(Palette.Shadow));
        b.FillRoundedRectGradient(track, track.Height / 2f,
            ctx.Fade(on ? Color.FromHex("#8BE84A") : Palette.PanelInset.Lighten(0.1f)),
            ctx.Fade(on ? Color.FromHex("#3DB02E") : Palette.PanelInset));
        var knobX = on ? track.Right - track.Height / 2f : track.X + track.Height / 2f;
        var knob = new Vector2(knobX, track.Center.Y);
        b.FillCircle(knob, track.Height * 0.58f, ctx.Fade(Palette.Outline));
        b.FillRadialGradient(knob, track.Height * 0.5f, ctx.Fade(Color.White), ctx.Fade(Palette.PaperBottom));
        if (Label is not null)
        {
            var box = new Rect(track.Right + h * 0.3f, r.Y, Math.Max(0, r.Right - track.Right - h * 0.3f), h);
            b.DrawTextInBox(ctx.UI.DefaultFont, Label, box, h * 0.55f, ctx.Fade(Palette.TextCream), TextAlign.Left);
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Lunaveils.Engine.Core.Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn)
            {
                var allow = AllowSwitchOff;
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = allow;
            }
    }
}

/// <summary>A horizontal value picker dragged along its track.</summary>
public sealed class Slider : UIElement, IPointerHandler, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    public UIAction<float> OnValueChanged { get; } = new();
    public Color FillColor { get; set; } = Palette.Gold;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UIGroups.GroupsInteractable(GameObject);
    public void OnPointerDown(Vector2 position) => SetFrom(position);
    public void OnPointerUp(Vector2 position, bool inside) { }
    public void OnPointerClick(Vector2 position) { }
    public void OnDrag(Vector2 position, Vector2 delta) => SetFrom(position);

    private void SetFrom(Vector2 position)
    {
        var r = ScreenRect;
        if (r.Width > 0) NormalizedValue = (position.X - r.X) / r.Width;
    }

    public override void Draw(in UIDrawContext ctx)
    {
        var b = ctx.Backend;
        var r = ctx.Rect;
        var radius = r.Height / 2f;
        b.FillRoundedRect(r, radius, ctx.Fade(Palette.PanelInset));
        var fill = new Rect(r.X, r.Y, Math.Max(r.Height, r.Width * NormalizedValue), r.Height);
        b.FillRoundedRectGradient(fill, radius, ctx.Fade(FillColor.Lighten(0.3f)), ctx.Fade(FillColor.Darken(0.15f)));
        b.FillRoundedRect(new Rect(fill.X + radius * 0.5f, fill.Y + r.Height * 0.12f, Math.Max(0, fill.Width - radius), r.Height * 0.22f), r.Height * 0.11f, ctx.Fade(Palette.Highlight));
        if (Interactable)
        {
            var knob = new Vector2(fill.Right - radius, r.Center.Y);
            b.FillCircle(knob, radius * 1.25f, ctx.Fade(Palette.Outline));
            b.FillRadialGradient(knob, radius * 1.1f, ctx.Fade(Color.White), ctx.Fade(Palette.PaperBottom));
        }
    }
}

/// <summary>Lays its children out from top to bottom with spacing and padding (their heights are kept).</summary>
public sealed class VerticalLayout : Lunaveils.Engine.Core.Component
{
    public float Spacing { get; set; } = 16f;
    public float PaddingTop { get; set; }
    public float PaddingSide { get; set; }

    /// <summary>Places the children and returns the content height.</summary>
    public float Arrange()
    {
        var y = PaddingTop;
        foreach (var child in GameObject.Children)
        {
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>() ?? child.AddComponent<RectTransform>();
            var h = rt.SizeDelta.Y;
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(1, 0);
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = new Vector2(-2 * PaddingSide, h);
            rt.AnchoredPosition = new Vector2(0, y);
            y += h + Spacing;
        }
        return Math.Max(0, y - Spacing);
    }

    protected internal override void LateUpdate() => Arrange();
}

/// <summary>
/// A vertical list that scrolls its content (the first child) by drag and wheel, clipped to its rectangle.
/// </summary>
public sealed class ScrollList : UIElement, IPointerHandler, IDragHandler
{
    public float ScrollOffset { get; private set; }
    public float ContentHeight { get; private set; }
    public float WheelStep { get; set; } = 120f;

    public ScrollList()
    {
        RaycastTarget = true;
    }

    public RectTransform? Content => GameObject.Children.Count > 0 ? GameObject.Children[0].GetComponent<RectTransform>() : null;

    public bool IsInteractable => IsActiveAndEnabled && UIGroups.GroupsInteractable(GameObject);
    public void OnPointerDown(Vector2 position) { }
    public void OnPointerUp(Vector2 position, bool inside) { }
    public void OnPointerClick(Vector2 position) { }
    public void OnDrag(Vector2 position, Vector2 delta) => ScrollBy(-delta.Y);

    public void ScrollBy(float amount) => ScrollTo(ScrollOffset + amount);

    public void ScrollTo(float offset)
    {
        var view = RectTransform.Layout(UIGeometry.Resolve(GameObject.Parent ?? GameObject).LocalRect).Height;
        ScrollOffset = Math.Clamp(offset, 0, Math.Max(0, ContentHeight - view));
        Apply();
    }

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectMask>() is null) GameObject.AddComponent<RectMask>();
    }

    protected internal override void LateUpdate()
    {
        var content = Content;
        if (content is null) return;
        ContentHeight = content.GetComponent<VerticalLayout>()?.Arrange() ?? content.SizeDelta.Y;
        if (Input.Wheel != 0 && ScreenRect.Contains(Input.PointerPosition)) ScrollBy(-Input.Wheel * WheelStep);
        Apply();
    }

    private void Apply()
    {
        if (Content is not { } content) return;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = new Vector2(0, ContentHeight);
        content.AnchoredPosition = new Vector2(0, -ScrollOffset);
    }

    public override void Draw(in UIDrawContext ctx) { }
}

/// <summary>A one-line text field: focused by a click, fed by typed characters, ended by Enter.</summary>
public sealed class InputField : UIElement, IPointerHandler
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var v = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
            if (v == _text) return;
            _text = v;
            OnValueChanged.Invoke(v);
        }
    }

    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public bool DigitsOnly { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; private set; }
    public UIAction<string> OnValueChanged { get; } = new();
    public UIAction<string> OnEndEdit { get; } = new();

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UIGroups.GroupsInteractable(GameObject);
    public void OnPointerDown(Vector2 position) { }
    public void OnPointerUp(Vector2 position, bool inside) { }
    public void OnPointerClick(Vector2 position) => UIContext.For(World).Events.Focus(this);

    internal void SetFocused(bool focused)
    {
        if (IsFocused && !focused) OnEndEdit.Invoke(_text);
        IsFocused = focused;
    }

    internal void Feed(string typed, bool backspace, bool enter)
    {
        var t = _text;
        if (backspace && t.Length > 0) t = t[..^1];
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            if (DigitsOnly && !char.IsDigit(ch)) continue;
            t += ch;
        }
        Text = t;
        if (enter) UIContext.For(World).Events.Focus(null);
    }

    public override void Draw(in UIDrawContext ctx)
    {
        var b = ctx.Backend;
        var r = ctx.Rect;
        b.FillRoundedRect(r, r.Height * 0.25f, ctx.Fade(IsFocused ? Color.White : Palette.PaperTop));
        b.StrokeRoundedRect(r, r.Height * 0.25f, 4f * ctx.Scale, ctx.Fade(IsFocused ? Palette.Gold : Palette.PaperBorder));
        var inner = new Rect(r.X + r.Height * 0.3f, r.Y, r.Width - r.Height * 0.6f, r.Height);
        var size = r.Height * 0.5f;
        var shown = _text.Length == 0 ? Placeholder : _text;
        var color = _text.Length == 0 ? Palette.TextBrown.WithAlpha(0.5f) : Palette.TextDark;
        b.DrawTextInBox(ctx.UI.DefaultFont, shown, inner, size, ctx.Fade(color), TextAlign.Left);
        if (IsFocused && (int)(Time.UnscaledTime * 2) % 2 == 0)
        {
            var w = _text.Length == 0 ? 0 : b.MeasureText(ctx.UI.DefaultFont, _text, size).X;
            b.FillRect(new Rect(inner.X + w + 2, r.Y + r.Height * 0.22f, 3f * ctx.Scale, r.Height * 0.56f), ctx.Fade(Palette.TextDark));
        }
    }
}
