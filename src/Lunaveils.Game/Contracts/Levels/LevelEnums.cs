using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Contracts;

/// <summary>Which rule limits a level; the texts are read with <see cref="StringEnum"/>.</summary>
public enum RuleType
{
    [StringValue("Duration")] TIME = 0,
    [StringValue("Moves")] LIMITED_MOVE = 1,
}

/// <summary>What kind of goal an asset counts as. 0 has no member.</summary>
public enum GoalType
{
    GNOME = 1,
    CHECK_TILE = 2,
    CLEAR_TILE = 4,
}

public enum BoardSelectionType
{
    NONE = 0,
    SELF = 1,
    PART = 2,
}

/// <summary>Whether a tile producer holds its hidden item.</summary>
public enum ProducerFillType
{
    NOT_FILLED = 0,
    RANDOM = 1,
    FILLED = 2,
}
