/*
 * Draws and runs an in-game window that edits a DebugOptionTable. Init builds the shell once per
 * world with the window hidden; the first Open builds a header for each category and a
 * DebugPanelRow for each option, and each Open re-reads the values. Update turns key presses into
 * moves of the mark or calls on the marked row, and the rows pass changes to their options and
 * then show what the options hold. Choices can also be picked from a ChoicePopup, which takes the
 * keys while it is open. The mark is an index into a flat list of visible entries, which must be
 * rebuilt whenever a section opens or closes.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The developer's in-game panel: a tab in the top-left corner (or F1) opens a window over everything that lists an
/// options table by category, in sections that open and close, with a stepper for numbers, a field for text, a
/// chooser for enumerations, a switch for on/off values, a button for each action and a frame counter. It lives
/// for the run, across scene changes. Keys: F1 opens and closes it, Up and Down move the gold mark, Left and Right
/// step, choose or switch, Enter opens a section, presses a button or edits a field, Page Up and Down scroll.
/// </summary>
public sealed class DebugPanel : Component
{
    /// <summary>
    /// Well above the 940 used by the debug overlays' canvases, so the panel covers them.
    /// </summary>
    public const int SORT_ORDER = 20000;
    public const string ObjectName = "Debug Panel";

    private const float FrameWidth = 1000f;
    private const float FrameHeight = 1780f;
    /// <summary>
    /// Fits the list inside the frame: 1000 less 28 on each side for the well and 18 on each side
    /// for the scroll area leaves 908.
    /// </summary>
    private const float RowWidth = 900f;
    private const float HeaderHeight = 92f;
    private const float RowHeight = 104f;

    /// <summary>
    /// The weak key lets a world be collected together with its panel, although the table is
    /// static.
    /// </summary>
    private static readonly ConditionalWeakTable<World, DebugPanel> Panels = new();

    private readonly List<Section> _sections = new();
    /// <summary>
    /// The entries the mark can reach, from top to bottom: each header, followed by its rows while
    /// the section is open. _selected is an index into this list, so it loses its meaning when the
    /// list is rebuilt.
    /// </summary>
    private readonly List<Entry> _nav = new();
    private DebugOptionTable _table = new();
    private GameObject _window = null!;
    private ScrollList _scroll = null!;
    private GameObject _content = null!;
    private ChoicePopup? _popup;
    /// <summary>
    /// -1 means that nothing is marked, which is how the panel starts.
    /// </summary>
    private int _selected = -1;
    private bool _built;
    /// <summary>
    /// Whether some UI element had the focus at the end of the previous Update.
    /// </summary>
    private bool _fieldWasFocused;

    /// <summary>The tab in the top-left corner that opens the panel.</summary>
    public Button OpenButton { get; private set; } = null!;

    /// <summary>The round button that closes it.</summary>
    public Button CloseButton { get; private set; } = null!;

    public FrameRateCounter FpsCounter { get; private set; } = null!;

    /// <summary>
    /// The window's active flag is the state itself; there is no second flag to keep in step.
    /// </summary>
    public bool IsOpen => _window.ActiveSelf;

    /// <summary>
    /// Read once, at the first Open: entries added to the table after that get no row.
    /// </summary>
    public DebugOptionTable Table => _table;

    /// <summary>The panel of a world, when the developer tools started.</summary>
    public static DebugPanel? Instance(World world) => Panels.TryGetValue(world, out var p) && !p.IsDestroyed ? p : null;

    /// <summary>Makes the world's panel over <paramref name="table"/> (once; a second call returns the first panel), kept for the run.</summary>
    public static DebugPanel Init(World world, DebugOptionTable table)
    {
        // The existing panel keeps its own table; the one passed to this call is ignored.
        if (Instance(world) is { } existing) return existing;
        var root = world.Scenes.PersistentScene.CreateObject(ObjectName);
        world.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        var panel = root.AddComponent<DebugPanel>();
        panel._table = table;
        // The shell must exist before Init returns, because IsOpen, Open and Update all read
        // _window.
        panel.BuildShell(root);
        // A destroyed panel can still be listed for this world, since Instance merely treats it as
        // absent. AddOrUpdate replaces it, where Add would throw on the duplicate key.
        Panels.AddOrUpdate(world, panel);
        return panel;
    }

    /// <summary>
    /// Builds the rows on the first call, so a run that doesn't open the panel doesn't pay for
    /// them. The values are refreshed before the window is shown.
    /// </summary>
    public void Open()
    {
        if (IsOpen) return;
        if (!_built) BuildRows();
        Refresh();
        _window.SetActive(true);
    }

    public void Close()
    {
        if (!IsOpen) return;
        // The list of choices is a child of the window and has switched off the panel's scrolling.
        // Left open, it would be there again at the next Open, with the list behind it still
        // locked.
        ClosePopup();
        _window.SetActive(false);
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Whether a category's section is open.</summary>
    public bool IsExpanded(string category) => FindSection(category)?.Expanded ?? false;

    /// <summary>The section header of a category, once the panel has been opened.</summary>
    public GameObject? HeaderOf(string category) => FindSection(category)?.Header;

    /// <summary>The row of an entry (by its member's name), once the panel has been opened.</summary>
    public DebugPanelRow? RowOf(string name)
    {
        // Takes rows in display order, those of closed sections included. If two entries share a
        // name, the first one is returned.
        foreach (var section in _sections)
            foreach (var row in section.Rows)
                if (row.Option.Name == name) return row;
        return null;
    }

    /// <summary>The entry that the gold mark is on: a section's category or an entry's member name; null when none.</summary>
    public string? SelectedName => _selected >= 0 && _selected < _nav.Count
        ? _nav[_selected].Row?.Option.Name ?? _nav[_selected].Section.Category
        : null;

    /// <summary>The list of choices open over the panel, if any.</summary>
    public ChoicePopup? Popup => _popup;

    public float ScrollOffset => _scroll.ScrollOffset;

    protected override void Update()
    {
        var input = Input;
        // F1 is tested ahead of the focus check in HandleKeys, so it also works while a field is
        // being typed in.
        if (input.KeyPressed(Keys.F1)) Toggle();
        else if (IsOpen) HandleKeys(input);
        // Stored last, so that HandleKeys still sees the previous frame's state. When Enter ends
        // an edit, the focus may be gone by now but the flag is still true, so the same press
        // doesn't reach Activate and focus the field again; the next frame takes keys as usual.
        _fieldWasFocused = UIContext.For(World).Events.Focused is not null;
    }

    // ---- keys ---------------------------------------------------------------------------------

    private void HandleKeys(InputState input)
    {
        // A field being typed in keeps the keys; Enter ends its edit (and is not taken again here the same frame).
        if (_fieldWasFocused || UIContext.For(World).Events.Focused is not null) return;
        // The open list takes the keys, and the return below matters after a pick too: PickMarked
        // closes the list, and the same Enter would otherwise go on to the marked row and open it
        // again.
        if (_popup is { } popup)
        {
            if (input.KeyPressed(Keys.Up | Keys.Left)) popup.Move(-1);
            if (input.KeyPressed(Keys.Down | Keys.Right)) popup.Move(1);
            if (input.EnterPressed) popup.PickMarked();
            return;
        }
        // Both directions go round at the ends. With nothing marked (-1), Up starts at the last
        // entry and Down at the first, as -1 + 1 = 0.
        if (input.KeyPressed(Keys.Up)) Select(_selected <= 0 ? _nav.Count - 1 : _selected - 1);
        if (input.KeyPressed(Keys.Down)) Select(_selected >= _nav.Count - 1 ? 0 : _selected + 1);
        if (input.KeyPressed(Keys.PageUp)) _scroll.ScrollBy(-PageHeight());
        if (input.KeyPressed(Keys.PageDown)) _scroll.ScrollBy(PageHeight());
        if (_selected < 0 || _selected >= _nav.Count) return;
        // Read after Up and Down were handled, so a step pressed in the same frame acts on the
        // newly marked entry.
        var entry = _nav[_selected];
        var by = input.KeyPressed(Keys.Left) ? -1 : input.KeyPressed(Keys.Right) ? 1 : 0;
        if (by != 0)
        {
            // On a header, Right opens and Left closes; SetExpanded ignores a request for the
            // state the section is already in.
            if (entry.Row is { } row) row.Nudge(by);
            else SetExpanded(entry.Section, by > 0);
        }
        if (input.EnterPressed)
        {
            if (entry.Row is { } row) row.Activate();
            else SetExpanded(entry.Section, !entry.Section.Expanded);
        }
    }

    /// <summary>
    /// A page is the visible height less one row, so a row of context stays in view: a view 1558
    /// high moves by 1454. It is at least one row, so a very low view still scrolls.
    /// </summary>
    private float PageHeight() => MathF.Max(RowHeight, _scroll.ScreenRect.Height - RowHeight);

    /// <summary>
    /// Moves the mark to an entry and scrolls to it. The index is clamped, and an empty list leaves
    /// nothing marked.
    /// </summary>
    private void Select(int index)
    {
        if (_selected >= 0 && _selected < _nav.Count) _nav[_selected].Mark.SetActive(false);
        _selected = _nav.Count == 0 ? -1 : Math.Clamp(index, 0, _nav.Count - 1);
        if (_selected < 0) return;
        var mark = _nav[_selected].Mark;
        mark.SetActive(true);
        // The mark is a child of the header or row it frames, so its parent is the object to
        // scroll to.
        ScrollIntoView(mark.Parent!);
    }

    private void ScrollIntoView(GameObject row)
    {
        // SetExpanded may have shown or hidden rows a moment ago. Without this the positions read
        // by Reveal could still be those of the old layout.
        _content.GetComponent<VerticalLayout>()!.Arrange();
        Reveal(_scroll, row.GetComponent<RectTransform>()!, 12f);
    }

    /// <summary>Scrolls a list just enough that an item of its content (laid out from the top) shows whole.</summary>
    internal static void Reveal(ScrollList list, RectTransform item, float margin)
    {
        // Example with a view of 1000, an offset of 0 and a margin of 12: an item from 1100 to
        // 1204 ends below the view, so the list scrolls to 1204 - 1000 + 12 = 216. An item already
        // whole in view causes no scroll.
        var top = item.AnchoredPosition.Y;
        var bottom = top + item.SizeDelta.Y;
        var view = list.ScreenRect.Height;
        if (top < list.ScrollOffset) list.ScrollTo(top - margin);
        else if (bottom > list.ScrollOffset + view) list.ScrollTo(bottom - view + margin);
    }

    // ---- sections -----------------------------------------------------------------------------

    private Section? FindSection(string category)
    {
        // Compares the exact spelling, whereas Grouped merges categories without regard to case
        // and keeps the first declared spelling. Before the first Open there are no sections, so
        // the result is null.
        foreach (var s in _sections)
            if (s.Category == category) return s;
        return null;
    }

    /// <summary>
    /// Opens or closes a section for both taps and keys, and carries the mark over the change of
    /// the list.
    /// </summary>
    private void SetExpanded(Section section, bool expanded)
    {
        if (section.Expanded == expanded) return;
        // Remembered as an entry, not as an index, because the indexes shift: with the mark on the
        // second header at 1, opening a first section of three rows moves that header to 4.
        var selected = _selected >= 0 && _selected < _nav.Count ? _nav[_selected] : null;
        selected?.Mark.SetActive(false);
        // Cleared before the rebuild, so that Select doesn't use the old index to hide the mark of
        // some other entry.
        _selected = -1;
        section.Expanded = expanded;
        section.Look.Expanded = expanded;
        foreach (var row in section.Rows) row.GameObject.SetActive(expanded);
        RebuildNav();
        // The mark stays where it was, or goes to the header of the section that closed under it.
        var keep = selected is null ? -1 : _nav.IndexOf(selected);
        // A row of the section just closed is no longer in the list, so IndexOf gives -1 and the
        // search falls back to that section's header, the entry without a row.
        if (keep < 0 && selected is not null) keep = _nav.FindIndex(e => e.Row is null && e.Section == selected.Section);
        if (keep >= 0) Select(keep);
    }

    /// <summary>
    /// Reuses the Entry objects made in BuildRows, which lets SetExpanded find the marked one again
    /// afterwards.
    /// </summary>
    private void RebuildNav()
    {
        _nav.Clear();
        foreach (var section in _sections)
        {
            _nav.Add(section.Entry);
            if (!section.Expanded) continue;
            foreach (var row in section.Rows) _nav.Add(row.Entry);
        }
    }

    /// <summary>Shows every value as it now is (the options may have changed since the panel was last open).</summary>
    private void Refresh()
    {
        // Includes the rows of closed sections, because SetExpanded shows them later without
        // refreshing them.
        foreach (var section in _sections)
            foreach (var row in section.Rows)
                row.Refresh();
    }

    // ---- the choice list ----------------------------------------------------------------------

    internal void OpenPopup(DebugPanelRow row, ChoiceOption option)
    {
        // Closes an earlier list first, so there is one at most.
        ClosePopup();
        _popup = ChoicePopup.Build(_window, this, row, option);
        // The wheel over the list of choices scrolls that list only.
        _scroll.Enabled = false;
    }

    /// <summary>
    /// Does nothing without an open list, so callers needn't check. Each path that ends a list has
    /// to come through here, since this is where the panel's scrolling is switched on again.
    /// </summary>
    internal void ClosePopup()
    {
        if (_popup is null) return;
        World.DestroyImmediate(_popup.GameObject);
        _popup = null;
        _scroll.Enabled = true;
    }

    // ---- building -----------------------------------------------------------------------------

    private void BuildShell(GameObject root)
    {
        // The tab hangs on the root and not in the window, so it stays usable while the window is
        // inactive.
        var tab = root.UIChild("Open Button").Place(new Vector2(0, 0), new Vector2(52, 128), new Vector2(0, 390), new Vector2(0, 0)).GameObject;
        OpenButton = tab.AddComponent<Button>();
        tab.AddComponent<Image>().Painter = DebugPanelArt.OpenTab;
        OpenButton.OnClick.AddListener(Open);

        _window = root.CreateChild("Window");
        _window.AddComponent<RectTransform>().Stretch();
        var shade = _window.AddComponent<Image>();
        shade.Color = Palette.NightDeep.WithAlpha(0.55f);

        var frame = _window.UIChild("Frame").Place(new Vector2(0.5f, 0.5f), new Vector2(FrameWidth, FrameHeight)).GameObject;
        frame.AddComponent<Image>().Panel = PanelStyle.Night;

        var title = frame.UIChild("Title").Place(new Vector2(0, 0), new Vector2(560, 100), new Vector2(56, 30), Vector2.Zero).GameObject.AddComponent<Text>();
        title.Title = true;
        title.Styled(TextStyle.Heading);
        title.FontSize = 64;
        title.Color = Palette.GoldLight;
        title.Alignment = TextAlign.Left;
        title.Value = "Debug";

        // Clears the close button: that one reaches from 20 outside the frame's right edge to 76
        // inside it, and this one begins 140 inside.
        var pill = frame.UIChild("FPS").Place(new Vector2(1, 0), new Vector2(210, 70), new Vector2(-140, 46), new Vector2(1, 0)).GameObject;
        pill.AddComponent<Image>().Panel = PanelStyle.Inset;
        var fps = pill.UIChild("Label").Stretch(12, 4, 12, 4).GameObject.AddComponent<Text>();
        fps.Styled(TextStyle.Counter with { Size = 36f });
        FpsCounter = pill.AddComponent<FrameRateCounter>();
        FpsCounter.label = fps;
        fps.Value = "-- FPS";

        var close = frame.UIChild("Close").Place(new Vector2(1, 0), new Vector2(96, 96), new Vector2(20, -20), new Vector2(1, 0)).GameObject;
        CloseButton = close.AddComponent<Button>();
        CloseButton.Style = ButtonStyle.Close;
        CloseButton.Round = true;
        CloseButton.OnClick.AddListener(Close);

        var well = frame.UIChild("Well").Stretch(28, 150, 28, 36).GameObject;
        well.AddComponent<Image>().Panel = PanelStyle.Inset;
        var scrollGo = well.UIChild("Scroll").Stretch(18, 18, 18, 18).GameObject;
        _scroll = scrollGo.AddComponent<ScrollList>();
        _content = scrollGo.CreateChild("Content");
        _content.AddComponent<RectTransform>();
        var layout = _content.AddComponent<VerticalLayout>();
        layout.Spacing = 10f;
        layout.PaddingTop = 4f;

        // Must end inactive: Open returns at once when the window is active, and the rows would
        // not be built.
        _window.SetActive(false);
    }

    /// <summary>
    /// Runs once. Headers and rows are created as siblings in one content object, in the order they
    /// are to be listed, so that a single layout stacks them.
    /// </summary>
    private void BuildRows()
    {
        _built = true;
        foreach (var (category, options) in _table.Grouped())
        {
            var header = _content.UIChild("Section " + category).Place(new Vector2(0.5f, 0), new Vector2(RowWidth, HeaderHeight)).GameObject;
            var look = header.AddComponent<SectionHeaderLook>();
            look.Title = category;
            look.Count = options.Count;
            var button = header.AddComponent<Button>();
            // Declared inside the loop, so each header's click handler captures its own section.
            var section = new Section(category, header, look);
            button.OnClick.AddListener(() => SetExpanded(section, !section.Expanded));
            // Section and Entry refer to each other, so the entry is filled in after the section
            // exists.
            section.Entry = new Entry(section, null, Mark(header));
            foreach (var option in options)
            {
                var rowGo = _content.UIChild(option.Name).Place(new Vector2(0.5f, 0), new Vector2(RowWidth, RowHeight)).GameObject;
                var row = DebugPanelRow.Build(rowGo, option, this);
                row.Entry = new Entry(section, row, Mark(rowGo));
                // Matches Expanded, which starts false. The two must agree, because SetExpanded
                // skips a section that is already in the requested state.
                rowGo.SetActive(false);
                section.Rows.Add(row);
            }
            _sections.Add(section);
        }
        // Lists just the headers at first, as the sections are closed; nothing is marked until a
        // key is pressed.
        RebuildNav();
    }

    /// <summary>The gold frame shown on the entry the keys act on.</summary>
    private static GameObject Mark(GameObject row)
    {
        var mark = row.UIChild("Mark").Stretch(-6, -6, -6, -6).GameObject;
        var image = mark.AddComponent<Image>();
        // The mark lies over the row and 6 beyond it on each side, so it must not catch taps meant
        // for the row's controls.
        image.RaycastTarget = false;
        image.Painter = DebugPanelArt.Mark;
        mark.SetActive(false);
        return mark;
    }

    /// <summary>
    /// A category's state on the panel. Expanded decides what RebuildNav lists, while Look.Expanded
    /// drives the drawing; SetExpanded writes both.
    /// </summary>
    internal sealed class Section(string category, GameObject header, SectionHeaderLook look)
    {
        public string Category { get; } = category;
        public GameObject Header { get; } = header;
        public SectionHeaderLook Look { get; } = look;
        public List<DebugPanelRow> Rows { get; } = new();
        public bool Expanded { get; set; }
        public Entry Entry { get; set; } = null!;
    }

    /// <summary>
    /// One place the mark can stand; a null Row means the section's header.
    /// </summary>
    internal sealed record Entry(Section Section, DebugPanelRow? Row, GameObject Mark);
}

/// <summary>One entry's row on the panel, with the controls of its kind.</summary>
public sealed class DebugPanelRow
{
    private readonly DebugPanel _panel;

    private DebugPanelRow(GameObject go, DebugOption option, DebugPanel panel)
    {
        GameObject = go;
        Option = option;
        _panel = panel;
    }

    public GameObject GameObject { get; }
    public DebugOption Option { get; }

    /// <summary>The number's or text's field.</summary>
    public InputField? Field { get; private set; }

    /// <summary>The number's - and + buttons, or the chooser's arrows.</summary>
    public Button? Less { get; private set; }
    public Button? More { get; private set; }

    /// <summary>The chooser's button showing the chosen member (it opens the list).</summary>
    public Button? ChoiceButton { get; private set; }

    public Toggle? Switch { get; private set; }

    /// <summary>An action's button.</summary>
    public Button? ActionButton { get; private set; }

    /// <summary>
    /// Set by BuildRows after Build returns, because the entry needs both the finished row and its
    /// mark.
    /// </summary>
    internal DebugPanel.Entry Entry { get; set; } = null!;

    /// <summary>
    /// Creates the controls for the option's kind and wires them to it. The values are not filled
    /// in here; they appear with the first Refresh, which Open calls after building.
    /// </summary>
    internal static DebugPanelRow Build(GameObject go, DebugOption option, DebugPanel panel)
    {
        var row = new DebugPanelRow(go, option, panel);
        // An action's button fills the row and carries the label itself, so the background, label
        // and hint below are skipped.
        if (option is ActionOption action)
        {
            var button = go.UIChild("Button").Stretch(0, 6, 0, 6).GameObject.AddComponent<Button>();
            button.Style = ButtonStyle.Secondary;
            button.Label = option.Label;
            button.LabelSize = 40;
            button.OnClick.AddListener(action.Invoke);
            row.ActionButton = button;
            return row;
        }

        var back = go.AddComponent<Image>();
        back.Color = new Color(255, 255, 255, 16);
        back.CornerRadius = 22f;
        back.RaycastTarget = false;
        var hint = Hint(option);
        // The width depends on how far the controls reach in from the right. For a number the
        // label ends at 26 + 440 = 466 and the - button begins at 900 - 330 - 88 = 482. With a
        // hint the label is lower in height and moves up 14 to make room.
        var label = go.UIChild("Label").Place(new Vector2(0, 0.5f), new Vector2(option.Kind switch { DebugOptionKind.Text => 360, DebugOptionKind.Int => 440, _ => 390 }, hint is null ? 80 : 56),
            new Vector2(26, hint is null ? 0 : -14), new Vector2(0, 0.5f)).GameObject.AddComponent<Text>();
        label.Styled(TextStyle.Body);
        label.FontSize = 36;
        label.MinFontSize = 22;
        label.BestFit = true;
        label.Alignment = TextAlign.Left;
        label.Value = option.Label;
        if (hint is not null)
        {
            var small = go.UIChild("Hint").Place(new Vector2(0, 0.5f), new Vector2(400, 34), new Vector2(26, 26), new Vector2(0, 0.5f)).GameObject.AddComponent<Text>();
            small.Styled(TextStyle.Body with { Size = 24f });
            small.Color = Palette.TextMuted;
            small.Alignment = TextAlign.Left;
            small.BestFit = true;
            small.Value = hint;
        }

        switch (option)
        {
            case IntOption number:
                row.Less = SmallButton(go, "Less", "-", -330, ButtonStyle.Secondary);
                row.More = SmallButton(go, "More", "+", -14, ButtonStyle.Secondary);
                // Sits between the buttons with a gap of 14 on both sides: - ends at 570, the
                // field spans 584 to 784, and + begins at 798.
                row.Field = NewField(go, new Vector2(200, 76), -116);
                row.Field.OnEndEdit.AddListener(text =>
                {
                    number.TrySetText(text);
                    // Refreshes whether or not the text was accepted. Text that isn't a number
                    // gives way to the current value, and 250 typed against a maximum of 100 turns
                    // into 100.
                    row.Refresh();
                });
                row.Less.OnClick.AddListener(() => row.Nudge(-1));
                row.More.OnClick.AddListener(() => row.Nudge(1));
                break;
            case TextOption text:
                row.Field = NewField(go, new Vector2(470, 76), -14);
                row.Field.Placeholder = "type here";
                // Stored at each change, not at the end of the edit. An emptied field is stored as
                // null, which Refresh shows as empty again.
                row.Field.OnValueChanged.AddListener(value => text.Value = value.Length == 0 ? null : value);
                break;
            case ChoiceOption choice:
                row.Less = SmallButton(go, "Previous", "<", -390, ButtonStyle.Secondary);
                row.More = SmallButton(go, "Next", ">", -14, ButtonStyle.Secondary);
                var chosen = go.UIChild("Choice").Place(new Vector2(1, 0.5f), new Vector2(260, 84), new Vector2(-116, -4), new Vector2(1, 0.5f)).GameObject;
                row.ChoiceButton = chosen.AddComponent<Button>();
                row.ChoiceButton.Style = ButtonStyle.Gold;
                row.ChoiceButton.LabelSize = 32;
                row.ChoiceButton.OnClick.AddListener(() => panel.OpenPopup(row, choice));
                row.Less.OnClick.AddListener(() => row.Nudge(-1));
                row.More.OnClick.AddListener(() => row.Nudge(1));
                break;
            case BoolOption flag:
                var toggleGo = go.UIChild("Switch").Place(new Vector2(1, 0.5f), new Vector2(130, 64), new Vector2(-20, 0), new Vector2(1, 0.5f)).GameObject;
                row.Switch = toggleGo.AddComponent<Toggle>();
                row.Switch.OnValueChanged.AddListener(on => flag.Value = on);
                break;
        }
        return row;
    }

    private static string? Hint(DebugOption option)
    {
        // Null when there is nothing to tell: not a number, or a number with no limits and a step
        // of 1. A range of 0 to 100 with step 5 gives "0 to 100, step 5"; a minimum of 1 alone
        // gives "from 1".
        if (option is not IntOption number) return null;
        var inv = CultureInfo.InvariantCulture;
        var range = number.Min is { } min && number.Max is { } max ? string.Format(inv, "{0} to {1}", min, max)
            : number.Min is { } low ? string.Format(inv, "from {0}", low)
            : number.Max is { } high ? string.Format(inv, "up to {0}", high)
            : null;
        // Groups thousands and keeps up to two decimals: 2500 gives "step 2,500" and 0.5 gives
        // "step 0.5".
        var step = number.Step != 1 ? string.Format(inv, "step {0:#,0.##}", number.Step) : null;
        return range is null ? step : step is null ? range : range + ", " + step;
    }

    /// <summary>
    /// The right argument is the offset of the button's right edge from the row's, negative towards
    /// the inside.
    /// </summary>
    private static Button SmallButton(GameObject row, string name, string label, float right, ButtonStyle style)
    {
        var go = row.UIChild(name).Place(new Vector2(1, 0.5f), new Vector2(88, 84), new Vector2(right, -4), new Vector2(1, 0.5f)).GameObject;
        var button = go.AddComponent<Button>();
        button.Style = style;
        button.Label = label;
        button.LabelSize = 52;
        return button;
    }

    private static InputField NewField(GameObject row, Vector2 size, float right)
    {
        var go = row.UIChild("Field").Place(new Vector2(1, 0.5f), size, new Vector2(right, 0), new Vector2(1, 0.5f)).GameObject;
        var field = go.AddComponent<InputField>();
        field.CharacterLimit = 64;
        return field;
    }

    /// <summary>Shows the entry's current value.</summary>
    public void Refresh()
    {
        // An action has no value, so it matches no case and nothing happens.
        switch (Option)
        {
            case IntOption number:
                Field!.Text = number.Value.ToString(CultureInfo.InvariantCulture);
                break;
            case TextOption text:
                Field!.Text = text.Value ?? "";
                break;
            case ChoiceOption choice:
                // The name is empty when the value is not a declared member of its enumeration.
                ChoiceButton!.Label = choice.ChosenName;
                break;
            case BoolOption flag:
                // Sets the switch without raising its event, as this only displays the value and
                // must not write it back to the option.
                Switch!.SetIsOnWithoutNotify(flag.Value);
                break;
        }
    }

    /// <summary>Left and Right: a step down or up, the previous or next member, the switch off or on.</summary>
    internal void Nudge(int by)
    {
        // The option applies its own rule, with numbers held in their range and choices going
        // round, and the refresh then shows the result. Text and actions have no step and return
        // early.
        switch (Option)
        {
            case IntOption number:
                number.StepBy(by);
                break;
            case ChoiceOption choice:
                choice.Cycle(by);
                break;
            case BoolOption flag:
                // Sets rather than flips: pressing Right again leaves the value on.
                flag.Value = by > 0;
                break;
            default:
                return;
        }
        Refresh();
    }

    /// <summary>Enter: presses the action, edits the field, opens the list, flips the switch.</summary>
    internal void Activate()
    {
        // Tests the controls that exist, so the Field branch serves numbers and text alike. The
        // switch writes nothing to the option here; the change gets there through the
        // OnValueChanged listener added in Build.
        if (ActionButton is { } action) action.Click();
        else if (Field is { } field) UIContext.For(field.World).Events.Focus(field);
        else if (Option is ChoiceOption choice) _panel.OpenPopup(this, choice);
        else if (Switch is { } toggle) toggle.IsOn = !toggle.IsOn;
    }
}

/// <summary>The list of an enumeration's members over the panel; a tap (or Enter on the marked one) chooses.</summary>
public sealed class ChoicePopup
{
    private readonly DebugPanel _panel;
    private readonly DebugPanelRow _row;
    private readonly ChoiceOption _option;
    private readonly List<Button> _buttons = new();
    private ScrollList _scroll = null!;
    /// <summary>
    /// Where the keys are in the list, kept apart from the option's Chosen: moving it changes no
    /// value until it is picked.
    /// </summary>
    private int _marked;

    private ChoicePopup(GameObject go, DebugPanel panel, DebugPanelRow row, ChoiceOption option)
    {
        GameObject = go;
        _panel = panel;
        _row = row;
        _option = option;
    }

    public GameObject GameObject { get; }

    /// <summary>The members' buttons in order.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    public int Marked => _marked;

    public float ScrollOffset => _scroll.ScrollOffset;

    internal static ChoicePopup Build(GameObject window, DebugPanel panel, DebugPanelRow row, ChoiceOption option)
    {
        var go = window.UIChild("Choices").Stretch().GameObject;
        var popup = new ChoicePopup(go, panel, row, option);
        var shade = go.AddComponent<Image>();
        shade.Color = Palette.NightDeep.WithAlpha(0.6f);
        // A tap beside the list closes it.
        go.AddComponent<Button>().OnClick.AddListener(panel.ClosePopup);

        var count = option.Choices.Count;
        // Each button takes 92 plus 8 of spacing. Three members give 490 and twelve give 1390;
        // from thirteen on the height stays at 1400 and the list scrolls.
        var height = Math.Min(1400f, 190f + count * 100f);
        var frame = go.UIChild("Frame").Place(new Vector2(0.5f, 0.5f), new Vector2(760, height)).GameObject;
        frame.AddComponent<Image>().Panel = PanelStyle.Night;
        // Has no listener on purpose of its place: a tap on the frame lands on this button instead
        // of the full-size one behind it, which closes the list.
        frame.AddComponent<Button>();
        var title = frame.UIChild("Title").Place(new Vector2(0.5f, 0), new Vector2(640, 80), new Vector2(0, 30), new Vector2(0.5f, 0)).GameObject.AddComponent<Text>();
        title.Title = true;
        title.Styled(TextStyle.Heading);
        title.FontSize = 48;
        title.BestFit = true;
        title.Value = option.Label;

        var scrollGo = frame.UIChild("Scroll").Stretch(40, 130, 40, 40).GameObject;
        popup._scroll = scrollGo.AddComponent<ScrollList>();
        var content = scrollGo.CreateChild("Content");
        content.AddComponent<RectTransform>();
        content.AddComponent<VerticalLayout>().Spacing = 8f;
        for (var i = 0; i < count; i++)
        {
            // A for loop has one variable for all its rounds, so a handler capturing i itself
            // would see the final count. The copy gives each button its own index.
            var index = i;
            var button = content.UIChild(option.Choices[i]).Place(new Vector2(0.5f, 0), new Vector2(600, 92)).GameObject.AddComponent<Button>();
            button.Label = option.Choices[i];
            button.LabelSize = 38;
            button.OnClick.AddListener(() => popup.Pick(index));
            popup._buttons.Add(button);
        }
        // Chosen is -1 when the current value is not a declared member; the mark then starts on
        // the first one.
        popup._marked = Math.Max(0, option.Chosen);
        popup.Paint();
        return popup;
    }

    /// <summary>
    /// Stops at the ends, unlike ChoiceOption.Cycle, which goes round: on the last of three
    /// members, 1 + 2 is clamped back to 2.
    /// </summary>
    internal void Move(int by)
    {
        _marked = Math.Clamp(_marked + by, 0, _buttons.Count - 1);
        Paint();
        DebugPanel.Reveal(_scroll, _buttons[_marked].GameObject.GetComponent<RectTransform>()!, 0f);
    }

    internal void PickMarked() => Pick(_marked);

    private void Pick(int index)
    {
        // Set before the refresh, which reads the row's label from it. Closing comes last because
        // it destroys this list's objects.
        _option.Chosen = index;
        _row.Refresh();
        _panel.ClosePopup();
    }

    private void Paint()
    {
        // Gold for the chosen member wins over the mark's style, so a member that is both looks
        // chosen. Call it again after each change of the mark.
        for (var i = 0; i < _buttons.Count; i++)
            _buttons[i].Style = i == _option.Chosen ? ButtonStyle.Gold : i == _marked ? ButtonStyle.Primary : ButtonStyle.Secondary;
    }
}

/// <summary>A category's header: a shaded bar with the name, how many entries it holds and an arrow that turns when it opens.</summary>
public sealed class SectionHeaderLook : UIElement
{
    public string Title { get; set; } = "";
    public int Count { get; set; }
    public bool Expanded { get; set; }

    private string? _countText;
    /// <summary>
    /// -1 matches no real count, so the first Draw makes the text even for a count of 0.
    /// </summary>
    private int _countShown = -1;

    public SectionHeaderLook()
    {
        RaycastTarget = true;
    }

    /// <summary>
    /// Paints from back to front, so the order of the calls matters: shadow, border, body, shine,
    /// arrow, title and badge. Fixed lengths are multiplied by ctx.Scale, while those taken from
    /// the rectangle are used as they are.
    /// </summary>
    public override void Draw(in UIDrawContext ctx)
    {
        var b = ctx.Backend;
        var r = ctx.Rect;
        var radius = r.Height * 0.3f;
        b.FillShadow(r.Offset(0, 6f * ctx.Scale), radius, 12f * ctx.Scale, ctx.Fade(Palette.Shadow.Fade(0.6f)));
        b.FillRoundedRect(r, radius, ctx.Fade(Palette.PanelBorder));
        var body = r.Inset(4f * ctx.Scale);
        var top = Expanded ? Palette.PanelTop.Lighten(0.12f) : Palette.PanelTop;
        // The body lies 4 inside the border, and its radius shrinks by the same 4 so that the rim
        // stays even round the corners.
        b.FillRoundedRectGradient(body, radius - 4f * ctx.Scale, ctx.Fade(top), ctx.Fade(Palette.PanelBottom));
        b.FillRoundedRect(new Rect(body.X + radius * 0.6f, body.Y + 6f * ctx.Scale, body.Width - radius * 1.2f, body.Height * 0.3f),
            body.Height * 0.15f, ctx.Fade(Palette.Highlight.Fade(0.6f)));

        var chevron = new Vector2(r.X + 52f * ctx.Scale, r.Center.Y);
        DebugPanelArt.Chevron(b, chevron, 18f * ctx.Scale, Expanded, ctx.Fade(Palette.GoldLight), ctx.Fade(Palette.Outline));
        // Ends 128 before the right edge; the count's badge begins 98 before it, so a long title
        // doesn't run into the badge.
        var textBox = new Rect(r.X + 92f * ctx.Scale, r.Y, r.Width - 220f * ctx.Scale, r.Height);
        StyleKit.DrawTextInBox(b, ctx.UI.TitleFont, Title, textBox,
            TextStyle.Counter with { Size = 40f * ctx.Scale, Color = ctx.Fade(Palette.TextLight), Outline = ctx.Fade(Palette.Outline) }, TextAlign.Left);

        // The text is made again just when the count changes, which spares a new string at each
        // draw.
        if (_countShown != Count)
        {
            _countShown = Count;
            _countText = Count.ToString(CultureInfo.InvariantCulture);
        }
        var badge = Rect.FromCenter(new Vector2(r.Right - 60f * ctx.Scale, r.Center.Y), new Vector2(76f, 50f) * ctx.Scale);
        b.FillRoundedRect(badge, badge.Height / 2f, ctx.Fade(Palette.PanelInset));
        b.DrawTextInBox(ctx.UI.TitleFont, _countText!, badge, 30f * ctx.Scale, ctx.Fade(Palette.Gold));
    }
}

/// <summary>The panel's own pictures.</summary>
internal static class DebugPanelArt
{
    /// <summary>The corner tab: a night-violet tongue out of the left edge with a gold gear.</summary>
    public static void OpenTab(IRenderBackend b, Rect r, Color tint)
    {
        var radius = r.Width * 0.5f;
        // Stretched to the left by its own radius, so the rounded left corners fall outside the
        // tab's rectangle and it seems to grow out of the screen's edge. A tab 52 wide at 0 is
        // drawn from -26 to 52.
        var body = new Rect(r.X - radius, r.Y, r.Width + radius, r.Height);
        b.FillShadow(body.Offset(4f, 6f), radius, 10f, Palette.Shadow);
        b.FillRoundedRect(body, radius, Palette.PanelBorder);
        b.FillRoundedRectGradient(body.Inset(0, 4f, 4f, 4f), radius - 4f, Palette.PanelTop, Palette.PanelBottom);
        Icons.Gear(b, new Vector2(r.X + r.Width * 0.46f, r.Center.Y), r.Width * 0.7f, Palette.Gold, Palette.Outline);
    }

    /// <summary>The gold frame around the marked entry.</summary>
    public static void Mark(IRenderBackend b, Rect r, Color tint)
    {
        // Limits the rounding on low entries: a height of 60 gives 18, while one of 104 would give
        // 31.2 and is held at 28.
        var radius = MathF.Min(28f, r.Height * 0.3f);
        b.StrokeRoundedRect(r, radius, 6f, Palette.Outline);
        b.StrokeRoundedRect(r.Inset(1f), radius - 1f, 4f, Palette.Gold);
    }

    /// <summary>An arrow head pointing right when closed, down when open.</summary>
    public static void Chevron(IRenderBackend b, Vector2 c, float size, bool open, Color color, Color outline)
    {
        // The longer reach of the tip, 0.75 against 0.55 at the back, gives the direction. With y
        // growing downwards, size 18 open puts the back corners at -9.9 and the tip at 13.5.
        Span<Vector2> points = open
            ? [c + new Vector2(-size, -size * 0.55f), c + new Vector2(size, -size * 0.55f), c + new Vector2(0, size * 0.75f)]
            : [c + new Vector2(-size * 0.55f, -size), c + new Vector2(size * 0.75f, 0), c + new Vector2(-size * 0.55f, size)];
        Span<Vector2> grown = stackalloc Vector2[3];
        var centre = (points[0] + points[1] + points[2]) / 3f;
        // Enlarges the triangle by 35 percent about the mean of its corners. Filled first, it
        // shows as an outline round the smaller one painted over it.
        for (var i = 0; i < 3; i++) grown[i] = centre + (points[i] - centre) * 1.35f;
        b.FillPolygon(grown, outline);
        b.FillPolygon(points, color);
    }
}
