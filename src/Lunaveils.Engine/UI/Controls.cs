using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.UI;

/// <summary>
/// A clickable element. With a <see cref="Style"/> it draws itself through its world's <see cref="UITheme"/> (face,
/// label, icon) and shows a pressed look; without one it is an invisible hit area over its children.
/// </summary>
public class Button : UIElement, IPointerHandler
{
    public UIAction OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    public IButtonStyle? Style { get; set; }
    public string? Label { get; set; }
    public float LabelSize { get; set; } = 48f;
    public IconPainter? Icon { get; set; }

    /// <summary>Size of the icon as a share of the button's height.</summary>
    public float IconShare { get; set; } = 0.6f;

    /// <summary>Where a labelled button's icon is centred, from the face's left edge, as a share of the face's height.</summary>
    public const float IconCentre = 0.55f;

    /// <summary>The share of the face's height, from its left edge, that a labelled button's icon takes.</summary>
    public float IconRoom => IconCentre + IconShare / 2f;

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
        var hash = HashCode.Combine(HashCode.Combine(Style, Interactable, Label, LabelSize, Icon, IconShare, Round, pressed), ui.TitleFont, ui.Theme);
        if (_lookKey is null || hash != _lookHash)
        {
            _lookKey = new object();
            _lookHash = hash;
        }
        return _lookKey;
    }

    private void DrawLook(IRenderBackend b, UIContext ui, Rect rect, bool pressed)
    {
        var theme = ui.Theme;
        // A button that cannot be used shows the disabled body, also when it has only an icon.
        var body = Style is not null || !Interactable;
        Rect face = rect;
        if (Round && body)
        {
            theme.DrawRoundButton(b, rect, Style, pressed);
            return;
        }
        if (body)
        {
            face = Icon is not null && Label is not null
                ? theme.DrawButton(b, rect, Style, Interactable, pressed, Label, ui.TitleFont, LabelSize, IconRoom)
                : theme.DrawButton(b, rect, Style, Interactable, pressed, Label, ui.TitleFont, LabelSize);
        }
        if (Icon is { } icon)
        {
            var size = face.Height * IconShare;
            var center = Label is null ? face.Center : new Vector2(face.X + face.Height * IconCentre, face.Center.Y);
            icon(b, center, size, Color.White, theme.IconOutline);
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

    public override void Draw(in UIDrawContext ctx) => ctx.UI.Theme.DrawToggle(ctx, IsOn, Label);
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
    /// <summary>The fill of the track; the theme's when none is set.</summary>
    public Color? FillColor { get; set; }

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
        var theme = ctx.UI.Theme;
        theme.DrawSlider(ctx, NormalizedValue, FillColor ?? theme.SliderFill, Interactable);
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
        // Measured here too: the content may have been filled since the last frame, or the list never drawn yet.
        Measure();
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
        if (Content is null) return;
        Measure();
        if (Input.Wheel != 0 && ScreenRect.Contains(Input.PointerPosition)) ScrollBy(-Input.Wheel * WheelStep);
        Apply();
    }

    private void Measure()
    {
        if (Content is { } content) ContentHeight = content.GetComponent<VerticalLayout>()?.Arrange() ?? content.SizeDelta.Y;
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
    private string _shown = "";

    public string Text
    {
        get => _text;
        set
        {
            var v = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
            if (v == _text) return;
            _text = v;
            _shown = Masked ? new string(MaskCharacter, v.Length) : v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Shows a mask character for each one typed (a password); the text itself is unchanged.</summary>
    public bool Masked
    {
        get => _masked;
        set
        {
            _masked = value;
            _shown = value ? new string(MaskCharacter, _text.Length) : _text;
        }
    }

    private bool _masked;

    public const char MaskCharacter = '*';

    /// <summary>Enter was pressed in the field (which then gives up the keyboard), with its text.</summary>
    public UIAction<string> OnSubmit { get; } = new();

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
        if (!enter) return;
        UIContext.For(World).Events.Focus(null);
        OnSubmit.Invoke(_text);
    }

    public override void Draw(in UIDrawContext ctx)
        => ctx.UI.Theme.DrawInputField(ctx, _shown, Placeholder, IsFocused, IsFocused && (int)(Time.UnscaledTime * 2) % 2 == 0);
}
