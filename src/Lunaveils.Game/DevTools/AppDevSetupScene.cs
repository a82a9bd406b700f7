/*
 * Builds the developer set-up screen and acts on the choice made there. A button press goes from
 * the engine's control to UISelectAppEnv, which raises it again as an event of its own, and from
 * there to AppDevSetupSceneController. The controller sets the environment on the injected
 * AppEnvironmentManager, creates the developer tools if the debugger flag is on, and then loads
 * the date scene. Its _leaving flag is shared by the four choices and makes the first one final.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Quenlo;
using Developments = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Developments;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// "App-Dev-Setup", the first scene of the developer build: four buttons choose the run environment and a
/// toggle whether the developer tools start; any choice goes on to "Announcement Date Setter".
/// </summary>
public sealed class AppDevSetupScene : SceneDefinition
{
    public override string Name => Developments.APP_SETUP;

    public override IEnumerable<Installer> GetInstallers() => [new AppDevSetupInstaller()];

    public override void Build(SceneBuildContext ctx)
    {
        var canvas = ctx.CreateObject("Canvas App Dev Setup").AddComponent<Canvas>();
        var root = canvas.GameObject;
        DevScreenArt.Backdrop(root, ctx.World);
        var panel = DevScreenArt.Panel(root, "DevTools/setup/title", "DevTools/setup/subtitle", 1120);

        var view = panel.AddComponent<UISelectAppEnv>();
        view.buttonProduction = DevScreenArt.Button(panel, "Production", "DevTools/setup/production", ButtonStyle.Primary, 300);
        view.buttonStaging = DevScreenArt.Button(panel, "Staging", "DevTools/setup/staging", ButtonStyle.Secondary, 470);
        view.buttonSandbox = DevScreenArt.Button(panel, "Sandbox", "DevTools/setup/sandbox", ButtonStyle.Gold, 640);
        view.buttonDevelopment = DevScreenArt.Button(panel, "Development", "DevTools/setup/development", ButtonStyle.Close, 810);

        var toggle = panel.UIChild("Toggle Debugger").Place(new Vector2(0.5f, 0), new Vector2(620, 90), new Vector2(0, 975), new Vector2(0.5f, 0)).GameObject;
        view.toggleDebugger = toggle.AddComponent<Toggle>();
        toggle.AddComponent<Localize>().Term = "DevTools/setup/debugger";

        // The controller receives only template ids, so the templates behind them have to be
        // registered before a choice is made and ActivateDebugger instantiates them.
        CheatTemplates.Register(ctx.World.Templates);
        var controller = root.AddComponent<AppDevSetupSceneController>();
        // The controller subscribes to the view in its OnEnable, so the view has to be assigned
        // before that runs.
        controller.uiSelectAppEnv = view;
        controller.cheatMediatorPrefab = CheatTemplates.CheatMediator;
        controller.cheatScriptPrefab = CheatTemplates.CheatScript;
        // The registry belongs to the world, not to this scene, so the template may already be
        // there when the scene is built; the check avoids a second registration.
        if (!ctx.World.Templates.IsRegistered(CanvasSaveIndicator.Template)) ctx.World.Templates.Register(CanvasSaveIndicator.Template, CanvasSaveIndicator.Build);
        controller.canvasSaveLoadIndicatorPrefab = CanvasSaveIndicator.Template;
    }
}

/// <summary>Binds the environment chooser of the developer set-up scene.</summary>
public sealed class AppDevSetupInstaller : Installer
{
    /// <summary>
    /// The binding to the class itself, besides its interfaces, is what lets the controller inject
    /// AppEnvironmentManager by its concrete type.
    /// </summary>
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<AppEnvironmentManager>();
}

/// <summary>The developer set-up scene's view: the debugger toggle and the four environment buttons.</summary>
public sealed class UISelectAppEnv : Component
{
    public Toggle? toggleDebugger { get; set; }
    public Button? buttonDevelopment { get; set; }
    public Button? buttonSandbox { get; set; }
    public Button? buttonStaging { get; set; }
    public Button? buttonProduction { get; set; }

    public event Action<bool>? OnDebuggerToggled_Evt;
    public event Action? OnDevelopmentSelected_Evt;
    public event Action? OnSandboxSelected_Evt;
    public event Action? OnStagingSelected_Evt;
    public event Action? OnProductionSelected_Evt;

    /// <summary>
    /// If the toggle reports this change, it comes back through OnDebuggerToggled_Evt and the
    /// controller stores the same value again, which changes nothing.
    /// </summary>
    public void SetDebuggerValue(bool value)
    {
        if (toggleDebugger is not null) toggleDebugger.IsOn = value;
    }

    protected override void OnEnable()
    {
        toggleDebugger?.OnValueChanged.AddListener(DebuggerToggled);
        buttonDevelopment?.OnClick.AddListener(DevelopmentSelected);
        buttonSandbox?.OnClick.AddListener(SandboxSelected);
        buttonStaging?.OnClick.AddListener(StagingSelected);
        buttonProduction?.OnClick.AddListener(ProductionSelected);
    }

    protected override void OnDisable()
    {
        toggleDebugger?.OnValueChanged.RemoveListener(DebuggerToggled);
        buttonDevelopment?.OnClick.RemoveListener(DevelopmentSelected);
        buttonSandbox?.OnClick.RemoveListener(SandboxSelected);
        buttonStaging?.OnClick.RemoveListener(StagingSelected);
        buttonProduction?.OnClick.RemoveListener(ProductionSelected);
    }

    /// <summary>
    /// These are named methods rather than lambdas so that OnDisable can remove the very listeners
    /// OnEnable added. With a fresh lambda in each place the removal would match nothing, and
    /// re-enabling the view would raise each event twice.
    /// </summary>
    private void DebuggerToggled(bool value) => OnDebuggerToggled_Evt.SafeInvokeCallback(value);
    private void DevelopmentSelected() => OnDevelopmentSelected_Evt.SafeInvokeCallback();
    private void SandboxSelected() => OnSandboxSelected_Evt.SafeInvokeCallback();
    private void StagingSelected() => OnStagingSelected_Evt.SafeInvokeCallback();
    private void ProductionSelected() => OnProductionSelected_Evt.SafeInvokeCallback();
}

/// <summary>
/// Sets the run environment from the developer's choice, starts the developer tools when the toggle is on,
/// and goes on to the announcement date scene.
/// </summary>
public sealed class AppDevSetupSceneController : Component
{
    /// <summary>
    /// Set by GotoNextScene and not cleared again in this controller, so one instance carries out
    /// one choice.
    /// </summary>
    private bool _leaving;

    [Inject]
    public AppEnvironmentManager appEnvironmentManager { get; set; } = null!;

    /// <summary>Template ids of the developer tools, created through the project container and kept for the run; unset ones are skipped.</summary>
    public string? cheatMediatorPrefab { get; set; }
    public string? cheatScriptPrefab { get; set; }
    public string? canvasSaveLoadIndicatorPrefab { get; set; }

    public UISelectAppEnv? uiSelectAppEnv { get; set; }

    public bool IsDebuggerEnabled { get; private set; }

    /// <summary>The developer-tool objects this scene created.</summary>
    public List<GameObject> CreatedTools { get; } = new();

    protected override void OnEnable()
    {
        // With no view at this moment nothing is subscribed, and assigning one later does not make
        // up for it. The same view must still be in place in OnDisable, or the handlers stay
        // attached to the earlier one.
        if (uiSelectAppEnv is not { } view) return;
        view.OnDebuggerToggled_Evt += UpdateDebuggerValue;
        view.OnDevelopmentSelected_Evt += SetToDevelopmentMode;
        view.OnSandboxSelected_Evt += SetToSandboxMode;
        view.OnStagingSelected_Evt += SetToStagingMode;
        view.OnProductionSelected_Evt += SetToProductionMode;
    }

    protected override void OnDisable()
    {
        if (uiSelectAppEnv is not { } view) return;
        view.OnDebuggerToggled_Evt -= UpdateDebuggerValue;
        view.OnDevelopmentSelected_Evt -= SetToDevelopmentMode;
        view.OnSandboxSelected_Evt -= SetToSandboxMode;
        view.OnStagingSelected_Evt -= SetToStagingMode;
        view.OnProductionSelected_Evt -= SetToProductionMode;
    }

    /// <summary>
    /// The flag is set directly as well as through the toggle, so the tools are on by default even
    /// when there is no view or the toggle reports no change.
    /// </summary>
    protected override void Start()
    {
        IsDebuggerEnabled = true;
        uiSelectAppEnv?.SetDebuggerValue(true);
    }

    public void UpdateDebuggerValue(bool value) => IsDebuggerEnabled = value;

    /// <summary>
    /// The four choices follow the same order. The check comes first, so that a late press cannot
    /// switch the environment once the scene is being left. The environment is set before
    /// GotoNextScene, so the developer tools and the next scene start with the choice already made.
    /// </summary>
    public void SetToDevelopmentMode()
    {
        if (_leaving) return;
        appEnvironmentManager.SetToDevelopment();
        GotoNextScene();
    }

    public void SetToSandboxMode()
    {
        if (_leaving) return;
        appEnvironmentManager.SetToSandbox();
        GotoNextScene();
    }

    public void SetToStagingMode()
    {
        if (_leaving) return;
        appEnvironmentManager.SetToStaging();
        GotoNextScene();
    }

    public void SetToProductionMode()
    {
        if (_leaving) return;
        appEnvironmentManager.SetToProduction();
        GotoNextScene();
    }

    /// <summary>Starts the developer tools (when chosen) and loads the announcement date scene in place of this one.</summary>
    public void GotoNextScene()
    {
        // One choice only: a second press in the same frame would start the tools twice.
        _leaving = true;
        // The tools are created before the load is requested, so they are already there when the
        // date scene starts.
        ActivateDebugger();
        World.Scenes.LoadSceneAsync(Developments.ANNOUNCEMENT_DATE_SETTER, LoadSceneMode.Single);
    }

    /// <summary>
    /// Each call with the flag on creates another set of tools and adds it to CreatedTools. Nothing
    /// here checks for an earlier set; the _leaving check in the four choice methods is what keeps
    /// their presses to one call.
    /// </summary>
    public void ActivateDebugger()
    {
        if (!IsDebuggerEnabled) return;
        DebugPanel.Init(World, SROptions.Current(World).Table);
        foreach (var id in new[] { cheatMediatorPrefab, cheatScriptPrefab, canvasSaveLoadIndicatorPrefab })
        {
            // An unset id skips just that tool; the remaining ones are still created.
            if (string.IsNullOrEmpty(id)) continue;
            // The next scene is loaded in Single mode, which replaces this one. Placing the tools
            // in the persistent scene keeps them out of that replacement, and the project
            // container serves them because this scene's own container does not last beyond the
            // scene.
            var tool = World.Templates.Instantiate(id, World.Scenes.PersistentScene, World.ProjectContext);
            CreatedTools.Add(tool);
        }
    }
}
