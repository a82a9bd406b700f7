using System.Numerics;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Board;

/// <summary>How a level tutorial's level number is compared with the player's level.</summary>
public enum TutorialLevelComparer
{
    EQUAL_TO = 0,
    EQUAL_OR_GREATER_THAN = 1,
    GREATER_THAN = 2,
}

/// <summary>A level tutorial: a step sequence chosen by the player's level in the main progression.</summary>
public sealed class LeveledTutorialSequenceData : TutorialSequenceData
{
    public int levelNumber { get; set; }
    public TutorialLevelComparer tutorialLevelComparer { get; set; }

    /// <summary>Whether the sequence is for a player at <paramref name="level"/>; an unknown comparer never is.</summary>
    public bool AppliesTo(int level) => tutorialLevelComparer switch
    {
        TutorialLevelComparer.EQUAL_TO => level == levelNumber,
        TutorialLevelComparer.EQUAL_OR_GREATER_THAN => level >= levelNumber,
        TutorialLevelComparer.GREATER_THAN => level > levelNumber,
        _ => false,
    };
}

/// <summary>
/// A step that teaches one swap: only its two tiles can be moved, a hand shows the move. Cells are (column, row)
/// pairs taken as whole numbers.
/// </summary>
public sealed class SwapTutorialData : TutorialData
{
    /// <summary>The two swap cells are highlighted.</summary>
    public bool useSwap { get; set; } = true;

    public Vector2 swapTile1 { get; set; }
    public Vector2 swapTile2 { get; set; }

    /// <summary>When set, the kind the tile in that cell must have.</summary>
    public TileData? expectedTileSwap1 { get; set; }

    public TileData? expectedTileSwap2 { get; set; }

    /// <summary>Cells whose tiles must be of the kind of one of the two swap tiles; highlighted.</summary>
    public List<Vector2> matchCandidates { get; set; } = new();

    public List<Vector2> additionalHighlight { get; set; } = new();

    /// <summary>Template of the hand that shows the swap.</summary>
    public string? handPrefab { get; set; }

    public Vector3 originOffset { get; set; }
    public Vector3 targetOffset { get; set; }

    public bool SwapTileSame => swapTile1 == swapTile2;

    public static (int Column, int Row) Cell(Vector2 cell) => ((int)cell.X, (int)cell.Y);
}

/// <summary>A how-to-play page: the element kind it explains, its icon and its picture.</summary>
public sealed class EntitySpecificTutorialData
{
    /// <summary>The asset's own name, which is also the tutorial's id.</summary>
    public string name { get; set; } = "";

    public AbstractAssetData expectedEntityData { get; set; } = null!;

    public Sprite? tutorialIcon { get; set; }

    public Sprite? tutorialSprite { get; set; }

    public override string ToString() => "EntitySpecificTutorialData " + name;
}
