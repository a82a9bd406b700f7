/*
 * Builds the object trees for choosing a language, in two variants that share their bodies.
 * Register ties each template id to a builder. A window or row builder first lets a shared body
 * method create the common parts, then attaches its own component and hands those parts over, so a
 * change to a body reaches both variants. The bodies hold layout and drawing only; filling the
 * rows and reacting to the toggles is left to the attached components. Once a window lives,
 * FitPanelToRows resizes its panel from the active rows, using the same row constants as the
 * builders.
 */
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Localisation;

/// <summary>
/// The templates of the two language windows and their rows. Both windows look alike: a paper panel with a gold
/// ribbon, a line of help, one row per language (flag, name, switch) and OK; the settings window is a window of
/// the UI framework, the first-run window pops in by itself.
/// </summary>
public static class LanguageWindowTemplates
{
    public const string FirstRunWindow = "UI/Window/ChangeLanguage/FirstRun";
    public const string FirstRunRow = "UI/Row/ChangeLanguage/FirstRun";
    public const string SettingsWindow = "UI/Window/ChangeLanguage";
    public const string SettingsRow = "UI/Row/ChangeLanguage";

    public const string TitleTerm = "UI-new/language/window/title";
    public const string InfoTerm = "UI-new/language/window/info";
    public const string OkTerm = "UI-new/general/button/ok";

