/*
 * Bundles the level services that tiles and cells use, so that a board object can take one
 * container instead of many separate dependencies. The installer binds a factory for each bundle;
 * when a factory runs, Fill gets an empty bundle and the injector sets its marked fields from the
 * resolver. The fields are therefore null until injection has finished, and the null! initialisers
 * only silence the compiler.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Match3;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Board;

/// <summary>The level services a tile reaches; each tile holds the one instance of the level.</summary>
public sealed class TileInjectContainer
{
    [Inject] public MatchThreeSetting _matchThreeSetting = null!;
    [Inject] public MatchThreeAssets _asset = null!;
    [Inject] public SignalBus signals = null!;
    [Inject] public IGoalObjectPool _goalObjectPool = null!;
    [Inject] public MatchThreeBoard grids = null!;
    [Inject] public BoardPool _boardPool = null!;
    [Inject] public TileSpawnerSystem _tileSpawnerSystem = null!;
    [Inject] public LevelData levelData = null!;
    [Inject] public BoardBlockers blockers = null!;
    [Inject] public IRandom random = null!;
    [Inject] public ILogger log = null!;
    [Inject] public BoardSprites sprites = null!;
    /// <summary>
    /// Resolved by id as well as by type, so the pool manager has to be bound under this same id.
    /// </summary>
    [Inject(Id = BoardIds.TILE_POOL)] public DynamicPoolManager tilePool = null!;
}

/// <summary>The level services a cell reaches.</summary>
public sealed class GridInjectContainer
{
    [Inject] public BoardPool _boardPool = null!;
    [Inject] public MatchThreeBoard grids = null!;
    [Inject] public MatchThreeSetting _matchThreeSetting = null!;
    [Inject] public MatchThreeAssets _matchThreeAsset = null!;
    [Inject] public SignalBus signals = null!;
    [Inject] public BookKeepingMatchThreeData _bookKeepingMatchThreeData = null!;
    [Inject] public BoardBlockers blockers = null!;
    [Inject] public ILogger log = null!;
    [Inject] public BoardSprites sprites = null!;
}

/// <summary>Binds the two bundles of the board's scene objects.</summary>
public sealed class InjectContainerInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindFactory(c => Fill(c, new GridInjectContainer()));
        binder.BindFactory(c => Fill(c, new TileInjectContainer()));
    }

    /// <summary>
    /// The bundle is constructed first and injected afterwards, so a bundle's constructor or field
    /// initialisers cannot use the services.
    /// </summary>
    private static T Fill<T>(Resolver context, T bundle) where T : class
    {
        Injector.Inject(bundle, context);
        return bundle;
    }
}

/// <summary>
/// These are constants because an attribute argument, such as the Id on the tile pool field, must
/// be known at compile time.
/// </summary>
public static class BoardIds
{
    /// <summary>The id of the tile pool manager.</summary>
    public const string TILE_POOL = "DynamicPoolTile";

    /// <summary>The scene object the cells are built under.</summary>
    public const string GRID_CONTAINER = "Tiles";

    public const string SPECIAL_CONTAINER = "Special Tiles";
}
