/*
 * Drives the configuration stage step by step with a scripted web source, covering which document
 * wins, what is stored and which events are raised. Three copies compete: the built-in resource,
 * the stored copy and, in environments that download, the remote one. A test sets up the
 * environment and copies first, subscribes to the stage, answers or fails the pending request, and
 * then runs the save queue so that stored values can be read. Document tags reveal which copy was
 * applied, and the recorded step counts show how far the stage went. The final test swaps the
 * script for a silent socket to exercise the time-out.
 */
using System.Text.RegularExpressions;
using System.Net;
using System.Net.Sockets;
using Lunaveils.Engine.Web;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Orvani.Lunaveils.Tests.Config;

public sealed class ConfigStageTests : IDisposable
{
    private const string ConfigUrl = "https://cdn.example/config/appConfig.json";

    /// <summary>
    /// Requests stay pending until a test answers or fails them, which lets it look at the stage
    /// while the download is still open.
    /// </summary>
    private readonly ScriptedTextSource _web = new();
    private readonly PatchRig _rig;

    public ConfigStageTests()
    {
        // ConfigUrl is this root joined with the path from the settings, so the two have to change
        // together.
        _rig = new PatchRig(_web, rootUrl: "https://cdn.example/");
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Overwrites the built-in resource, so it has to be called before the stage starts. The tag is
    /// what later identifies this copy as the one applied.
    /// </summary>
    private void BuiltIn(string version, string tag = "builtin", string compatibility = "1.0.0")
        => _rig.WriteResource(LocalConfigManager.DEFAULT_CONFIG_PATH + ".json", ConfigDocs.Doc(version, tag: tag, compatibility: compatibility));

    private StreamProbe<AppConfigUnified> Start() => _rig.Subscribe(_rig.Stage.StartPatchProcess());

    /// <summary>
    /// Expects an environment that downloads, since it checks the pending address before answering.
    /// The queue runs last because the stage only queues its saves, and StoredConfig would
    /// otherwise lag behind.
    /// </summary>
    private StreamProbe<AppConfigUnified> RunWithRemote(string body)
    {
        var probe = Start();
        Assert.Equal(ConfigUrl, _web.Pending);
        _web.Respond(body);
        _rig.Queue.RunPending();
        return probe;
    }

    /// <summary>
    /// Single also makes sure that the stage emitted one document and not, say, the held copy
    /// followed by the remote one.
    /// </summary>
    private string AppliedTag(StreamProbe<AppConfigUnified> probe) => Assert.Single(probe.Values).ver!.configTag;

    [Fact]
    public void First_start_in_development_stores_and_applies_the_built_in_document_without_a_download()
    {
        // Development skips the download, so the stage can finish without a scripted answer.
        _rig.Environment.ENV = AppENV.DEVELOPMENT;

        var probe = Start();
        _rig.Queue.RunPending();

        Assert.Empty(_web.Requests);
        Assert.Equal("builtin", AppliedTag(probe));
        // Steps 4 to 6 belong to the remote copy, so a run without a download jumps from 3 to the
        // closing step 11.
        Assert.Equal([1, 2, 3, 11], _rig.Events.StageCounts);
        Assert.Equal("1.0.0", _rig.StoredConfigVersion);
        Assert.Equal("1.0.0", _rig.Environment.configVersion);
        Assert.Equal("1.0.0", _rig.Analytics.version.configVersion);
        Assert.Equal(
            ["Start", "Progress 1/11 Splash/INIT_GAME_CONFIG", "Progress 2/11 Splash/SAVE_TO_LOCAL_CONFIG", "Progress 3/11 Splash/APPLY_CONFIG",
             "Multipliers 2", "AdsLife", "LevelCheckStart", "LevelUpdateCondition", "Success", "ConfigCheckResult",
             "Progress 11/11 Splash/INIT_GAME_CONFIG_COMPLETED", "End", "Value", "Completed"],
            _rig.Events.Lines);
        // The flag is true although the check result is NO_UPDATE, so neither can be derived from
        // the other.
        Assert.True(_rig.Player.isConfigVersionOutOfDate.Value);
        Assert.Equal(ConfigCheckResult.NO_UPDATE, _rig.Analytics.configCheckResult);
    }

    [Fact]
    public void Start_and_the_first_step_are_reported_at_once_and_the_rest_only_on_subscription()
    {
        // Creating the stream already raises the first two events, while the request waits for a
        // subscriber. A caller that drops the stream has announced a start without doing the work.
        var stream = _rig.Stage.StartPatchProcess();

        Assert.Equal(["Start", "Progress 1/11 Splash/INIT_GAME_CONFIG"], _rig.Events.Lines);
        Assert.Empty(_web.Requests);
        _rig.Subscribe(stream);
        Assert.Single(_web.Requests);
    }

    [Theory]
    [InlineData("1.3.0", "1.2.0", "stored")]
    [InlineData("1.3.0", "1.3.0", "builtin")]
    [InlineData("1.2.0", "1.10.0", "builtin")]
    [InlineData(null, "1.2.0", "builtin")]
    public void The_stored_copy_is_used_only_when_strictly_newer_than_the_built_in_one(string? stored, string builtIn, string expected)
    {
        // Without a download the contest is between the stored and the built-in copy alone.
        _rig.Environment.ENV = AppENV.DEVELOPMENT;
        BuiltIn(builtIn);
        if (stored is not null) _rig.StoreConfig(ConfigDocs.Doc(stored, tag: "stored"));

        var probe = Start();
        _rig.Queue.RunPending();

        Assert.Equal(expected, AppliedTag(probe));
        // The winner is written back, so a stored copy that lost is replaced and does not compete
        // again at the next start. Version 1.2.0 loses to 1.10.0 because the parts compare as
        // numbers; as text it would win.
        Assert.Equal(expected, AppConfigParser.ParseJson(_rig.StoredConfig!).ver!.configTag);
    }

    [Theory]
    [InlineData("{\"ver\": {\"configVersion\": \"9.9.9\"")]
    [InlineData("{\"ver\": {\"configVersion\": \"nine\"}}")]
    [InlineData("<html></html>")]
    [InlineData("{\"ver\":{\"configVersion\":\"9.9.9\"},\"levels\":[{\"levelID\":\"\"}]}")]
    [InlineData("{\"ver\":{\"configVersion\":\"9.9.9\"},\"levels\":[null]}")]
    [InlineData("{\"ver\":{\"configVersion\":\"9.9.9\"},\"misc\":{\"lifeMaximum\":0}}")]
    public void An_unreadable_stored_copy_is_discarded_and_the_built_in_one_used(string stored)
    {
        // Most rows claim version 9.9.9, which would beat the built-in 1.2.0, so the built-in copy
        // can win only if the stored one is thrown out. Valid JSON is not enough: an empty level
        // id, a null entry or zero lives also disqualifies it.
        _rig.Environment.ENV = AppENV.DEVELOPMENT;
        BuiltIn("1.2.0");
        _rig.StoreConfig(stored);

        var probe = Start();
        _rig.Queue.RunPending();

        Assert.Equal("builtin", AppliedTag(probe));
        Assert.Equal("1.2.0", _rig.StoredConfigVersion);
        _rig.T.Log.ExpectError("Stored configuration unreadable");
    }

    [Theory]
    [InlineData("1.2.0", "remote", true, ConfigCheckResult.SUCCESS)]
    [InlineData("1.3.0", "remote", true, ConfigCheckResult.SUCCESS)]
    [InlineData("1.1.0", "builtin", false, ConfigCheckResult.NO_UPDATE)]
    public void The_newer_remote_copy_wins_and_a_tie_goes_to_the_remote_one(string remote, string expected, bool outOfDate, ConfigCheckResult result)
    {
        // Nothing is stored here, so the built-in 1.2.0 is the copy that the remote one has to
        // match or beat.
        BuiltIn("1.2.0");

        var probe = RunWithRemote(ConfigDocs.Doc(remote, tag: "remote"));

        Assert.Equal(expected, AppliedTag(probe));
        Assert.Equal(outOfDate, _rig.Player.isConfigVersionOutOfDate.Value);
        Assert.Equal(result, _rig.Analytics.configCheckResult);
        // Step 6 is reached even when the older remote 1.1.0 loses, so it marks a usable download
        // and not a change of document.
        Assert.Equal([1, 2, 3, 4, 5, 6, 11], _rig.Events.StageCounts);
        // A tie goes to the remote copy, whereas between a stored and a built-in copy of equal
        // version the built-in one is kept.
        Assert.Equal(expected, AppConfigParser.ParseJson(_rig.StoredConfig!).ver!.configTag);
    }

    [Theory]
    [InlineData(AppENV.STAGING, true)]
    [InlineData(AppENV.SANDBOX, true)]
    [InlineData(AppENV.DEVELOPMENT, false)]
    [InlineData((AppENV)7, false)]
    public void The_run_environment_decides_whether_a_remote_copy_is_fetched(AppENV env, bool downloads)
    {
        // The cast row stands for a value outside the named environments, which must not trigger a
        // download.
        _rig.Environment.ENV = env;

        Start();

        // The request is left unanswered, since only its presence matters here.
        Assert.Equal(downloads ? [ConfigUrl] : [], _web.Requests);
    }

    [Theory]
    [InlineData(null, ConfigUrl)]
    [InlineData("https://cdn.example/hotfix/appConfig.json", "https://cdn.example/hotfix/appConfig.json")]
    [InlineData("http://cdn.example/hotfix/appConfig.json", ConfigUrl)]
    [InlineData("https://elsewhere.example/appConfig.json", ConfigUrl)]
    [InlineData("not an address", ConfigUrl)]
    public void Production_takes_the_remote_setting_only_as_an_https_address_on_the_content_host(string? setting, string expected)
    {
        // Both lines are needed: the production environment makes the remote setting count, and
        // the path points it at settings that exist in the rig.
        _rig.Environment.ENV = AppENV.PRODUCTION;
        _rig.Environment.patchConfigPath = PatchRig.SettingsPath;
        if (setting is not null) _rig.Services.RemoteSettings[PatchSystem.REMOTE_SETTING_APP_CONFIG_URL] = setting;

        Start();

        // An unacceptable setting falls back to the regular address and does not stop the
        // download. Plain http, another host and unparsable text are all turned down, while a
        // different path on the same host over https is accepted.
        Assert.Equal([expected], _web.Requests);
    }

    [Fact]
    public void Without_a_connection_the_held_document_is_applied_unchecked_and_the_stage_succeeds()
    {
        // A compatibility version of 9.0.0 would demand an update if the held document were
        // checked, so the flag staying false below shows that the check was skipped.
        BuiltIn("1.2.0", compatibility: "9.0.0");
        var probe = Start();

        _web.Fail(new WebRequestException(WebErrorKind.Offline, null, "offline"));
        _rig.Queue.RunPending();

        Assert.Equal("builtin", AppliedTag(probe));
        Assert.Null(probe.Error);
        // The result is ERROR although the stage succeeds: analytics reports the failed check, and
        // the player goes on with the held document.
        Assert.Equal(ConfigCheckResult.ERROR, _rig.Analytics.configCheckResult);
        Assert.Equal((false, true), _rig.Analytics.UpdateAvailable[0]);
        Assert.False(_rig.Player.isAppVersionOutOfDate.Value);
        // Step 5 is reported before the answer is known and step 6 only after a usable one, so a
        // failed download goes from 5 to 11.
        Assert.Equal([1, 2, 3, 4, 5, 11], _rig.Events.StageCounts);
        Assert.Contains("Success", _rig.Events.Lines);
        // The offline error is still logged, together with the note that the stage carries on.
        _rig.T.Log.ExpectError("offline\nContinue to next stream");
    }

    [Theory]
    [InlineData("1.0.0", "1.1.0", "1.1.0", true, true)]
    [InlineData("1.1.0", "1.0.0", "1.2.0", true, false)]
    [InlineData("1.2.0b", "1.2.0", "1.2.0", false, false)]
    [InlineData("1.2.0", "1.0.0", "1.2.0", false, false)]
    public void The_remote_copy_is_checked_against_the_app_version_and_applied_either_way(string app, string compatibility, string live,
        bool outOfDate, bool mandatory)
    {
        // The app version must be set before the run, because the check happens while the remote
        // copy is processed.
        _rig.Services.AppVersion = app;
        // Only the rows that ask for an update log an error, and the expected text separates a
        // forced update from an optional one. The suffix in 1.2.0b is ignored, so that app counts
        // as 1.2.0 and logs nothing.
        if (outOfDate) _rig.T.Log.ExpectError("[Downloading Config Stream]\n" + (mandatory ? "Force Update to: " : "Optional Update to: "));

        var probe = RunWithRemote(ConfigDocs.Doc("2.0.0", compatibility: compatibility, live: live, tag: "remote"));

        Assert.Equal("remote", AppliedTag(probe));
        Assert.True(probe.Ended);
        Assert.Equal(outOfDate, _rig.Player.isAppVersionOutOfDate.Value);
        Assert.Equal(mandatory, _rig.Player.isAppVersionMandatoryUpdate.Value);
        // The remote copy is stored whatever the app check says, so an outdated app still runs
        // with the newest configuration.
        Assert.Equal("2.0.0", _rig.StoredConfigVersion);
        Assert.Equal("2.0.0", _rig.Environment.configVersion);
    }

    [Theory]
    [InlineData("<!DOCTYPE html><html><head><title>Wi-Fi sign-in</title></head><body></body></html>")]
    [InlineData("{\"ver\":{\"configVersion\":\"5.0.0\",\"liveAppVersion\":\"1.0.0\"},\"ads\":{\"ID\":\"x\",\"interstit")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"ver\":{\"configVersion\":\"nine\"}}")]
    public void A_remote_body_that_is_no_document_counts_as_a_failed_download_and_the_stored_copy_is_applied(string body)
    {
        // The stored 1.3.0 has to survive. A body that parses but has no usable version, such as
        // an empty object, must not replace it any more than a sign-in page may.
        _rig.StoreConfig(ConfigDocs.Doc("1.3.0", tag: "stored"));
        _rig.T.Log.ExpectError("[Downloading Config Stream]");

        var probe = RunWithRemote(body);

        Assert.Equal("stored", AppliedTag(probe));
        Assert.Null(probe.Error);
        // A bad body is logged and counted as ERROR, but raises no error event, so the player sees
        // no prompt.
        Assert.Empty(_rig.Events.Errors);
        Assert.Equal("1.3.0", _rig.StoredConfigVersion);
        Assert.Equal("1.3.0", _rig.Environment.configVersion);
        Assert.Equal(ConfigCheckResult.ERROR, _rig.Analytics.configCheckResult);
        Assert.Equal((false, true), _rig.Analytics.UpdateAvailable[0]);
        // Without step 6 the sequence is the same as for a lost connection, which is how a refused
        // body is meant to be treated.
        Assert.Equal([1, 2, 3, 4, 5, 11], _rig.Events.StageCounts);
        Assert.Contains("Success", _rig.Events.Lines);
    }

