/*
 * Plays one headless session from the estate to a won level, then compares the two analytics sink
 * files it leaves on disk. State tells the test when the board can take a move, and ReadLines
 * turns each file into one object per event. Header and Catalogue give the parameter names that
 * each event is held against. The order of the set-up matters: the level has to be in the load
 * record before the loading scene starts, and the end-of-play subscription has to exist before the
 * winning drag.
 */
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Level;
using Orvani.Lunaveils.Tests.Level.Windows;
using Orvani.Lunaveils.Tests.Startup;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Lunaveils.Game.Tests.Analytics;

/// <summary>A scripted session through the whole game: the estate, a level won through the loading scene, the sinks compared with the catalogue.</summary>
public sealed class AnalyticsSessionTests
{
    private static readonly string[] Header = AnalyticsWorld.Header;

    // The catalogue's own parameters of every event the session passes through.
    private static readonly Dictionary<string, string[]> Catalogue = new()
    {
        ["userIdentifier"] = [],
        ["loadingSceneStart"] = ["sceneFrom", "sceneTo"],
        ["loadingSceneFinish"] = ["sceneFrom", "sceneTo", "loadTime"],
        ["startPlay"] = ["levelID", "musicianWizard", "clown", "doubleArcher", "Goal", "Move", "GoalType", "liveopsName"],
        ["bombAvailable"] = ["levelID", "bombID", "bombCount"],
        ["bombUsed"] = ["levelID", "bombID", "bombCount"],
        ["coinGet"] = ["coinGet", "coinFrom"],
        ["finishLevel5"] = [],
        ["endPlay"] =
        [
            "levelID", "limitUsed", "endResult", "durationPlay", "limitLeft", "playMode", "coinGet", "addMove", "rushDuration",
            "reshuffleCountPerPlay", "goalLeft", "goalRemaining", "objectDestroyed", "noPlayOnDuration", "winKey", "isSugarRushSkip", "lvCleared",
        ],
    };

