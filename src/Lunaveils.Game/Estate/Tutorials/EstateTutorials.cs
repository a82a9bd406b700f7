using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Estate;

/// <summary>An estate tutorial file that cannot be used; the message says what is wrong with it.</summary>
public sealed class EstateTutorialDataException(string message) : Exception(message);

/// <summary>
/// The estate's tutorials as authored: one JSON file per tutorial under "ScriptableObject/Tutorial Data/Environment",
/// named by the tutorial's asset name, in ordinal order of file name. A step names the control it teaches, what its
/// bubble says and what completes it; the step's mask and graphic become templates of their own. A file that cannot
/// be used is skipped with a warning.
/// </summary>
public sealed class EstateTutorialLibrary
{
    public const string PATH = "ScriptableObject/Tutorial Data/Environment";

    private readonly TemplateRegistry _templates;
    private readonly ILogger _log;
    private readonly List<EnvironmentTutorialSequenceData> _sequences = new();
    private readonly List<EnvironmentTutorialSequenceData> _boosterSequences = new();

    public EstateTutorialLibrary(ResourceStore resources, TemplateRegistry templates, ILogger log)
    {
        _templates = templates;
        _log = log;
        foreach (var item in resources.LoadAllTexts(PATH))
        {
            var name = item.Path[(item.Path.LastIndexOf('/') + 1)..];
            try
            {
                var document = JToken.Parse(item.Text) as JObject ?? throw new EstateTutorialDataException("the file is not a JSON object");
                var (sequence, booster) = Parse(PATH, name, document);
                (booster ? _boosterSequences : _sequences).Add(sequence);
            }
            catch (Exception e) when (e is EstateTutorialDataException or JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                _log.Warning("The estate tutorial '" + name + "' is skipped: " + e.Message);
            }
        }
    }

    /// <summary>The tutorials the controller starts, and the booster tutorials the pre-level window starts.</summary>
    public EnvironmentTutorialController.DataSettings Data => new() { tutorialSequenceDatas = [.. _sequences, .. _boosterSequences], resourcesPath = PATH };

    public IReadOnlyList<EnvironmentTutorialSequenceData> BoosterSequences => _boosterSequences;

    /// <summary>
    /// The steps of the one tutorial file at <paramref name="path"/>, in the form of the older tutorial manager; none
    /// (with a warning) when there is no usable file there.
    /// </summary>
    public TutorialSequenceData? ReadSequence(ResourceStore resources, string path)
    {
        var slash = path.LastIndexOf('/');
        var name = path[(slash + 1)..];
        if (resources.LoadText(path) is not { } text)
        {
            _log.Warning("There is no tutorial at '" + path + "'.");
            return null;
        }
        try
        {
            var document = JToken.Parse(text) as JObject ?? throw new EstateTutorialDataException("the file is not a JSON object");
            var (sequence, _) = Parse(slash < 0 ? "" : path[..slash], name, document);
            return new TutorialSequenceData { name = name, tutorialDataList = sequence.tutorialSteps };
        }
        catch (Exception e) when (e is EstateTutorialDataException or JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            _log.Warning("The tutorial at '" + path + "' is skipped: " + e.Message);
            return null;
        }
    }

    /// <param name="folder">The file's folder, under which its steps' templates are named.</param>
    private (EnvironmentTutorialSequenceData Sequence, bool Booster) Parse(string folder, string name, JObject document)
    {
        var sequence = new EnvironmentTutorialSequenceData
        {
            name = name,
            id = document.Value<string>("id") ?? "",
            levelRequirement = document.Value<int?>("levelRequirement") ?? -1,
            triggerOnStart = document.Value<bool?>("triggerOnStart") ?? false,
        };
        if (document["tutorialSteps"] is JArray steps)
        {
            for (var i = 0; i < steps.Count; i++)
            {
                if (steps[i] is not JObject step) throw new EstateTutorialDataException($"step {i} is not an object");
                sequence.tutorialSteps.Add(ParseStep(folder, sequence, i, step));
            }
        }
        return (sequence, document.Value<bool?>("booster") ?? false);
    }