    [Theory]
    [InlineData("{\"ads\":{}}")]
    [InlineData("{\"ver\":{\"configVersion\":\"\"}}")]
    public void A_built_in_document_without_a_version_fails_the_stage_before_anything_is_stored(string builtIn)
    {
        // With the download off and nothing stored, the built-in document is the only candidate,
        // and there is no other copy to fall back on.
        _rig.Environment.ENV = AppENV.DEVELOPMENT;
        _rig.WriteResource(LocalConfigManager.DEFAULT_CONFIG_PATH + ".json", builtIn);

        var probe = Start();
        _rig.Queue.RunPending();

        Assert.IsType<FormatException>(probe.Error);
        // The version is read before the save is queued, so the broken document leaves no trace
        // that a later start could pick up.
        Assert.Null(_rig.StoredConfig);
        // End is raised on failure as well, so listeners that wait for it are released either way.
        Assert.Equal("End", _rig.Events.Lines[^1]);
    }

    [Fact]
    public void A_save_that_cannot_be_queued_fails_the_stage()
    {
        _rig.Environment.ENV = AppENV.DEVELOPMENT;
        // The queue itself refuses the work, which is different from a save that is accepted and
        // later dropped; only the refusal ends the stage.
        _rig.Queue.FailWith = new InvalidOperationException("queue broken");
        _rig.T.Log.ExpectError("Cannot queue the save of the configuration: System.InvalidOperationException: queue broken");

        var probe = Start();

        Assert.Equal(PatchSystem.SAVE_FAILED_MESSAGE, probe.Error!.Message);
        Assert.Contains("End", _rig.Events.Lines);
    }

