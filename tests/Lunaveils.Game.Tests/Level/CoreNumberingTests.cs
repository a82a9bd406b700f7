using Lunaveils.Match3;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Level;

/// <summary>The level's flow hands its states and goal kinds to the core by number: both sides must number them alike.</summary>
public class CoreNumberingTests
{
    public static TheoryData<Type, Type> Pairs() => new()
    {
        { typeof(GameState), typeof(LevelState) },
        { typeof(GoalType), typeof(GoalKind) },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_game_and_the_core_give_each_name_the_same_number(Type game, Type core)
    {
        var coreNumbers = Numbers(core);
        // The core's flags name their empty set; the game's do not.
        coreNumbers.Remove("NONE");
        Assert.Equal(Numbers(game), coreNumbers);
    }

    private static SortedDictionary<string, int> Numbers(Type type)
        => new(Enum.GetValues(type).Cast<object>().ToDictionary(v => v.ToString()!.Replace("_", "").ToUpperInvariant(), v => Convert.ToInt32(v)));
}
