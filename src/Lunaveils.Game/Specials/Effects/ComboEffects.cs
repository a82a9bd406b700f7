using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Pools;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

public enum ExplosionComboPosition
{
    SOURCE_TILE = 0,
    TARGET_TILE = 1,
    CENTER_TILE = 2,
    CENTER_SCREEN = 3,
}

/// <summary>The effect of one pair of specials combined, and where it shows.</summary>
public sealed record MatchThreeBombComboData(ExplosiveType explosiveType1, ExplosiveType explosiveType2, string? explosionEffectPrefab,
    ExplosionComboPosition explosionComboPosition);

/// <summary>The combination effects of the level, by pair of kinds in either order.</summary>
public sealed class MatchThreeBombComboDataCollection
{
    public List<MatchThreeBombComboData> matchThreeBombComboDataList { get; init; } = new();

    // A plain loop: a predicate capturing the pair would be a new closure on every combination set off.
    public int IndexOfCombo(ExplosiveType type1, ExplosiveType type2)
    {
        var rows = matchThreeBombComboDataList;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if ((row.explosiveType1 == type1 && row.explosiveType2 == type2) || (row.explosiveType1 == type2 && row.explosiveType2 == type1)) return i;
        }
        return -1;
    }

    public MatchThreeBombComboData? GetCombo(ExplosiveType type1, ExplosiveType type2)
    {
        var index = IndexOfCombo(type1, type2);
        return index < 0 ? null : matchThreeBombComboDataList[index];
    }

    public bool ContainCombo(ExplosiveType type1, ExplosiveType type2) => IndexOfCombo(type1, type2) >= 0;
}

/// <summary>Shows the effect of a combination where the row of its pair says.</summary>
public sealed class BombComboEffectManager(MatchThreeSetting matchThreeSetting, MatchThreeBombComboDataCollection matchThreeBombComboDataCollection,
    DynamicPoolManager _dynamicPoolManager, SignalBus bombComboExecutedSignal, World world) : IInitializable, IDisposable
{
    private IDisposable? _subscription;

    public void Initialize()
        => _subscription = bombComboExecutedSignal.Subscribe<MatchThreeSignal.BombComboExecutedSignal>(s => HandleBombComboExecuted((ExplosiveTile)s.first, (ExplosiveTile)s.second, s.grid));

    public void Dispose() => _subscription?.Dispose();

    /// <summary>Where the combination effect of the two specials shows; none when their pair has no effect.</summary>
    public Vector3? EffectPosition(ExplosiveTile first, ExplosiveTile second, GridTile? overrideGrid)
    {
        var row = matchThreeBombComboDataCollection.GetCombo(first.explosiveType, second.explosiveType);
        if (row?.explosionEffectPrefab is null) return null;
        if (overrideGrid is not null) return overrideGrid.Transform.Position;
        return row.explosionComboPosition switch
        {
            ExplosionComboPosition.SOURCE_TILE => CellPosition(first),
            ExplosionComboPosition.TARGET_TILE => CellPosition(second),
            ExplosionComboPosition.CENTER_TILE => (CellPosition(first) + CellPosition(second)) / 2f,
            ExplosionComboPosition.CENTER_SCREEN => new Vector3(matchThreeSetting.centerPosition, 0f),
            _ => Vector3.Zero,
        };
    }

    private Vector3 CellPosition(Tile tile) => matchThreeSetting.GetTilePosition(tile.column, tile.row);

    public void HandleBombComboExecuted(ExplosiveTile first, ExplosiveTile second, GridTile? overrideGrid)
    {
        if (EffectPosition(first, second, overrideGrid) is not { } position) return;
        var row = matchThreeBombComboDataCollection.GetCombo(first.explosiveType, second.explosiveType)!;
        SpecialPools.Spawn(_dynamicPoolManager, world, row.explosionEffectPrefab, position);
    }
}

/// <summary>The combo text at the end of a turn: the more cascades and specials the turn had, the bigger the praise.</summary>
public sealed class MatchThreeComboViewController(GameRule gameRule, MatchThreeSetting matchThreeSetting, MatchThreeSpecialAsset matchThreeSpecialAsset,
    BookKeepingMatchThreeData bookKeepingMatchThreeData, DynamicPoolManager _dynamicPoolManager, SignalBus signals, World world) : IInitializable, IDisposable
{
    private readonly List<IDisposable> _subscriptions = new();

    /// <summary>Specials that went off in the current turn.</summary>
    public int despawnBombCountOnTurn { get; private set; }

    public void Initialize()
    {
        // A text stays up longer than a quick turn takes, so the next turn's text can show beside it.
        foreach (var row in matchThreeSpecialAsset.matchThreeComboTextEffectDataList)
            SpecialPools.AddPool(_dynamicPoolManager, world, row.comboTextEffectPrefab, 2, PoolExpandMethod.OneAtATime);
        _subscriptions.Add(signals.Subscribe<EndTurnSignal>(HandleEndTurnSignal));
        _subscriptions.Add(signals.Subscribe<MatchThreeSignal.BombDespawnedSignal>(_ => HandleBombDespawned()));
    }

    public void Dispose()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    public void HandleBombDespawned() => despawnBombCountOnTurn++;

    /// <summary>The combo of the turn that ends: its specials, its cascades and one for the move itself.</summary>
    public int CurrentCombo => despawnBombCountOnTurn + bookKeepingMatchThreeData.solutionComboCount + 1;

    public void HandleEndTurnSignal()
    {
        var combo = CurrentCombo;
        despawnBombCountOnTurn = 0;
        if (!bookKeepingMatchThreeData.tutorialEnd || bookKeepingMatchThreeData.Win || gameRule.CheckLose()) return;
        if (matchThreeSpecialAsset.GetMatchThreeComboTextEffectData(combo)?.comboTextEffectPrefab is not { } template) return;
        var text = SpecialPools.Spawn(_dynamicPoolManager, world, template, new Vector3(matchThreeSetting.centerPosition, 0f));
        text?.GetComponent<ComboTextEffect>()?.Show(combo);
    }
}
