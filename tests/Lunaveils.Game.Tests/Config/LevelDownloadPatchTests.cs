/*
 * Drives the download of missing level files through PatchRig with a scripted web source, so that
 * each request is answered, failed or left waiting by hand. A test subscribes to one of the
 * download streams, settles the pending request with Respond or Fail, and moves the rig's clock to
 * let the retry interval pass. It then reads the outcome from the stream probe, the level store,
 * the list in force, and the recorded events and analytics. The scripted source is shared by the
 * rig and the test, and its request list grows over the whole test.
 */
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Web;
using Orvani.Lunaveils.Config;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Config;

public sealed class LevelDownloadPatchTests : IDisposable
{
    private readonly ScriptedTextSource _web = new();
    private readonly PatchRig _rig;

    public LevelDownloadPatchTests()
    {
        _rig = new PatchRig(_web, rootUrl: "https://cdn.example/");
        // The progress term carries a {0} slot for the percentage. Both texts are asserted
        // literally below, so a change here has to be made there too.
        _rig.Localization.SetTable(new Dictionary<string, string>
        {
            [PatchLevelDataManifestSystem.DOWNLOAD_PROGRESS_TERM] = "Levels {0}%",
            [PatchLevelDataManifestSystem.RETRY_MESSAGE_KEY] = "No connection. Try again?",
        });
    }

    public void Dispose() => _rig.Dispose();

    private static AppConfigUnified Doc(params string[] levels) => AppConfigParser.ParseJson(ConfigDocs.Doc("2.0.0", levels));

    private static string Url(string id) => "https://cdn.example/levels/" + id + ".json";

    /// <summary>
    /// Subscribing starts the run: the first request is already pending when this returns, unless
    /// nothing has to be fetched.
    /// </summary>
    private StreamProbe<AppConfigUnified> Download(params string[] levels) => _rig.Subscribe(_rig.Levels.DownloadAndSaveMissingLevels(Doc(levels)));

    /// <summary>Fails the pending request and lets the retry interval pass, so the next attempt goes out.</summary>
    private void FailAndWait()
    {
        _web.Fail();
        _rig.T.Host.StepSeconds(PatchLevelDataManifestSystem.INTERVAL_RETRY_FETCH);
    }

    [Fact]
    public void Missing_levels_are_fetched_one_at_a_time_in_list_order_then_stored_and_put_in_force()
    {
        // Level b is already stored, so the run has three levels to fetch, and its progress counts
        // to 3 although the list holds 4.
        _rig.LevelStore.SaveLevelData("b", ConfigDocs.Level());
        var probe = Download("a", "b", "c", "d");

        foreach (var id in new[] { "a", "c", "d" })
        {
            Assert.Equal(Url(id), _web.Pending);
            Assert.False(_rig.LevelStore.LevelDataExists(id), "stored only when the run is done");
            // The first letter of the id serves as the move count through char-to-int conversion,
            // 'a' being 97. Each body is thereby different, and the check on "c" below proves that
            // content is stored under its own id.
            _web.Respond(ConfigDocs.Level(moves: id[0]));
        }

        Assert.Equal(1, _web.MaxInFlight);
        Assert.Equal(3, _web.Requests.Count);
        // The percentage is cut, not rounded: 2 of 3 is 66.67 and reads 66.
        Assert.Equal(["Levels 33%", "Levels 66%", "Levels 100%"], _rig.Events.Progress.Select(p => p.CurrentMessage));
        Assert.Equal([(1, 3), (2, 3), (3, 3)], _rig.Events.Progress.Select(p => (p.Current, p.Total)));
        Assert.Equal(ConfigDocs.Level(moves: 'c'), _rig.LevelStore.LoadLevelContent("c"));
        Assert.Equal(["a", "b", "c", "d"], _rig.ManifestInForce);
        Assert.Equal("2.0.0", Assert.Single(probe.Values).ver!.configVersion);
        Assert.Equal(["LevelCheckStart", "LevelUpdateCondition"], _rig.Events.Lines.Where(l => l.StartsWith("Level", StringComparison.Ordinal)));
        Assert.Equal(LevelUpdateCondition.SUCCESS, _rig.Analytics.levelUpdateCondition);
        Assert.Equal([(true, false)], _rig.Analytics.UpdateAvailable);
        Assert.Equal([true], _rig.Analytics.UpdateResults);
        Assert.True(probe.Ended);
        Assert.Null(probe.Error);
    }

    [Fact]
    public void Below_the_download_level_nothing_is_fetched_and_the_list_in_force_stays()
    {
        // A list is put in force first, so that the check below can tell "unchanged" from "empty".
        _rig.Levels.ApplyLevelConfig(Doc("built-in-1"));
        _rig.State.level.Value = 15;

        var probe = Download("x", "y");

        Assert.Empty(_web.Requests);
        Assert.Single(probe.Values);
        Assert.True(probe.Ended);
        Assert.Equal(["built-in-1"], _rig.ManifestInForce);
        // Being below the download level is reported as FAIL, yet the stream still yields its
        // document and ends normally. No update result is recorded, since no download ran.
        Assert.Equal(LevelUpdateCondition.FAIL, _rig.Analytics.levelUpdateCondition);
        Assert.Empty(_rig.Analytics.UpdateResults);
    }