    private EnvironmentTutorialData ParseStep(string folder, EnvironmentTutorialSequenceData sequence, int index, JObject step)
    {
        var data = new EnvironmentTutorialData
        {
            name = sequence.name + " " + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            id = step.Value<string>("id") ?? "",
            showBlackMaskScaled = step.Value<bool?>("showBlackMaskScaled") ?? false,
            showBlackMaskConstant = step.Value<bool?>("showBlackMaskConstant") ?? false,
            showBlackMaskWorld = step.Value<bool?>("showBlackMaskWorld") ?? false,
            OnStartActions = Calls(step["onStart"]),
            OnFinishActions = Calls(step["onFinish"]),
        };
        var root = folder + "/" + data.name + "/";
        var complete = Enum<StepCompletion>(step.Value<string>("complete") ?? nameof(StepCompletion.click));
        var target = step["target"] as JObject;
        if (target is not null)
        {
            var look = new TargetLook(target.Value<string>("name") ?? "", target.Value<string>("id") ?? "",
                Enum<InteractableType>(target.Value<string>("pass") ?? nameof(InteractableType.BUTTON)), target.Value<string>("decorateEdit") ?? "");
            if (look.Name.Length == 0 && look.Id.Length == 0 && look.EditQuest.Length == 0)
                throw new EstateTutorialDataException("a target needs a name, an id or the quest of an edit-mode button");
            var clicks = complete == StepCompletion.click;
            data.additionalMaskPrefabScaled = root + "Mask";
            _templates.Register(data.additionalMaskPrefabScaled, go => EstateTutorialTemplates.BuildMask(go, look, clicks ? (sequence, data) : null));
        }
        else if (complete == StepCompletion.click)
        {
            throw new EstateTutorialDataException("a step completed by a click needs a target");
        }
        var graphic = new GraphicLook(
            step.Value<string>("text") ?? throw new EstateTutorialDataException("a step needs a text"),
            step.Value<string>("continue"),
            Enum<TutorialGraphicPlacement>(step.Value<string>("placement") ?? nameof(TutorialGraphicPlacement.auto)),
            Enum<ArrowDirection>(step.Value<string>("arrow") ?? nameof(ArrowDirection.None)),
            target is null ? null : new TargetLook(target.Value<string>("name") ?? "", target.Value<string>("id") ?? "", InteractableType.BUTTON, target.Value<string>("decorateEdit") ?? ""),
            complete,
            step["gift"] is JObject gift ? Enum<BoosterType>(gift.Value<string>("booster") ?? "") : null,
            step["gift"] is JObject amount ? amount.Value<int?>("amount") ?? 1 : 0,
            step.Value<string>("expectedBooster") is { } expected ? Enum<BoosterType>(expected) : null);
        if (complete == StepCompletion.@continue && graphic.Continue is null) throw new EstateTutorialDataException("a step completed by its button needs a continue caption");
        data.additionalGraphicPrefabScaled = root + "Graphic";
        _templates.Register(data.additionalGraphicPrefabScaled, go => EstateTutorialTemplates.BuildGraphic(go, graphic, sequence, data));
        return data;
    }

    private static List<EnvironmentTutorialCall> Calls(JToken? token)
    {
        var list = new List<EnvironmentTutorialCall>();
        if (token is not JArray calls) return list;
        foreach (var call in calls)
        {
            if (call is not JObject o) throw new EstateTutorialDataException($"'{call}' is not a call");
            list.Add(new EnvironmentTutorialCall(Enum<EnvironmentTutorialAction>(o.Value<string>("action") ?? ""), o.Value<bool?>("value") ?? true));
        }
        return list;
    }

    private static T Enum<T>(string text) where T : struct, Enum
        => System.Enum.TryParse<T>(text, out var value) && System.Enum.IsDefined(value) && !char.IsDigit(text[0])
            ? value
            : throw new EstateTutorialDataException($"'{text}' is not a {typeof(T).Name}");
}

/// <summary>What moves an authored estate step on.</summary>
public enum StepCompletion
{
    /// <summary>The click passed to the taught control.</summary>
    click,

    /// <summary>The bubble's own button.</summary>
    @continue,

    /// <summary>The decorate window's choice, confirmed or not.</summary>
    decorate,

    /// <summary>A level started from the pre-level window, or the window left.</summary>
    play,
}

/// <summary>The control a step teaches, by name, by id or as the edit-mode button of a quest, and how a click is passed to it.</summary>
public sealed record TargetLook(string Name, string Id, InteractableType Pass, string EditQuest = "")
{
    public bool ById => Id.Length > 0;

    public bool IsEditButton => EditQuest.Length > 0;
}

