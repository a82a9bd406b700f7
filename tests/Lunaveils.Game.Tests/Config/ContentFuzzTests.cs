/*
 * Damages shipped JSON with seeded random changes and checks how the game takes it. Level mutants
 * are drawn in sequence, then run in parallel: each passes the reader alone, and those it accepts
 * are stepped in a BoardFixture until a player's turn, a win, a refusal or the time limit.
 * PlayUntilTheFirstTurn reports the outcome as text, which the test sorts into counters or faults,
 * with SoundBoard judging the board at the first turn. The nested Configuration class feeds
 * mutated documents to the patch stage through a scripted web source, one after another. Both use
 * Mutator and the same time limit, and both require a minimum share of refused and accepted
 * mutants.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Board;
using Xunit.Abstractions;

namespace Orvani.Lunaveils.Tests.Config;

/// <summary>
/// Downloaded levels and configuration documents are outside input. Seeded mutants of the shipped files go through
/// the real reader, checks, level scene and configuration stage: each is refused cleanly or works, in bounded time
/// and memory, and no board without a move is ever played.
/// </summary>
[LongRunning]
public sealed class ContentFuzzTests(ITestOutputHelper output)
{
    private const int LevelMutants = 300;
    private const int ConfigMutants = 200;
    // A guard against a mutant that hangs, not a speed target: wide enough that a loaded machine never trips it.
    private static readonly TimeSpan PerMutant = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Compared with the bytes a mutant's thread allocates in total, garbage included, so it limits
    /// the work done and not the memory held at one moment.
    /// </summary>
    private const long MaxAllocatedPerMutant = 256L * 1024 * 1024;

    /// <summary>
    /// Sorted because Directory.GetFiles promises no order, and a seeded index must pick the same
    /// level on each run.
    /// </summary>
    private static readonly string[] ShippedLevels = Directory.GetFiles(Path.Combine(ResourceStore.DefaultRootFolder, "Data", "LevelData"), "*.json")
        .Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();

    [Fact]
    public void Mutants_of_the_shipped_levels_are_refused_cleanly_or_played_on_a_sound_board()
    {
        // The fixed seed makes mutant i the same text on each run while the shipped files stay the
        // same. Adding or removing one random draw in Mutator changes the mutants that follow it.
        var random = new Random(20260302);
        var registry = FixtureLevels.Registry();
        var names = registry.AllAssets.Select(a => a.dataName).Distinct().ToArray();
        // A reader per thread: the plays run side by side.
        using var readers = new ThreadLocal<LevelDataContainer>(() => new LevelDataContainer(FixtureLevels.Registry()));
        // The mutants are drawn in order from the one seed, then played side by side, each on one thread.
        var mutants = Enumerable.Range(0, LevelMutants).Select(_ => Mutator.Level(ShippedLevels[random.Next(ShippedLevels.Length)], random, names)).ToArray();
        // Filled from several threads in no set order, so each entry carries its mutant's index
        // for sorting the report.
        var faults = new ConcurrentBag<(int Mutant, string Fault)>();
        var (refused, played, refusedInScene, won, startedWithAMatch) = (0, 0, 0, 0, 0);
        var clock = Stopwatch.StartNew();

        Parallel.For(0, LevelMutants, HeavyPlay.Options, (i, loop) =>
        {
            // Five faults are enough to report. Stop keeps new iterations from starting, but those
            // already running finish, so the report can hold more than five.
            if (faults.Count >= 5)
            {
                loop.Stop();
                return;
            }
            var text = mutants[i];
            var name = "Fuzz " + i;
            var watch = Stopwatch.StartNew();
            // The counter belongs to the current thread. It is valid here because the body runs
            // from start to end on one thread, without an await.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                try
                {
                    // The reader goes first, so a text it refuses never costs a board. Only
                    // LevelDataException counts as a clean refusal; another exception type reaches
                    // the outer catch and becomes a fault. The return below still runs the finally
                    // block.
                    readers.Value!.GetLevelData(name, text);
                }
                catch (LevelDataException)
                {
                    Interlocked.Increment(ref refused);
                    return;
                }
                // The index also serves as the board's seed, so a failing mutant can be replayed
                // with the same random choices.
                switch (PlayUntilTheFirstTurn(text, name, i))
                {
                    // Null must be matched first, because the guard further down calls StartsWith
                    // on the outcome.
                    case null:
                        Interlocked.Increment(ref played);
                        break;
                    case "won":
                        Interlocked.Increment(ref won);
                        break;
                    case "match at the start":
                        Interlocked.Increment(ref startedWithAMatch);
                        break;
                    case var fault when fault.StartsWith("refused:", StringComparison.Ordinal):
                        Interlocked.Increment(ref refusedInScene);
                        output.WriteLine(name + " " + fault);
                        break;
                    // Whatever the arms above did not recognise is a fault, so a new harmless
                    // outcome of PlayUntilTheFirstTurn needs an arm of its own before this one.
                    case var fault:
                        faults.Add((i, $"{name}: {fault}\n{text}"));
                        break;
                }
            }
            catch (Exception error)
            {
                faults.Add((i, $"{name}: {error.GetType().Name}: {error.Message}\n{text}"));
            }
            finally
            {
                // Measured for refused mutants too: a refusal that takes too long or allocates too
                // much is also a fault. One mutant can therefore add several entries.
                if (watch.Elapsed > PerMutant) faults.Add((i, $"{name}: took {watch.Elapsed.TotalSeconds:F1} s\n{text}"));
                var used = GC.GetAllocatedBytesForCurrentThread() - allocated;
                if (used > MaxAllocatedPerMutant) faults.Add((i, $"{name}: allocated {used / (1024 * 1024)} MiB\n{text}"));
            }
        });

        output.WriteLine($"{LevelMutants} level mutants in {clock.Elapsed.TotalSeconds:F1} s: {refused} refused by the reader, "
                         + $"{refusedInScene} refused by the level scene, {played} played to the first turn, {won} won before it, "
                         + $"{startedWithAMatch} started with a match the re-draw could not remove");
        // The reason is given in mutant order, with each mutant's text, so that it can be
        // reproduced. The check after it needs more than 30 of the 300 mutants refused by the
        // reader and more than 30 played; refusals in the scene and early wins do not count
        // towards either.
        Assert.True(faults.IsEmpty, string.Join("\n\n", faults.OrderBy(f => f.Mutant).Select(f => f.Fault)));
        // The mutants must reach every road, or the run proves little.
        Assert.True(refused > LevelMutants / 10 && played > LevelMutants / 10, $"refused {refused}, played {played}");
    }

    /// <summary>None when the level came to the player's turn on a sound board, "refused" for a clean refusal, else the fault.</summary>
    private static string? PlayUntilTheFirstTurn(string text, string name, int seed)
    {
        // The empty "04-Environment" scene gives a refused level somewhere to return to, and
        // reaching it is how the loop below notices the return.
        using var f = new BoardFixture(text, seed, levelName: name, build: false,
            beforeLoad: w => w.Scenes.Register(new DelegateSceneDefinition("04-Environment", _ => { })));
        // A mutant may be refused; the refusal is checked below, and any other error is a fault.
        f.Log.AllowError("Level refused: ");
        var deadline = Stopwatch.StartNew();
        GameController? game = null;
        // The scene may already have refused the level during loading. Otherwise the loop takes
        // the refusal from the TileController, and the first one found is kept.
        var refusal = f.Scene.Refusal;
        while (deadline.Elapsed < PerMutant)
        {
            f.Host.Step(10);
            // Must come before the next check, which would report the same scene change as a level
            // lost without a refusal. A return with no refusal recorded ends the loop too, and
            // falls through to the error reports at the end.
            if (f.World.Scenes.ActiveScene?.Name == "04-Environment") break;
            if (f.World.Scenes.ActiveScene?.Name != MatchThreeScene.SceneName) return "the level scene is gone without a refusal";
            refusal ??= f.World.FindFirst<TileController>()?.Refusal;
            // While the level scene is still active, a refusal must be visible to the player, so a
            // recorded refusal without its canvas is a fault.
            if (refusal is not null && f.World.FindObject("Refusal Canvas") is null) return "the refusal is not shown";
            // The controller is resolved only once the scene has a level, and then kept for later
            // passes.
            game ??= f.Scene.Level is null ? null : f.Context.Resolve<GameController>();
            // The player's first turn ends the run, and SoundBoard's answer becomes the outcome:
            // null for a sound board, a fault text otherwise.
            if (refusal is null && game?.currentGameState == GameState.ON_PLAYER_CHOOSE) return SoundBoard(f);
            // Too few kinds can leave the re-draw swapping one match for another; such a start is logged and played
            // as it stands, and with so few kinds its opening cascade may run on for a long time.
            if (refusal is null && game?.currentGameState == GameState.ON_START && f.Checker.GetAllMatch().Count > 0
                && f.Lines(LogLevel.Error).Any(l => l.Contains(ReinitFailed, StringComparison.Ordinal))) return "match at the start";
            // Goals already met by the opening cascade, or none at all: the level ends before a turn, as it should.
            if (refusal is null && game?.currentGameState is GameState.ON_SUCCESS or GameState.ON_FINISHING or GameState.ON_WIN) return "won";
        }
        // A refusal counts as clean only if it names the level and the game went back to the
        // environment scene. If time ran out with the refusal still on screen, the second check
        // reports it.
        if (refusal is not null)
        {
            if (!refusal.Contains(name, StringComparison.Ordinal)) return "the refusal does not name the level: " + refusal;
            if (f.World.Scenes.ActiveScene?.Name != "04-Environment") return "the refusal did not lead back";
            return "refused: " + refusal;
        }
        // A logged error says more about a stuck level than the timeout does, so it is reported
        // first.
        if (f.Lines(LogLevel.Error).FirstOrDefault() is { } error) return "error logged: " + error;
        return $"no turn and no refusal within {PerMutant.TotalSeconds} s (state {game?.currentGameState})";
    }

    /// <summary>
    /// Returns null for a sound board, else the first flaw found. A flaw here is a fault even
    /// though the level reached the player's turn.
    /// </summary>
    private static string? SoundBoard(BoardFixture f)
    {
        if (!f.Pool.IsSettled) return "the turn came on a board that is not settled";
        if (!f.Checker.HasPossibleMove()) return "the turn came on a board without a move";
        if (f.Checker.GetAllMatch().Count > 0) return "the turn came on a board that holds a match";
        foreach (var column in f.Board.Columns)
        {
            foreach (var cell in column)
            {
                // Cells without a tile are allowed and skipped.
                if (cell.tile is not { } tile) continue;
                var record = tile.tileEntityData;
                // A tile without a record counts as one cell wide and one high.
                var (w, h) = (record?.width ?? 1, record?.height ?? 1);
                // A tile may cover several cells, and each cell that holds it must lie inside its
                // rectangle. A tile at (3, 2) with width 2 and height 1 covers columns 3 and 4 of
                // row 2; if cell (5, 2) held it, 5 >= 3 + 2 would flag it.
                if (cell.column < tile.column || cell.column >= tile.column + w || cell.row < tile.row || cell.row >= tile.row + h)
                    return $"cell ({cell.column}, {cell.row}) holds the tile of ({tile.column}, {tile.row})";
            }
        }
        // Reaching a turn does not excuse logged errors, apart from those expected while the board
        // was searching for a move.
        if (f.Lines(LogLevel.Error).FirstOrDefault(l => !ExpectedOnTheWayToAMove.Any(l.Contains)) is { } error) return "error logged: " + error;
        return null;
    }

    /// <summary>What building and reshuffling log on a board that first had no move; the board then reached one.</summary>
    private static readonly string[] ExpectedOnTheWayToAMove = [ReinitFailed, "Cannot reshuffle magic swap. Give Up!"];

    /// <summary>
    /// Must stay part of the text the game logs. If the wording drifts apart, a start with a match
    /// is no longer recognised and a harmless line is reported as a fault.
    /// </summary>
    private const string ReinitFailed = "Reinit Failed. Level Not Valid. No Solution";

    /// <summary>The configuration's mutants, in a class of their own so that they run beside the levels' mutants.</summary>
    public sealed class Configuration(ITestOutputHelper output)
    {
        [Fact]
        public void Mutants_of_the_shipped_configuration_end_the_stage_at_once_and_leave_a_good_stored_copy()
        {
            // The mutants run one after another here, so each is drawn when its turn comes and the
            // order still follows the seed.
            var random = new Random(20260303);
            var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Remote", "config", "appConfig.json"));
            // One level text answers each request after the document, so the differences between
            // runs come from the mutated document alone.
            var level = ConfigDocs.Level();
            var faults = new List<string>();
            var (taken, refused) = (0, 0);
            var clock = Stopwatch.StartNew();

            for (var i = 0; i < ConfigMutants && faults.Count < 5; i++)
            {
                var body = Mutator.Config(shipped, random);
                var watch = Stopwatch.StartNew();
                var web = new ScriptedTextSource();
                using var rig = new PatchRig(web, rootUrl: "https://cdn.example/");
                // The tag marks this copy, so the count below can tell a fallback to it from a
                // newly applied document. Its version 1.0.5 is lower than the 2.0.x that
                // Mutator.Config writes before doing damage.
                rig.StoreConfig(ConfigDocs.Doc("1.0.5", tag: "stored"));
                // A refused copy counts as a failed download, which the stage logs.
                rig.T.Log.AllowError("[Downloading Config Stream]");
                try
                {
                    var probe = rig.Subscribe(rig.Stage.StartPatchProcess());
                    // The first answer is the document itself. The answers after it are capped at
                    // 100, so a stage that keeps asking for files cannot trap the test in this
                    // loop.
                    web.Respond(body);
                    // Level files the document lists come back at once; the stage must end without a frame of waiting.
                    for (var answered = 0; web.InFlight > 0 && answered < 100; answered++) web.Respond(level);
                    rig.Queue.RunPending();
                    // An error event that asks for a window also counts as an end, even while the
                    // subscription stays open.
                    if (!probe.Ended && !rig.Events.Errors.Any(e => e.ShowWindow))
                        faults.Add($"mutant {i}: the stage did not end\n{body}");
                    // Applied means no error and a result that does not carry the stored tag, so a
                    // mutant that lost its own configTag still counts as applied. SingleOrDefault
                    // throws if the stage emits more than one value, and the catch turns that into
                    // a fault.
                    if (probe.Error is null && probe.Values.SingleOrDefault()?.ver?.configTag != "stored") taken++;
                    else refused++;
                    // Whatever happened, the stored copy is one the next start can use.
                    AppConfigParser.ParseJson(rig.StoredConfig ?? throw new InvalidOperationException("nothing stored"));
                }
                catch (Exception error)
                {
                    faults.Add($"mutant {i}: {error.GetType().Name}: {error.Message}\n{body}");
                }
                // Placed after the try block, so a mutant that threw is timed as well.
                if (watch.Elapsed > PerMutant) faults.Add($"mutant {i}: took {watch.Elapsed.TotalSeconds:F1} s\n{body}");
            }

            output.WriteLine($"{ConfigMutants} configuration mutants in {clock.Elapsed.TotalSeconds:F1} s: {taken} applied, {refused} refused");
            Assert.True(faults.Count == 0, string.Join("\n\n", faults));
            // With 200 mutants, more than 20 must be applied and more than 20 refused; otherwise
            // the damage is too weak or too strong to test both roads.
            Assert.True(taken > ConfigMutants / 10 && refused > ConfigMutants / 10, $"applied {taken}, refused {refused}");
        }
    }

    /// <summary>Small random damage to a JSON document: values swapped for hostile ones, members dropped or doubled, text cut.</summary>
    private static class Mutator
    {
        /// <summary>
        /// The order matters: Level draws a bad "$type" from the first four entries, which are
        /// null, an empty array, an empty object and an empty text. 2147483648 is one more than
        /// int.MaxValue, and the last entry makes texts of up to 199,999 characters.
        /// </summary>
        private static readonly Func<Random, JToken>[] HostileValues =
        [
            _ => JValue.CreateNull(),
            _ => new JArray(),
            _ => new JObject(),
            _ => "",
            _ => "x",
            _ => 0,
            _ => -1,
            _ => 1,
            _ => int.MaxValue,
            _ => int.MinValue,
            _ => 2147483648L,
            _ => 1e308,
            _ => double.NaN,
            _ => true,
            r => r.Next(-3, 40),
            r => new string('a', r.Next(1, 200_000)),
        ];

        /// <summary>
        /// Swapped into "$type" so that an object claims to be another kind of data. The last entry
        /// is a framework class that is no level data at all.
        /// </summary>
        private static readonly string[] TypeNames =
        [
            "Orvani.Lunaveils.TileEntityData, Lunaveils", "Orvani.Lunaveils.ColoredBombTileEntityData, Lunaveils",
            "Orvani.Lunaveils.MultiLayerTileEntityData, Lunaveils", "Orvani.Lunaveils.TileProducerEntityData, Lunaveils",
            "Orvani.Lunaveils.TeleporterData, Lunaveils", "Orvani.Lunaveils.LotusEntityData, Lunaveils", "System.IO.FileInfo, System.IO.FileSystem",
        ];

        /// <summary>
        /// Applies one to three changes to a freshly parsed copy, so damage never builds up between
        /// mutants. Changes within one mutant do build up, which is why the helpers must cope with
        /// members that an earlier change removed or replaced.
        /// </summary>
        public static string Level(string shipped, Random random, string[] assetNames)
        {
            var level = JObject.Parse(shipped);
            var count = random.Next(1, 4);
            for (var i = 0; i < count; i++)
            {
                // Ten equally likely draws; 7 has no case of its own and falls to the default,
                // which changes "Hp".
                switch (random.Next(10))
                {
                    case 8:
                        FewKinds(level, random);
                        break;
                    case 9:
                        Blockers(level, random, assetNames);
                        break;
                    case 0:
                        AnyValue(level, random);
                        break;
                    case 1:
                        NamedMember(level, random, "edn", _ => assetNames[random.Next(assetNames.Length)]);
                        break;
                    case 2:
                        // Gives sizes from -2 to 11, so zero and negative sizes occur beside
                        // plausible ones.
                        NamedMember(level, random, random.Next(2) == 0 ? "width" : "height", r => r.Next(-2, 12));
                        break;
                    case 3:
                        NamedMember(level, random, "$type", r => r.Next(4) == 0 ? HostileValues[r.Next(4)](r) : TypeNames[r.Next(TypeNames.Length)]);
                        break;
                    case 4:
                        NamedMember(level, random, random.Next(2) == 0 ? "rnd" : "spw", r => r.Next(2) == 0);
                        break;
                    case 5:
                        ResizeBoard(level, random);
                        break;
                    case 6:
                        DropOrDouble(level, random);
                        break;
                    default:
                        // One time in five the value is int.MaxValue, where adding to it would
                        // overflow; otherwise it lies between -1 and 11.
                        NamedMember(level, random, "Hp", r => r.Next(5) == 0 ? int.MaxValue : r.Next(-1, 12));
                        break;
                }
            }
            return Text(level, random);
        }

        public static string Config(string shipped, Random random)
        {
            var document = JObject.Parse(shipped);
            // Puts the document above the stored 1.0.5, for example at 2.0.37, so a mutant is not
            // passed over merely for being old. It is set before the damage, which may still hit
            // the version itself.
            document["ver"]!["configVersion"] = "2.0." + random.Next(100);
            var count = random.Next(1, 4);
            for (var i = 0; i < count; i++)
            {
                if (random.Next(3) == 0) DropOrDouble(document, random);
                else AnyValue(document, random);
            }
            return Text(document, random);
        }

        /// <summary>
        /// Two draws in twelve also damage the syntax: one cuts the text at a random place,
        /// possibly to nothing, and one inserts a printable ASCII character. The other ten leave
        /// valid structure, so that most mutants get past the parser.
        /// </summary>
        private static string Text(JObject document, Random random)
        {
            var text = document.ToString(Newtonsoft.Json.Formatting.None);
            return random.Next(12) switch
            {
                0 => text[..random.Next(text.Length)],
                1 => text.Insert(random.Next(text.Length), ((char)random.Next(32, 127)).ToString()),
                _ => text,
            };
        }

        private static void AnyValue(JObject root, Random random)
        {
            // Only plain values are picked, not arrays or objects. Replace needs a parent to work
            // on, hence the filter.
            var values = root.DescendantsAndSelf().OfType<JValue>().Where(v => v.Parent is not null).ToList();
            if (values.Count == 0) return;
            values[random.Next(values.Count)].Replace(HostileValues[random.Next(HostileValues.Length)](random));
        }

        private static void NamedMember(JObject root, Random random, string name, Func<Random, JToken> value)
        {
            // Picks among the objects that have an "edn" member. The named member is overwritten,
            // or added if the object did not have it.
            var owners = root.DescendantsAndSelf().OfType<JObject>().Where(o => o["edn"] is not null).ToList();
            if (owners.Count == 0) return;
            owners[random.Next(owners.Count)][name] = value(random);
        }

        /// <summary>One or two kinds to draw from: boards without a move, or without any kind left for a cell.</summary>
        private static void FewKinds(JObject level, Random random)
        {
            // The limit is drawn anew on each pass: three or more kinds always lose one, two kinds
            // lose one half of the time, and a single kind stays. An array that is already empty
            // is left alone.
            if (level["RandomTileDatas"] is not JArray kinds) return;
            while (kinds.Count > random.Next(1, 3)) kinds.RemoveAt(random.Next(kinds.Count));
        }

        /// <summary>Many cells turned into one fixed kind, often one that never moves.</summary>
        private static void Blockers(JObject level, Random random, string[] assetNames)
        {
            var kind = random.Next(2) == 0 ? "TileRock" : assetNames[random.Next(assetNames.Length)];
            // Drawn once per call, so one mutant may change hardly any cells and another nearly
            // all of them.
            var share = random.NextDouble();
            foreach (var cell in level.SelectTokens("TilePropertiesArray[*][*]").OfType<JObject>())
            {
                // Cells whose "ted" an earlier change removed or replaced are passed over.
                if (random.NextDouble() >= share || cell["ted"] is not JObject ted) continue;
                ted["edn"] = kind;
                cell["rnd"] = false;
            }
        }

        private static void ResizeBoard(JObject level, Random random)
        {
            if (level["TilePropertiesArray"] is not JArray board || board.Count == 0) return;
            // Four equally likely changes: one column more, one column less, one entry more in
            // each column that has any, or a very wide board.
            switch (random.Next(4))
            {
                case 0:
                    board.Add(board[random.Next(board.Count)].DeepClone());
                    break;
                case 1:
                    board.RemoveAt(random.Next(board.Count));
                    break;
                case 2:
                    // Columns that earlier damage replaced with something else, or emptied, are
                    // skipped because they have no last entry to copy.
                    foreach (var column in board.OfType<JArray>()) if (column.Count > 0) column.Add(column[^1]!.DeepClone());
                    break;
                default:
                    // Widens the board to between 17 and 59 columns by copying the first one; a
                    // board that is already that wide stays as it is.
                    var big = random.Next(17, 60);
                    while (board.Count < big) board.Add(board[0].DeepClone());
                    break;
            }
        }

        private static void DropOrDouble(JObject root, Random random)
        {
            // Empty containers are left out because there is nothing to draw from them. Properties
            // are left out because a member is dropped through the object that owns it.
            var containers = root.DescendantsAndSelf().OfType<JContainer>().Where(c => c.Count > 0 && c is not JProperty).ToList();
            var container = containers[random.Next(containers.Count)];
            if (container is JObject obj)
            {
                var properties = obj.Properties().ToList();
                properties[random.Next(properties.Count)].Remove();
            }
            else if (container is JArray array)
            {
                var at = random.Next(array.Count);
                if (random.Next(2) == 0) array.RemoveAt(at);
                else array.Add(array[at].DeepClone());
            }
        }
    }
}
