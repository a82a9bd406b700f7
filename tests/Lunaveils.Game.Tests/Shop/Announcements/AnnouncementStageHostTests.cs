/*
 * Runs the announcement stage against content hosts and checks what it leaves behind: queued
 * pop-ups, widget lists, project stores, the lines it reports and the requests the host saw. Most
 * tests rewrite the served files or the fake clock through the rig, call RunStage, and then read
 * the result from the rig's load data. xUnit builds a new class instance per test, so each test
 * has a rig of its own and may damage its files freely. The three classes differ in their host:
 * one serves the sample set in plain text, one expects an enciphered manifest, and one accepts
 * connections without replying.
 */
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Shop;
using AnnouncementDateData = Orvani.Lunaveils.Foundation.AnnouncementDateData;

namespace Orvani.Lunaveils.Tests.Shop.Announcements;

/// <summary>The announcement stage against the content host serving the sample set, on a fake server clock.</summary>
public sealed class AnnouncementStageHostTests : IAsyncLifetime
{
    /// <summary>
    /// These are the ids named by the midnight entry of 5 January in the first test, which expects
    /// one data request for each. An id added there must be added here too.
    /// </summary>
    private static readonly string[] SampleIds =
        ["spring-notice", "moonlit-news", "gift-of-stars", "lantern-bundle", "moon-trials", "win-streak-bloom", "moonlit-gown"];

    private AnnouncementRig _rig = null!;

    public async Task InitializeAsync() => _rig = await AnnouncementRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Overwrites the manifest in the folder the host serves, so it has to be called before
    /// RunStage.
    /// </summary>
    private void Manifest(string json) => File.WriteAllText(_rig.RemoteFile("announcements/manifest.json"), json);

    private static IEnumerable<string> Ids(IEnumerable<Announcement> list) => list.Select(a => a.GetId());

    [Fact]
    public void Todays_entry_is_applied_once_and_only_the_pop_up_types_are_queued()
    {
        // Two entries share 5 January, and the request check below shows that the midnight one
        // wins. Had the 08:00 entry won, only moonlit-news would be fetched; had all three been
        // applied, spring-notice and moonlit-news would each be fetched twice, giving nine
        // requests instead of seven.
        Manifest("""
            [
              { "date": "2027-01-04T00:00:00", "announcementIds": ["spring-notice"] },
              { "date": "2027-01-05T00:00:00", "announcementIds": ["spring-notice", "moonlit-news", "gift-of-stars", "lantern-bundle", "moon-trials", "win-streak-bloom", "moonlit-gown"] },
              { "date": "2027-01-05T08:00:00", "announcementIds": ["moonlit-news"] }
            ]
            """);

        var outcome = _rig.RunStage();

        Assert.True(outcome.Succeeded, string.Join(", ", outcome.Lines));
        Assert.Equal(1, _rig.ServerTime.Asked);
        // Both sides are sorted because the fetch order is not part of the rule. Duplicates still
        // count, so a file requested twice fails the comparison.
        Assert.Equal(SampleIds.Select(id => "/announcements/data/" + id + ".json").Order(), _rig.Requests("announcements/data").Order());
        // Pop-ups: the plain notice, the redirect, the unclaimed reward and the live win streak, in manifest order.
        Assert.Equal(["spring-notice", "moonlit-news", "gift-of-stars", "win-streak-bloom"], Ids(_rig.Load.announcementData));
        Assert.Equal(["local-welcome"], Ids(_rig.Load.localAnnouncementData));
        // Each payload once.
        Assert.Equal("lantern-bundle", _rig.Project<SegmentedOfferStore>().onlineOfferBundle!.ID);
        Assert.Equal("bundle_mega", _rig.Project<SegmentedOfferStore>().onlineOfferBundle!.iapID);
        Assert.Equal(["moon-trials"], _rig.Project<PeriodicChallengeSystem>().periodicChallengeData.Keys);
        Assert.Equal("win-streak-bloom", _rig.Load.currentBloomTheFlowerWinStreakId);
        Assert.Equal(5, _rig.Load.bloomTheFlowerWinStreakData!.winStreakData.Count);
        Assert.Equal("moonlit-gown", _rig.Load.currentGownEventId);
        Assert.Equal(15, _rig.Load.gownEventData!.TopWinLevel);
        Assert.Equal(["gift-of-stars"], _rig.Load.widgetGetRewardList.Select(w => w.ID));
        Assert.Equal(["moon-trials"], _rig.Load.widgetPeriodicChallengeList.Select(w => w.ID));
        Assert.Equal(["win-streak-bloom"], _rig.Load.widgetWinStreakRewardList.Select(w => w.ID));
        // The challenge's level files were fetched and stored.
        Assert.Equal(6, _rig.Requests("levels/pc-moon-").Count());
        Assert.True(_rig.Project<LevelConfigManager>().LevelDataExists("pc-moon-04"));
        Assert.Equal(AnalyticsConst.PeriodicLevelCheckResult.SUCCESS, _rig.Project<BookKeepingAnalyticsData>().periodicLevelCheckResult);
        // Twelve steps are reported on the remote road; the count stops at the total.
        Assert.Equal("11/11", outcome.Progress[^1]);
        Assert.All(outcome.Progress, p => Assert.True(int.Parse(p.Split('/')[0], System.Globalization.CultureInfo.InvariantCulture) <= 11));
    }