/// <summary>A step's bubble, its arrow and what completes it.</summary>
public sealed record GraphicLook(string Text, string? Continue, TutorialGraphicPlacement Placement, ArrowDirection Arrow, TargetLook? Target,
    StepCompletion Completion, BoosterType? Gift, int GiftAmount, BoosterType? ExpectedBooster);

/// <summary>The parts of the estate's tutorial steps.</summary>
public static class EstateTutorialTemplates
{
    /// <summary>The ids the tutorials find the decorate window's confirm button and the edit mode's back button by.</summary>
    public const string DecorateConfirmId = "DECORATE_CONFIRM";
    public const string EditBackId = "DECORATE_EDIT_BACK";

    /// <summary>The id of the footer's button into the decoration edit mode.</summary>
    public const string DecorateButtonId = "ESTATE_DECORATE_BUTTON";

    /// <summary>
    /// A see-through window over the taught control: it glows in gold, takes the click and passes it on to the
    /// control, and, when the click completes the step, tells the tutorial.
    /// </summary>
    public static void BuildMask(GameObject go, TargetLook target, (EnvironmentTutorialSequenceData Sequence, TutorialData Step)? completes)
    {
        go.AddComponent<RectTransform>();
        // An edit-mode button stands over the world: it is found by its quest.
        var follow = target.IsEditButton ? go.AddComponent<AdjustUIToDecorateEditButton>() : go.AddComponent<AdjustUIToGameObject>();
        if (follow is AdjustUIToDecorateEditButton edit) edit.questId = target.EditQuest;
        follow.findById = target.ById;
        follow.gameObjectId = target.Id;
        follow.gameObjectName = target.Name;
        go.AddComponent<TutorialCellMask>().taught = true;
        go.GetComponent<TutorialCellMask>()!.RaycastTarget = false;
        // An invisible hit area: the click lands here, not on the control under the overlay.
        go.AddComponent<Button>();
        var pass = target.IsEditButton ? go.AddComponent<PassClickEventOnClickDecorateButton>() : go.AddComponent<PassClickEventOnClick>();
        if (pass is PassClickEventOnClickDecorateButton editPass) editPass.questId = target.EditQuest;
        pass.findById = target.ById;
        pass.interactableId = target.Id;
        pass.interactableName = target.Name;
        pass.interactableType = target.Pass;
        if (completes is not { } step) return;
        var trigger = go.AddComponent<TriggerTutorialStep>();
        trigger.triggerMethod = TriggerMethod.Button;
        trigger.tutorialSequence = step.Sequence;
        trigger.tutorialStep = step.Step;
    }

    /// <summary>The step's bubble, the arrow at the taught control, a gift and the trigger that completes the step.</summary>
    public static void BuildGraphic(GameObject go, GraphicLook look, EnvironmentTutorialSequenceData sequence, TutorialData step)
    {
        TutorialStepGraphic.Build(go, new TutorialGraphicData { text = look.Text, continueText = look.Continue, placement = look.Placement });
        if (look.Gift is { } gift)
        {
            var give = go.AddComponent<GiveBoosterOnEnable>();
            give.giftType = (GiftType)((int)gift + 2);
            give.giftMethod = GiftMethod.ADD;
            give.giftAmount = look.GiftAmount;
            go.AddComponent<RefreshLoadoutBoosters>();
        }
        if (look.Arrow != ArrowDirection.None && look.Target is { IsEditButton: false } target)
        {
            var arrow = go.UIChild(TutorialStepGraphic.ArrowChild).Place(Vector2.Zero, new Vector2(130, 130), Vector2.Zero, Vector2.Zero).GameObject;
            var view = arrow.AddComponent<TutorialArrowView>();
            view.RaycastTarget = false;
            var adjust = arrow.AddComponent<AdjustArrowToGameObject>();
            adjust.findById = target.ById;
            adjust.gameObjectId = target.Id;
            adjust.gameObjectName = target.Name;
            adjust.arrowPosition = look.Arrow;
            adjust.arrowSprite = view;
            adjust.offsetDistance = 8f;
        }
        TriggerTutorialStep? trigger = look.Completion switch
        {
            StepCompletion.@continue => go.GetComponent<TutorialStepGraphic>()!.continueButton!.GameObject.AddComponent<TriggerTutorialStep>(),
            StepCompletion.decorate => go.AddComponent<DecorateFinishTriggerTutorialStep>(),
            StepCompletion.play => Play(go, look.ExpectedBooster),
            _ => null,
        };
        if (trigger is null) return;
        trigger.triggerMethod = look.Completion == StepCompletion.@continue ? TriggerMethod.Button : TriggerMethod.None;
        trigger.tutorialSequence = sequence;
        trigger.tutorialStep = step;
    }

