/*
 * Checks the tutorial step that teaches one swap: which tiles it unlocks, what it draws over the
 * board, when it hides, and how it ends on success, on data that does not fit the board, or when
 * the level is left early. The tests go through Taught, which writes one sequence and starts a
 * level on the TutorialBoards.Taught board, where (2, 3) with (2, 2) is the taught match and (3,
 * 3) with (3, 4) is another one. They then drag on the screen, step frames and read the manager,
 * the view and the saved flags.
 */
using System.Numerics;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Tests.Level.Tutorials.TutorialContent;

namespace Orvani.Lunaveils.Tests.Level.Tutorials;

public class SwapTutorialTests
{
    /// <summary>
    /// The two reds that the taught swap completes, as bare JSON items: Swap puts the brackets
    /// around them, so an empty string gives an empty list.
    /// </summary>
    private const string Candidates = "{\"x\":0,\"y\":2},{\"x\":1,\"y\":2}";

    /// <summary>
    /// The sequence is written before the fixture is made, because the scene loads in the fixture's
    /// constructor. The player is at level 1, so the JSON must be for level 1 to be taken.
    /// </summary>
    private static TutorialFixture Taught(TutorialContent content, string json, RecordingTutorialStore? store = null)
    {
        content.Sequence("TAUGHT", json);
        return new TutorialFixture(TutorialBoards.Level(TutorialBoards.Taught), 1, content.Root, store);
    }

    [Fact]
    public void Only_the_taught_tiles_move_their_swap_advances_the_steps_and_the_end_marks_the_tutorial_done()
    {
        using var content = new TutorialContent();
        using var f = Taught(content, Swap(1, (2, 3), (2, 2), Candidates, expected1: "TileRed"));

        Assert.True(f.StartPlay());
        Assert.Equal(["TAUGHT"], f.Started);
        Assert.IsType<SwapTutorialData>(f.Manager.currentStep);
        // Sorted by column and then row, so the order in which the board visits its tiles does not
        // matter.
        Assert.Equal([(2, 2), (2, 3)], f.SelectableCells().Order());
        Assert.False(f.Context.Resolve<BookKeepingUiData>().IsBackButtonEnabled);

        // A swap that would match, but is not the taught one.
        f.Drag((3, 3), (3, 4));
        // Gives a wrongly accepted swap 60 frames to show itself as a move, a changed tile or a
        // changed state.
        f.Host.Step(60);
        Assert.Equal(0, f.Moves);
        Assert.Equal("TileBlue", f.Kind(3, 3));
        Assert.Equal(GameState.ON_PLAYER_CHOOSE, f.State);

        f.Drag((2, 3), (2, 2));
        Assert.True(f.SettleTurn());
        Assert.Equal(1, f.Moves);
        Assert.Equal(2, f.Manager.currentStepCount);
        Assert.IsNotType<SwapTutorialData>(f.Manager.currentStep);
        Assert.Empty(f.SelectableCells());
        // Making the swap is not enough: nothing is saved as done until the last step has been
        // continued.
        Assert.DoesNotContain(f.Store.Saved, s => s.Value);

        f.Continue();

        Assert.True(f.BookKeeping.tutorialEnd);
        Assert.Equal(1, f.TutorialEnds);
        Assert.Equal(["TAUGHT"], f.Finished);
        Assert.Equal(AnalyticsConst.TutorialResult.YES, f.TutorialBookKeeping.tutorial_result);
        Assert.True(f.Store.Saved["TAUGHT"]);
        Assert.False(f.View.IsShown);
        Assert.Equal(25, f.SelectableCells().Count);
        Assert.True(f.Context.Resolve<BookKeepingUiData>().IsBackButtonEnabled);
    }

    [Fact]
    public void The_step_shows_see_through_masks_on_its_cells_and_a_hand_from_the_first_cell_to_the_second()
    {
        using var content = new TutorialContent();
        using var f = Taught(content, Swap(1, (2, 3), (2, 2), Candidates));
        Assert.True(f.StartPlay());
        f.Host.Step(2);

        var masks = f.View.CellMasks().ToList();
        // The masks come in a fixed order, the two swap cells first and then the candidates; the
        // expected positions below rely on it.
        Assert.Equal([true, true, false, false], masks.Select(m => m.Taught));
        var expected = new[] { (2, 3), (2, 2), (0, 2), (1, 2) }.Select(c => f.Screen(c.Item1, c.Item2)).ToList();
        for (var i = 0; i < masks.Count; i++) Assert.True(Vector2.Distance(expected[i], masks[i].Mask.Rect.ScreenRect.Center) < 0.5f);
        Assert.Equal(4, f.View.HoleRects().Count);

        var hand = Assert.Single(f.View.additionalGameObjects).GetComponent<AnimateMoveToPoint>()!;
        Assert.Equal(f.Board[2][3].Transform.Position, hand.originPosition);
        Assert.Equal(f.Board[2][2].Transform.Position, hand.targetPosition);
        Assert.True(hand.running);

        // The dark screen stops the pointer everywhere but in the holes.
        var shade = f.View.GameObject.GetComponentInChildren<TutorialShade>()!;
        // Holes are cut for the candidates as well as the swap cells, though only the swap cells
        // can be picked; (3, 3) belongs to neither and stays covered.
        Assert.DoesNotContain(shade.pieces, p => p.Contains(f.Screen(2, 3)) || p.Contains(f.Screen(0, 2)));
        Assert.Contains(shade.pieces, p => p.Contains(f.Screen(3, 3)));
    }

