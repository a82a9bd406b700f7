using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// Builds a scene's windows from the authored <see cref="UISettings"/>: the groups listed for the scene,
/// each with its windows, plus the "Additional-Window-Group" for windows made later; registers every window
/// with the model, initialises the model and then tells waiting listeners that the UI exists.
/// </summary>
public sealed class UIHierarchyGenerator : Component
{
    public const string ADDITIONAL_WINDOW_GROUP_NAME = "Additional-Window-Group";

    /// <summary>The id of the estate's canvas camera helper in the scene's container.</summary>
    public const string ENVIRONMENT_CAMERA_HELPER_ID = "EnvironmentCameraHelper";

    private Context? _container;

    public GameObject? windowGroupParent_General { get; set; }
    public GameObject? windowGroupParent_Splash { get; set; }
    public GameObject? windowGroupParent_Environment { get; set; }
    public GameObject? windowGroupParent_MatchThree { get; set; }
    public GameObject? windowGroupParent_PeriodicChallenge { get; set; }

    public UISettings? uiSettings { get; private set; }
    public UIModel? uiModel { get; set; }

    /// <summary>Template ids of the additional group; without one the scene has no additional group.</summary>
    public string? additionalWindowGroupPrefab { get; set; }
    public string? additionalWindowGroupMatchThreePrefab { get; set; }

    public GameObject? additionalWindowGroupParent { get; private set; }

    /// <summary>
    /// Builds the hierarchy and initialises the model. Any fault of the authored data (an unknown template,
    /// two windows with one name, an unregistered initial state) throws, so the scene does not load.
    /// </summary>
    public void Build(Context container, UISettings settings)
    {
        _container = container;
        uiSettings = settings;
        var model = uiModel ?? throw new UISettingsException("The UI hierarchy has no model.");
        BindCameraHelper(container);
        var sceneName = GameObject.Scene.Name;
        var parent = GroupParentFor(sceneName);

        foreach (var sceneGroups in settings.sceneWindowGroupStruct)
        {
            if (sceneGroups.sceneName != sceneName) continue;
            foreach (var group in sceneGroups.windowGroupList)
            {
                var groupObject = CreateGroup(group.windowGroupPrefab, group.name, parent, plainWithoutTemplate: true)!;
                foreach (var window in group.windowList) AddUIWindow(window, groupObject, runtime: false);
            }
        }

        var additional = IsMatchThree(sceneName) ? additionalWindowGroupMatchThreePrefab : additionalWindowGroupPrefab;
        if (additional is not null)
            additionalWindowGroupParent = CreateGroup(additional, ADDITIONAL_WINDOW_GROUP_NAME, parent, plainWithoutTemplate: false);

        InitUIModel();
        UIGlobalEvents.Of(World).RaiseHierarchyFinished();
    }

    public void InitUIModel() => uiModel?.Init();

    /// <summary>The estate group's canvas camera helper, when it has one, is bound under its id.</summary>
    private void BindCameraHelper(Context container)
    {
        if (windowGroupParent_Environment is null) return;
        foreach (var component in windowGroupParent_Environment.Components)
        {
            if (component is not ICanvasCameraAssigner helper) continue;
            container.BindLate(helper.GetType(), helper, ENVIRONMENT_CAMERA_HELPER_ID);
            return;
        }
    }

    /// <summary>Creates one more window in the additional group; nothing when that group was not built.</summary>
    public GameObject? AddUIWindow(WindowStruct window, bool runtime)
        => additionalWindowGroupParent is null ? null : AddUIWindow(window, additionalWindowGroupParent, runtime);

    private GameObject? AddUIWindow(WindowStruct window, GameObject group, bool runtime)
    {
        if (window.windowPrefab is null)
        {
            World.Log.Warning($"[UI] A window of group {group.Name} has no template");
            return null;
        }
        var created = World.Templates.Instantiate(window.windowPrefab, group, _container);
        created.Transform.LocalPosition = default;
        // What the window's markers list is bound in the scene's container, so others can reach it there.
        if (_container is not null) ContextBinding.BindAll(created, _container);
        created.SetActive(true);

        var behaviour = created.GetComponentInChildren<UIWindowBehaviour>(includeInactive: true);
        var canvas = created.GetComponentInChildren<Canvas>(includeInactive: true);
        if (canvas is null)
        {
            World.Log.Warning($"[UI] Canvas component is not found in {created.Name} game object");
        }
        else
        {
            canvas.Enabled = window.isCanvasEnabledOnInit;
            canvas.SortOrder = window.orderInLayer;
            if (behaviour is not null) behaviour.canvas ??= canvas;
            // The main canvas groups: the handler fades and locks the whole UI through them.
            uiModel!.canvasGroup.Add(canvas.GetComponent<CanvasGroup>() ?? canvas.GameObject.AddComponent<CanvasGroup>());
        }

        created.SetActive(window.isEnabledOnInit);

        if (behaviour is null)
        {
            World.Log.Warning($"[UI] UIWindowBehaviour component is not found in {created.Name} game object");
            return created;
        }
        uiModel!.AddWindowBehaviour(behaviour);
        if (runtime) uiModel.AddWindowBehaviourOnRuntime(behaviour);
        return created;
    }

    private GameObject? CreateGroup(string? template, string name, GameObject? parent, bool plainWithoutTemplate)
    {
        parent ??= GameObject;
        GameObject group;
        if (template is not null) group = World.Templates.Instantiate(template, parent);
        else if (plainWithoutTemplate) group = parent.CreateChild(name);
        else return null;
        group.Transform.LocalPosition = default;
        group.Name = name;
        return group;
    }

    private GameObject? GroupParentFor(string sceneName) => sceneName switch
    {
        Productions.SPLASH => windowGroupParent_Splash,
        Productions.ENVIRONMENT => windowGroupParent_Environment,
        Productions.GAMEPLAY or Productions.GAMEPLAY_EVENT => windowGroupParent_MatchThree,
        Productions.MAIN_MENU_EVENT => windowGroupParent_PeriodicChallenge,
        _ => windowGroupParent_General,
    };

    private static bool IsMatchThree(string sceneName) => sceneName is Productions.GAMEPLAY or Productions.GAMEPLAY_EVENT;
}
