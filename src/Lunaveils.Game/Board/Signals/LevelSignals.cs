using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>A tile was touched.</summary>
public readonly record struct PlayerPickSignal(Tile Tile);

/// <summary>A move was made; <see cref="useTurn"/> is false for a hammer blow.</summary>
public readonly record struct PlayerMoveSignal(bool useTurn);

/// <summary>The end of a turn.</summary>
public readonly record struct EndTurnSignal;

/// <summary>The move or time counter changed.</summary>
public readonly record struct RuleLimitChanged(float newValue, float oldValue);

/// <summary>Fired before a state change.</summary>
public readonly record struct GameStateBeforeSignal(GameState previous, GameState next);

/// <summary>Fired after a state change.</summary>
public readonly record struct GameStateSignal(GameState state);

/// <summary>A grid decoration of the cell took a hit.</summary>
public readonly record struct GridSignal(GridTile grid);

/// <summary>A goal-counted object went; the goal controller counts it.</summary>
public readonly record struct GoalObjectSignal(IGoalObject goalObject);

/// <summary>A level tutorial ended.</summary>
public readonly record struct TutorialEndSignal;

/// <summary>The level signals; only the end-of-play signal is declared in the project container.</summary>
public static partial class MatchThreeSignal
{
    public readonly record struct GoalRefreshSignal(AbstractAssetData target);

    public readonly record struct PlayerFirstMoveSignal;

    public readonly record struct PlayerLoseSignal;

    public readonly record struct PlayOnTriggerSignal;

    public enum PlayOnSelection
    {
        COINS = 0,
        FREE = 1,
        ADS = 2,
    }

    public readonly record struct PlayOnSelectedSignal(PlayOnSelection selection);

    public enum AddBonusMoveSource
    {
        LOADOUT_ADS = 0,
        BLOOM_THE_FLOWER = 1,
    }

    public readonly record struct AddBonusMoveSignal(AddBonusMoveSource source, int amount);

    public readonly record struct UseBoosterRvSignal(bool used);

    public readonly record struct TileSpawnedSignal(Tile tile);

    /// <summary><see cref="change"/> is 0 when the hit points are set, -1 after a hit.</summary>
    public readonly record struct TileHpChangedSignal(Tile tile, int hp, int change);

    public readonly record struct TileDespawnedSignal(Tile tile, TileEntityData? despawner);

    public readonly record struct TileDecorationDespawnedSignal(Tile tile);

    public readonly record struct TileGatherSignal(Tile tile);

    public readonly record struct TilePickedSignal(Tile tile, bool picked);

    public readonly record struct EntityDespawnedSignal(EntityBehaviour entity);

    public readonly record struct SugarRushBeginSignal;

    public readonly record struct SugarRushEndSignal;

    public readonly record struct ReshuffleBeginSignal;

    public readonly record struct ReshuffleEndSignal;

    public readonly record struct BonusCoinSpawnedSignal(int coins, Transform where);

    public readonly record struct HammerSuggestionSignal(bool show);

    /// <summary>Two specials went off together; both are specials, whose classes the specials' listeners know.</summary>
    public readonly record struct BombComboExecutedSignal(Tile first, Tile second, GridTile? grid);

    /// <summary>The specials the pre-level boosters placed.</summary>
    public readonly record struct InitBoosterSpawnedSignal(IReadOnlyList<Tile> specials);

    public readonly record struct MatchThreeObjectDespawnedSignal(AbstractAssetData asset);

    public readonly record struct ExplosiveTileSpawnedSignal(Tile tile);

    public readonly record struct BuyPlayOnSignal;

    public readonly record struct AdviceBoosterTriggeredSignal;

    public enum AdviceType
    {
        BUY = 0,
        USE = 1,
    }

    public readonly record struct AdviceBoosterResponseSignal(bool accepted, AdviceType type);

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
