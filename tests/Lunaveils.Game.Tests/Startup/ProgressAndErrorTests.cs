/*
 * Pins down the two values that loading stages report with: ProgressNotifier, a step count with a
 * message, and InitialLoadError, an exception wrapped with optional text, a window flag and
 * buttons. Each test builds its own objects directly, with no world or signal bus, so the tests
 * share no state and can run in any order. Codes feeds the theory on error codes.
 */
using Orvani.Lunaveils.Foundation;
using ButtonType = Orvani.Lunaveils.Foundation.InitialLoadErrorButtonData.ButtonType;

namespace Orvani.Lunaveils.Tests.Startup;

public sealed class ProgressAndErrorTests
{
    /// <summary>
    /// A total of 0 gives 0 whatever the current step, so no NaN or infinity comes out of the
    /// division. Step 3 of 2 gives 1.5, so a reader that needs at most 1 has to clamp it itself.
    /// </summary>
    [Theory]
    [InlineData(11, 1, 1f / 11)]
    [InlineData(2, 1, 0.5f)]
    [InlineData(2, 3, 1.5f)]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 5, 0f)]
    public void The_percent_is_current_over_total_unclamped_and_zero_without_steps(int total, int current, float percent)
        => Assert.Equal(percent, new ProgressNotifier(total, current, "").CurrentPercent);

    [Fact]
    public void Each_change_sets_its_message_and_complete_fills_the_stage()
    {
        var n = new ProgressNotifier(11, 0, "start");

        n.Increment(1, "one");
        Assert.Equal((1, "one"), (n.Current, n.CurrentMessage));
        n.Update(4, "four");
        Assert.Equal((4, 11, "four"), (n.Current, n.Total, n.CurrentMessage));
        // This overload replaces the total as well: 1 of 2 gives 0.5, where the earlier total of
        // 11 would give about 0.09.
        n.Update(1, 2, "half");
        Assert.Equal(0.5f, n.CurrentPercent);
        // Completing raises the current step to the total now in force, 2 rather than the
        // constructor's 11.
        n.Complete("done");
        Assert.Equal((2, "done", 1f), (n.Current, n.CurrentMessage, n.CurrentPercent));
    }

    /// <summary>
    /// A plain ZORException yields no code, just like a foreign exception; the two nested types
    /// bring their own.
    /// </summary>
    public static TheoryData<Exception, string> Codes() => new()
    {
        { new InvalidOperationException("plain"), "" },
        { new ZORException("project"), "" },
        { new ZORException.LoadDataFailedException("load"), "S-001" },
        { new ZORException.CorruptedDataException("corrupt"), "S-002" },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_error_code_is_that_of_a_project_error_and_empty_otherwise(Exception exception, string code)
        => Assert.Equal(code, new InitialLoadError(exception).ErrorCode);

    [Fact]
    public void The_message_is_the_custom_one_when_set_else_the_exceptions()
    {
        var error = new InitialLoadError(new Exception("from the exception"));
        Assert.Equal("from the exception", error.Message);

        // The text is changed in place and the same error returned, so calls can be chained but no
        // unchanged copy remains.
        Assert.Same(error, error.WithCustomMessage("shown instead"));
        Assert.Equal("shown instead", error.Message);

        // An empty text counts as not set, which brings the exception's own message back.
        error.WithCustomMessage("");
        Assert.Equal("from the exception", error.Message);
    }

    [Fact]
    public void A_new_error_asks_for_no_window_and_has_no_buttons_unless_told()
    {
        var plain = new InitialLoadError(new Exception());
        var windowed = new InitialLoadError(new Exception(), shouldShowErrorWindow: true);

        Assert.False(plain.shouldShowErrorWindow);
        Assert.Empty(plain.initialLoadErrorButtonList);
        Assert.Equal("", plain.customMessage);
        Assert.True(windowed.shouldShowErrorWindow);
    }

    [Fact]
    public void Buttons_keep_the_order_they_were_added_and_may_have_no_action()
    {
        var pressed = 0;
        var error = new InitialLoadError(new Exception())
            .AddButton("UI-new/general/button/report", () => pressed++, ButtonType.NO)
            .AddButton("UI-new/quit/button/continue", null, ButtonType.YES);

        Assert.Equal(["UI-new/general/button/report", "UI-new/quit/button/continue"], error.initialLoadErrorButtonList.Select(b => b.buttonMessage));
        Assert.Equal([ButtonType.NO, ButtonType.YES], error.initialLoadErrorButtonList.Select(b => b.buttonType));
        Assert.Null(error.initialLoadErrorButtonList[1].buttonAction);
        error.initialLoadErrorButtonList[0].buttonAction!();
        Assert.Equal(1, pressed);
    }
}
