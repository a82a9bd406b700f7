/*
 * Drives AssetLoader.LoadResourceWWW from start to outcome and checks progress, error
 * classification, time-outs, disposal and the limits on size and URL. A DownloadProbe passes its
 * callbacks to the loader and records what they receive, while a local RawHttpServer or the
 * scripted web plays the remote side. Tests start a download, run frames until the probe has ended
 * and then look at the record. PumpUntil moves no world time, so a time-out can be reached only by
 * stepping seconds explicitly.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Tests.Web;
using Lunaveils.Engine.Web;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Foundation.Assets;

public sealed class AssetLoaderDownloadTests : IDisposable
{
    private readonly AssetLoaderFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The cast keeps the low eight bits, so index 37 gives 259 and is stored as 3. The varied
    /// bytes let the comparison notice lost or misplaced data.
    /// </summary>
    private static byte[] Body(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public async Task A_download_delivers_rising_progress_then_the_response_on_the_main_thread()
    {
        // The check for a value strictly between 0 and 1 needs a body big enough to be reported in
        // more than one piece.
        var body = Body(200_000);
        await using var server = new RawHttpServer(RawHttpServer.Respond(200, body));
        var probe = new DownloadProbe(_f.T.World);

        probe.Start(_f.Loader, server.Url("/offer.png").ToString());
        _f.PumpUntil(() => probe.Ended);
        // Counted at the moment the download ends; the five extra frames would expose any progress
        // delivered late.
        var delivered = probe.Progress.Count;
        _f.T.Host.Step(5);

        Assert.Null(probe.Error);
        Assert.True(probe.Completed);
        Assert.Equal(body, probe.Response!.Bytes);
        Assert.Equal(0f, probe.Progress[0]);
        Assert.Equal(1f, probe.Progress[^1]);
        Assert.Contains(probe.Progress, v => v is > 0f and < 1f);
        // Strictly greater, so a repeated value fails as well as a falling one.
        for (var i = 1; i < probe.Progress.Count; i++) Assert.True(probe.Progress[i] > probe.Progress[i - 1]);
        Assert.Equal(delivered, probe.Progress.Count);
        Assert.True(probe.AllOnMainThread);
    }

    /// <summary>
    /// 408 and 504 count as time-outs although the server did answer; 404 and 500 set only their
    /// own flag. All four remain web errors that keep their status code.
    /// </summary>
    [Theory]
    [InlineData(404, false, true, false)]
    [InlineData(408, true, false, false)]
    [InlineData(500, false, false, true)]
    [InlineData(504, true, false, false)]
    public async Task Error_statuses_are_classified(int status, bool timeout, bool notFound, bool serverError)
    {
        await using var server = new RawHttpServer(RawHttpServer.Respond(status, "nope"));
        var probe = new DownloadProbe(_f.T.World);

        probe.Start(_f.Loader, server.Url().ToString());
        _f.PumpUntil(() => probe.Ended);

        var error = probe.Error!;
        // An error ends the download by itself: neither the completion callback nor the response
        // callback runs.
        Assert.False(probe.Completed);
        Assert.Null(probe.Response);
        Assert.True(error.WWW_IsWWWError());
        Assert.Equal(status, error.WWW_GetStatusCode());
        Assert.Equal(timeout, error.WWW_IsTimeout());
        Assert.Equal(notFound, error.WWW_IsNotFound());
        Assert.Equal(serverError, error.WWW_IsInternalServerError());
        Assert.False(error.WWW_IsOffline());
    }

    public static TheoryData<string> NoAnswer => new() { "refused", "closed", "reset" };

    [Theory]
    [MemberData(nameof(NoAnswer))]
    public async Task No_answer_at_all_is_offline(string how)
    {
        // "refused" leaves the server null, and the URL below then points at a port where nothing
        // listens. The other two accept the request and drop the connection.
        RawHttpServer? server = how switch
        {
            "closed" => new RawHttpServer(RawHttpServer.ClosesWithoutAnswer),
            "reset" => new RawHttpServer(RawHttpServer.ResetsWithoutAnswer),
            _ => null,
        };
        var url = server?.Url().ToString() ?? $"http://127.0.0.1:{RawHttpServer.ClosedPort()}/file";
        var probe = new DownloadProbe(_f.T.World);

        probe.Start(_f.Loader, url);
        _f.PumpUntil(() => probe.Ended);
        if (server is not null) await server.DisposeAsync();

        var error = probe.Error!;
        Assert.True(error.WWW_IsOffline());
        Assert.True(error.WWW_IsWWWError());
        Assert.False(error.WWW_IsTimeout());
        // Zero means that no status was received. The stream time-out test expects -1 instead.
        Assert.Equal(0, error.WWW_GetStatusCode());
    }

    [Fact]
    public async Task No_response_within_the_time_out_fails_with_the_time_out_error()
    {
        await using var server = new RawHttpServer(RawHttpServer.Silent);
        var probe = new DownloadProbe(_f.T.World);

        probe.Start(_f.Loader, server.Url().ToString(), timeOut: 5f);
        // World time moves only after the request has reached the server, so the time-out hits a
        // download that is really waiting for an answer.
        await server.RequestReceived;
        // 4.9 seconds stay below the limit of 5; the further 0.2 make 5.1 and cross it.
        _f.T.Host.StepSeconds(4.9f);
        Assert.False(probe.Ended);
        _f.T.Host.StepSeconds(0.2f);

        var error = probe.Error!;
        Assert.True(error.WWW_IsTimeout());
        // Running out of stream time is not a web error, unlike a 408 or 504 answer, so there is
        // no real status: the number is -1 and the enum value is Unused.
        Assert.False(error.WWW_IsWWWError());
        Assert.Equal(System.Net.HttpStatusCode.Unused, error.WWW_GetHttpStatusCode());
        Assert.Equal(-1, error.WWW_GetStatusCode());
        Assert.False(probe.Completed);
    }

    /// <summary>Hands the test the progress and the outcome of the one request it is asked for.</summary>
    private sealed class ScriptedWeb : IWebRequests
    {
        /// <summary>
        /// Completed only by Fail, so the download stays pending for as long as the test wants.
        /// </summary>
        private readonly TaskCompletionSource<byte[]> _outcome = new();

        /// <summary>
        /// Kept after the request has ended, which lets the test report progress late.
        /// </summary>
        public IProgress<float>? Progress { get; private set; }

        public Task<byte[]> GetBytesAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
        {
            Progress = progress;
            return _outcome.Task;
        }

        /// <summary>
        /// Throws, so a loader that fetched the download as text would not go unnoticed.
        /// </summary>
        public Task<string> GetTextAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
            => throw new NotSupportedException();

        public void Fail(Exception error) => _outcome.SetException(error);
    }

    [Fact]
    public void Progress_reported_after_the_failure_is_not_delivered()
    {
        var web = new ScriptedWeb();
        var loader = new AssetLoader(_f.T.World, _f.Resources, web, new AssetBundleStore(_f.BundlesFolder));
        var probe = new DownloadProbe(_f.T.World);
        probe.Start(loader, "http://content.invalid/offer.png");

        web.Progress!.Report(0.5f);
        web.Fail(new WebRequestException(WebErrorKind.HttpStatus, null, "gone", 404));
        // Waits for an empty dispatcher as well as the end, so the 0.5 has been handed over before
        // the late 0.7 is reported.
        _f.PumpUntil(() => _f.T.World.Dispatcher.PendingCount == 0 && probe.Ended);
        web.Progress.Report(0.7f);
        _f.T.Host.Step(2);

        Assert.True(probe.Error!.WWW_IsNotFound());
        // Progress queued before the failure still arrives; what is reported afterwards is
        // dropped, even with two more frames to deliver it.
        Assert.Equal([0.5f], probe.Progress);
    }

    [Fact]
    public async Task Disposing_the_download_silences_it()
    {
        await using var server = new RawHttpServer(RawHttpServer.Silent);
        var probe = new DownloadProbe(_f.T.World);

        var download = probe.Start(_f.Loader, server.Url().ToString(), timeOut: 5f);
        await server.RequestReceived;
        download.Dispose();
        // Ten seconds is twice the time-out, so this also shows that a disposed download does not
        // report its time-out.
        _f.T.Host.StepSeconds(10f);
        _f.T.Host.Step(10);

        Assert.False(probe.Ended);
        Assert.Empty(probe.Progress);
    }

    [Fact]
    public async Task A_body_over_the_size_cap_fails()
    {
        await using var server = new RawHttpServer(RawHttpServer.Respond(200, Body(5000)));
        // The body is five times the cap. Although the status is 200, the download ends in an
        // error and hands over no response.
        _f.Loader.MaxDownloadBytes = 1000;
        var probe = new DownloadProbe(_f.T.World);

        probe.Start(_f.Loader, server.Url().ToString());
        _f.PumpUntil(() => probe.Ended);

        Assert.Null(probe.Response);
        Assert.Equal(WebErrorKind.ResponseTooLarge, Assert.IsType<WebRequestException>(probe.Error!.ex).Kind);
        Assert.False(probe.Error.WWW_IsWWWError());
    }

    /// <summary>
    /// Covers other schemes, a bare path, plain words and an empty string. None of them throws from
    /// Start; they arrive through the error callback as UnsupportedUrl.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    [InlineData("ftp://127.0.0.1/image.png")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_http_and_https_urls_are_downloaded(string url)
    {
        var probe = new DownloadProbe(_f.T.World);

        probe.Start(_f.Loader, url);
        _f.PumpUntil(() => probe.Ended);

        Assert.Null(probe.Response);
        Assert.Equal(WebErrorKind.UnsupportedUrl, Assert.IsType<WebRequestException>(probe.Error!.ex).Kind);
    }

    /// <summary>
    /// A bad time-out throws straight from the call and does not use the error callback. NaN has
    /// its own case because a plain "&lt;= 0" test is false for it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_time_out_must_be_positive(float timeOut)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new DownloadProbe(_f.T.World).Start(_f.Loader, "http://127.0.0.1/", timeOut));
    }
}