    private static PlayMatchThreeTriggerTutorialStep Play(GameObject go, BoosterType? expected)
    {
        var trigger = go.AddComponent<PlayMatchThreeTriggerTutorialStep>();
        if (expected is { } type) trigger.expectedBoosterData = new BoosterData { boosterType = type };
        return trigger;
    }
}

/// <summary>Shows the pre-level window's boosters again once a tutorial has given one.</summary>
public sealed class RefreshLoadoutBoosters : Component
{
    protected override void Start()
    {
        foreach (var toggle in World.FindAll<GUIToggleBooster>()) toggle.Refresh();
    }
}

/// <summary>
/// The estate's step actions: the decorate window's confirm button, the estate's main canvas, the edit mode's back
/// button and the camera's pan and zoom. The camera is held for as long as a step keeps it locked, and let go at
/// the latest when the estate ends.
/// </summary>
public sealed class EnvironmentTutorialActions : EnvironmentTutorialActionsBase
{
    [Inject] private UIEvent _uiEvent = null!;

    private Camera2DPanAndZoom? _panAndZoom;
    private GameObject? _confirm;
    private EnvironmentEditModeWindowController? _editWindow;

    protected override void Apply(EnvironmentTutorialAction action, bool value)
    {
        switch (action)
        {
            case EnvironmentTutorialAction.ShowDecorateWindowConfirmButton:
                (_confirm ??= TutorialTargets.Find(World, true, null, EstateTutorialTemplates.DecorateConfirmId))?.SetActive(value);
                break;
            case EnvironmentTutorialAction.ShowEditModeBackButton:
                (_editWindow ??= World.FindFirst<EnvironmentEditModeWindowController>())?.SetBackButtonEnabled(value);
                break;
            case EnvironmentTutorialAction.ShowEnvironmentUi:
                _uiEvent.TriggerSetMainCanvasVsibility(value);
                break;
            case EnvironmentTutorialAction.SetCameraPanAndZoomEnabled:
                if ((_panAndZoom ??= Camera2DPanAndZoom.Find(World)) is not { } zoom) return;
                if (value) zoom.Release(this);
                else zoom.Hold(this);
                break;
        }
    }

    protected override void OnDestroy()
    {
        _panAndZoom?.Release(this);
        base.OnDestroy();
    }
}

/// <summary>
/// Notes the look the decorate window shows first, against which a tutorial's decoration is judged.
/// </summary>
public sealed class DecorateItemContextRecorder : Component
{
    [Inject] private SignalBus _signals = null!;
    [Inject] private BookKeepingTutorialData _bookKeeping = null!;

    private IDisposable? _listening;

    protected override void Start()
        => _listening = _signals.Subscribe<EnvironmentSignal.DecorateBeginSignal>(begin => _bookKeeping.Tutorial_SetCurrentItemContext(begin.ItemName));

    protected override void OnDestroy() => _listening?.Dispose();
}

/// <summary>The estate's tutorial parts: the library, the overlay with its actions, and the decorate window's first look.</summary>
public static class EstateTutorials
{
    public static void Bind(Binder binder) => binder.Bind<EstateTutorialLibrary>();

    public static EnvironmentTutorialController.DataSettings Data(Resolver c) => c.Resolve<EstateTutorialLibrary>().Data;

    public static EnvironmentTutorialController.SceneSettings SceneSettings(Resolver c)
        => new(c.Resolve<Scene>().World.FindAll<EnvironmentTutorialView>().FirstOrDefault(v => !v.IsDestroyed));

    public static EnvironmentBoosterTutorialListener.SceneSettings BoosterSettings(Resolver c)
        => new(c.Resolve<EstateTutorialLibrary>().BoosterSequences);

    /// <summary>The overlay over the estate's windows, the step actions and the record of the decorate window's first look.</summary>
    public static void Build(SceneBuildContext context)
    {
        var overlay = context.CreateObject("Tutorial Overlay");
        EnvironmentTutorialView.Build(overlay);
        context.CreateObject("Tutorial Actions").AddComponent<EnvironmentTutorialActions>();
        context.CreateObject("Decorate Item Context").AddComponent<DecorateItemContextRecorder>();
    }
}
