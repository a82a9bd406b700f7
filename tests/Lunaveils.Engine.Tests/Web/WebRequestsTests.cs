/*
 * Checks the web client against real sockets and files: bodies, text decoding, progress,
 * time-outs, cancellation, size limits, redirects and the kind of error each failure is reported
 * as. Most tests start a local server with a handler that fixes the exact answer, send one request
 * and inspect the bytes or the WebRequestException. Servers are disposed at the end of each test,
 * which also releases handlers that are still waiting. File tests use a temporary folder, and the
 * budget tests read the counters of a DownloadBudget once their requests have ended.
 */
using Lunaveils.Engine.Web;

namespace Lunaveils.Engine.Tests.Web;

public sealed class WebRequestsTests : IDisposable
{
    /// <summary>
    /// Short enough to keep the time-out tests quick. Tests that expect another kind of failure
    /// from a dropped or silent connection use 30 seconds, so a time-out does not get there first.
    /// </summary>
    private static readonly WebRequestOptions Short = new() { Timeout = TimeSpan.FromMilliseconds(300) };

    private readonly WebRequests _web = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and deletes it in Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-web-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Stores each value during the call to Report. System.Progress posts its callbacks to run
    /// later, so values could still be missing, or out of order, when a test reads them.
    /// </summary>
    private sealed class RecordingProgress : IProgress<float>
    {
        private readonly List<float> _values = new();

        public IReadOnlyList<float> Values
        {
            // Returns a copy taken under the lock, so a report from another thread cannot change
            // the list while a test goes through it.
            get { lock (_values) return _values.ToArray(); }
        }

        public void Report(float value)
        {
            lock (_values) _values.Add(value);
        }
    }

    /// <summary>
    /// Going through AbsoluteUri escapes the path, so "some image.bin" becomes "some%20image.bin"
    /// and the client has to undo that to find the file.
    /// </summary>
    private static Uri FileUrl(string path) => new(new Uri(path).AbsoluteUri);

