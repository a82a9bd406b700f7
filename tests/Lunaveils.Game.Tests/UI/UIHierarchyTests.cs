/*
 * Checks how a scene's window hierarchy is built from UISettings: which groups and windows are
 * made, how initial flags are applied, and what ends up in UIModel and the scene's container.
 * Window and Settings describe the wanted hierarchy; Load registers a scene with the UI installers
 * and loads it, so building happens inside LoadScene. Window templates must be registered on the
 * host's world before Load. Afterwards the tests inspect the objects resolved from the scene's
 * context, or use UIHierarchyGenerator to add a window at run time.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;
using W = Orvani.Lunaveils.UI.EnumWindowName;
using S = Orvani.Lunaveils.UI.EnumState;

namespace Orvani.Lunaveils.Tests.UI;

public class UIHierarchyTests
{
    /// <summary>
    /// Used when a test passes no states of its own. MainMenu has to be registered, because it is
    /// the initial state of "04-Environment" and the load fails without it.
    /// </summary>
    private static readonly UIModelSettings States = new(
    [
        UIModelSettings.State(S.MainMenu, Replace, W.HeaderUI, W.CoreLoop),
        UIModelSettings.State(S.Settings, Overlay, W.Settings),
    ]);

    /// <summary>
    /// The build delegate and the installers run during LoadScene, so a fault in the settings
    /// surfaces as an exception from this method. Null states fall back to States; a null
    /// additional leaves the scene without a parent for run-time windows.
    /// </summary>
    private static Scene Load(HeadlessHost host, string sceneName, UISettings settings, UIModelSettings? states = null, string? additional = null,
        Action<GameObject>? prepareEnvironmentGroup = null)
    {
        host.World.Scenes.Register(new DelegateSceneDefinition(sceneName, ctx => UIFrameworkInstaller.BuildUI(ctx, prepareEnvironmentGroup: prepareEnvironmentGroup),
            () => [new UISettingsInstaller(settings), new UIFrameworkInstaller(new UIFrameworkSetup
            {
                ModelSettings = states ?? States,
                AdditionalWindowGroupTemplate = additional,
            })]));
        return host.World.Scenes.LoadScene(sceneName);
    }

    /// <summary>
    /// The prefab is a template key, the prefix plus the enum name: W.Lives gives
    /// "Test/Window/Lives". A template must be registered under exactly that key, or loading
    /// throws.
    /// </summary>
    private static WindowStruct Window(W name, bool visible = false, int order = 0, bool enabled = true)
        => new() { windowPrefab = UIFixture.WindowTemplatePrefix + name, isCanvasEnabledOnInit = visible, orderInLayer = order, isEnabledOnInit = enabled };

    /// <summary>
    /// The splash entry comes first on purpose: a builder that took the first entry instead of
    /// matching sceneName would make the splash window.
    /// </summary>
    private static UISettings Settings(string scene, params WindowStruct[] windows) => new()
    {
        sceneWindowGroupStruct =
        [
            new SceneWindowGroupStruct { sceneName = "02-Splash", windowGroupList = [new WindowGroupStruct { name = "Splash windows", windowList = [Window(W.Splash_MainMenu)] }] },
            new SceneWindowGroupStruct { sceneName = scene, windowGroupList = [new WindowGroupStruct { name = "Menu", windowList = windows.ToList() }] },
        ],
    };

    [Fact]
    public void The_scenes_groups_and_windows_are_built_with_their_initial_flags_and_registered()
    {
        using var host = UIFixture.NewHost(out _);
        // The splash window gets a template too, so its absence from windowDict comes from
        // choosing the scene's entry and not from a missing template.
        UIFixture.RegisterWindows(host.World, [new(W.HeaderUI), new(W.CoreLoop), new(W.Settings), new(W.Splash_MainMenu)]);
        var finished = 0;
        // Subscribed before Load, because the event is raised while the scene loads.
        UIGlobalEvents.Of(host.World).onUIHierarchyFinished += () => finished++;

        var scene = Load(host, "04-Environment", Settings("04-Environment", Window(W.HeaderUI, visible: true, order: 10), Window(W.CoreLoop, visible: true, order: 5), Window(W.Settings, order: 20, enabled: false)));

        var model = scene.Context!.Resolve<UIModel>();
        // The keys follow the list, HeaderUI (order 10) before CoreLoop (order 5), so building
        // does not sort by canvas order.
        Assert.Equal([W.HeaderUI, W.CoreLoop, W.Settings], model.windowDict.Keys);
        Assert.DoesNotContain(W.Splash_MainMenu, model.windowDict.Keys);
        var header = model.windowDict[W.HeaderUI];
        // A window sits under its group, "Menu", which sits under the "Environment" object.
        Assert.Equal("Environment/Menu", header.GameObject.Parent!.Parent!.Name + "/" + header.GameObject.Parent.Name);
        Assert.True(header.IsCanvasEnabled);
        Assert.Equal(10, header.canvas!.SortOrder);
        Assert.False(model.windowDict[W.Settings].IsCanvasEnabled);
        // isEnabledOnInit = false makes the whole object inactive, apart from the canvas flag; the
        // window is still registered.
        Assert.False(model.windowDict[W.Settings].GameObject.ActiveSelf);
        // MainMenu lists CoreLoop as well, so only the first attached window is compared.
        Assert.Equal([header], model.stateList.Single(s => s.Name == S.MainMenu).WindowBehaviours.Take(1));
        Assert.Equal(1, finished);
        Assert.Equal(S.MainMenu, model.activeState.Name);
    }

    /// <summary>
    /// The fault text picks the faulty input. "unknown initial state" has no arm in the switch
    /// below: it takes the default window list and gets its fault from the states.
    /// </summary>
    [Theory]
    [InlineData("duplicate window", "Two windows are named \"Settings\"")]
    [InlineData("unknown initial state", "The initial UI state \"MainMenu\" of scene \"04-Environment\" is not registered")]
    [InlineData("unknown template", "No template is registered under 'Test/Window/Lives'")]
    public void Faulty_ui_settings_stop_the_scene_from_loading_and_leave_nothing_behind(string fault, string message)
    {
        using var host = UIFixture.NewHost(out _);
        UIFixture.RegisterWindows(host.World, [new(W.HeaderUI), new(W.CoreLoop), new(W.Settings)]);
        var windows = fault switch
        {
            "duplicate window" => new[] { Window(W.HeaderUI), Window(W.Settings), Window(W.Settings) },
            "unknown template" => [Window(W.HeaderUI), Window(W.Lives)],
            _ => [Window(W.HeaderUI)],
        };
        // Registers Settings only, so MainMenu cannot be found. Null makes Load use States, which
        // leaves the window list as the only fault.
        var states = fault == "unknown initial state" ? new UIModelSettings([UIModelSettings.State(S.Settings, Overlay, W.Settings)]) : null;
        var loaded = 0;
        host.World.Scenes.SceneLoaded += (_, _) => loaded++;

        // ThrowsAny accepts any exception type; only the message is pinned.
        var error = Assert.ThrowsAny<Exception>(() => Load(host, "04-Environment", Settings("04-Environment", windows), states));

        Assert.Contains(message, error.Message);
        // A failed load must be undone as a whole: HeaderUI is valid and listed ahead of the
        // faulty window, yet it must not survive, and SceneLoaded must not be raised.
        Assert.Empty(host.World.Scenes.LoadedScenes);
        Assert.Empty(host.World.FindAll<UIWindowBehaviour>());
        Assert.Empty(host.World.FindAll<UIModel>());
        Assert.Equal(0, loaded);
    }

    [Fact]
    public void A_scene_without_groups_gets_only_the_additional_group_which_takes_windows_at_run_time()
    {
        using var host = UIFixture.NewHost(out _);
        UIFixture.RegisterWindows(host.World, [new(W.Settings, Enter: 0.2f)]);
        // An empty template is enough, since the group only serves as a parent object.
        host.World.Templates.Register(UITemplates.AdditionalWindowGroup, static _ => { });
        var scene = Load(host, "04-Environment", new UISettings(), additional: UITemplates.AdditionalWindowGroup);
        var context = scene.Context!;
        var generator = context.Resolve<UIHierarchyGenerator>();
        var model = context.Resolve<UIModel>();
        Assert.Equal(UIHierarchyGenerator.ADDITIONAL_WINDOW_GROUP_NAME, generator.additionalWindowGroupParent!.Name);
        Assert.Empty(model.windowDict);

        // With runtime: true the window is also attached to the states that list it, which the
        // model did not do at init because the window did not exist yet.
        var created = generator.AddUIWindow(Window(W.Settings), runtime: true);

        Assert.Same(generator.additionalWindowGroupParent, created!.Parent);
        Assert.Equal([model.windowDict[W.Settings]], model.stateList.Single(s => s.Name == S.Settings).WindowBehaviours);
        // No host step follows, so the canvas must be switched on within this call, although the
        // window has an enter time of 0.2.
        context.Resolve<UIEvent>().TriggerChangeActiveState(EnumButtonBehavior.GoToState, S.Settings);
        Assert.True(model.windowDict[W.Settings].IsCanvasEnabled);
    }

    [Fact]
    public void Without_an_additional_group_a_run_time_window_is_not_made()
    {
        using var host = UIFixture.NewHost(out _);
        UIFixture.RegisterWindows(host.World, [new(W.Settings)]);
        var scene = Load(host, "04-Environment", new UISettings());
        var generator = scene.Context!.Resolve<UIHierarchyGenerator>();

        // The refusal is a null result, not an exception, and no window object is left in the
        // world.
        Assert.Null(generator.AddUIWindow(Window(W.Settings), runtime: true));
        Assert.Empty(host.World.FindAll<UIWindowBehaviour>());
    }

    [Fact]
    public void Templates_without_a_canvas_or_a_window_behaviour_are_made_with_a_warning_and_not_registered()
    {
        using var host = UIFixture.NewHost(out var log);
        host.World.Templates.Register("Test/Bare", static _ => { });
        var settings = new UISettings
        {
            sceneWindowGroupStruct = [new SceneWindowGroupStruct { sceneName = "04-Environment", windowGroupList = [new WindowGroupStruct { name = "G", windowList = [new WindowStruct { windowPrefab = "Test/Bare" }] }] }],
        };
        // MainMenu is registered without windows, so the scene has its initial state and the bare
        // template is the only irregularity.
        var scene = Load(host, "04-Environment", settings, new UIModelSettings([UIModelSettings.State(S.MainMenu, Replace)]));

        Assert.Contains(log.Lines, l => l is { Level: LogLevel.Warning, Message: "[UI] Canvas component is not found in Test/Bare game object" });
        Assert.Contains(log.Lines, l => l is { Level: LogLevel.Warning, Message: "[UI] UIWindowBehaviour component is not found in Test/Bare game object" });
        Assert.Empty(scene.Context!.Resolve<UIModel>().windowDict);
    }

    [Fact]
    public void Sorting_a_group_orders_its_windows_by_canvas_order_and_keeps_ties_in_place()
    {
        var group = new WindowGroupStruct
        {
            windowList = [new() { windowPrefab = "a", orderInLayer = 5 }, new() { windowPrefab = "b", orderInLayer = 1 }, new() { windowPrefab = "c", orderInLayer = 5 }, new() { windowPrefab = "d", orderInLayer = 0 }],
        };
        // Sorts in place and must be stable: orders 5, 1, 5, 0 become 0, 1, 5, 5 with "a" still
        // before "c". List.Sort does not promise to keep ties in order.
        group.Sort();
        Assert.Equal(["d [0]", "b [1]", "a [5]", "c [5]"], group.windowList.Select(w => w.ToString()));
        // A struct without a prefab prints as an empty string, without the order in brackets.
        Assert.Equal("", new WindowStruct().ToString());
    }

    private interface ILivesView;

    private sealed class LivesCounter : Component;

    private sealed class LivesPanel : Component, ILivesView;

    private sealed class CameraHelper : Component, ICanvasCameraAssigner
    {
        public void AssignCamera(string cameraId)
        {
        }
    }

    [Fact]
    public void A_windows_binding_markers_bind_their_components_in_the_scenes_container()
    {
        using var host = UIFixture.NewHost(out _);
        UIFixture.RegisterWindows(host.World, [new(W.HeaderUI), new(W.CoreLoop)]);
        // Registered by hand because this window needs child objects and binding markers. The name
        // set on UIWindowBehaviour is the key under which windowDict holds it.
        host.World.Templates.Register(UIFixture.WindowTemplatePrefix + W.Lives, root =>
        {
            root.AddComponent<UIWindowBehaviour>().name = W.Lives;
            root.AddComponent<Canvas>();
            var counter = root.CreateChild("Counter").AddComponent<LivesCounter>();
            // BindInterfaces is left unset here, so the counter is bound under its own class.
            root.AddComponent<global::Lunaveils.Engine.Core.ContextBinding>().Components.Add(counter);
            var panel = root.CreateChild("Panel").AddComponent<LivesPanel>();
            var byInterface = panel.GameObject.AddComponent<global::Lunaveils.Engine.Core.ContextBinding>();
            // Binds the panel under its interfaces instead of its class: ILivesView resolves to
            // it, while LivesPanel resolves to null. This marker sits on a child, so markers below
            // the window's root count too.
            byInterface.BindInterfaces = true;
            byInterface.Components.Add(panel);
        });

        var scene = Load(host, "04-Environment", Settings("04-Environment", Window(W.HeaderUI), Window(W.Lives)));

        var window = scene.Context!.Resolve<UIModel>().windowDict[W.Lives].GameObject;
        Assert.Same(window.GetComponentInChildren<LivesCounter>(), scene.Context.TryResolve<LivesCounter>());
        Assert.Same(window.GetComponentInChildren<LivesPanel>(), scene.Context.TryResolve<ILivesView>());
        Assert.Null(scene.Context.TryResolve<LivesPanel>());
    }

    [Fact]
    public void The_estates_canvas_camera_helper_is_bound_under_its_id()
    {
        using var host = UIFixture.NewHost(out _);
        UIFixture.RegisterWindows(host.World, [new(W.HeaderUI), new(W.CoreLoop)]);
        CameraHelper? helper = null;

        // The callback runs during Load, while the group is being prepared, so helper is set by
        // the time Load returns.
        var scene = Load(host, "04-Environment", Settings("04-Environment", Window(W.HeaderUI)), prepareEnvironmentGroup: group => helper = group.AddComponent<CameraHelper>());

        Assert.NotNull(helper);
        Assert.Same(helper, scene.Context!.ResolveId<CameraHelper>(UIHierarchyGenerator.ENVIRONMENT_CAMERA_HELPER_ID));
    }
}
