/*
 * Performs GETs for http, https and file URLs and returns the body as bytes or decoded text. Both
 * public methods go through GetAsync, which checks the URL, starts the time limit, reads from
 * network or disk, and turns whatever is thrown there into a WebRequestException. Both sources end
 * in ReadAllAsync, which enforces the size cap, charges the download budget and reports progress.
 * The HTTP client is shared by the whole process, while the timer, linked token and progress
 * reporter belong to a single request.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lunaveils.Engine.Web;

/// <summary>GETs over one shared <see cref="HttpClient"/>; file URLs are read from disk with the same progress and limits.</summary>
public sealed class WebRequests : IWebRequests
{
    /// <summary>
    /// Bytes asked for per read, and the first array's size when no length is known, unless the cap
    /// is smaller.
    /// </summary>
    private const int ChunkSize = 81920;

    /// <summary>Redirects followed for one request; the next one fails it.</summary>
    public const int MaxRedirects = 5;

    // One client for the whole process: sockets are pooled and reused across requests.
    private static readonly HttpClient SharedClient = CreateClient();

    public async Task<byte[]> GetBytesAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
        => (await GetAsync(uri, options, progress, cancellationToken).ConfigureAwait(false)).Bytes;

    public async Task<string> GetTextAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        var body = await GetAsync(uri, options, progress, cancellationToken).ConfigureAwait(false);
        // Decoding starts only once the whole body is in memory, after progress has reached 1 and
        // the budget has been repaid.
        return Decode(body);
    }

    private static HttpClient CreateClient()
    {
        // With decompression off, the bytes read are the ones Content-Length counts, which the
        // array size and the progress fractions rely on.
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            UseCookies = false,
            // Followed by hand, so that every hop is checked before a connection is made to it.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // The client's own time-out would apply to every request alike and cut off longer ones, so
        // it is disabled and GetAsync times each request with its own token.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// CharSet is the header's raw value, possibly quoted; it is null for files and when the server
    /// names none.
    /// </summary>
    private readonly record struct Body(byte[] Bytes, string? CharSet);

    private static async Task<Body> GetAsync(Uri uri, WebRequestOptions? options, IProgress<float>? progress, CancellationToken cancellationToken)
    {
        options ??= WebRequestOptions.Default;
        using var timeout = new CancellationTokenSource();
        // The reads watch one token that fires for either cause; the two sources stay separate so
        // that Classify can tell a caller's cancellation from a time-out.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeout.Token);
        var reporter = new ProgressReporter(progress);
        try
        {
            // Checked inside the try and before any I/O. A bad URL is therefore reported as
            // UnsupportedUrl even when the caller has already cancelled.
            CheckUri(uri, options);
            cancellationToken.ThrowIfCancellationRequested();
            // CancelAfter is skipped for an infinite limit, so the timeout token then never fires.
            if (options.Timeout != Timeout.InfiniteTimeSpan) timeout.CancelAfter(options.Timeout);

            var body = uri.IsFile
                ? await ReadFileAsync(uri, options, reporter, linked.Token).ConfigureAwait(false)
                : await ReadHttpAsync(uri, options, reporter, linked.Token).ConfigureAwait(false);
            // Needed for empty bodies and bodies of unknown length, which have only reported 0 so
            // far. After a body of known length the loop has usually reported 1 already, and the
            // reporter drops the repeat.
            reporter.Report(1f);
            return body;
        }
        catch (Exception ex)
        {
            throw Classify(ex, uri, cancellationToken, timeout.Token);
        }
    }

    private static void CheckUri(Uri? uri, WebRequestOptions options)
    {
        if (uri is null || !uri.IsAbsoluteUri)
            throw new WebRequestException(WebErrorKind.UnsupportedUrl, uri, "Not an absolute URL.");
        // A bare local path parses as an implicit file URI; only a written "file:" URL reads local files.
        var ok = uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps
                 || (uri.IsFile && options.AllowFileUrls && !uri.IsUnc
                     && uri.OriginalString.StartsWith("file:", StringComparison.OrdinalIgnoreCase));
        if (!ok)
            throw new WebRequestException(WebErrorKind.UnsupportedUrl, uri, $"URL scheme '{uri.Scheme}' is not allowed: {WebRequestException.Describe(uri)}");
    }

    private static async Task<Body> ReadHttpAsync(Uri uri, WebRequestOptions options, ProgressReporter reporter, CancellationToken token)
    {
        using var response = await SendFollowingRedirectsAsync(uri, token).ConfigureAwait(false);
        // The error names the URL first asked for, even when a redirect target gave the status. A
        // 3xx that IsRedirect does not list, such as 304, also ends here.
        if (!response.IsSuccessStatusCode) throw WebRequestException.Status(uri, response.StatusCode);

        var length = ContentLength(response, uri);
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var bytes = await ReadAllAsync(stream, length, uri, options, reporter, token).ConfigureAwait(false);
            return new Body(bytes, response.Content.Headers.ContentType?.CharSet);
        }
    }

    /// <summary>
    /// The response at the end of the redirects. Every hop must be https, or http to this machine from this machine;
    /// a hop to anything else, or more than <see cref="MaxRedirects"/> hops, fails the request before it connects.
    /// </summary>
    private static async Task<HttpResponseMessage> SendFollowingRedirectsAsync(Uri uri, CancellationToken token)
    {
        // Moves along the redirects, while uri stays the requested address for error reports.
        var current = uri;
        // hop counts the redirects already followed. With a limit of 5, hops 0 to 4 may redirect
        // and the sixth response must be final, so at most six requests are sent.
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            // Returns once the headers are in, leaving the body unbuffered so that ReadAllAsync
            // can apply the cap and budget as it arrives. The caller owns and disposes a final
            // response; a redirect is disposed here.
            var response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode)) return response;
            using (response)
            {
                if (response.Headers.Location is not { } location)
                    throw new WebRequestException(WebErrorKind.NoResponse, uri, $"A redirect without a target from {WebRequestException.Describe(current)}",
                        (int)response.StatusCode);
                if (hop == MaxRedirects)
                    throw new WebRequestException(WebErrorKind.Failed, uri, $"More than {MaxRedirects} redirects from {WebRequestException.Describe(uri)}",
                        (int)response.StatusCode);
                // A relative target is resolved against the address that sent it, not the first
                // one: "/b" received from "/a/x" on a host leads to "/b" on that same host.
                var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                if (!IsAllowedHop(current, next))
                    throw new WebRequestException(WebErrorKind.UnsupportedUrl, uri,
                        $"Redirect from {WebRequestException.Describe(current)} to {WebRequestException.Describe(next)} refused: only https, or http on this machine");
                current = next;
            }
        }
    }

    private static bool IsRedirect(HttpStatusCode status)
        => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    // Plain http is trusted only between two ends on this machine: a remote host may not move us onto it.
    internal static bool IsAllowedHop(Uri from, Uri to)
        => to.Scheme == Uri.UriSchemeHttps
           || (to.Scheme == Uri.UriSchemeHttp && to.IsLoopback && from.IsLoopback);

    /// <summary>The announced body length; several that disagree make the answer unusable.</summary>
    private static long? ContentLength(HttpResponseMessage response, Uri uri)
    {
        // Null means no length was announced, and the body is then read into a growing array.
        if (!response.Content.Headers.TryGetValues("Content-Length", out var values)) return null;
        long? length = null;
        foreach (var value in values)
        {
            foreach (var part in value.Split(','))
            {
                // NumberStyles.None accepts digits only, so a sign or a number too big for a long
                // is refused. "10, 10" yields 10, while "10, 12" throws.
                if (!long.TryParse(part.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
                    || (length is { } seen && seen != n))
                    throw new WebRequestException(WebErrorKind.NoResponse, uri, $"Conflicting or unreadable Content-Length from {WebRequestException.Describe(uri)}");
                length = n;
            }
        }
        return length;
    }

    private static async Task<Body> ReadFileAsync(Uri uri, WebRequestOptions options, ProgressReporter reporter, CancellationToken token)
    {
        var path = uri.LocalPath;
        // Reported as a 404, so callers handle a missing file as they would a missing page.
        // Classify does the same if the file vanishes between this check and the open.
        if (!File.Exists(path)) throw NotFound(uri);
        // A buffer size of 1 turns off the stream's own buffering, since ReadAllAsync already
        // reads in large chunks.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, useAsync: true);
        await using (stream.ConfigureAwait(false))
        {
            var bytes = await ReadAllAsync(stream, stream.Length, uri, options, reporter, token).ConfigureAwait(false);
            return new Body(bytes, null);
        }
    }

    /// <summary>
    /// The whole body, into one array of its announced length, or into one that grows (doubling) as bytes come. Every
    /// array is taken from the request's <see cref="DownloadBudget"/> before it is made and given back when the read
    /// ends, so the bodies of all downloads in flight stay within the budget; the finished body is the caller's.
    /// </summary>
    private static async Task<byte[]> ReadAllAsync(Stream stream, long? length, Uri uri, WebRequestOptions options, ProgressReporter reporter, CancellationToken token)
    {
        var max = options.MaxResponseBytes;
        // False when length is null; the check in the loop then enforces the cap.
        if (length > max) throw TooLarge(uri, max);

        var budget = options.Budget;
        // Bytes this read currently owes the budget. It must match what was taken and not yet
        // given back, because the finally block returns exactly this amount.
        long taken = 0;
        // The pool may hand out a larger array, so reads are limited to ChunkSize. This scratch
        // array is not charged to the budget.
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            byte[] Allocate(long size)
            {
                if (!budget.TryTake(size)) throw OverBudget(uri, budget);
                // Counted before the array is made, so the finally block repays it even if the
                // allocation throws.
                taken += size;
                return new byte[size];
            }

            // An announced length of 0 is treated like an unknown one. With a cap of 1000 the
            // first array is 1000 bytes, not 81920.
            var buffer = Allocate(length is > 0 ? length.Value : Math.Min(ChunkSize, max));
            reporter.Report(0f);
            long total = 0;
            while (true)
            {
                var read = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                if (read == 0) break;
                // Tested before copying, so no more than max bytes are ever stored, whatever
                // length was announced.
                if (total + read > max) throw TooLarge(uri, max);
                if (total + read > buffer.Length)
                {
                    // From 81920 the array grows to 163840, or to just 100000 under a cap of that
                    // size. Both arrays are charged until the copy is done, 245760 bytes in the
                    // uncapped case.
                    var grown = Allocate(Math.Min(max, Math.Max(buffer.LongLength * 2, total + read)));
                    Array.Copy(buffer, grown, total);
                    budget.Give(buffer.LongLength);
                    taken -= buffer.LongLength;
                    buffer = grown;
                }
                Array.Copy(chunk, 0, buffer, total, read);
                total += read;
                // The division is done in double, and Min keeps the fraction at 1 if more arrives
                // than was announced.
                if (length is > 0) reporter.Report((float)Math.Min(1.0, (double)total / length.Value));
            }
            // A body of exactly the array's length is handed over without a copy.
            if (total == buffer.LongLength) return buffer;
            // The array is longer than the body, so the result is trimmed to size; an empty body
            // gives an empty array. Both arrays count against the budget until the finally block.
            var body = Allocate(total);
            Array.Copy(buffer, body, total);
            return body;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
            budget.Give(taken);
        }
    }

    private static string Decode(Body body)
    {
        var encoding = Encoding.UTF8;
        if (body.CharSet is { Length: > 0 } charset)
        {
            try
            {
                // Some servers quote the name, and GetEncoding would not recognise it with the
                // quotes on.
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // Unknown charset names fall back to UTF-8 rather than failing the download.
            }
        }
        using var reader = new StreamReader(new MemoryStream(body.Bytes, writable: false), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static WebRequestException NotFound(Uri uri)
        => new(WebErrorKind.HttpStatus, uri, $"Not found: {WebRequestException.Describe(uri)}", 404);

    /// <summary>
    /// Held is read again for the message, so it can differ from the value that caused the refusal.
    /// </summary>
    private static WebRequestException OverBudget(Uri uri, DownloadBudget budget)
        => new(WebErrorKind.Failed, uri,
            $"Download from {WebRequestException.Describe(uri)} given up: the downloads in flight already hold {budget.Held} of their {budget.Capacity} bytes.");

    private static WebRequestException TooLarge(Uri uri, long max)
        => new(WebErrorKind.ResponseTooLarge, uri, $"Response from {WebRequestException.Describe(uri)} is larger than {max} bytes.");

    /// <summary>
    /// The order of the tests decides the kind: errors already classified pass unchanged, then the
    /// caller's cancellation wins over the time-out, then missing files, then network causes.
    /// </summary>
    private static WebRequestException Classify(Exception ex, Uri uri, CancellationToken caller, CancellationToken timeout)
    {
        if (ex is WebRequestException known) return known;
        var where = WebRequestException.Describe(uri);
        // The token checks come first: a cancelled read can surface as an IO or socket error as well.
        if (caller.IsCancellationRequested)
            return new WebRequestException(WebErrorKind.Cancelled, uri, $"Request cancelled: {where}", inner: ex);
        if (timeout.IsCancellationRequested)
            return new WebRequestException(WebErrorKind.Timeout, uri, $"Request timed out: {where}", inner: ex);
        if (ex is FileNotFoundException or DirectoryNotFoundException)
            return new WebRequestException(WebErrorKind.HttpStatus, uri, $"Not found: {where}", 404, ex);

        // Socket errors are asked first because they are more precise: a connect that timed out is
        // a Timeout here, while the HTTP layer's ConnectionError would make it Offline.
        var kind = KindOfSocketError(ex) ?? KindOfHttpError(ex) ?? WebErrorKind.Failed;
        return new WebRequestException(kind, uri, $"Request failed ({kind}): {where}: {ex.Message}", inner: ex);
    }

    private static WebErrorKind? KindOfSocketError(Exception ex)
    {
        // Socket errors usually arrive wrapped, so the inner exceptions are searched. The first
        // SocketException found settles the answer; a code not listed gives null and leaves the
        // choice to KindOfHttpError.
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (e is not SocketException socket) continue;
            return socket.SocketErrorCode switch
            {
                SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData or SocketError.NoRecovery
                    or SocketError.ConnectionRefused or SocketError.NetworkUnreachable or SocketError.HostUnreachable
                    or SocketError.NetworkDown or SocketError.AddressNotAvailable or SocketError.HostDown => WebErrorKind.Offline,
                SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown
                    or SocketError.NotConnected or SocketError.Disconnecting => WebErrorKind.NoResponse,
                SocketError.TimedOut => WebErrorKind.Timeout,
                _ => null,
            };
        }
        return null;
    }

    private static WebErrorKind? KindOfHttpError(Exception ex)
    {
        // Unlike the socket search, an unlisted error here does not stop the walk, so an outer
        // exception of unknown kind can still wrap a ResponseEnded that gives NoResponse.
        for (var e = ex; e is not null; e = e.InnerException)
        {
            var error = e switch
            {
                HttpRequestException http => http.HttpRequestError,
                HttpIOException io => io.HttpRequestError,
                _ => (HttpRequestError?)null,
            };
            switch (error)
            {
                case HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError:
                    return WebErrorKind.Offline;
                case HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError:
                    return WebErrorKind.NoResponse;
                case HttpRequestError.ConfigurationLimitExceeded:
                    return WebErrorKind.ResponseTooLarge;
            }
        }
        return null;
    }

    /// <summary>Passes on rising values only, so each fraction reaches the caller once.</summary>
    private sealed class ProgressReporter(IProgress<float>? target)
    {
        /// <summary>
        /// Starts below 0 so that the first report of 0 gets through.
        /// </summary>
        private float _last = -1f;

        public void Report(float value)
        {
            if (target is null || value <= _last) return;
            _last = value;
            target.Report(value);
        }
    }
}