    /// <summary>
    /// The same length gives the same bytes, so a test can call this again for the expected value.
    /// The cast keeps the low eight bits: index 36 gives 252 and index 37 gives 259 - 256 = 3.
    /// </summary>
    private static byte[] Body(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Progress must start at exactly 0, end at exactly 1 and rise strictly in between, so even a
    /// repeated value fails.
    /// </summary>
    private static void AssertRisesToOne(IReadOnlyList<float> values)
    {
        Assert.NotEmpty(values);
        Assert.Equal(0f, values[0]);
        Assert.Equal(1f, values[^1]);
        for (var i = 1; i < values.Count; i++) Assert.True(values[i] > values[i - 1], $"progress fell or repeated at {i}: {string.Join(", ", values)}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Ok_response_gives_the_body_and_progress_rises_to_one(bool withLength)
    {
        // The server writes in parts of 16 KiB, so this body takes 13 writes and gives the client
        // a chance to report in between.
        var body = Body(200_000);
        await using var server = new RawHttpServer(RawHttpServer.Respond(200, body, withLength: withLength));
        var progress = new RecordingProgress();

        var bytes = await _web.GetBytesAsync(server.Url(), null, progress);

        Assert.Equal(body, bytes);
        AssertRisesToOne(progress.Values);
        // A fraction can only be worked out when the total is known. Without a length, reporting
        // just 0 and 1 is enough.
        if (withLength) Assert.Contains(progress.Values, v => v is > 0f and < 1f);
    }

    /// <summary>
    /// The cases in turn: a declared UTF-8 charset, a byte order mark that must not remain in the
    /// text, no content type at all, a single-byte charset where E9 is "é", and an unknown charset
    /// name that falls back to UTF-8 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x68, 0xC3, 0xA9 }, "text/plain; charset=utf-8", "hé")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x68, 0xC3, 0xA9 }, "text/plain", "hé")]
    [InlineData(new byte[] { 0x68, 0xC3, 0xA9 }, null, "hé")]
    [InlineData(new byte[] { 0x68, 0xE9 }, "text/plain; charset=iso-8859-1", "hé")]
    [InlineData(new byte[] { 0x68, 0xC3, 0xA9 }, "text/plain; charset=no-such-charset", "hé")]
    public async Task Text_is_decoded_by_charset_and_byte_order_mark(byte[] body, string? contentType, string expected)
    {
        await using var server = new RawHttpServer(RawHttpServer.Respond(200, body, contentType));

        Assert.Equal(expected, await _web.GetTextAsync(server.Url()));
    }

    /// <summary>
    /// Even 504, a gateway's time-out, is an answer from a server, so it is reported as a status
    /// and not as a time-out or a missing response.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(504)]
    public async Task Error_status_carries_the_code(int status)
    {
        await using var server = new RawHttpServer(RawHttpServer.Respond(status, "nope"));

        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetTextAsync(server.Url()));

        Assert.Equal(WebErrorKind.HttpStatus, error.Kind);
        Assert.Equal(status, error.StatusCode);
        Assert.False(error.IsNoResponse);
    }

    /// <summary>
    /// The cases are names because xUnit can serialise strings but not delegates, which lets it
    /// list each case separately. The test maps the name back to its handler.
    /// </summary>
    public static TheoryData<string> Hangs => new() { nameof(RawHttpServer.Silent), nameof(RawHttpServer.StallsInBody) };

    [Theory]
    [MemberData(nameof(Hangs))]
    public async Task Server_that_does_not_finish_times_out(string hang)
    {
        await using var server = new RawHttpServer(hang == nameof(RawHttpServer.Silent) ? RawHttpServer.Silent : RawHttpServer.StallsInBody);
        var progress = new RecordingProgress();

        // One server never answers; the other sends headers and 10 of 1000 announced bytes. The
        // time-out must therefore cover reading the body as well as waiting for the headers.
        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetBytesAsync(server.Url(), Short, progress));

        Assert.Equal(WebErrorKind.Timeout, error.Kind);
        Assert.Null(error.StatusCode);
        Assert.DoesNotContain(1f, progress.Values);
    }

    [Fact]
    public async Task Closed_port_is_offline()
    {
        var url = new Uri($"http://127.0.0.1:{RawHttpServer.ClosedPort()}/file");

        // The long time-out makes sure the error comes from the refused connection. Offline also
        // counts as having no response.
        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetBytesAsync(url, new WebRequestOptions { Timeout = TimeSpan.FromSeconds(30) }));

        Assert.Equal(WebErrorKind.Offline, error.Kind);
        Assert.True(error.IsNoResponse);
        Assert.Null(error.StatusCode);
    }

    public static TheoryData<string> Drops => new() { nameof(RawHttpServer.ClosesWithoutAnswer), nameof(RawHttpServer.ResetsWithoutAnswer) };

    /// <summary>
    /// A clean close and a TCP reset look different on the socket, but callers must see the same
    /// kind. Unlike the closed port above, the connection was made, so the kind is NoResponse and
    /// not Offline.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drops))]
    public async Task Connection_dropped_without_answer_is_no_response(string drop)
    {
        await using var server = new RawHttpServer(drop == nameof(RawHttpServer.ClosesWithoutAnswer) ? RawHttpServer.ClosesWithoutAnswer : RawHttpServer.ResetsWithoutAnswer);

        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetBytesAsync(server.Url(), new WebRequestOptions { Timeout = TimeSpan.FromSeconds(30) }));

