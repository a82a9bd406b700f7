/*
 * Feeds hand-built win-streak and win-level payloads to their Validate methods and checks the text
 * of the FormatException, so that a bad row can be found from its message alone.
 */
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.LiveEvents;

/// <summary>The live events' payloads come from outside: negative rows are refused with a message that names them.</summary>
public sealed class LiveEventPayloadTests
{
    /// <summary>
    /// Each case has one negative value beside a valid one, so the message can come from that value
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, "row 0: the streak count -1 is negative")]
    [InlineData(1, -2, "row 0: the ADD_MOVE amount -2 is negative")]
    public void A_win_streak_row_with_a_negative_count_or_amount_is_refused(int count, int amount, string message)
    {
        var payload = new WinStreakRewardActionData { winStreakData = [new() { winStreakCount = count, rewards = [new() { rewardType = WinStreakRewardType.ADD_MOVE, amount = amount }] }] };

        Assert.Contains(message, Assert.Throws<FormatException>(payload.Validate).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(-3, 1, "row 1: the win count -3 is negative")]
    [InlineData(5, -1, "row 1: the COIN amount -1 is negative")]
    public void A_win_level_row_with_a_negative_count_or_amount_is_refused(int count, int amount, string message)
    {
        // A valid row stands first, so the bad one must be reported as row 1; this proves that
        // rows are counted from zero and that checking goes on past the first.
        var payload = new WinLevelRewardActionData
        {
            winCountRewardData = [new() { winLevelCount = 3, rewards = [new(IAPPrizeType.COIN, 10)] }, new() { winLevelCount = count, rewards = [new(IAPPrizeType.COIN, amount)] }],
        };

        Assert.Contains(message, Assert.Throws<FormatException>(payload.Validate).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Rows_of_zero_and_more_pass_and_an_unknown_bonus_type_is_refused()
    {
        // Validate signals refusal by throwing, so returning normally is the whole check.
        new WinLevelRewardActionData { winCountRewardData = [new() { winLevelCount = 0, rewards = [new(IAPPrizeType.COIN, 0)] }] }.Validate();
        // The streak count is left at its default of 0, which is allowed, so the unknown type is
        // what gets refused.
        var unknown = new WinStreakRewardActionData { winStreakData = [new() { rewards = [new() { rewardType = (WinStreakRewardType)9, amount = 1 }] }] };

        Assert.Contains("reward type 9 is unknown", Assert.Throws<FormatException>(unknown.Validate).Message, StringComparison.Ordinal);
    }
}
