using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The level tutorials of a level scene: the manager, its assets, the step view and the how-to-play window, and the
/// tutorial signals. The player's tutorial record is the project's; over a store that forgets its flags the level
/// runs no tutorial (one that could not be marked done would come back every time).
/// </summary>
public sealed class LevelTutorialInstaller(ResourceStore resources, Context project, bool enableTutorial = true) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.DeclareSignal<MatchThreeSignal.MatchThreeTutorialSequenceStartSignal>();
        binder.DeclareSignal<MatchThreeSignal.MatchThreeTutorialSequenceFinishedSignal>();
        var keepsFlags = project.Resolve<IMatchThreeTutorialStore>() is not MemoryTutorialStore;
        binder.BindInstance(new LevelTutorialSwitch { enableTutorial = enableTutorial && keepsFlags });

        binder.BindFactory(c => new LevelTutorialLibrary(resources, c.Resolve<TileDataCenter>(), c.Resolve<World>().Templates, c.Resolve<ILogger>(),
            c.Resolve<BoardSprites>()));
        binder.BindInterfacesAndSelfTo<GameplayTutorialManager>();
        binder.BindFactory(c =>
        {
            var go = c.Resolve<Scene>().CreateObject("Canvas Tutorial Step");
            go.AddComponent<Canvas>();
            var view = go.AddComponent<CanvasTutorialStep>();
            Injector.Inject(view, c);
            return view;
        });
        binder.BindFactory<IHowToPlayWindow>(c => HowToPlayWindow(c));
    }

    /// <summary>The how-to-play window of the scene's UI root; made on its own in a scene without one.</summary>
    private static CanvasGUITutorial HowToPlayWindow(Resolver c)
    {
        var world = c.Resolve<World>();
        var scene = c.Resolve<Scene>();
        foreach (var window in world.FindAll<CanvasGUITutorial>())
        {
            if (window.GameObject.Scene == scene) return window;
        }
        LevelTutorialTemplates.Register(world.Templates);
        var go = world.Templates.Instantiate(LevelTutorialTemplates.HOW_TO_PLAY_WINDOW, scene, scene.Context);
        var created = go.GetComponent<CanvasGUITutorial>()!;
        created.canvas.Enabled = false;
        return created;
    }

    /// <summary>Creates the views when the level scene is built, so that they are up before play starts.</summary>
    public static void Build(SceneBuildContext ctx)
    {
        ctx.Context.TryResolve<CanvasTutorialStep>();
        ctx.Context.TryResolve<IHowToPlayWindow>();
    }
}

/// <summary>The tutorial flags of a level opened without the player's save, kept in the preferences under "TutorClear" + id.</summary>
[Kept]
public sealed class PreferencesTutorialStore(IPreferences preferences) : IMatchThreeTutorialStore
{
    public bool IsTutorialClear(string tutorialId)
    {
        try
        {
            return preferences.GetInt(Key(tutorialId)) == 1;
        }
        catch (ValueKindMismatchException)
        {
            return false;
        }
    }

    public void SaveMatchThreeTutorialData(Dictionary<string, bool> data)
    {
        foreach (var (id, done) in data) preferences.SetInt(Key(id), done ? 1 : 0);
    }

    private static string Key(string id) => PlayerTutorialData.PREFIX_PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY + id;
}

/// <summary>Tutorial flags that are kept nowhere: a level played over them runs no tutorial.</summary>
public sealed class MemoryTutorialStore : IMatchThreeTutorialStore
{
    private readonly Dictionary<string, bool> _saved = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, bool> saved => _saved;

    public bool IsTutorialClear(string tutorialId) => _saved.GetValueOrDefault(tutorialId);

    public void SaveMatchThreeTutorialData(Dictionary<string, bool> data)
    {
        foreach (var (id, done) in data) _saved[id] = done;
    }
}