        Assert.Equal(WebErrorKind.NoResponse, error.Kind);
        Assert.True(error.IsNoResponse);
    }

    [Fact]
    public async Task Cancelling_a_running_request_ends_it_as_cancelled()
    {
        await using var server = new RawHttpServer(RawHttpServer.Silent);
        using var cancel = new CancellationTokenSource();
        var request = _web.GetBytesAsync(server.Url(), new WebRequestOptions { Timeout = TimeSpan.FromSeconds(30) }, null, cancel.Token);

        // Waiting until the server has read the request head ensures that the cancellation hits a
        // request already under way. Otherwise it could fall before anything was sent, which the
        // next test covers.
        await server.RequestReceived;
        await cancel.CancelAsync();

        var error = await Assert.ThrowsAsync<WebRequestException>(() => request);
        Assert.Equal(WebErrorKind.Cancelled, error.Kind);
        // Callers catch a WebRequestException even for a cancellation; the usual exception is kept
        // inside it.
        Assert.IsAssignableFrom<OperationCanceledException>(error.InnerException);
    }

    [Fact]
    public async Task Already_cancelled_token_sends_nothing()
    {
        await using var server = new RawHttpServer(RawHttpServer.Respond(200, "hi"));

        var path = "/cancelled-" + Guid.NewGuid().ToString("N");
        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetTextAsync(server.Url(path), null, null, new CancellationToken(canceled: true)));

        Assert.Equal(WebErrorKind.Cancelled, error.Kind);
        // Another test's probe of a freed port can land on this server, so look for this request only.
        Assert.DoesNotContain(server.RequestLines, l => l.Contains(path));
    }

    /// <summary>
    /// With a length, 5000 against a cap of 4096 is known from the headers. Without one, the excess
    /// shows only once more than 4096 bytes have been counted, so both paths need a case.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Body_over_the_size_cap_is_refused(bool withLength)
    {
        await using var server = new RawHttpServer(RawHttpServer.Respond(200, Body(5000), withLength: withLength));

        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetBytesAsync(server.Url(), new WebRequestOptions { MaxResponseBytes = 4096 }));

        Assert.Equal(WebErrorKind.ResponseTooLarge, error.Kind);
    }

    [Fact]
    public async Task Endless_downloads_in_parallel_hold_no_more_than_their_shared_budget_and_each_ends_as_a_failed_download()
    {
        const long cap = 4L * 1024 * 1024;
        // The budget is 16 MiB, while 20 downloads at a cap of 4 MiB each could ask for 80 MiB, so
        // they have to compete for it.
        var budget = new DownloadBudget(4 * cap);
        var options = new WebRequestOptions { MaxResponseBytes = cap, Budget = budget, Timeout = TimeSpan.FromSeconds(60) };
        await using var server = new RawHttpServer(RawHttpServer.Endless);

        // ToList starts all the downloads before any is awaited; a lazy sequence would leave their
        // start to the later enumeration.
        var downloads = Enumerable.Range(0, 20).Select(i => _web.GetBytesAsync(server.Url("/endless/" + i), options)).ToList();
        var errors = await Task.WhenAll(downloads.Select(d => Assert.ThrowsAsync<WebRequestException>(() => d)));

        // Each stopped at its own cap, or was given up when the others held the rest of the budget.
        Assert.All(errors, e => Assert.Contains(e.Kind, (WebErrorKind[])[WebErrorKind.ResponseTooLarge, WebErrorKind.Failed]));
        // The lower bound of 1 shows that the budget was really used, and the zero below that
        // failed downloads give back what they held.
        Assert.InRange(budget.PeakHeld, 1, budget.Capacity);
        Assert.Equal(0, budget.Held);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_takes_only_its_own_size_of_the_budget_while_it_is_read_and_gives_it_all_back(bool withLength)
    {
        // At 1,048,576 bytes the budget has room for the 900,000 allowed below, so it does not
        // itself limit the request.
        var budget = new DownloadBudget(1024 * 1024);
        await using var server = new RawHttpServer(RawHttpServer.Respond(200, Body(300_000), withLength: withLength));

        var body = await _web.GetBytesAsync(server.Url(), new WebRequestOptions { Budget = budget });

        Assert.Equal(Body(300_000), body);
        Assert.Equal(0, budget.Held);
        // With its length announced it is read into one array; without, the growing array and the final copy overlap once.
        Assert.InRange(budget.PeakHeld, 300_000, withLength ? 300_000 : 3 * 300_000);
    }

    [Fact]
    public async Task A_body_larger_than_the_whole_budget_fails_as_a_failed_download()
    {
        var budget = new DownloadBudget(100_000);
        await using var server = new RawHttpServer(RawHttpServer.Respond(200, Body(300_000)));

        // Running out of budget is reported as Failed, while a body over MaxResponseBytes gives
        // ResponseTooLarge. Here 300,000 bytes are needed and only 100,000 can be held.
        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetBytesAsync(server.Url(), new WebRequestOptions { Budget = budget }));

        Assert.Equal(WebErrorKind.Failed, error.Kind);
        Assert.Equal(0, budget.Held);
    }

    [Fact]
    public async Task File_url_reads_the_file_with_progress()
    {
        var path = Path.Combine(_folder, "some image.bin");
        var body = Body(300_000);
        await File.WriteAllBytesAsync(path, body);
        var progress = new RecordingProgress();

        var bytes = await _web.GetBytesAsync(FileUrl(path), null, progress);

        Assert.Equal(body, bytes);
        AssertRisesToOne(progress.Values);
    }

    /// <summary>
    /// A missing file is reported like a missing web page, so callers can treat both kinds of URL
    /// the same way.
    /// </summary>
    [Fact]
    public async Task Missing_file_is_not_found()
    {
        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetBytesAsync(FileUrl(Path.Combine(_folder, "missing.png"))));

        Assert.Equal(WebErrorKind.HttpStatus, error.Kind);
        Assert.Equal(404, error.StatusCode);
    }

    [Fact]
    public async Task File_url_is_refused_when_the_options_forbid_it()
    {
        // The file exists, so the error must come from the option and not from a failed lookup.
        var path = Path.Combine(_folder, "secret.txt");
        await File.WriteAllTextAsync(path, "secret");

        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetTextAsync(FileUrl(path), new WebRequestOptions { AllowFileUrls = false }));

        Assert.Equal(WebErrorKind.UnsupportedUrl, error.Kind);
    }

    /// <summary>
    /// These go through the overload that takes a string, where text that does not parse is
    /// reported as an unsupported URL too. On Unix, .NET reads "/relative/path" as an absolute file
    /// URL, so that case must not end up as a missing file.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("data:text/plain,hello")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    public async Task Other_urls_are_refused(string url)
    {
        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetTextAsync(url));

        Assert.Equal(WebErrorKind.UnsupportedUrl, error.Kind);
    }

    [Theory]
    [InlineData("https://cdn.example/a", "https://other.example/b", true)]
    [InlineData("http://127.0.0.1:5080/a", "https://cdn.example/b", true)]
    [InlineData("http://127.0.0.1:5080/a", "http://localhost:6000/b", true)]
    [InlineData("http://[::1]:5080/a", "http://127.0.0.1:5080/b", true)]
    [InlineData("https://cdn.example/a", "http://cdn.example/b", false)]
    [InlineData("https://cdn.example/a", "http://127.0.0.1:5080/b", false)]
    [InlineData("http://127.0.0.1:5080/a", "http://cdn.example/b", false)]
    [InlineData("http://127.0.0.1:5080/a", "ftp://127.0.0.1/b", false)]
    [InlineData("http://127.0.0.1:5080/a", "file:///etc/passwd", false)]
    public void A_redirect_goes_only_to_https_or_from_this_machine_to_http_on_it(string from, string to, bool allowed)
    {
        Assert.Equal(allowed, WebRequests.IsAllowedHop(new Uri(from), new Uri(to)));
    }

    [Fact]
    public async Task A_redirect_to_another_scheme_is_refused_before_anything_connects_to_it()
    {
        using var target = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        target.Start();
        var port = ((System.Net.IPEndPoint)target.LocalEndpoint).Port;
        await using var server = new RawHttpServer(RawHttpServer.Raw($"HTTP/1.1 302 Found\r\nLocation: ftp://127.0.0.1:{port}/file"));

        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetTextAsync(server.Url()));

        Assert.Equal(WebErrorKind.UnsupportedUrl, error.Kind);
        Assert.Contains("ftp://127.0.0.1", error.Message);
        // The listener never accepts, so a connection attempt would stay in its queue and Pending
        // would be true.
        Assert.False(target.Pending());
    }

    [Fact]
    public async Task A_redirect_on_this_machine_is_followed_and_endless_ones_stop_after_the_cap()
    {
        var hops = 0;
        // The first two requests are redirected and the third is answered, so the client asks for
        // /file, /next and /next again. The counter is interlocked because the server handles each
        // connection in its own task.
        await using var server = new RawHttpServer((client, stream, stop) => Interlocked.Increment(ref hops) <= 2
            ? RawHttpServer.Raw("HTTP/1.1 307 Temporary Redirect\r\nLocation: /next")(client, stream, stop)
            : RawHttpServer.Respond(200, "arrived")(client, stream, stop));
        await using var loop = new RawHttpServer(RawHttpServer.Raw("HTTP/1.1 301 Moved Permanently\r\nLocation: /again"));

        Assert.Equal("arrived", await _web.GetTextAsync(server.Url()));
        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetTextAsync(loop.Url()));

        Assert.Equal(WebErrorKind.Failed, error.Kind);
        // The first request is not a redirect, hence one more request line than the number of
        // redirects allowed.
        Assert.Equal(WebRequests.MaxRedirects + 1, loop.RequestLines.Count);
    }

    /// <summary>
    /// The body has 10 characters, so believing the second length would return "0123" as if it were
    /// complete. Both spellings are covered: a repeated header and one header with two values.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 10\r\nContent-Length: 4")]
    [InlineData("Content-Length: 10, 4")]
    public async Task Conflicting_body_lengths_are_refused_instead_of_cutting_the_body(string headers)
    {
        await using var server = new RawHttpServer(RawHttpServer.Raw("HTTP/1.1 200 OK\r\n" + headers, "0123456789"));

        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetTextAsync(server.Url()));

        Assert.Equal(WebErrorKind.NoResponse, error.Kind);
    }

    [Fact]
    public async Task Throwing_progress_callback_is_wrapped()
    {
        await using var server = new RawHttpServer(RawHttpServer.Respond(200, "hi"));
        // The callback throws inside Report, on the client's own call path, so the client has to
        // catch it and keep it as the inner exception.
        var throwing = new Progress(_ => throw new InvalidOperationException("from the callback"));

        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetTextAsync(server.Url(), null, throwing));

        Assert.Equal(WebErrorKind.Failed, error.Kind);
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    private sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }

    [Fact]
    public async Task Error_message_leaves_out_the_query_string()
    {
        await using var server = new RawHttpServer(RawHttpServer.Respond(404, "nope"));
        // The query stands in for a key that should not reach logs. The path must remain, so the
        // message still tells which request failed.
        var url = new Uri(server.Url() + "?key=s3cret");

        var error = await Assert.ThrowsAsync<WebRequestException>(() => _web.GetTextAsync(url));

        Assert.Contains("/file", error.Message);
        Assert.DoesNotContain("s3cret", error.Message);
    }

    [Fact]
    public void Non_positive_time_out_is_refused_when_the_options_are_made()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new WebRequestOptions { Timeout = TimeSpan.Zero });
        // The infinite time-out is -1 millisecond, so the check for positive values has to let
        // this one negative value through.
        Assert.Equal(Timeout.InfiniteTimeSpan, new WebRequestOptions { Timeout = Timeout.InfiniteTimeSpan }.Timeout);
    }
}