    [Fact]
    public void A_second_run_while_pop_ups_wait_changes_nothing_and_reports_completion_at_once()
    {
        _rig.RunStage();
        // Baseline after the first run. Its pop-ups are still queued, as nothing has shown them,
        // and that is what makes the second run finish without a request.
        var requests = _rig.ContentHost.RequestCount;

        var second = _rig.RunStage();

        Assert.Equal(["Start", "End", "Value", "Completed"], second.Lines);
        Assert.Equal(["11/11"], second.Progress);
        Assert.Equal(requests, _rig.ContentHost.RequestCount);
        // A stage that applied its payloads again would list the same widget twice here.
        Assert.Single(_rig.Load.widgetGetRewardList);
        Assert.Single(_rig.Load.localAnnouncementData);
    }

    [Fact]
    public void A_broken_announcement_is_skipped_by_its_id_and_the_rest_still_apply()
    {
        // Two kinds of breakage in one run: this file is well-formed JSON that is still refused as
        // an announcement, and the one deleted below cannot be fetched at all. The manifest is
        // left as the sample set has it.
        File.WriteAllText(_rig.RemoteFile("announcements/data/gift-of-stars.json"),
            """{ "id": "gift-of-stars", "action": { "type": "GET_REWARD", "actionData": { "rewards": [{ "rewardID": "DIAMONDS", "amount": 5 }] } } }""");
        File.Delete(_rig.RemoteFile("announcements/data/moonlit-news.json"));
        _rig.ExpectError("[gift-of-stars]");
        _rig.ExpectError("[moonlit-news]");

        var outcome = _rig.RunStage();

        Assert.True(outcome.Succeeded);
        // The id has to follow the log prefix directly, so that a reader of the log can tell which
        // announcement was dropped.
        Assert.Contains(_rig.Errors, e => e.StartsWith(AnnouncementService.SkippedLog + "[gift-of-stars]", StringComparison.Ordinal));
        Assert.Equal(["spring-notice", "win-streak-bloom"], Ids(_rig.Load.announcementData));
        // The skipped gift must leave no widget either: an announcement is applied whole or not at
        // all.
        Assert.Empty(_rig.Load.widgetGetRewardList);
        Assert.Equal("moonlit-gown", _rig.Load.currentGownEventId);
    }