    [Fact]
    public void With_every_level_stored_nothing_is_fetched_yet_the_list_is_put_in_force()
    {
        _rig.LevelStore.SaveLevelData("a", ConfigDocs.Level());

        var probe = Download("a");

        Assert.Empty(_web.Requests);
        Assert.Single(probe.Values);
        Assert.Equal(["a"], _rig.ManifestInForce);
        // The first flag is false when nothing is missing and true in the run that had levels to
        // fetch.
        Assert.Equal([(false, false)], _rig.Analytics.UpdateAvailable);
        Assert.Empty(_rig.Events.Progress);
    }

    [Fact]
    public void Failed_attempts_are_repeated_after_the_interval_and_nine_in_a_row_raise_no_window()
    {
        var probe = Download("a");
        _web.Fail();

        // Half the interval must not bring a new request; the second half must.
        _rig.T.Host.StepSeconds(PatchLevelDataManifestSystem.INTERVAL_RETRY_FETCH / 2);
        Assert.Equal(0, _web.InFlight);
        _rig.T.Host.StepSeconds(PatchLevelDataManifestSystem.INTERVAL_RETRY_FETCH / 2);
        Assert.Equal(1, _web.InFlight);

        // One failure has happened above, so counting from 2 to 9 makes nine in a row. The tenth
        // request then succeeds, one failure short of the window.
        for (var i = 2; i <= 9; i++) FailAndWait();
        _web.Respond(ConfigDocs.Level());

        Assert.Equal(10, _web.Requests.Count);
        Assert.All(_web.Requests, url => Assert.Equal(Url("a"), url));
        Assert.Empty(_rig.Events.Errors);
        Assert.Single(probe.Values);
        Assert.True(_rig.LevelStore.LevelDataExists("a"));
    }

    [Fact]
    public void Ten_failures_in_a_row_ask_for_the_retry_window_and_a_retry_fetches_only_what_is_still_pending()
    {
        var probe = Download("a", "b", "c");
        _web.Respond(ConfigDocs.Level());
        // Level a is done after one request. Level b then fails nine times here and a tenth time
        // on the next line, which gives the 11 requests counted below.
        for (var i = 1; i <= 9; i++) FailAndWait();
        _web.Fail(new WebRequestException(WebErrorKind.Offline, null, "offline"));
        // Time passes without a new request: after the tenth failure the run waits for the button,
        // with its stream still open.
        _rig.T.Host.StepSeconds(5);

        var error = Assert.Single(_rig.Events.Errors);
        Assert.True(error.ShowWindow);
        Assert.Equal("No connection. Try again?", error.Message);
        Assert.Equal("offline", error.Error.Message);
        var button = Assert.Single(error.Buttons);
        Assert.Equal((PatchLevelDataManifestSystem.RETRY_BUTTON_KEY, ConfigStageButtonType.YES), (button.Key, button.Type));
        Assert.Equal(11, _web.Requests.Count);
        Assert.Equal(0, _web.InFlight);
        Assert.Empty(probe.Values);
        Assert.False(probe.Ended);

        button.Action();
        // A second press must not start a second run; the checks below find one retry line and one
        // pending request.
        button.Action();

        Assert.Contains("LevelUpdateRetry", _rig.Events.Lines);
        Assert.Single(_rig.Events.Lines, l => l == "LevelUpdateRetry");
        Assert.Equal(Url("b"), _web.Pending);
        // Nine more failures raise no second window, so the retry starts counting from zero. The
        // run resumes at b, and a keeps its single request.
        for (var i = 1; i <= 9; i++) FailAndWait();
        _web.Respond(ConfigDocs.Level());
        _web.Respond(ConfigDocs.Level());

        Assert.Single(_rig.Events.Errors);
        Assert.Equal(1, _web.Requests.Count(u => u == Url("a")));
        Assert.Equal(["a", "b", "c"], _rig.ManifestInForce);
        Assert.All(new[] { "a", "b", "c" }, id => Assert.True(_rig.LevelStore.LevelDataExists(id)));
        Assert.Single(probe.Values);
    }

    [Theory]
    [InlineData("<!DOCTYPE html><html><body>Sign in to the network</body></html>")]
    [InlineData("{\"LevelName\":\"a\",\"TilePropertiesArray\":[[{\"ted\":")]
    [InlineData("")]
    public void A_download_that_is_not_a_level_is_a_failed_attempt_and_never_stored(string body)
    {
        var probe = Download("a");

        _web.Respond(body);
        // An unreadable body takes the same road as a network failure: wait the interval, then ask
        // again for the same level.
        _rig.T.Host.StepSeconds(PatchLevelDataManifestSystem.INTERVAL_RETRY_FETCH);

        Assert.False(_rig.LevelStore.LevelDataExists("a"));
        Assert.Equal(2, _web.Requests.Count);
        _web.Respond(ConfigDocs.Level());
        Assert.Equal(ConfigDocs.Level(), _rig.LevelStore.LoadLevelContent("a"));
        Assert.Single(probe.Values);
    }

