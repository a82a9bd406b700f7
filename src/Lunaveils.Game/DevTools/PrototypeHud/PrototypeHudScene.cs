using System.Runtime.CompilerServices;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// "Prototype HUD", a developer scene: a level of its choice plays with the prototype level HUD (goal bar, goal
/// introduction with Play, success message) over it.
/// </summary>
public static class PrototypeHudScene
{
    public const string Name = "Prototype HUD";

    /// <summary>The levels offered: one of three goals, and the first level.</summary>
    public static IReadOnlyList<int> Levels { get; } = [17, 1];

    // The level scene that loads next takes the request; per world, so worlds side by side never mix them.
    private static readonly ConditionalWeakTable<World, object> Requested = new();

    public static void Register(World world) => world.Scenes.Register(new DelegateSceneDefinition(Name, Build));

    private static void Build(SceneBuildContext ctx)
    {
        var bench = TestBench.Build(ctx, "Prototype HUD", "A level with the prototype goal bar, goal introduction and success message");
        foreach (var level in Levels) bench.Action("Level " + level, () => Play(ctx.World, level));
        bench.Finish();
    }

    /// <summary>Starts the level through the scene loader; its scene builds the prototype HUD once its goals are known.</summary>
    public static void Play(World world, int level)
    {
        var path = LevelDataContainer.LEVEL_PREFIX + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (world.ProjectContext.Resolve<ResourceStore>().LoadText(path) is not { } text)
        {
            world.Log.Error(LogPrefix.Zor(Name) + "No level file at " + path);
            return;
        }
        Requested.AddOrUpdate(world, new object());
        world.ProjectContext.Signals.Fire(new GlobalSignal.PlayerPlayMatchThreeSignal(new LevelContentData { levelName = path[(path.LastIndexOf('/') + 1)..], levelContent = text }, null, ""));
        SceneLoaderWrapper.For(world).LoadGameplay();
    }

    /// <summary>Whether a level was asked for with the prototype HUD; the first level scene to ask takes the request.</summary>
    internal static bool TakeRequest(World world) => Requested.Remove(world);
}

/// <summary>In a level scene started from "Prototype HUD": builds the prototype HUD over it once the level's goals are set.</summary>
public sealed class PrototypeHudInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesTo<Starter>();

    private sealed class Starter(Scene scene, Resolver scope) : IInitializable
    {
        public void Initialize()
        {
            if (!PrototypeHudScene.TakeRequest(scene.World)) return;
            var placer = scene.CreateObject("Prototype HUD").AddComponent<PrototypeHudPlacer>();
            Injector.Inject(placer, scope);
        }
    }
}

/// <summary>Waits for the level's goals, then builds the prototype HUD in the level's container.</summary>
public sealed class PrototypeHudPlacer : Component
{
    [Inject] private BookKeepingMatchThreeData _bookKeeping = null!;

    public const int SortOrder = 25;

    public CanvasGame? hud { get; private set; }

    protected override void Update()
    {
        if (hud is not null || _bookKeeping.goalProgresses.Count == 0) return;
        // Over the player's HUD (whose goal panels it covers), under the level's windows.
        GameObject.AddComponent<Canvas>().SortOrder = SortOrder;
        using (World.BeginConstruction(GameObject.Scene.Context!)) hud = PrototypeHud.Build(GameObject);
    }
}
