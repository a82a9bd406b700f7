using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Board;

/// <summary>A tile was touched.</summary>
public sealed record PlayerPickSignal(Tile Tile);

/// <summary>A move was made; <see cref="useTurn"/> is false for a hammer blow.</summary>
public sealed record PlayerMoveSignal(bool useTurn);

/// <summary>The end of a turn.</summary>
public sealed record EndTurnSignal;

/// <summary>The move or time counter changed.</summary>
public sealed record RuleLimitChanged(float newValue, float oldValue);

/// <summary>Fired before a state change.</summary>
public sealed record GameStateBeforeSignal(GameState previous, GameState next);

/// <summary>Fired after a state change.</summary>
public sealed record GameStateSignal(GameState state);

/// <summary>A grid decoration of the cell took a hit.</summary>
public sealed record GridSignal(GridTile grid);

/// <summary>A goal-counted object went; the goal controller counts it.</summary>
public sealed record GoalObjectSignal(IGoalObject goalObject);

/// <summary>A level tutorial ended.</summary>
public sealed record TutorialEndSignal;

/// <summary>The level signals; only the end-of-play signal is declared in the project container.</summary>
public static partial class MatchThreeSignal
{
    public sealed record GoalRefreshSignal(AbstractAssetData target);

    public sealed record PlayerFirstMoveSignal;

    public sealed record PlayerLoseSignal;

    public sealed record PlayOnTriggerSignal;

    public enum PlayOnSelection
    {
        COINS = 0,
        FREE = 1,
        ADS = 2,
    }

    public sealed record PlayOnSelectedSignal(PlayOnSelection selection);

    public enum AddBonusMoveSource
    {
        LOADOUT_ADS = 0,
        BLOOM_THE_FLOWER = 1,
    }

    public sealed record AddBonusMoveSignal(AddBonusMoveSource source, int amount);

    public sealed record UseBoosterRvSignal(bool used);

    public sealed record TileSpawnedSignal(Tile tile);

    /// <summary><see cref="change"/> is 0 when the hit points are set, -1 after a hit.</summary>
    public sealed record TileHpChangedSignal(Tile tile, int hp, int change);

    public sealed record TileDespawnedSignal(Tile tile, TileEntityData? despawner);

    public sealed record TileDecorationDespawnedSignal(Tile tile);

    public sealed record TileGatherSignal(Tile tile);

    public sealed record TilePickedSignal(Tile tile, bool picked);

    public sealed record EntityDespawnedSignal(EntityBehaviour entity);

    public sealed record SugarRushBeginSignal;

    public sealed record SugarRushEndSignal;

    public sealed record ReshuffleBeginSignal;

    public sealed record ReshuffleEndSignal;

    public sealed record BonusCoinSpawnedSignal(int coins, Transform where);

    public sealed record HammerSuggestionSignal(bool show);

    public sealed record BombComboExecutedSignal(ExplosiveTile first, ExplosiveTile second, GridTile? grid);

    public sealed record InitBoosterSpawnedSignal(List<ExplosiveTile> specials);

    public sealed record MatchThreeObjectDespawnedSignal(AbstractAssetData asset);

    public sealed record ExplosiveTileSpawnedSignal(Tile tile);

    public sealed record BuyPlayOnSignal;

    public sealed record AdviceBoosterTriggeredSignal;

    public enum AdviceType
    {
        BUY = 0,
        USE = 1,
    }

    public sealed record AdviceBoosterResponseSignal(bool accepted, AdviceType type);

    /// <summary>
    /// Declares the level's signals in table order. The bomb analytics signals, the tutorial sequence signals and
    /// the explosion push-back signal are declared by the installers that bring their payload types.
    /// </summary>
    public static void InstallSignal(Binder binder)
    {
        binder.DeclareSignal<PlayerPickSignal>();
        binder.DeclareSignal<PlayerMoveSignal>();
        binder.DeclareSignal<GoalRefreshSignal>();
        binder.DeclareSignal<PlayerFirstMoveSignal>();
        binder.DeclareSignal<PlayerLoseSignal>();
        binder.DeclareSignal<PlayOnTriggerSignal>();
        binder.DeclareSignal<PlayOnSelectedSignal>();
        binder.DeclareSignal<AddBonusMoveSignal>();
        binder.DeclareSignal<UseBoosterRvSignal>();
        binder.DeclareSignal<TileSpawnedSignal>();
        binder.DeclareSignal<TileHpChangedSignal>();
        binder.DeclareSignal<TileDespawnedSignal>();
        binder.DeclareSignal<TileDecorationDespawnedSignal>();
        binder.DeclareSignal<TileGatherSignal>();
        binder.DeclareSignal<TilePickedSignal>();
        binder.DeclareSignal<EntityDespawnedSignal>();
        binder.DeclareSignal<SugarRushBeginSignal>();
        binder.DeclareSignal<SugarRushEndSignal>();
        binder.DeclareSignal<EndTurnSignal>();
        binder.DeclareSignal<RuleLimitChanged>();
        binder.DeclareSignal<GameStateBeforeSignal>();
        binder.DeclareSignal<GameStateSignal>();
        binder.DeclareSignal<ReshuffleBeginSignal>();
        binder.DeclareSignal<ReshuffleEndSignal>();
        binder.DeclareSignal<BonusCoinSpawnedSignal>();
        binder.DeclareSignal<HammerSuggestionSignal>();
        binder.DeclareSignal<BombComboExecutedSignal>();
        binder.DeclareSignal<InitBoosterSpawnedSignal>();
        binder.DeclareSignal<GridSignal>();
        binder.DeclareSignal<GoalObjectSignal>();
        binder.DeclareSignal<MatchThreeObjectDespawnedSignal>();
        binder.DeclareSignal<TutorialEndSignal>();
    }

    public static void InstallAdditionalSignals(Binder binder)
    {
        binder.DeclareSignal<ExplosiveTileSpawnedSignal>();
        binder.DeclareSignal<BuyPlayOnSignal>();
        binder.DeclareSignal<AdviceBoosterTriggeredSignal>();
        binder.DeclareSignal<AdviceBoosterResponseSignal>();
    }
}