    [Fact]
    public void A_level_listed_twice_is_fetched_twice_stored_once_and_logged_as_a_duplicate()
    {
        var probe = Download("a", "a");
        _rig.T.Log.ExpectError("Level Data Key Error [a] : Duplicate Level Detected");

        _web.Respond(ConfigDocs.Level(moves: 1));
        _web.Respond(ConfigDocs.Level(moves: 2));

        Assert.Equal(2, _web.Requests.Count);
        Assert.Single(_rig.T.Lines(LogLevel.Error), l => l.Contains("Level Data Key Error [a] : Duplicate Level Detected"));
        // The first answer wins. Storing the second is refused with the error line expected above,
        // and the run still ends well.
        Assert.Equal(ConfigDocs.Level(moves: 1), _rig.LevelStore.LoadLevelContent("a"));
        Assert.Single(_rig.Events.Progress);
        Assert.Single(probe.Values);
    }

    [Fact]
    public void An_id_that_is_not_plain_fails_the_run_before_any_request()
    {
        // Built by hand: the reader refuses such a document, the level patch must hold on its own.
        var document = Doc("a");
        document.levels!.Add(new LevelDataManifestModel("../../secrets"));
        var probe = _rig.Subscribe(_rig.Levels.DownloadAndSaveMissingLevels(document));

        // The id is checked before a request is built from it, and the failure arrives through the
        // stream's error, with the list in force still empty.
        Assert.IsType<ArgumentException>(probe.Error);
        Assert.Empty(_web.Requests);
        Assert.Empty(_rig.ManifestInForce);
    }

    [Fact]
    public void A_challenge_download_leaves_the_list_in_force_and_fails_after_ten_failures()
    {
        _rig.Levels.ApplyLevelConfig(Doc("main"));
        var levels = new[] { new LevelRewardData { levelID = "pc-1" }, new LevelRewardData { levelID = "pc-2" } };

        var stored = _rig.Subscribe(_rig.Levels.DownloadAndSaveMissingLevels(levels));
        _web.Respond(ConfigDocs.Level());
        _web.Respond(ConfigDocs.Level());
        // The same levels again, now stored: this overload answers true when it fetched something
        // and false when nothing was missing.
        var none = _rig.Subscribe(_rig.Levels.DownloadAndSaveMissingLevels(levels));

        Assert.Equal([true], stored.Values);
        Assert.Equal([false], none.Values);
        Assert.Equal(["main"], _rig.ManifestInForce);

        var failing = _rig.Subscribe(_rig.Levels.DownloadAndSaveMissingLevels([new LevelRewardData { levelID = "pc-3" }]));
        for (var i = 1; i <= 9; i++) FailAndWait();
        _web.Fail();

        // Unlike the main download, this run ends with an error at the tenth failure. The window
        // still shows one button, but pressing it starts no new attempt.
        Assert.NotNull(failing.Error);
        var retry = Assert.Single(Assert.Single(_rig.Events.Errors).Buttons);
        retry.Action();
        _rig.T.Host.StepSeconds(1);
        Assert.Equal(0, _web.InFlight);
        Assert.DoesNotContain("LevelUpdateRetry", _rig.Events.Lines);
    }

    [Fact]
    public void Built_in_copies_of_listed_levels_are_stored_and_the_list_put_in_force()
    {
        _rig.WriteResource("Data/Hashed-Levels/h1.json", ConfigDocs.Level(moves: 7));
        // Text that is no level at all, so that an overwrite from resources would be noticed.
        _rig.LevelStore.SaveLevelData("h2", "kept");

        _rig.Levels.SaveMissingLevelDataFromResources(Doc("h1", "h2", "h3"));

        Assert.Equal(ConfigDocs.Level(moves: 7), _rig.LevelStore.LoadLevelContent("h1"));
        Assert.Equal("kept", _rig.LevelStore.LoadLevelContent("h2"));
        // There is no built-in copy of h3. It is passed over without failing, yet the list in
        // force still names it.
        Assert.False(_rig.LevelStore.LevelDataExists("h3"));
        Assert.Equal(["h1", "h2", "h3"], _rig.ManifestInForce);
    }

    [Fact]
    public void Clean_up_removes_the_levels_the_new_list_no_longer_holds()
    {
        foreach (var id in new[] { "a", "b", "c" }) _rig.LevelStore.SaveLevelData(id, "x");

        _rig.Subscribe(_rig.Levels.CleanUpUnusedLevelObjectStream(Doc("a", "b", "c"), Doc("b", "d")));

        // Only ids in the old list and not in the new one are removed: a and c go, b is in both
        // and stays.
        Assert.Equal([false, true, false], new[] { "a", "b", "c" }.Select(_rig.LevelStore.LevelDataExists));
    }
}
