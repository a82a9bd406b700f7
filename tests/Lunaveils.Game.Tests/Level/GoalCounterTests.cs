/*
 * Plays a shovel strike on each kind of goal piece and checks that the HUD shows what is left.
 * Board writes a level with two such pieces, and the test adjusts its text, gives the player a
 * shovel, taps the button and then the first piece. The counter is read only after the turn has
 * settled and the flying goal pops have landed.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Board.Elements;

namespace Orvani.Lunaveils.Tests.Level;

/// <summary>The HUD's goal counter of every kind of goal piece, as the player takes the pieces with the shovel.</summary>
public class GoalCounterTests
{
    /// <summary>
    /// Two pieces, so that taking the first leaves the goal open and the counter at a value other
    /// than zero.
    /// </summary>
    private static readonly (int Column, int Row)[] Pieces = [(1, 3), (4, 3)];

    /// <summary>A board with two pieces of the kind on row 3 (and nothing else of it) and a goal of that kind.</summary>
    private static string Board(char piece, string goal)
    {
        var row = new char[6];
        Array.Fill(row, 'o');
        foreach (var (column, _) in Pieces) row[column] = piece;
        string[] rows = ["oooooo", "oooooo", "oooooo", new string(row), "oooooo", "oooooo"];
        return ElementLevels.Build(rows, goals: "{\"" + goal + "\":2}", ruleLimit: 30);
    }

    /// <summary>
    /// Goal name, board letter, and optionally the name the letter really builds. The bubble has no
    /// letter of its own here: it is built as a lock, then renamed in the level text.
    /// </summary>
    public static TheoryData<string, char, string?> Kinds() => new()
    {
        { "TileDecoIce", 'I', null },
        { "TileDecoLock", 'L', null },
        { "TileDecoCrate", 'A', null },
        { "TileDecoBubble", 'L', "TileDecoLock" },
        { "GridDecoJelly", 'j', null },
        { "GridDecoLotus", 'q', null },
        { "TileChocolate", 'c', null },
        { "TileLayeredCake", 'a', null },
        { "TileProducerPancake", 'p', null },
        { "TileBombBlocker", 'h', null },
        { "TileColored", 'u', null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_counter_of_each_goal_kind_counts_down_as_its_pieces_go(string goal, char piece, string? replacing)
    {
        var level = Board(piece, replacing ?? goal);
        // The quotes are part of the search, so only whole names are replaced, in the goal and
        // wherever else the level text uses that name.
        if (replacing is not null) level = level.Replace("\"" + replacing + "\"", "\"" + goal + "\"");
        // One layer, so one strike takes the piece.
        level = level.Replace("\"Hp\":3", "\"Hp\":1");
        using var f = new PlayFixture(level);
        var panel = Assert.Single(f.Context.Resolve<CanvasGUIGame>().panelGoals);
        var progress = f.BookKeeping.goalProgresses[0];
        var pops = f.Board.World.FindFirst<GoalObjectPool>()!;
        var boosters = f.Context.Resolve<PlayerBoosterDataMutator>();
        // The booster must be unlocked and in stock before the HUD refreshes its tools, otherwise
        // the button would reflect the earlier state.
        boosters.SetBoosterUnlock(BoosterType.SHOVEL, true);
        boosters.SetBoosterAmount(BoosterType.SHOVEL, 1, PlayerBoosterSource.PLAYER, true);
        var hud = f.Context.Resolve<CanvasGUIGame>();
        hud.RefreshToggleHammer();
        // Taken from the progress object, so the later subtraction holds whatever target the level
        // ended up with.
        var target = progress.Target;
        Assert.Equal(target.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.progressText);

        // The shovel's button, then the first piece.
        var shovel = hud.tools.Single(t => t.boosterType == BoosterType.SHOVEL);
        f.Host.Tap(shovel.toggle.RectTransform.ScreenRect.Center);
        // One frame lets the button's tap take effect before the board is tapped; the second tap
        // is then a shovel strike.
        f.Host.Step();
        f.Tap(Pieces[0]);
        Assert.True(f.SettleTurn(), "the board never came back to the player");
        // The turn can return while pops are still in the air, so the text is compared only when
        // none is left.
        Assert.True(f.Host.StepUntil(() => pops.flying.Count == 0, 300), "a goal pop never arrived");

        // Only a positive count is required, not exactly one; the text must then equal target
        // minus progress, for example 2 - 1 = "1".
        Assert.True(progress.progress > 0, $"taking a {goal} counted nothing");
        Assert.False(progress.IsCompleted);
        Assert.Equal((target - progress.progress).ToString(System.Globalization.CultureInfo.InvariantCulture), panel.progressText);
    }
}