    [Fact]
    public void A_save_dropped_before_the_player_data_has_loaded_lets_the_stage_go_on()
    {
        _rig.Environment.ENV = AppENV.DEVELOPMENT;
        // The save is now dropped without an error. The stage still emits its document, so it must
        // not rely on the stored copy being there afterwards.
        _rig.Queue.PlayerDataLoaded = false;

        var probe = Start();
        _rig.Queue.RunPending();

        Assert.Single(probe.Values);
        Assert.Null(_rig.StoredConfig);
    }

    [Fact]
    public void A_failure_inside_the_level_download_ends_the_stage_with_that_error_at_once()
    {
        var broken = new InvalidOperationException("listener broke");
        // The listener throws while the signal is being raised, which puts the failure inside the
        // level download and not in the web request.
        _rig.Signals.Subscribe<GlobalSignal.LevelCheckStartSignal>(() => throw broken);

        var probe = RunWithRemote(ConfigDocs.Doc("2.0.0", ["ok"]));

        // No frame has run since the answer: the stage ended then and there, with no watchdog to wait for.
        Assert.True(probe.Ended);
        // Same checks the instance, so the error reaches both the subscriber and the error event
        // unwrapped.
        Assert.Same(broken, probe.Error);
        Assert.Same(broken, Assert.Single(_rig.Events.Errors).Error);
        // The configuration is saved before the level check begins, so a failure there does not
        // undo the new version.
        Assert.Equal("2.0.0", _rig.StoredConfigVersion);
        Assert.Equal("End", _rig.Events.Lines[^1]);
    }

