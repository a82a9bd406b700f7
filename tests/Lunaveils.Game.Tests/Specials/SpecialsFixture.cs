using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Board;

namespace Orvani.Lunaveils.Tests.Specials;

/// <summary>
/// A level on the headless host, played up to the player's first move, with helpers to put specials on cells and to
/// watch the explosions. Boards have no spawners unless asked, so nothing refills and no cascade starts by chance.
/// </summary>
internal sealed class SpecialsFixture : IDisposable
{
    public SpecialsFixture(string[] rows, bool spawners = false, string randomKinds = "RBGY", Action<World>? beforeLoad = null, string goals = "{\"TileRed\":999}",
        Func<string, string>? editLevel = null, Action<global::Lunaveils.Engine.DI.Binder>? project = null, TileDataCenter? registry = null)
    {
        var level = FixtureLevels.Build(rows, randomKinds, spawners ? null : (_, _) => false, goals: goals);
        Board = new BoardFixture(editLevel?.Invoke(level) ?? level, beforeLoad: beforeLoad, project: project, registry: registry);
        var ready = Board.Host.StepUntil(() => Controller.currentGameState == GameState.ON_PLAYER_CHOOSE, 2000);
        Assert.True(ready, $"the level never reached the player's move: {Controller.currentGameState}; " + string.Join(" | ", Board.Log.Lines.Select(l => l.Message)));
    }

    /// <summary>A 9 x 9 board without matches whose only move is in its top row.</summary>
    public static readonly string[] NineByNine =
    [
        "RRBRGYRBG", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR", "GYRBGYRBG", "RBGYRBGYR",
    ];

    public BoardFixture Board { get; }
    public HeadlessHost Host => Board.Host;
    public Context Context => Board.Context;
    public GameController Controller => Context.Resolve<GameController>();
    public LevelExplosionTurnLoop TurnLoop => (LevelExplosionTurnLoop)Context.Resolve<IExplosionTurnLoop>();
    public BoardSharedState Shared => Context.Resolve<BoardSharedState>();
    public MatchThreeAssets Assets => Context.Resolve<MatchThreeAssets>();
    public MatchThreeSetting Setting => Context.Resolve<MatchThreeSetting>();
    public MatchThreeSpecialSetting SpecialSetting => Context.Resolve<MatchThreeSpecialSetting>();
    public DynamicPoolManager Pools => Context.Resolve<DynamicPoolManager>();
    public SmartBombController Bombs => Context.Resolve<SmartBombController>();
    public MemoryLogSink Log => Board.Log;

    public GridTile Cell(int column, int row) => Board.Cell(column, row);

    public Tile? TileAt(int column, int row) => Board.Cell(column, row).tile;

    /// <summary>A special of that kind on the cell, in the colour of the tile it replaces.</summary>
    public ExplosiveTile Place(int column, int row, ExplosiveType type, StripeDirection direction = StripeDirection.HORIZONTAL)
    {
        var asset = Assets.GetExplosiveData(type) ?? throw new InvalidOperationException($"No {type} asset.");
        var special = (ExplosiveTile)PlaceKind(column, row, asset);
        if (special is StripeExplosiveTile stripe) stripe.SetDirection(direction);
        return special;
    }

    /// <summary>Sets the special off as a match would.</summary>
    public void SetOff(ExplosiveTile special, Tile? partner = null)
        => special.Despawn(special.tileEntityData, selfOnly: false, force: false, disappear: true, NeighbourDirection.SELF, partner);

    public int Running => Shared.activeExplosionRadii.Count;

    /// <summary>Every tile removal from now on: where, when (game time) and by what.</summary>
    public List<(int Column, int Row, double Time, Tile Tile)> RecordHits()
    {
        var hits = new List<(int, int, double, Tile)>();
        _subscriptions.Add(Context.Signals.Subscribe<MatchThreeSignal.TileDespawnedSignal>(s => hits.Add((s.tile.column, s.tile.row, Board.World.Time.Time, s.tile))));
        return hits;
    }

    private readonly List<IDisposable> _subscriptions = new();

    /// <summary>A special kind made for a test from the flying special's asset, with its own reach, template and flags.</summary>
    public ExplosiveData CustomSpecial(string name, int range, string? radiusTemplate = ComboTemplates.PLAIN_EXPLOSION, bool destroyAble = true,
        bool requireColor = true)
    {
        var flying = Assets.GetExplosiveData(ExplosiveType.FLYING)!;
        return new ExplosiveData
        {
            dataName = name,
            range = range,
            explosiveType = ExplosiveType.FLYING,
            dataPrefab = flying.dataPrefab,
            explosiveRadiusPrefab = radiusTemplate,
            destroyAble = destroyAble,
            requireColor = requireColor,
            desiredEntityClass = flying.desiredEntityClass,
            dataSprite = flying.dataSprite,
            matchExplosionPrefab = flying.matchExplosionPrefab,
        };
    }

    /// <summary>A tile of any kind on the cell, replacing what lies there.</summary>
    public Tile PlaceKind(int column, int row, TileData kind)
    {
        var colour = TileAt(column, row)?.tileData;
        TileAt(column, row)?.DespawnTileOnly();
        var tile = Context.Resolve<TileSpawnerSystem>().SpawnTileOn(column, row, kind, assignGrid: true);
        if (tile is ExplosiveTile special) special.SetColorTile(colour);
        return tile;
    }

    /// <summary>Runs frames until no explosion runs; false if they did not end in time.</summary>
    public bool RunExplosions(int maxFrames = 2000) => Host.StepUntil(() => Running == 0, maxFrames);

    public void Dispose()
    {
        foreach (var s in _subscriptions) s.Dispose();
        Board.Dispose();
    }
}