    [Fact]
    public void The_step_is_hidden_when_the_move_starts()
    {
        using var content = new TutorialContent();
        using var f = Taught(content, Swap(1, (2, 3), (2, 2), Candidates));
        Assert.True(f.StartPlay());

        f.Drag((2, 3), (2, 2));
        // The result needs no check of its own: if the move never started, the step would still be
        // on show and the next line would fail.
        f.Host.StepUntil(() => f.State != GameState.ON_PLAYER_CHOOSE, 120);

        Assert.False(f.View.IsShown);
        Assert.Empty(f.View.HoleRects());
    }

    [Fact]
    public void The_step_after_the_swap_is_drawn_in_its_place_from_its_first_frame()
    {
        using var content = new TutorialContent();
        using var f = Taught(content, Swap(1, (2, 3), (2, 2), Candidates));
        Assert.True(f.StartPlay());
        var screen = new global::Lunaveils.Engine.Rendering.RecordingRenderBackend();
        var pass = new global::Lunaveils.Engine.Frame.RenderPass(f.World, screen);

        f.Drag((2, 3), (2, 2));
        var bubbles = 0;
        // Each frame is rendered and inspected, since a bubble misplaced for a single frame would
        // be missed by a check at the end. The loop stops after ten bubbles or 240 frames.
        for (var i = 0; i < 240 && bubbles < 10; i++)
        {
            f.Host.Step();
            pass.Render();
            // The paper of the step's bubble, wherever it is drawn this frame.
            foreach (var paper in screen.Commands.Where(c => c.Kind == global::Lunaveils.Engine.Rendering.RenderCommandKind.RoundedRectGradient
                                                             && c.Color == Orvani.Lunaveils.Foundation.Style.Palette.PaperTop))
            {
                bubbles++;
                Assert.True(paper.Bounds.X > 40f && paper.Bounds.Y > 40f, $"frame {i}: the bubble is drawn at {paper.Bounds}, before it was placed");
            }
        }

        Assert.IsNotType<SwapTutorialData>(f.Manager.currentStep);
        // Without this the test would pass with no bubble drawn, because the position check sits
        // inside the loop.
        Assert.True(bubbles > 0, "the step after the swap was never drawn");
    }

    /// <summary>
    /// Each row breaks one condition. On this board (3, 2) is green while the moved tile is red,
    /// (2, 3) is red and not the expected blue, and (0, 0) and (4, 4) are not adjacent.
    /// </summary>
    public static TheoryData<string, string> BadSwaps() => new()
    {
        { "a cell off the board", Swap(1, (2, 3), (9, 9), Candidates) },
        { "a candidate off the board", Swap(1, (2, 3), (2, 2), "{\"x\":-1,\"y\":2}") },
        { "a candidate of another kind", Swap(1, (2, 3), (2, 2), "{\"x\":3,\"y\":2}") },
        { "an unexpected kind", Swap(1, (2, 3), (2, 2), Candidates, expected1: "TileBlue") },
        { "cells that are not neighbours", Swap(1, (0, 0), (4, 4), "") },
    };

    [Theory]
    [MemberData(nameof(BadSwaps))]
    public void A_swap_step_that_does_not_fit_the_board_ends_the_tutorial_with_NO_and_the_level_goes_on(string what, string json)
    {
        using var content = new TutorialContent();
        using var f = Taught(content, json);

        Assert.True(f.StartPlay());

        Assert.Contains(GameplayTutorialManager.SWAP_NOT_VALID, f.Lines(LogLevel.Warning));
        Assert.True(f.BookKeeping.tutorialEnd);
        Assert.Equal(AnalyticsConst.TutorialResult.NO, f.TutorialBookKeeping.tutorial_result);
        Assert.False(f.View.IsShown);
        // The remaining text step is dropped together with the swap, so no step is left to lock
        // the board.
        Assert.Empty(f.Manager.tutorialData);
        Assert.Equal(25, f.SelectableCells().Count);
        Assert.True(f.Context.Resolve<BookKeepingUiData>().IsBackButtonEnabled);

        // This is the swap that a valid taught step refuses; here it must count as a move, which
        // shows that the board is free again.
        f.Drag((3, 3), (3, 4));
        Assert.True(f.SettleTurn());
        Assert.Equal(1, f.Moves);
        Assert.NotEmpty(what);
    }

    [Fact]
    public void A_swap_step_on_one_cell_skips_the_checks_and_unlocks_that_tile()
    {
        using var content = new TutorialContent();
        // Both checks would fail if they ran: (4, 4) is blue and not the expected red, and the
        // candidate (3, 2) is green. With the same cell given twice the step is shown all the
        // same.
        using var f = Taught(content, Swap(1, (4, 4), (4, 4), "{\"x\":3,\"y\":2}", expected1: "TileRed"));

        Assert.True(f.StartPlay());

        Assert.Equal([(4, 4)], f.SelectableCells());
        Assert.True(f.View.IsShown);
    }

    [Fact]
    public void A_tutorial_left_before_its_end_starts_again_the_next_time()
    {
        using var content = new TutorialContent();
        var store = new RecordingTutorialStore();
        using (var first = Taught(content, Swap(1, (2, 3), (2, 2), Candidates), store))
        {
            Assert.True(first.StartPlay());
        }
        // The key may be absent or saved as false; only a true value would count as done.
        Assert.DoesNotContain(store.Saved, s => s.Key == "TAUGHT" && s.Value);

        // The sequence file is still in the content folder and the store is the same one, so the
        // second level starts from what the first left behind.
        using var again = new TutorialFixture(TutorialBoards.Level(TutorialBoards.Taught), 1, content.Root, store);
        Assert.True(again.StartPlay());
        Assert.IsType<SwapTutorialData>(again.Manager.currentStep);
    }
}
