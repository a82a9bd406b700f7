using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Match3;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// The board's geometry and the level's tuning values. Row 0 is the top row, so <see cref="tileGap"/>'s y is
/// negative; every piece that is placed or moved takes its position from here.
/// </summary>
public sealed class MatchThreeSetting : IInitializable
{
    /// <summary>World units a landed tile may be off its cell through float noise before it counts as the next one.</summary>
    private const float GridSnap = 1e-3f;

    public LevelData? levelData { get; private set; }

    public float tileSpeed { get; set; } = 2f;
    public float tileAcceleration { get; set; } = 1f;
    public float maxSpeed { get; set; } = 10f;

    /// <summary>The three values above, as the tiles' fall steps take them.</summary>
    public FallSettings Fall => new(tileSpeed, tileAcceleration, maxSpeed);

    public Vector2 centerPosition { get; set; }
    public Vector2 tileGap { get; set; } = new(1f, -1f);
    public Vector2 zGap { get; set; }
    public float spawnGap { get; set; } = 1f;

    public MechanicType mechanicType { get; set; } = MechanicType.SWAP;
    public int minFlip { get; set; } = 1;
    public int maxFlip { get; set; } = 5;
    public bool mustFlipToMax { get; set; }
    public List<FlipPair> flipPairs { get; set; } = new();

    public float explodeDelay { get; set; } = 0.1f;
    public float bonusExplosionLevelTwoPercentage { get; set; } = 0.3f;
    public float spawnBonusExplosionDelay { get; set; } = 0.25f;
    public float tileBounceDownDistance { get; set; } = 0.1f;
    public float tileBounceDownDuration { get; set; } = 0.2f;
    public float tileBounceUpDistance { get; set; } = 0.05f;
    public float tileBounceUpDuration { get; set; } = 0.2f;
    public float reshuffleInitialDelay { get; set; } = 0.5f;
    public float reshuffleAdditionDelay { get; set; } = 0.5f;
    public float reshuffleShrinkAnimationDuration { get; set; } = 0.1f;
    public float reshuffleShrinkDelay { get; set; } = 0.1f;
    public float gatherAnimationInitalDelay { get; set; } = 0.2f;
    public float gatherAnimationDuration { get; set; } = 0.3f;
    public float sugarRushExplodeDelay { get; set; } = 0.05f;
    public int minGoalLeftShowAlmostThere { get; set; } = 3;
    public float ruleLimitDelay { get; set; } = 0.3f;
    public float ruleLimitMoveSpeed { get; set; } = 1f;
    public float maxRulePopAnimationSpeed { get; set; } = 3f;
    public int minimalHammerSuggestion { get; set; } = 3;
    public float maxExplosionForceMagnitude { get; set; } = 0.5f;
    public float forceExplosionAnimationDuration { get; set; } = 0.1f;
    public float forceExplosionAnimationDelay { get; set; } = 0.05f;
    public float delayShowLoseUI { get; set; } = 2f;
    public int ruleLimitToShowRemainingMoveUI { get; set; } = 3;
    public float remainingMoveShowDelay { get; set; } = 2f;

    public Vector3 minBoardPosition { get; private set; }
    public Vector3 maxBoardPosition { get; private set; }

    /// <summary>The visible area, when the level has a camera (see <see cref="SetScreenBounds"/>).</summary>
    public Vector3 minScreenBound { get; private set; }
    public Vector3 maxScreenBound { get; private set; }

    public int Column => levelData?.Column ?? 0;
    public int Row => levelData?.Row ?? 0;

    public void SetLevelData(LevelData? data) => levelData = data;

    public void Initialize()
    {
        minBoardPosition = GetTilePosition(0, Row) - new Vector3(0.5f);
        maxBoardPosition = GetTilePosition(Column, 0) + new Vector3(0.5f);
    }

    /// <summary>The camera's viewport points (-0.5, -0.5) and (1.5, 1.5) as world points.</summary>
    public void SetScreenBounds(Vector3 min, Vector3 max)
    {
        minScreenBound = min;
        maxScreenBound = max;
    }

    /// <summary>The position of cell (0, 0).</summary>
    public Vector2 GetInitPosition()
        => new(centerPosition.X + tileGap.X * (Column - 1) * -0.5f,
            centerPosition.Y + MathF.Abs(tileGap.Y * (Row - 1) * 0.5f));

    public float GetZGap(int column, int row) => zGap.X * (Column - column) + zGap.Y * (Row - row);

    public Vector3 GetTilePosition(int column, int row)
    {
        var origin = GetInitPosition();
        return new Vector3(origin.X + column * tileGap.X, origin.Y + row * tileGap.Y, GetZGap(column, row));
    }

    /// <summary>The centre of a piece covering width x height cells from (column, row).</summary>
    public Vector3 GetTilePosition(int column, int row, int width, int height)
        => GetTilePosition(column, row) + new Vector3((width - 1) * tileGap.X * 0.5f, (height - 1) * tileGap.Y * 0.5f, 0f);

    public Vector2 GetSpawnPosition(int column, int row)
    {
        var origin = GetInitPosition();
        return new Vector2(origin.X + column * tileGap.X, origin.Y - tileGap.Y * (Row - row));
    }

    public Vector2 GetFloatTilePosition(float column, float row)
    {
        var origin = GetInitPosition();
        return new Vector2(origin.X + tileGap.X * column, origin.Y + tileGap.Y * row);
    }

    /// <summary>
    /// The cell indices of a world position as fractions; the caller truncates them. The offset is divided by the
    /// gap before anything is truncated, so gaps other than one world unit map to the right cell.
    /// </summary>
    public Vector2 GetTileGrid(float x, float y)
    {
        var origin = GetInitPosition();
        var col = tileGap.X == 0 ? 0 : (x - origin.X) / tileGap.X;
        var row = tileGap.Y == 0 ? 0 : (y - origin.Y) / tileGap.Y;
        return new Vector2(Snap(col), Snap(row));
    }

    /// <summary>The partner kind of a flip, from the pairs in list order; none when no pair has the kind.</summary>
    public TileData? GetFlipPair(TileData? kind)
    {
        foreach (var pair in flipPairs)
        {
            if (pair.GetFlipPair(kind) is { } partner) return partner;
        }
        return null;
    }

    private static float Snap(float value)
    {
        var nearest = MathF.Round(value);
        return MathF.Abs(value - nearest) < GridSnap ? nearest : value;
    }
}