    [Fact]
    public void A_level_won_from_the_estate_writes_every_event_it_passes_through_with_the_header_and_the_advertising_id_to_the_event_sinks()
    {
        using var road = new RoadWorld();
        // Level 5: past the level tutorials, and listed for a finish report once won.
        road.Resolve<PlayerStateDataMutator>().SetLevel(5);
        road.Open(Productions.ENVIRONMENT);
        road.Host.Step(2);
        var load = road.Resolve<BookKeepingMatchThreeLoadData>();
        // The replacement adds a limit of three moves to the fixture, and only takes effect while
        // the built text contains exactly this name entry. String.Replace returns the text
        // unchanged when nothing matches, so a change of spacing in the fixture would drop the
        // limit without an error here.
        load.levelContentData = new LevelContentData
        {
            levelName = "Fixture",
            levelContent = FixtureLevels.Build(LevelWindowsFixture.Board5, goals: "{\"TileRed\":3}")
                .Replace("\"LevelName\":\"Fixture\"", "\"LevelName\":\"Fixture\",\"RuleLimit\":3,\"RuleType\":1"),
        };
        load.SetOriginSceneName(Productions.ENVIRONMENT);
        SceneLoaderWrapper.For(road.World).LoadLoadingScreenToMatchThree();
        // State answers ON_BEFORE_START as long as the gameplay scene is not the active one, so
        // this wait spans the whole loading phase.
        road.Until(() => State(road) == GameState.ON_PLAYER_CHOOSE);
        // The loading screen lifts before the board takes a swipe.
        road.Until(() => !road.World.Scenes.LoadedScenes.Any(s => s.Name == Productions.LOADING));
        road.Settle();
        // Collecting the signals before the drag ensures that the one sent at the end of play
        // cannot be missed; the wait below depends on it.
        var ends = new List<MatchThreeSignal.EndPlaySignal>();
        road.World.ProjectContext.Signals.Subscribe<MatchThreeSignal.EndPlaySignal>(ends.Add);

        // Four reds in one move reach the goal with two moves left, which the bonus phase turns into specials.
        var board = road.World.Scenes.ActiveScene!.Context!.Resolve<MatchThreeBoard>();
        road.Host.Drag(HeadlessPlay.OnScreen(road.World, board[2][2]), HeadlessPlay.OnScreen(road.World, board[2][1]));
        road.Until(() => ends.Count > 0);
        road.Host.Step(3);

        // The world is still running here, so the sinks must have written their lines by now and
        // not only on disposal.
        var folder = Path.Combine(road.DataFolder, AnalyticsKitSettings.SinkFolderName);
        var attribution = ReadLines(Path.Combine(folder, AnalyticsTemplates.AttributionSink));
        var mobile = ReadLines(Path.Combine(folder, AnalyticsTemplates.MobileAnalyticsSink));
        var names = attribution.Select(l => (string)l["event"]!).ToList();

        Assert.Equal(names, mobile.Select(l => (string)l["event"]!));
        // The estate was loaded directly: its load is not measured; the switch through the loading scene is.
        Assert.Equal(["userIdentifier", "loadingSceneStart", "userIdentifier", "startPlay"], names.Take(4));
        // The first four names are fixed by position. Of the rest only the last two are, since the
        // bonus phase sits in between and its bomb events are checked by presence.
        var afterStart = names.Skip(4).ToList();
        Assert.Equal("endPlay", afterStart[^1]);
        Assert.Equal("finishLevel5", afterStart[^2]);
        Assert.Contains("bombAvailable", afterStart);
        Assert.Contains("loadingSceneFinish", afterStart);
        // This also protects the look-ups below, which would throw for a name that Catalogue
        // lacks. A new event on this route needs an entry there.
        Assert.All(names, n => Assert.Contains(n, Catalogue.Keys));

        foreach (var line in attribution)
        {
            var values = ((JObject)line["values"]!).Properties().Select(p => p.Name).ToList();
            var own = Catalogue[(string)line["event"]!];
            // Names and order must both match. A bombUsed line, for example, has 27 names: the
            // session id, 22 header entries, 3 of its own and the advertising id.
            Assert.Equal(["session_id", .. Header, .. own, AnalyticsBase.AAID_KEY], values);
        }
        foreach (var line in mobile)
        {
            var keys = ((JObject)line["attributes"]!).Properties().Concat(((JObject)line["metrics"]!).Properties()).Select(p => p.Name).ToHashSet();
            // This sink splits the values between attributes and metrics, so both are merged into
            // one set. The set must contain the expected names, but further names and a different
            // order are accepted.
            Assert.Superset(Header.Concat(Catalogue[(string)line["event"]!]).Append(AnalyticsBase.AAID_KEY).ToHashSet(), keys);
        }

        // Single also proves that the level was started once, as it throws on none and on more
        // than one.
        var start = attribution.Single(l => (string)l["event"]! == "startPlay")["values"]!;
        Assert.Equal("1", (string)start["playID"]!);
        Assert.True(int.Parse((string)start["Goal"]!) > 0);
        Assert.Equal("TileRed", (string)start["GoalType"]!);
        var end = attribution.Single(l => (string)l["event"]! == "endPlay")["values"]!;
        // One drag out of the three allowed moves gives a used limit of 1.
        Assert.Equal(("END_WIN", "LIMITED_MOVE", "1"), ((string)end["endResult"]!, (string)end["playMode"]!, (string)end["limitUsed"]!));
        Assert.Equal(MatchThreeSignal.EndPlaySignal.EndPlaySource.WIN, road.Resolve<BookKeepingMatchThreeAnalyticsData>().endResult);
        Assert.Equal((string?)start["levelID"], (string?)end["levelID"]);
        // The prefix takes in both bombAvailable and bombUsed. Assert.All passes on an empty list,
        // but the earlier check for bombAvailable rules that out.
        var bombs = attribution.Where(l => ((string)l["event"]!).StartsWith("bomb", StringComparison.Ordinal)).Select(l => l["values"]!);
        Assert.All(bombs, b => Assert.True(int.Parse((string)b["bombCount"]!) > 0));
        // One advertising id for the install, the same in every line of both sinks.
        Assert.Single(attribution.Select(l => (string)l["values"]![AnalyticsBase.AAID_KEY]!).Concat(mobile.Select(l => (string)l["attributes"]![AnalyticsBase.AAID_KEY]!)).Distinct());
    }

    /// <summary>
    /// A missing scene, context or controller counts as not started, so callers can poll from any
    /// point of the loading without a null check.
    /// </summary>
    private static GameState State(RoadWorld road)
        => road.World.Scenes.ActiveScene is { Name: Productions.GAMEPLAY, Context: { } c } ? c.TryResolve<GameController>()?.currentGameState ?? GameState.ON_BEFORE_START : GameState.ON_BEFORE_START;

    /// <summary>
    /// A sink that was never written makes this throw, unlike AnalyticsWorld.Sink, which answers
    /// with an empty list.
    /// </summary>
    private static List<JObject> ReadLines(string path) => File.ReadAllLines(path).Select(JObject.Parse).ToList();
}