    [Fact]
    public void Without_a_manifest_the_stage_fails_without_a_window_and_the_local_pop_ups_still_wait()
    {
        File.Delete(_rig.RemoteFile("announcements/manifest.json"));
        _rig.World.IsDevelopmentBuild = true;
        _rig.ExpectError(AnnouncementSystemDebugger.Tag + "@Error");

        var outcome = _rig.RunStage();

        Assert.False(outcome.Succeeded);
        Assert.Contains(outcome.Lines, l => l.StartsWith("Error The announcement manifest cannot be downloaded", StringComparison.Ordinal));
        // Keeps the tagged lines in the order they were logged, cuts off the tag and drops
        // everything after the first line break. The text of the error is therefore not compared,
        // only the sequence of start, error and end.
        Assert.Equal(["@START ", "@Error", "@END"], _rig.Log.Lines.Select(l => l.Message)
            .Where(m => m.StartsWith(AnnouncementSystemDebugger.Tag, StringComparison.Ordinal)).Select(m => m[AnnouncementSystemDebugger.Tag.Length..].Split('\n')[0]));
        Assert.Empty(_rig.Load.announcementData);
        // Local pop-ups do not depend on the manifest, so a failed download must not cost the
        // player those.
        Assert.Equal(["local-welcome"], Ids(_rig.Load.localAnnouncementData));
        Assert.Null(_rig.Project<SegmentedOfferStore>().onlineOfferBundle);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    public void An_empty_manifest_succeeds_without_asking_the_server_its_time(string manifest)
    {
        Manifest(manifest);
        // With no readable server time a stage that needed the date would fail, as the next test
        // shows. Success here means the empty manifest ended the work before the date mattered.
        _rig.ServerTime.Time = null;

        Assert.True(_rig.RunStage().Succeeded);
        Assert.Equal(0, _rig.ServerTime.Asked);
        Assert.Empty(_rig.Load.announcementData);
    }

    [Fact]
    public void A_server_time_that_cannot_be_read_fails_the_stage_and_a_developer_date_needs_none()
    {
        // The date is needed to choose an entry, so the stage has to fail before it requests a
        // single data file.
        _rig.ServerTime.Time = null;
        Assert.False(_rig.RunStage().Succeeded);
        Assert.Empty(_rig.Requests("announcements/data"));

        // The server time stays unreadable for the second run, so its success can only come from
        // the custom date.
        var date = _rig.Project<AnnouncementDateData>();
        date.announcementDateType = Orvani.Lunaveils.Foundation.AnnouncementDateType.CUSTOM;
        // The sample manifest has no entry for this day. That counts as success with nothing
        // fetched and nothing queued, not as an error.
        date.announcementCustomDate = new DateTime(2030, 6, 1, 18, 30, 0);
        var outcome = _rig.RunStage();

        Assert.True(outcome.Succeeded);
        Assert.Empty(_rig.Requests("announcements/data"));
        Assert.Empty(_rig.Load.announcementData);
    }

    [Fact]
    public void The_title_news_source_takes_each_body_as_an_announcement_in_the_news_order_and_asks_the_host_nothing()
    {
        // Reads the sample from disk and not over the host, which keeps the request count at zero
        // for the check below.
        string Sample(string id) => File.ReadAllText(_rig.RemoteFile("announcements/data/" + id + ".json"));
        // The order is the reverse of the manifest's, with moonlit-news first, so the result shows
        // that the news order is kept. The middle body is not JSON and must cost only itself.
        _rig.TitleNews.Items.AddRange([new("n1", Sample("moonlit-news")), new("n2", "not an announcement"), new("n3", Sample("spring-notice"))]);
        _rig.ExpectError("[n2]");

        var outcome = _rig.RunStage(fromTitleNews: true);

        Assert.True(outcome.Succeeded, string.Join(", ", outcome.Lines));
        Assert.Equal(1, _rig.TitleNews.Asked);
        Assert.Equal((0, 0), (_rig.ServerTime.Asked, _rig.Requests("announcements").Count()));
        Assert.Equal(["moonlit-news", "spring-notice"], Ids(_rig.Load.announcementData));
        // Every step from 1/11 to 11/11 is reported once, although one of the three items was
        // skipped.
        Assert.Equal(Enumerable.Range(1, 11).Select(n => n + "/11"), outcome.Progress);
    }

    [Fact]
    public void A_title_news_error_fails_the_stage_with_its_message()
    {
        // The exception's message has to reach the reported lines unchanged behind the word Error.
        _rig.TitleNews.Error = new InvalidOperationException("No second back-end is configured.");

        var outcome = _rig.RunStage(fromTitleNews: true);

        Assert.False(outcome.Succeeded);
        Assert.Contains("Error No second back-end is configured.", outcome.Lines);
        Assert.Empty(_rig.Load.announcementData);
        Assert.Equal(["local-welcome"], Ids(_rig.Load.localAnnouncementData));
    }
}

/// <summary>The enciphered manifest of a production-like host.</summary>
public sealed class AnnouncementCipherHostTests : IAsyncLifetime
{
    private AnnouncementRig _rig = null!;

