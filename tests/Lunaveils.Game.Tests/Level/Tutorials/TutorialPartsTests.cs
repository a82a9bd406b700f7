/*
 * Checks the parts that level tutorials are built from: the dark shade with its holes, the
 * pointing hand, the bomb combination listener, the saved mark of a finished tutorial and the gift
 * component. The tests share no state; each that needs a running world builds its own host or
 * fixture and disposes it. The usual path is to create the object, set its fields and injection,
 * step frames, then read the component, the recorded signals or the player data. That order
 * matters, because signals are recorded only from the moment a test subscribes.
 */
using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Board;

namespace Orvani.Lunaveils.Tests.Level.Tutorials;

public class TutorialPartsTests
{
    /// <summary>
    /// The empty set is the edge case where the whole screen must be dark. The last set covers
    /// holes that share an area and holes cut by the top left and bottom right corners of the
    /// screen.
    /// </summary>
    public static TheoryData<Rect[]> HoleSets() => new()
    {
        Array.Empty<Rect>(),
        new[] { new Rect(100, 200, 130, 130) },
        // The taught pair and its candidates: an L of touching cells.
        new[] { new Rect(400, 900, 130, 130), new Rect(400, 1030, 130, 130), new Rect(140, 900, 130, 130), new Rect(270, 900, 130, 130) },
        // Overlapping and reaching off the screen.
        new[] { new Rect(-50, -50, 200, 200), new Rect(100, 100, 200, 200), new Rect(1000, 1800, 300, 300) },
    };

    [Theory]
    [MemberData(nameof(HoleSets))]
    public void The_dark_parts_cover_the_screen_except_the_holes_without_overlapping(Rect[] holes)
    {
        var screen = new Rect(0, 0, 1080, 1920);
        var pieces = new List<Rect>();
        // Cover writes its rectangles into the list it is given, so the list starts empty for each
        // case.
        TutorialShade.Cover(screen, holes, pieces);

        // Samples a grid instead of comparing rectangles, so the shade may be cut up in whatever
        // way it likes. The steps of 37 and 41 give 30 by 47 points, 1410 in all.
        for (var x = 5f; x < screen.Width; x += 37f)
        {
            for (var y = 5f; y < screen.Height; y += 41f)
            {
                var p = new Vector2(x, y);
                var inHole = holes.Any(h => h.Contains(p));
                // Outside the holes a count of 0 is a gap and 2 is an overlap. A point inside two
                // holes, such as (116, 128) in the last set, still counts simply as a hole.
                Assert.Equal(inHole ? 0 : 1, pieces.Count(r => r.Contains(p)));
            }
        }
    }

    /// <summary>
    /// The loop count is the number of repeats after the first pass, so 0 gives one pass and 2
    /// gives three.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void The_hand_runs_its_passes_and_stays_at_the_target(int loopCount, int passes)
    {
        using var host = new HeadlessHost();
        var move = host.World.CreateObject("Hand").AddComponent<AnimateMoveToPoint>();
        move.loopCount = loopCount;
        move.animationTime = 0.5f;
        // The third argument shifts the start: 2 + 0.5 makes the origin height of 2.5 checked
        // below. The zero fourth argument goes with an end at exactly (3, 2, 0).
        move.SetPositions(new Vector3(1, 2, 0), new Vector3(3, 2, 0), new Vector3(0, 0.5f, 0), Vector3.Zero);

        host.Step(2);
        Assert.True(move.running);
        Assert.True(move.Transform.Position.X is > 1f and < 3f);
        Assert.Equal(2.5f, move.originPosition.Y);
        // One pass gets 1.5 seconds and three get 2.5. The spare second would expose a hand that
        // starts another pass or drifts off its target.
        host.Advance(0.5 * passes + 1.0);

        Assert.False(move.running);
        Assert.Equal(passes, move.passes);
        Assert.Equal(new Vector3(3, 2, 0), move.Transform.Position);
    }

    [Fact]
    public void A_hand_that_loops_for_ever_keeps_going()
    {
        using var host = new HeadlessHost();
        var move = host.World.CreateObject("Hand").AddComponent<AnimateMoveToPoint>();
        move.loopCount = -1;
        move.animationTime = 0.2f;
        move.SetPositions(Vector3.Zero, Vector3.UnitX, Vector3.Zero, Vector3.Zero);

        // Three seconds have room for 15 passes of 0.2 seconds. The check asks for 10, so time
        // lost to frame boundaries does not fail it.
        host.Advance(3.0);

        Assert.True(move.running);
        Assert.True(move.passes >= 10);
    }