    /// <summary>
    /// Height and spacing feed both the row layout and the sum in FitPanelToRows, so changing them
    /// here keeps the panel fitted.
    /// </summary>
    public const float RowHeight = 132f;
    public const float RowSpacing = 20f;
    private const float PanelWidth = 900f;
    /// <summary>
    /// Only the starting height; FitPanelToRows replaces it on its first LateUpdate.
    /// </summary>
    private const float PanelHeight = 1080f;

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(FirstRunWindow, BuildFirstRunWindow);
        templates.Register(FirstRunRow, BuildFirstRunRow);
        templates.Register(SettingsWindow, BuildSettingsWindow);
        templates.Register(SettingsRow, BuildSettingsRow);
    }

    /// <summary>Shows a language's flag and its name in the current language.</summary>
    internal static void ShowLanguage(LanguageData data, Image? icon, Text? name)
    {
        // The painter keeps the flag found now and the name is resolved once, so call this again
        // after the language or the data changes. A language without a flag clears the painter,
        // which stops a reused row from showing the previous flag. The tint's alpha, 0 to 255,
        // becomes the flag's 0 to 1 opacity, so 51 draws it at 0.2.
        if (icon is not null)
        {
            var flag = data.languageIcon;
            icon.Painter = flag is null ? null : (b, r, tint) => flag.Draw(b, r, tint.A / 255f);
        }
        if (name is not null) name.Value = data.LanguageName;
    }

    /// <summary>
    /// Carries the shared parts to the builder that wires them into its own window component.
    /// </summary>
    private readonly record struct WindowParts(GameObject Panel, Button Close, Button Ok, GameObject Rows, ToggleGroup Group, GameObject Dim);

    private static WindowParts BuildWindowBody(GameObject root)
    {
        root.AddComponent<Canvas>();
        var dim = UIKit.Dim(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(PanelWidth, PanelHeight), new Vector2(0, 40)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Paper;
        var title = UIKit.Ribbon(panel, "", width: 600f);
        // The ribbon is made with empty text; its wording comes from this term.
        title.GameObject.AddComponent<Localize>().Term = TitleTerm;
        var close = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));

        var info = UIKit.Child(panel, "Info").Place(new Vector2(0.5f, 0), new Vector2(780, 110), new Vector2(0, 110), new Vector2(0.5f, 0))
            .GameObject.AddComponent<Text>();
        info.Styled(TextStyle.Body with { Size = 46f, Color = Palette.TextBrown, Shadow = default });
        info.Wrap = true;
        info.BestFit = true;
        info.GameObject.AddComponent<Localize>().Term = InfoTerm;

        // The top offset of 250 has to stay equal to FitPanelToRows.RowsTop, or the fitted panel
        // height no longer matches where the rows begin. The height of 580 (1080 - 500) lasts only
        // until the first fit.
        var rows = UIKit.Child(panel, "Rows").Place(new Vector2(0.5f, 0), new Vector2(780, PanelHeight - 500), new Vector2(0, 250), new Vector2(0.5f, 0)).GameObject;
        var layout = rows.AddComponent<VerticalLayout>();
        layout.Spacing = RowSpacing;
        // No toggle joins the group here; the group is passed on to the window component along
        // with the container.
        var group = rows.AddComponent<ToggleGroup>();

        var ok = UIKit.Button(panel, "OK", ButtonStyle.Primary, null, IconKind.Check, 64f);
        // Anchored to the panel's bottom edge, so the button moves along when the panel is
        // resized.
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(480, 160), new Vector2(0, -64), new Vector2(0.5f, 1));
        ok.GameObject.AddComponent<Localize>().Term = OkTerm;
        var fit = panel.AddComponent<FitPanelToRows>();
        fit.rows = rows;
        return new WindowParts(panel, close, ok, rows, group, dim);
    }

    private static void BuildFirstRunWindow(GameObject root)
    {
        var parts = BuildWindowBody(root);
        var window = root.AddComponent<UIChangeLanguageWindow>();
        window.buttonClose = parts.Close;
        window.buttonOK = parts.Ok;
        window.layoutElementContainer = parts.Rows;
        window.toggleLanguageGroup = parts.Group;
        PopInWhenShown(root, parts.Dim, parts.Panel);
    }

    private static void BuildSettingsWindow(GameObject root)
    {
        var parts = BuildWindowBody(root);
        var behaviour = root.AddComponent<UIWindowBehaviour>();
        behaviour.name = EnumWindowName.ChangeLanguage;
        // Finds the canvas that BuildWindowBody added to the root, so the body has to be built
        // first.
        behaviour.canvas = root.GetComponent<Canvas>();
        var view = root.AddComponent<ChangeLanguageView>();
        view.buttonClose = parts.Close;
        view.buttonOK = parts.Ok;
        view.layoutElementContainer = parts.Rows;
        view.toggleLanguageGroup = parts.Group;
        root.AddComponent<ChangeLanguageViewController>();
        UIKit.PopAnimations(behaviour, parts.Dim, parts.Panel);
    }

    // Without a UI framework to play it, the first-run window plays its own entrance whenever it is shown.
    private static void PopInWhenShown(GameObject root, GameObject dim, GameObject panel)
    {
        // Relies on UIKit.Dim having put a CanvasGroup on the dim object; the panel gets its own
        // below.
        var dimGroup = dim.GetComponent<CanvasGroup>()!;
        var panelGroup = panel.AddComponent<CanvasGroup>();
        var animator = root.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        // Over 0.34 seconds the dim reaches full opacity at n = 0.625 and the panel at n = 0.4,
        // while the scale goes from 0.6 to 1, passing slightly above 1 on the way because of
        // OutBack. "Shown" samples nothing, so it leaves the values that "Enter" set last.
        animator.Controller = new AnimatorController("Enter",
            new AnimationClipState("Enter", 0.34f)
            {
                Next = "Shown",
                Sample = (_, n) =>
                {
                    dimGroup.Alpha = Math.Min(1f, n * 1.6f);
                    panelGroup.Alpha = Math.Min(1f, n * 2.5f);
                    var s = 0.6f + 0.4f * Easing.Evaluate(Ease.OutBack, n);
                    panel.Transform.LocalScale = new Vector3(s, s, 1);
                },
            },
            new AnimationClipState("Shown", 0f, loop: true));
        root.AddComponent<PlayOnEnable>().State = "Enter";
    }

    private readonly record struct RowParts(Toggle Toggle, Image Icon, Text Name, GameObject Active, GameObject Inactive);

    private static RowParts BuildRowBody(GameObject root)
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(780, RowHeight);
        var inactive = UIKit.Child(root, "Inactive").Stretch().GameObject;
        var inactiveImage = inactive.AddComponent<Image>();
        inactiveImage.RaycastTarget = false;
        // The inner radius is the outer one less the inset (30 - 4 = 26), which keeps the border
        // equally wide around the corners.
        inactiveImage.Painter = static (b, r, _) =>
        {
            b.FillRoundedRect(r, 30f, Palette.PaperBorder.WithAlpha(0.55f));
            b.FillRoundedRectGradient(r.Inset(4f), 26f, Palette.PaperBottom.Darken(0.04f), Palette.PaperBottom.Darken(0.1f));
        };
        var active = UIKit.Child(root, "Active").Stretch().GameObject;
        var activeImage = active.AddComponent<Image>();
        activeImage.RaycastTarget = false;
        // Painted back to front: shadow, dark rim, gold face, then a gloss limited to the upper
        // part. On a row 132 high the gloss is 132 - 10 - 72.6 = 49.4 high.
        activeImage.Painter = static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 6f), 30f, 16f, Palette.GoldDark.WithAlpha(0.45f));
            b.FillRoundedRect(r, 30f, Palette.GoldDark);
            b.FillRoundedRectGradient(r.Inset(6f), 24f, Palette.GoldLight, Palette.Gold);
            b.FillRoundedRectGradient(r.Inset(14f, 10f, 14f, r.Height * 0.55f), 18f, new Color(255, 255, 255, 120), new Color(255, 255, 255, 10));
        };
        // A new row starts in the unchosen look. Nothing in this method ties the two panels to the
        // toggle; the row component receives all three.
        active.SetActive(false);

        // The whole row chooses its language; the switch shows the choice.
        var pick = UIKit.Child(root, "Pick").Stretch().GameObject.AddComponent<Button>();
        var icon = UIKit.Child(root, "Flag").Place(new Vector2(0, 0.5f), new Vector2(124, 84), new Vector2(40, 0), new Vector2(0, 0.5f))
            .GameObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        // The side insets keep the name clear of its neighbours: the flag ends at 40 + 124 = 164
        // and the switch takes the last 150 + 36 = 186. A row 780 wide leaves 370 for the name,
        // hence the best fit for long ones.
        var name = UIKit.Child(root, "Name").Stretch(190, 0, 220, 0).GameObject.AddComponent<Text>();
        name.Title = true;
        name.Styled(TextStyle.Heading with { Size = 54f, Color = Palette.TextDark, OutlineWidth = 0f, Shadow = default });
        name.Alignment = TextAlign.Left;
        name.BestFit = true;
        name.FontSize = 50f;
        var toggle = UIKit.Child(root, "Toggle").Place(new Vector2(1, 0.5f), new Vector2(150, 84), new Vector2(-36, 0), new Vector2(1, 0.5f))
            .GameObject.AddComponent<Toggle>();
        // Sets the toggle on instead of flipping it, so pressing the chosen row again does not
        // unchoose it.
        pick.OnClick.AddListener(() => toggle.IsOn = true);
        return new RowParts(toggle, icon, name, active, inactive);
    }

    private static void BuildFirstRunRow(GameObject root)
    {
        var parts = BuildRowBody(root);
        var row = root.AddComponent<UIChangeLanguageLayoutElement>();
        row.toggleLanguage = parts.Toggle;
        row.imageLanguageIcon = parts.Icon;
        row.textLanguageName = parts.Name;
        row.activePanel = parts.Active;
        row.inactivePanel = parts.Inactive;
    }

    private static void BuildSettingsRow(GameObject root)
    {
        var parts = BuildRowBody(root);
        var view = root.AddComponent<ChangeLanguageLayoutElementView>();
        view.toggleLanguage = parts.Toggle;
        view.imageLanguageIcon = parts.Icon;
        view.textLanguageName = parts.Name;
        view.activePanel = parts.Active;
        view.inactivePanel = parts.Inactive;
        root.AddComponent<ChangeLanguageLayoutElementViewController>();
    }
}

