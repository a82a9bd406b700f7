/*
 * Runs the configuration stage against a real local server, so that requests, missing files and
 * broken bodies pass through the actual web code. HostedContent serves files that a test writes or
 * deletes, and PatchRig runs the stage, records its events and holds the save store. A test
 * publishes content, runs the stage to its end or to a retry prompt, then compares the requests
 * seen by the host with what was stored. The last test replaces the written files with the shipped
 * development content.
 */
using Lunaveils.Server;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Tests.Config;

/// <summary>The configuration stage over HTTP against the content host, started on a free port of 127.0.0.1.</summary>
public sealed class ConfigStageHostTests : IAsyncLifetime
{
    /// <summary>
    /// Counted in seconds of the loop clock, not of real time, so a test does not wait an hour for
    /// it.
    /// </summary>
    private const float RealServerTimeOut = 3600f;

    private HostedContent _content = null!;
    private PatchRig _rig = null!;

    public async Task InitializeAsync()
    {
        // The host must be up before the rig is built, because its root address is known only
        // then.
        _content = await HostedContent.StartAsync();
        // The rig's frames move the loop clock far faster than real time, and a real server answers in real time:
        // the download's time-out (on the loop clock) is set well beyond what a busy machine needs.
        _rig = new PatchRig(rootUrl: _content.Root, timeOutSeconds: RealServerTimeOut);
    }

    public async Task DisposeAsync()
    {
        // The rig goes first, so nothing is left asking for content when the host shuts down.
        _rig.Dispose();
        await _content.DisposeAsync();
    }

    /// <summary>
    /// Writes the configuration and a file for each level it lists, so a test that wants a gap has
    /// to delete a file afterwards.
    /// </summary>
    private void Publish(string version, string[] levels, string compatibility = "1.0.0")
    {
        _content.Write("config/appConfig.json", ConfigDocs.Doc(version, levels, compatibility: compatibility, tag: "remote"));
        foreach (var id in levels) _content.Write("levels/" + id + ".json", ConfigDocs.Level());
    }

    [Fact]
    public void The_stage_takes_the_newer_remote_copy_and_leaves_it_and_its_level_files_in_the_save_store()
    {
        // The stored copy is older than the published 1.2.0, and the tags tell which of the two
        // was applied.
        _rig.StoreConfig(ConfigDocs.Doc("1.1.0", tag: "stored"));
        Publish("1.2.0", ["L-1", "L-2", "L-3"]);

        var probe = _rig.RunStage();

        Assert.Null(probe.Error);
        Assert.Equal("remote", Assert.Single(probe.Values).ver!.configTag);
        Assert.Equal("Start", _rig.Events.Lines[0]);
        Assert.Equal(["Success", "ConfigCheckResult", "Progress 11/11 Splash/INIT_GAME_CONFIG_COMPLETED", "End", "Value", "Completed"],
            _rig.Events.Lines.SkipWhile(l => l != "Success"));
        Assert.Equal([1, 2, 3, 4, 5, 6, 11], _rig.Events.StageCounts);
        Assert.Equal("1.2.0", _rig.StoredConfigVersion);
        // The host saw one request per level in the listed order, so nothing was fetched twice.
        Assert.Equal(["L-1", "L-2", "L-3"], _content.LevelRequests);
        Assert.All(new[] { "L-1", "L-2", "L-3" }, id => Assert.Equal(ConfigDocs.Level(), _rig.Store.Load<string>(LevelConfigManager.PREFIX_LEVEL_KEY + id)));
        Assert.Equal(["L-1", "L-2", "L-3"], _rig.ManifestInForce);
        Assert.Equal(ConfigCheckResult.SUCCESS, _rig.Analytics.configCheckResult);
    }

    [Fact]
    public void A_remote_copy_asking_for_a_newer_app_gives_the_mandatory_update_and_is_still_applied()
    {
        Publish("1.2.0", [], compatibility: "9.0.0");
        // The expected error has to be announced to the log; the update demand is logged and
        // flagged on the player, but does not end the stage with an error.
        _rig.T.Log.ExpectError("Force Update to: 9.0.0\nMandatory update required");

        var probe = _rig.RunStage();

        Assert.Single(probe.Values);
        Assert.True(_rig.Player.isAppVersionOutOfDate.Value);
        Assert.True(_rig.Player.isAppVersionMandatoryUpdate.Value);
        Assert.Equal("1.2.0", _rig.StoredConfigVersion);
    }