    [Theory]
    [InlineData("{\"levelID\":\"\"}", "levels[1].levelID")]
    [InlineData("{}", "levels[1].levelID")]
    [InlineData("null", "levels[1]")]
    [InlineData("{\"levelID\":\"not/plain\"}", "levels[1].levelID")]
    public void A_remote_copy_listing_an_entry_that_is_no_level_id_is_refused_before_it_is_stored_and_the_stored_copy_stays_in_force(string entry, string member)
    {
        // The stored copy lists a level whose data is saved too, so the manifest can show
        // afterwards that the old level list is still in force.
        _rig.StoreConfig(ConfigDocs.Doc("1.3.0", ["kept"], tag: "stored"));
        _rig.LevelStore.SaveLevelData("kept", ConfigDocs.Level());
        // The replacement works on exact text and puts the bad entry at index 1, which is where
        // levels[1] in the expected member comes from. If the fixture wrote its entries
        // differently, nothing would be replaced and the document would stay valid.
        var body = ConfigDocs.Doc("2.0.0", ["ok", "placeholder"]).Replace("{\"levelID\":\"placeholder\"}", entry, StringComparison.Ordinal);
        _rig.T.Log.ExpectError(member);

        var probe = RunWithRemote(body);

        // Refused whole: the stage goes on with the stored copy, as after a failed download.
        Assert.Equal("stored", AppliedTag(probe));
        Assert.Equal("1.3.0", _rig.StoredConfigVersion);
        Assert.Equal(["kept"], _rig.ManifestInForce);

        // A second start without a download reads only what was kept, so a refused copy that had
        // been stored after all would show up here.
        _rig.Environment.ENV = AppENV.DEVELOPMENT;
        var next = Start();
        _rig.Queue.RunPending();
        Assert.Equal("stored", Assert.Single(next.Values).ver!.configTag);
        Assert.Equal(["kept"], _rig.ManifestInForce);
    }