/// <summary>Keeps a language window's panel as tall as its rows need, with the help line above and OK below.</summary>
public sealed class FitPanelToRows : Component
{
    public const float RowsTop = 250f;
    /// <summary>
    /// Room for the OK button: its 64 margin and 160 height leave a gap of 76 under the last row.
    /// </summary>
    public const float BelowRows = 300f;

    public GameObject? rows { get; set; }

    /// <summary>
    /// Recomputed every LateUpdate, so rows added, removed or hidden while the window is open are
    /// followed without a call. Until the container is assigned the panel keeps its size.
    /// </summary>
    protected override void LateUpdate()
    {
        if (rows is null) return;
        var count = 0;
        foreach (var row in rows.Children)
            if (row.ActiveSelf) count++;
        // Spacing lies only between rows: three give 3 * 132 + 2 * 20 = 436 and a panel of 250 +
        // 436 + 300 = 986. Zero is handled apart because the formula would give -20.
        var height = count == 0 ? 0f : count * LanguageWindowTemplates.RowHeight + (count - 1) * LanguageWindowTemplates.RowSpacing;
        var rowsRect = rows.GetComponent<RectTransform>()!;
        rowsRect.SizeDelta = new Vector2(rowsRect.SizeDelta.X, height);
        var panel = GetComponent<RectTransform>()!;
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, RowsTop + height + BelowRows);
    }
}

/// <summary>Plays one animator state each time its object is shown.</summary>
public sealed class PlayOnEnable : Component
{
    public string State { get; set; } = "";

    protected override void OnEnable()
    {
        // An empty state plays nothing, which also covers an OnEnable that runs before the builder
        // has assigned State. Without an Animator on the same object the call is skipped.
        if (State.Length > 0) GetComponent<Animator>()?.Play(State, 0);
    }
}
