/*
 * Lets a developer choose, before the disclaimer scene, whether announcements use the server's
 * date or a typed one. Build lays out the panel and hands its controls to CanvasDateSetter, which
 * listens to them while enabled and writes the choice into the injected AnnouncementDateData. A
 * toggle stores the date type at once, but the typed date is stored only on submit, once it has
 * parsed. An accepted submit locks the component and starts loading the next scene.
 */
using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Developments = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Developments;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// "Announcement Date Setter": whether announcements follow the server's date or a typed-in one; then the
/// player's first scene "01-Disclaimer".
/// </summary>
public sealed class AnnouncementDateSetterScene : SceneDefinition
{
    public override string Name => Developments.ANNOUNCEMENT_DATE_SETTER;

    public override void Build(SceneBuildContext ctx)
    {
        var canvas = ctx.CreateObject("Canvas Date Setter").AddComponent<Canvas>();
        var root = canvas.GameObject;
        DevScreenArt.Backdrop(root, ctx.World);
        var panel = DevScreenArt.Panel(root, "DevTools/date/title", "DevTools/date/subtitle", 1060);
        var setter = panel.AddComponent<CanvasDateSetter>();

        var group = panel.AddComponent<ToggleGroup>();
        setter.toggleServer = DateToggle(panel, "Toggle Server", "DevTools/date/server", 290, group);
        setter.toggleCustom = DateToggle(panel, "Toggle Custom", "DevTools/date/custom", 390, group);
        // Custom starts selected without notifying anyone; CanvasDateSetter.Start stores the
        // matching type, so a change of this default has to be made in both places.
        setter.toggleCustom.SetIsOnWithoutNotify(true);

        // The fields start with today's local date, so pressing submit straight away gives a valid
        // custom date. They sit 280 apart and are 240 wide, which leaves 40 between them.
        var today = DateTime.Today;
        setter.inputFieldDate = DateField(panel, "Input Day", "DevTools/date/day", -280, today.Day.ToString(CultureInfo.InvariantCulture), 2);
        setter.inputFieldMonth = DateField(panel, "Input Month", "DevTools/date/month", 0, today.Month.ToString(CultureInfo.InvariantCulture), 2);
        setter.inputFieldYear = DateField(panel, "Input Year", "DevTools/date/year", 280, today.Year.ToString(CultureInfo.InvariantCulture), 4);

        setter.textErrorMessage = DevScreenArt.Label(panel, "Error", new Vector2(0.5f, 0), new Vector2(840, 70), new Vector2(0, 700));
        setter.textErrorMessage.Color = Palette.Danger.Lighten(0.25f);

        setter.buttonSubmit = DevScreenArt.Button(panel, "Submit", "DevTools/date/submit", ButtonStyle.Primary, 820);
    }

    private static Toggle DateToggle(GameObject panel, string name, string term, float top, ToggleGroup group)
    {
        var go = panel.UIChild(name).Place(new Vector2(0.5f, 0), new Vector2(620, 84), new Vector2(0, top), new Vector2(0.5f, 0)).GameObject;
        var toggle = go.AddComponent<Toggle>();
        toggle.Group = group;
        go.AddComponent<Localize>().Term = term;
        return toggle;
    }

    private static InputField DateField(GameObject panel, string name, string term, float x, string value, int limit)
    {
        var label = DevScreenArt.Label(panel, name + " Label", new Vector2(0.5f, 0), new Vector2(250, 60), new Vector2(x, 500), term);
        label.FontSize = 36;
        label.Color = Palette.TextMuted;
        var go = panel.UIChild(name).Place(new Vector2(0.5f, 0), new Vector2(240, 100), new Vector2(x, 565), new Vector2(0.5f, 0)).GameObject;
        var field = go.AddComponent<InputField>();
        // These two settings restrict the characters, not the range: 99 fits the month field and
        // is refused only when OnSubmit parses the whole date.
        field.DigitsOnly = true;
        field.CharacterLimit = limit;
        field.Text = value;
        return field;
    }
}

/// <summary>The date scene's controls: server or custom date, the three date fields and submit.</summary>
public sealed class CanvasDateSetter : Component, IResetAble
{
    public const string InvalidDateMessage = "Invalid Input Date";

    private bool _leaving;

    [Inject]
    public AnnouncementDateData announcementDateData { get; set; } = null!;

    public InputField? inputFieldDate { get; set; }
    public InputField? inputFieldMonth { get; set; }
    public InputField? inputFieldYear { get; set; }
    public Toggle? toggleServer { get; set; }
    public Toggle? toggleCustom { get; set; }
    public Button? buttonSubmit { get; set; }
    public Text? textErrorMessage { get; set; }

    /// <summary>
    /// A control that is still null here gets no listener, and assigning it later does not add one.
    /// Build's assignments therefore have to be in place before this runs.
    /// </summary>
    protected override void OnEnable()
    {
        toggleServer?.OnValueChanged.AddListener(OnServerToggled);
        toggleCustom?.OnValueChanged.AddListener(OnCustomToggled);
        buttonSubmit?.OnClick.AddListener(OnSubmit);
    }

    protected override void OnDisable()
    {
        toggleServer?.OnValueChanged.RemoveListener(OnServerToggled);
        toggleCustom?.OnValueChanged.RemoveListener(OnCustomToggled);
        buttonSubmit?.OnClick.RemoveListener(OnSubmit);
    }

    /// <summary>
    /// Puts the data in step with the preselected custom toggle. Without this the data would keep
    /// whatever type it held until a toggle changed.
    /// </summary>
    protected override void Start() => announcementDateData.announcementDateType = AnnouncementDateType.CUSTOM;

    /// <summary>
    /// Switching between the toggles can call both handlers, one with true and one with false. Each
    /// stores its type only on true, so the result does not depend on which call comes first. The
    /// false call still matters here, because it unlocks the three date fields again.
    /// </summary>
    public void OnServerToggled(bool on)
    {
        foreach (var field in new[] { inputFieldDate, inputFieldMonth, inputFieldYear })
            if (field is not null) field.Interactable = !on;
        if (on) announcementDateData.announcementDateType = AnnouncementDateType.REMOTE;
    }

    public void OnCustomToggled(bool on)
    {
        if (on) announcementDateData.announcementDateType = AnnouncementDateType.CUSTOM;
    }

    public void OnSubmit()
    {
        if (_leaving) return;
        // With the server's date chosen the fields are not read, and the custom date already
        // stored stays as it was.
        if (announcementDateData.announcementDateType == AnnouncementDateType.CUSTOM)
        {
            // The parts are joined year first and need no zero padding. Day 31 in month 4, for
            // example, fails to parse: the message appears, the stored date is unchanged and the
            // developer can correct the fields and submit again.
            var text = string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", inputFieldYear?.Text, inputFieldMonth?.Text, inputFieldDate?.Text);
            if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            {
                if (textErrorMessage is not null) textErrorMessage.Value = InvalidDateMessage;
                return;
            }
            announcementDateData.announcementCustomDate = date;
        }
        // Set before the load starts, so a second press while the scene is loading is ignored.
        _leaving = true;
        try
        {
            World.Scenes.LoadSceneAsync(Productions.DISCLAIMER, LoadSceneMode.Single);
        }
        catch (SceneNotFoundException e)
        {
            // The scene stays open when the target is not found, so the lock is released to let
            // submit work again.
            _leaving = false;
            World.Log.Error(e.Message);
        }
    }

    public void Reset() { }
}