    [Theory]
    [InlineData(AnalyticsConst.BombType.WIZARD, false)]
    [InlineData(AnalyticsConst.BombType.CLOWN, false)]
    [InlineData(AnalyticsConst.BombType.WIZARD_WIZARD, true)]
    [InlineData(AnalyticsConst.BombType.CLOWN_CLOWN, true)]
    public void The_combination_tutorial_reports_YES_at_the_first_combination_and_NO_when_it_goes_without_one(AnalyticsConst.BombType bomb, bool combination)
    {
        using var host = new HeadlessHost();
        host.World.CreateProjectContext([new GlobalSignalsInstaller(), new ActionInstaller(b => b.DeclareSignal<MatchThreeSignal.BombDespawnedSignal>())]);
        var signals = host.World.ProjectContext.Signals;
        var started = new List<string>();
        var finished = new List<(string, AnalyticsConst.TutorialResult)>();
        // Both subscriptions come before the listener exists, so its start report cannot be
        // missed.
        signals.Subscribe<GlobalSignal.TutorialStartSignal>(s => started.Add(s.TutorialId));
        signals.Subscribe<GlobalSignal.TutorialFinishedSignal>(s => finished.Add((s.TutorialId, s.Result)));
        var go = host.World.CreateObject("Combo Tutorial");
        host.World.ProjectContext.Inject(go.AddComponent<TutorialBombComboListener>());
        host.Step(1);

        signals.Fire(new MatchThreeSignal.BombDespawnedSignal(bomb, AnalyticsConst.BombSource.MATCH_PIECE));
        host.Step(1);
        // A combination makes the listener destroy its own object, while a single bomb leaves it
        // waiting. Destroying it by hand stands for the level ending without a combination, and is
        // immediate so that the NO is recorded before the checks.
        Assert.Equal(combination, go.IsDestroyed);
        if (!go.IsDestroyed) host.World.DestroyImmediate(go);

        Assert.Equal([TutorialBombComboListener.TUTORIAL_ID], started);
        // Comparing the whole list also proves that the destruction after a YES does not add a NO.
        Assert.Equal([(TutorialBombComboListener.TUTORIAL_ID, combination ? AnalyticsConst.TutorialResult.YES : AnalyticsConst.TutorialResult.NO)], finished);
    }

    [Fact]
    public void A_level_tutorial_finished_in_a_level_opened_on_its_own_does_not_show_again_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-tutorial-prefs-").FullName;
        try
        {
            var level = FixtureLevels.BuiltIn(1);
            // Each fixture opens its own preferences on the same folder, so the second can learn
            // of the finished tutorial only from what the first stored there. The block disposes
            // the first game before the second opens.
            using (var first = new TutorialFixture(level, 1, withRecord: false, project: b => b.BindInstance<IPreferences>(Preferences.Open(new StoragePaths(folder)))))
            {
                Assert.True(first.Manager.enableTutorial);
                Assert.True(first.StartPlay());
                var swap = Assert.IsType<SwapTutorialData>(first.Manager.currentStep);
                Assert.Equal(["TUTORIAL_LEVEL_1"], first.Started);
                Assert.Equal("TileRed", first.Kind(4, 4));
                // The cells come from the tutorial step itself, so the drag is the very swap being
                // taught.
                first.Drag(SwapTutorialData.Cell(swap.swapTile1), SwapTutorialData.Cell(swap.swapTile2));
                Assert.True(first.SettleTurn());
                first.Continue();
                Assert.True(first.BookKeeping.tutorialEnd);
            }

            using var again = new TutorialFixture(level, 1, withRecord: false, project: b => b.BindInstance<IPreferences>(Preferences.Open(new StoragePaths(folder))));
            Assert.False(again.BookKeeping.hasLevelTutorial);
            Assert.True(again.StartPlay());
            Assert.False(again.View.IsShown);
        }
        finally
        {
            // The second fixture is disposed when the try block ends, before this delete runs, and
            // the folder goes even when a check fails.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The rows start from 3 lives and 50 coins: adding 1 life gives 4 and adding 70 coins gives
    /// 120, while a set ignores the old value.
    /// </summary>
    [Theory]
    [InlineData(GiftType.LIFE, GiftMethod.SET, 2, 2)]
    [InlineData(GiftType.LIFE, GiftMethod.ADD, 1, 4)]
    [InlineData(GiftType.COIN, GiftMethod.SET, 70, 70)]
    [InlineData(GiftType.COIN, GiftMethod.ADD, 70, 120)]
    public void A_gift_sets_or_adds_coins_and_lives(GiftType gift, GiftMethod method, int amount, int expected)
    {
        var state = new PlayerStateData();
        state.life.Value = 3;
        state.coin.Value = 50;
        using var host = new HeadlessHost();
        host.World.CreateProjectContext([new GlobalSignalsInstaller(), new ActionInstaller(b =>
        {
            b.BindInstance(state);
            b.BindInstance<IPlayerDataConfig>(new global::Lunaveils.Game.Tests.Data.FakePlayerDataConfig());
            b.BindInstance(TimeProvider.System);
            b.Bind<PlayerStateDataMutator>();
            b.Bind<PlayerBoosterData>();
            b.Bind<PlayerBoosterDataMutator>();
        })]);
        // The fields and the injection are in place before the single frame stepped below, by the
        // end of which the gift must have been given.
        var give = host.World.CreateObject("Gift").AddComponent<GiveBoosterOnEnable>();
        give.giftType = gift;
        give.giftMethod = method;
        give.giftAmount = amount;
        host.World.ProjectContext.Inject(give);

        host.Step(1);

        Assert.Equal(expected, gift == GiftType.LIFE ? state.life.Value : state.coin.Value);
    }
}