    public async Task InitializeAsync() => _rig = await AnnouncementRig.StartAsync(encrypted: true);

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private void Manifest(string text) => File.WriteAllText(_rig.RemoteFile("announcements/manifest.json"), text);

    [Fact]
    public void An_enciphered_manifest_is_read_and_one_that_is_not_fails_with_a_clear_error()
    {
        // Enciphers with the settings read from the environment. The stage can read the result
        // only if its own cipher settings match these.
        using var crypto = new ZorCrypto(RemoteContentCipherSettings.FromEnvironment());
        Manifest(crypto.EncryptToBase64String("""[{ "date": "2027-01-05T00:00:00", "announcementIds": ["moonlit-news"] }]"""));
        Assert.True(_rig.RunStage().Succeeded);
        Assert.Equal(["moonlit-news"], _rig.Load.announcementData.Select(a => a.GetId()));

        // Waiting pop-ups would make the next run complete at once without reading the manifest,
        // so the queue is emptied first. The local pop-up may stay, as it does not hold the stage
        // back.
        _rig.Load.announcementData.Clear();
        // The same entry in plain JSON. Brackets, braces and quotes are not in the Base64
        // alphabet, so it is refused before any decryption.
        Manifest("""[{ "date": "2027-01-05T00:00:00", "announcementIds": ["moonlit-news"] }]""");
        var outcome = _rig.RunStage();

        Assert.False(outcome.Succeeded);
        Assert.Contains(outcome.Lines, l => l.StartsWith("Error The announcement manifest is not Base64 cipher text", StringComparison.Ordinal));
    }
}

/// <summary>A content host that takes the request and never answers.</summary>
public sealed class AnnouncementHungHostTests
{
    [Fact]
    public async Task A_manifest_that_never_comes_times_the_stage_out_and_the_local_pop_ups_still_wait()
    {
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
        // Start.
        using var hung = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        hung.Start();
        // Holds on to the accepted connections so that they stay open. A closed one would end the
        // request early and the time-out would not be reached.
        var accepted = new List<System.Net.Sockets.TcpClient>();
        var accepting = Task.Run(async () =>
        {
            // The loop has no exit of its own: it ends when Stop makes the pending accept throw,
            // so these exceptions are the normal way out.
            try
            {
                while (true) accepted.Add(await hung.AcceptTcpClientAsync());
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
        });
        await using var rig = await AnnouncementRig.StartAsync(timeOutSeconds: 5f,
            contentRoot: new Uri("http://127.0.0.1:" + ((System.Net.IPEndPoint)hung.LocalEndpoint).Port + "/"));

        // At a quarter of a second per frame the five second time-out spans 20 frames.
        var outcome = rig.RunStage(secondsPerFrame: 0.25f);

        Assert.False(outcome.Succeeded);
        Assert.Contains(outcome.Lines, l => l.StartsWith("Error The announcement manifest cannot be downloaded", StringComparison.Ordinal));
        Assert.Equal(["local-welcome"], rig.Load.localAnnouncementData.Select(a => a.GetId()));
        Assert.Empty(rig.Load.announcementData);
        // Stop has to come before the await, because the accept loop would otherwise never finish
        // and the test would hang.
        hung.Stop();
        foreach (var client in accepted) client.Dispose();
        await accepting;
    }
}
