using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;

namespace Orvani.Lunaveils.UI;

/// <summary>The authored part of a scene's UI root: its states, initial states and additional-group templates.</summary>
public sealed class UIFrameworkSetup
{
    public required UIModelSettings ModelSettings { get; init; }
    public EnumState InitStateSplash { get; init; } = EnumState.Splash_MainMenu;
    public EnumState InitStateEnvironment { get; init; } = EnumState.MainMenu;
    public EnumState InitStateMatchThree { get; init; } = EnumState.MatchThree_InGame;
    public EnumState InitStatePeriodicChallenge { get; init; } = EnumState.PeriodicChallengeMenu;
    public string? AdditionalWindowGroupTemplate { get; init; }
    public string? AdditionalWindowGroupMatchThreeTemplate { get; init; }

    /// <summary>What the back key does in the states whose windows the scene's features add; none by default.</summary>
    public IReadOnlyDictionary<EnumState, Action<Context>> BackKeyRoutes { get; init; } = NoBackKeyRoutes;

    internal static IReadOnlyDictionary<EnumState, Action<Context>> NoBackKeyRoutes { get; } = new Dictionary<EnumState, Action<Context>>();
}

/// <summary>
/// Declares the UI signals of a scene and binds its UI root's components: the model, the hierarchy, the
/// event handler and the event entry point. The scene's builder then places the root
/// with <see cref="BuildUI"/>.
/// </summary>
public sealed class UIFrameworkInstaller(UIFrameworkSetup setup) : Installer
{
    public const string UIRootName = "UI";

    public override void InstallBindings(Binder binder)
    {
        binder.DeclareSignal<ChangeStateSignal>();
        binder.DeclareSignal<UIModelStateChangedSignal>();
        binder.DeclareSignal<ChangeWindowSignal>();
        binder.DeclareSignal<ChangeTabSignal>();
        binder.DeclareSignal<SetMainCanvasVisibilitySignal>();
        binder.DeclareSignal<SetModalSignal>();
        binder.DeclareSignal<ShowModalSignal>();
        binder.DeclareSignal<CloseModalSignal>();
        binder.DeclareSignal<ShowUISignal>();
        binder.DeclareSignal<HideUISignal>();
        binder.DeclareSignal<PlayerBackButtonSignal>();

        // The components exist before their object: the scene's builder attaches them to the UI root.
        binder.BindInstance(new UIModel
        {
            uiModelSettings = setup.ModelSettings,
            initStateSplash = setup.InitStateSplash,
            initStateEnvironment = setup.InitStateEnvironment,
            initStateMatchThree = setup.InitStateMatchThree,
            initStatePeriodicChallenge = setup.InitStatePeriodicChallenge,
        });
        binder.BindInstance(new UIHierarchyGenerator
        {
            additionalWindowGroupPrefab = setup.AdditionalWindowGroupTemplate,
            additionalWindowGroupMatchThreePrefab = setup.AdditionalWindowGroupMatchThreeTemplate,
        });
        binder.BindInstance(new UIEventHandler { backKeyRoutes = setup.BackKeyRoutes });
        binder.BindInstance(new UIEvent());
    }

    /// <summary>
    /// Places the UI root in the scene being built (under <paramref name="parent"/>, else as a root), builds
    /// the window hierarchy and initialises the model. Call it from the scene's builder; a fault in the
    /// authored UI data throws, and the scene does not load.
    /// </summary>
    /// <param name="prepareEnvironmentGroup">Puts the scene's own parts on the estate's group parent before the windows are built (its canvas camera helper).</param>
    public static GameObject BuildUI(SceneBuildContext context, GameObject? parent = null, Action<GameObject>? prepareEnvironmentGroup = null)
    {
        var container = context.Context;
        var root = parent is null ? context.CreateObject(UIRootName) : parent.CreateChild(UIRootName);
        var model = root.AddComponent(container.Resolve<UIModel>());
        var generator = root.AddComponent(container.Resolve<UIHierarchyGenerator>());
        root.AddComponent(container.Resolve<UIEventHandler>());
        root.AddComponent(container.Resolve<UIEvent>());
        root.AddComponent<BackButtonController>();

        generator.uiModel = model;
        generator.windowGroupParent_General = root.CreateChild("General");
        generator.windowGroupParent_Splash = root.CreateChild("Splash");
        generator.windowGroupParent_Environment = root.CreateChild("Environment");
        generator.windowGroupParent_MatchThree = root.CreateChild("MatchThree");
        generator.windowGroupParent_PeriodicChallenge = root.CreateChild("PeriodicChallenge");
        prepareEnvironmentGroup?.Invoke(generator.windowGroupParent_Environment);
        generator.Build(container, container.Resolve<UISettings>());
        return root;
    }
}

/// <summary>
/// Binds the authored window hierarchy and modal settings of a scene; a scene without dialogs of its own gets an
/// empty table, so each modal request there is refused by name.
/// </summary>
public sealed class UISettingsInstaller(UISettings uiSettings, UIModalSettings? modalSettings = null) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInstance(uiSettings);
        binder.BindInstance(modalSettings ?? new UIModalSettings());
    }
}

/// <summary>The UI's part of the project container: the run-time UI flags shared by every scene.</summary>
public sealed class UIProjectInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.Bind<BookKeepingUiData>();
}
