using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// What a scene with the story's screens adds to its UI: the dialogue, quest and not-enough-stars states and their
/// windows, the dialogue presenter and the scene's dialogue signals; the builder places the presenter on the UI root
/// and the new-task banner and pop-up beside it.
/// </summary>
public static class StoryUI
{
    public const string BannerObjectName = "New Task Banner";
    public const string PopUpObjectName = "New Task Pop-Up";

    /// <summary>What the back key does on the story's screens: it skips a dialogue (the windows' own states pop).</summary>
    public static IReadOnlyDictionary<EnumState, Action<Context>> BackKeyRoutes { get; } = new Dictionary<EnumState, Action<Context>>
    {
        [EnumState.MainMenu_Dialog] = c => c.Resolve<DialogueUIController>().SkipDialogue(),
    };

    public static UIState[] States() =>
    [
        UIModelSettings.State(EnumState.MainMenu_Dialog, Overlay, EnumWindowName.Conversation),
        UIModelSettings.State(EnumState.Encyclopedia_Quest, Overlay, EnumWindowName.Encyclopedia),
        UIModelSettings.State(EnumState.Encyclopedia_NotEnoughDust, Overlay, EnumWindowName.NotEnoughDust),
    ];

    public static WindowStruct[] Windows() =>
    [
        new WindowStruct { windowPrefab = StoryTemplates.DialogueWindow, orderInLayer = 40 },
        new WindowStruct { windowPrefab = StoryTemplates.QuestWindow, orderInLayer = 44 },
        new WindowStruct { windowPrefab = StoryTemplates.NotEnoughDustWindow, orderInLayer = 46 },
    ];

    /// <summary>The scene's dialogue presenter and dialogue signals.</summary>
    public static void Bind(Binder binder)
    {
        binder.BindInstance(new DialogueUIController());
        binder.Install(new DialogueSignalInstaller());
    }

    /// <summary>Registers the templates; call before the scene's UI is built.</summary>
    public static void Register(World world) => StoryTemplates.Register(world.Templates);

    /// <summary>Puts the presenter on the UI root and the banner and the pop-up beside it.</summary>
    public static void Build(SceneBuildContext context, GameObject uiRoot)
    {
        uiRoot.AddComponent(context.Context.Resolve<DialogueUIController>());
        var banner = context.World.Templates.Instantiate(StoryTemplates.NewTaskBanner, uiRoot, context.Context);
        banner.Name = BannerObjectName;
        var popUp = context.World.Templates.Instantiate(StoryTemplates.NewTaskPopUp, uiRoot, context.Context);
        popUp.Name = PopUpObjectName;
    }
}