    [Fact]
    public void Ten_failures_of_one_file_ask_for_a_retry_which_after_the_host_recovers_fetches_only_what_was_missing()
    {
        Publish("1.2.0", ["L-1", "L-2", "L-3"]);
        // Only the middle file is missing, which shows both that L-1 is kept and that L-3 has to
        // wait.
        _content.Delete("levels/L-2.json");

        var probe = _rig.RunStage();

        var error = Assert.Single(_rig.Events.Errors);
        Assert.True(error.ShowWindow);
        Assert.Equal(PatchLevelDataManifestSystem.RETRY_MESSAGE_KEY, error.Message);
        var retry = Assert.Single(error.Buttons);
        Assert.Equal((PatchLevelDataManifestSystem.RETRY_BUTTON_KEY, ConfigStageButtonType.YES), (retry.Key, retry.Type));
        Assert.False(probe.Ended);
        // L-2 uses up its ten attempts before L-3 is asked for at all. The stage has not ended at
        // this point; it waits for the button.
        Assert.Equal(["L-1", .. Enumerable.Repeat("L-2", PatchLevelDataManifestSystem.MAX_RETRY_FETCH)], _content.LevelRequests);

        _content.Write("levels/L-2.json", ConfigDocs.Level());
        // The file is back before the button's action runs, so the next request for it can
        // succeed.
        retry.Action();
        _rig.PumpUntil(() => probe.Ended);

        Assert.Single(probe.Values);
        // Eleven requests for L-2 are the ten failures plus the one that succeeds. L-1 is not
        // asked for again, so a retry resumes with what is missing.
        Assert.Equal(["L-1", .. Enumerable.Repeat("L-2", 11), "L-3"], _content.LevelRequests);
        Assert.All(new[] { "L-1", "L-2", "L-3" }, id => Assert.True(_rig.LevelStore.LevelDataExists(id)));
        Assert.Equal(["Success", "ConfigCheckResult"], _rig.Events.Lines.SkipWhile(l => l != "Success").Take(2));
    }

    [Theory]
    [InlineData("<!DOCTYPE html>\n<html><head><title>Hotel Wi-Fi</title></head><body><form>Log in</form></body></html>")]
    [InlineData("{\"ver\":{\"configVersion\":\"7.0.0\",\"liveAppVersion\":\"1.0.0\",\"clientCompatibilityVersion\":\"1.0.0\"},\"levels\":[{\"levelID\":")]
    public void An_html_page_or_a_cut_off_document_is_a_failed_download_and_the_stored_copy_is_applied(string body)
    {
        _rig.StoreConfig(ConfigDocs.Doc("1.4.0", tag: "stored"));
        // The server answers these requests successfully, so the failure can only come from
        // reading the body. The cut-off row claims version 7.0.0, which would beat the stored
        // 1.4.0 if it were accepted.
        _content.Write("config/appConfig.json", body);
        _rig.T.Log.ExpectError("[Downloading Config Stream]");

        var probe = _rig.RunStage();

        Assert.Null(probe.Error);
        Assert.Equal("stored", Assert.Single(probe.Values).ver!.configTag);
        Assert.Empty(_rig.Events.Errors);
        Assert.Contains("Success", _rig.Events.Lines);
        Assert.Equal("1.4.0", _rig.StoredConfigVersion);
        Assert.Equal("1.4.0", _rig.Environment.configVersion);
        Assert.Equal("stored", AppConfigParser.ParseJson(_rig.StoredConfig!).ver!.configTag);
    }

    [Fact]
    public async Task The_shipped_development_content_is_newer_than_the_built_in_document_and_every_level_reads()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "Remote");
        await using var host = await ContentHost.StartAsync(shipped);
        using var rig = new PatchRig(rootUrl: host.BaseAddress.ToString(), timeOutSeconds: RealServerTimeOut);
        // The rig has its own resources, so the real built-in document is copied in to compete
        // with the shipped one.
        rig.WriteResource(LocalConfigManager.DEFAULT_CONFIG_PATH + ".json", ContentFixture.Resources.LoadText(LocalConfigManager.DEFAULT_CONFIG_PATH)!);

        var probe = rig.RunStage();

        var applied = Assert.Single(probe.Values);
        // Versions are compared after parsing, since as plain text 1.10.0 would sort before 1.9.0.
        Assert.True(AppConfigUnifiedUtil.ParseConfigVersion(applied.ver!.configVersion)
                     > AppConfigUnifiedUtil.ParseConfigVersion(ContentFixture.Resources.LoadJson<AppConfigUnified>(LocalConfigManager.DEFAULT_CONFIG_PATH)!.ver!.configVersion));
        Assert.True(applied.levels!.Count > 20);
        Assert.Empty(rig.Events.Errors);
        var loader = new LevelDataLoader(new BookKeepingLevelManifest(rig.Load), rig.LevelStore, new LevelDataContainer(ContentFixture.Registry));
        // Loading goes by level number through the manifest and the store, so a listed level that
        // was not downloaded or cannot be read fails here.
        for (var n = 1; n <= applied.levels.Count; n++) Assert.NotNull(loader.GetLevelFromLevelNumber(n));
        Assert.Contains("/announcements/manifest.json", Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories)
            .Select(f => "/" + Path.GetRelativePath(shipped, f).Replace('\\', '/')));
    }
}
