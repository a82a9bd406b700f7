/*
 * Creates the level's view components along two paths. Bind registers factories that make a scene
 * object and its component when the container asks for them. Build resolves the HUD and the
 * reshuffle banner, then attaches the other views directly to new objects of the scene, so the
 * bindings must be in place before it runs. On both paths injection follows the attachment of the
 * component.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>Builds the level's views: the state initiator, the HUD, the goal introduction, the notices and the board's effects.</summary>
public static class MatchThreeLevelViews
{
    /// <summary>The views that others reach through the level container.</summary>
    public static void Bind(Binder binder)
    {
        binder.BindFactory(c => SceneView<CanvasGUIGame>(c, "Level HUD", go => go.AddComponent<Canvas>().SortOrder = 20));
        binder.BindFactory(c => SceneView<CanvasReshuffle>(c, "Reshuffle Banner", _ => { }));
        binder.BindFactory<Board.IGoalObjectPool>(c => SceneView<Specials.GoalObjectPool>(c, "Goal Pops", _ => { }));
        binder.BindFactory<Specials.IGoalPanels>(c => c.Resolve<CanvasGUIGame>());
        binder.BindInstance(Specials.GoalObjectMapData.CreateDefault());
    }

    public static void Build(SceneBuildContext ctx)
    {
        var context = ctx.Context;
        context.Resolve<CanvasGUIGame>();
        context.Resolve<CanvasReshuffle>();
        context.Resolve<SolutionTracker>();
        Inject(ctx, ctx.CreateObject("Goal Introduction").AddComponent<CanvasGUIGoalIntroduction>());
        Inject(ctx, ctx.CreateObject("Remaining Moves").AddComponent<CanvasGUIRemainingMove>());
        Inject(ctx, ctx.CreateObject("Board Effects").AddComponent<BoardEffectsView>());
        var initiator = ctx.CreateObject("State Initiator").AddComponent<MatchThreeStateIniator>();
        Inject(ctx, initiator);
    }

    private static void Inject(SceneBuildContext ctx, Component component) => ctx.Context.Inject(component);

    private static T SceneView<T>(Resolver c, string name, Action<GameObject> prepare) where T : Component, new()
    {
        // The prepare step runs before the view is attached, so the HUD's Canvas with sort order
        // 20 is already on the object when CanvasGUIGame joins it.
        var go = c.Resolve<Scene>().CreateObject(name);
        prepare(go);
        var view = go.AddComponent<T>();
        Injector.Inject(view, c);
        return view;
    }
}