    /// <summary>
    /// Holds a label, the JSON of one section and the path of the member to be blamed. NaN is
    /// refused for the idle threshold although infinity is its default, while a multiplier must be
    /// finite. Where a minimum exceeds its maximum, as with 300 and 200, the minimum is named;
    /// where an ID occurs twice, the second entry is.
    /// </summary>
    public static TheoryData<string, string, string> OutOfRange => new()
    {
        { "negative price", "\"boosters\":{\"shovelCoinCost\":-900}", "boosters.shovelCoinCost" },
        { "negative reward", "\"gameplay\":{\"baseCoinPerNormalLevel\":-50}", "gameplay.baseCoinPerNormalLevel" },
        { "negative play-on price", "\"playOnConfigData\":{\"playOnRewardDataList\":[{\"playOnCost\":-1}]}", "playOnConfigData.playOnRewardDataList[0].playOnCost" },
        { "NaN multiplier", "\"multiplier\":[{\"ID\":\"m\",\"multiplierTargetKey\":\"IAP_COIN\",\"multiplierValue\":\"NaN\"}]", "multiplier[0].multiplierValue" },
        { "infinite multiplier", "\"multiplier\":[{\"ID\":\"m\",\"multiplierTargetKey\":\"IAP_COIN\",\"multiplierValue\":\"Infinity\"}]", "multiplier[0].multiplierValue" },
        { "negative multiplier", "\"multiplier\":[{\"ID\":\"m\",\"multiplierTargetKey\":\"IAP_COIN\",\"multiplierValue\":-2.0}]", "multiplier[0].multiplierValue" },
        { "NaN goal share", "\"rewardsAdsPlayOn\":{\"goalRequirementForPlayOnAds\":\"NaN\"}", "rewardsAdsPlayOn.goalRequirementForPlayOnAds" },
        { "NaN idle time", "\"analytics\":{\"playerIdleThreshold\":\"NaN\"}", "analytics.playerIdleThreshold" },
        { "unknown reward kind", "\"rewardedAds\":[{\"ID\":\"COINS\",\"rewardType\":42}]", "rewardedAds[0].rewardType" },
        { "unknown link reward", "\"rewards\":{\"firstFacebookLinkRewardList\":[{\"rewardType\":-1,\"amount\":5}]}", "rewards.firstFacebookLinkRewardList[0].rewardType" },
        { "unknown special", "\"gameplay\":{\"sugarRushCoinData\":[{\"explosiveType\":99,\"coin\":1}]}", "gameplay.sugarRushCoinData[0].explosiveType" },
        { "reward min above max", "\"rewardedAds\":[{\"ID\":\"COINS\",\"rewardMin\":300,\"rewardMax\":200}]", "rewardedAds[0].rewardMin" },
        { "bomb coins min above max", "\"gameplay\":{\"sugarRushCoinPerBombMin\":5,\"sugarRushCoinPerBombMax\":2}", "gameplay.sugarRushCoinPerBombMin" },
        { "no lives", "\"misc\":{\"lifeMaximum\":0}", "misc.lifeMaximum" },
        { "negative lives", "\"misc\":{\"lifeMaximum\":-3}", "misc.lifeMaximum" },
        { "lives that never come back", "\"misc\":{\"lifeRefreshSeconds\":0}", "misc.lifeRefreshSeconds" },
        { "placement without id", "\"rewardedAds\":[{\"ID\":\"\"}]", "rewardedAds[0].ID" },
        { "placement twice", "\"rewardedAds\":[{\"ID\":\"COINS\"},{\"ID\":\"COINS\"}]", "rewardedAds[1].ID" },
        { "missing play-on for an ad", "\"rewardsAdsPlayOn\":{\"adsPlayOnRewardData\":null}", "rewardsAdsPlayOn.adsPlayOnRewardData" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_remote_copy_with_a_value_out_of_range_is_refused_whole_and_the_stored_copy_stays(string _, string section, string member)
    {
        // The label only names the case for the reader. One bad value is enough to reject the
        // whole remote 2.0.0, and the logged error must contain the path of the member.
        _rig.StoreConfig(ConfigDocs.Doc("1.3.0", tag: "stored"));
        _rig.T.Log.ExpectError(member);

        var probe = RunWithRemote(Merged(ConfigDocs.Doc("2.0.0", tag: "remote"), section));

        Assert.Equal("stored", AppliedTag(probe));
        Assert.Equal("1.3.0", _rig.StoredConfigVersion);
        Assert.Equal(ConfigCheckResult.ERROR, _rig.Analytics.configCheckResult);
    }

    /// <summary>
    /// Replaces whole top-level sections and does not merge inside them, so members the given
    /// section leaves out fall back to the parser's defaults and not to the fixture's values.
    /// </summary>
    private static string Merged(string document, string sections)
    {
        var body = Newtonsoft.Json.Linq.JObject.Parse(document);
        foreach (var property in Newtonsoft.Json.Linq.JObject.Parse("{" + sections + "}").Properties()) body[property.Name] = property.Value;
        return body.ToString();
    }


    [Fact]
    public void A_configuration_request_without_an_answer_times_out_as_a_web_error()
    {
        // The listener accepts connections at the socket level but never replies, which leaves the
        // time-out as the way for the request to end. Port 0 lets the system pick a free one.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // This rig takes no scripted source, so the request goes through the real web code with a
        // limit of two seconds on the loop clock.
        using var rig = new PatchRig(rootUrl: $"http://127.0.0.1:{port}/", timeOutSeconds: 2f);

        var probe = rig.Subscribe(rig.Stage.StartPatchProcess());
        // Frames of half a second use up the two-second limit in about four steps of the loop
        // clock, so the test need not wait that long in real time.
        rig.PumpUntil(() => probe.Ended, frameSeconds: 0.5f);

        // A time-out is handled like a lost connection: one document is still applied, and only
        // the check result records the error.
        Assert.Single(probe.Values);
        Assert.Equal(ConfigCheckResult.ERROR, rig.Analytics.configCheckResult);
        // The pattern spans line breaks because the text between the heading and the closing note
        // varies with the web error.
        rig.T.Log.ExpectError(new Regex(@"\[Downloading Config Stream\](.|\n)*Continue to next stream"));
    }
}
