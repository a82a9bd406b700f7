/*
 * Grants a configured gift when its object starts, and fills an object with placeholder cells on
 * request. The gift goes from Start through Give to the player's state or booster mutator, with a
 * HUD refresh for the shovel tools. The grid generator clears its old cells before it instantiates
 * new ones, so repeated calls do not pile up.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The numbers matter: Give subtracts 2 from a booster member to get its BoosterType, so the
/// booster members must keep that enum's order.
/// </summary>
public enum GiftType
{
    COIN = 0,
    LIFE = 1,
    BOOSTER_RAINBOW = 2,
    BOOSTER_STRIPE_AREA = 3,
    BOOSTER_DOUBLE_FLYING = 4,
    BOOSTER_SHOVEL = 5,
    BOOSTER_SHOVEL_STRIPE = 6,
    BOOSTER_SHOVEL_AREA = 7,
}

public enum GiftMethod
{
    SET = 0,
    ADD = 1,
}

/// <summary>Gives the player coins, lives or a booster when its object starts (tutorial scenes set the gift).</summary>
public sealed class GiveBoosterOnEnable : Component
{
    [Inject] private PlayerStateDataMutator _playerStateDataMutator = null!;
    [Inject] private PlayerBoosterDataMutator _playerBoosterDataMutator = null!;
    // Only a scene with the level's HUD has one.
    [Inject(Optional = true)] private CanvasGUIGame? _canvasGUIGame = null;

    public GiftType giftType { get; set; }
    public GiftMethod giftMethod { get; set; }
    public int giftAmount { get; set; } = 1;

    protected override void Start() => Give();

    public void Give()
    {
        switch (giftType)
        {
            case GiftType.COIN:
                if (giftMethod == GiftMethod.ADD) _playerStateDataMutator?.AddCoin(giftAmount);
                else if (giftMethod == GiftMethod.SET) _playerStateDataMutator?.SetCoin(giftAmount);
                return;
            case GiftType.LIFE:
                if (giftMethod == GiftMethod.ADD) _playerStateDataMutator?.AddLife(giftAmount);
                else if (giftMethod == GiftMethod.SET) _playerStateDataMutator?.SetLife(giftAmount);
                return;
        }
        // Coins and lives have returned by now. BOOSTER_SHOVEL, for example, is 5 and becomes the
        // BoosterType with value 3.
        var booster = (BoosterType)((int)giftType - 2);
        if (_playerBoosterDataMutator is null) return;
        _playerBoosterDataMutator.SetBoosterUnlock(booster, true);
        // The HUD reads the lock state back through its booster mutator, so this refresh has to
        // follow the unlock.
        if (booster is BoosterType.SHOVEL or BoosterType.SHOVEL_STRIPE or BoosterType.SHOVEL_AREA) _canvasGUIGame?.RefreshToggleHammer();
        if (giftMethod == GiftMethod.ADD) _playerBoosterDataMutator.AddBoosterAmount(booster, giftAmount, PlayerBoosterSource.SYSTEM);
        else if (giftMethod == GiftMethod.SET) _playerBoosterDataMutator.SetBoosterAmount(booster, giftAmount, PlayerBoosterSource.SYSTEM, true);
    }
}

/// <summary>An authoring aid: lays out a grid of placeholder cells under itself.</summary>
[Kept]
public sealed class TutorialGridGenerator : Component
{
    public string? gridPrefab { get; set; }
    public Vector2 centerPosition { get; set; }
    public Vector2 gridGap { get; set; } = new(1f, -1f);
    public int col { get; set; } = 9;
    public int row { get; set; } = 9;

    public void GenerateGrids()
    {
        ClearGrids();
        if (gridPrefab is null) return;
        for (var i = 0; i < col; i++)
        {
            for (var j = 0; j < row; j++)
            {
                var cell = World.Templates.Instantiate(gridPrefab, GameObject);
                // Nine columns with a gap of 1 around centre 0 run from -4 to 4. The rows rely on
                // a negative gridGap.Y to run from 4 down to -4.
                cell.Transform.LocalPosition = new Vector3(
                    i * gridGap.X + (centerPosition.X - gridGap.X * (col - 1) / 2f),
                    centerPosition.Y + MathF.Abs(gridGap.Y * (row - 1) / 2f) + j * gridGap.Y,
                    0f);
            }
        }
    }

    public void ClearGrids()
    {
        // Walks a copy, so destroying children at once cannot disturb the loop.
        foreach (var child in GameObject.Children.ToArray()) World.DestroyImmediate(child);
    }
}
