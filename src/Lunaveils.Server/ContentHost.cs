using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;

namespace Lunaveils.Server;

/// <summary>
/// A static content host for development and tests: serves the files of one folder by GET, on 127.0.0.1 only.
/// Paths that leave the folder, hidden files, links that lead out of it, anything that is not a regular file and
/// anything but GET and HEAD are refused.
/// </summary>
public sealed class ContentHost : IAsyncDisposable
{
    /// <summary>Request paths kept for <see cref="Requests"/>: the most recent ones, so a long run cannot fill memory.</summary>
    public const int MaxRecordedRequests = 1024;

    /// <summary>Characters of a request path kept; the rest of a longer one is cut off.</summary>
    public const int MaxRecordedPathLength = 512;

    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    private readonly WebApplication _app;
    private readonly ConcurrentQueue<string> _requests = new();
    private long _requestCount;

    private ContentHost(WebApplication app, string root, string realRoot)
    {
        _app = app;
        ContentRoot = root;
        RealContentRoot = realRoot;
    }

    /// <summary>Full path of the folder served.</summary>
    public string ContentRoot { get; }

    /// <summary>The folder's path with every link in it followed; served files must lie inside it.</summary>
    public string RealContentRoot { get; }

    /// <summary>The host's root address, with a trailing slash ("http://127.0.0.1:5080/").</summary>
    public Uri BaseAddress { get; private set; } = null!;

    public int Port => BaseAddress.Port;

    /// <summary>The paths of the most recent requests (at most <see cref="MaxRecordedRequests"/>), in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>Every request received since the start.</summary>
    public long RequestCount => Interlocked.Read(ref _requestCount);

    /// <summary>Starts serving <paramref name="folder"/> on 127.0.0.1; port 0 takes a free port.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static async Task<ContentHost> StartAsync(string folder, int port = 0, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"No content folder at '{root}'.");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var realRoot = RealPath(root) ?? throw new DirectoryNotFoundException($"No content folder at '{root}'.");
        var host = new ContentHost(app, root, realRoot);
        app.Run(host.Serve);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host.BaseAddress = new Uri(new Uri(address).GetLeftPart(UriPartial.Authority) + "/");
        return host;
    }

    /// <summary>The file a request path names, or none when the path is not one this host serves.</summary>
    public static string? Resolve(string root, string? requestPath)
    {
        if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/') return null;
        var segments = requestPath[1..].Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0 || segment[0] == '.' || segment.Contains('\\') || segment.Contains(':')
                || segment.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// The path with every symbolic link followed, component by component, as the system does when it opens the
    /// file; none when a component does not exist or the links loop.
    /// </summary>
    public static string? RealPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return RealPath(Path.GetFullPath(path), depth: 0);
    }

    private static string? RealPath(string full, int depth)
    {
        // The system gives up on 40 links in a row; so does this.
        if (depth > 40) return null;
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo entry = new FileInfo(next);
            if (!entry.Exists && !Directory.Exists(next)) return null;
            if (entry.LinkTarget is { } target)
            {
                var resolved = RealPath(Path.GetFullPath(target, current), depth + 1);
                if (resolved is null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Whether <paramref name="path"/> names a plain file: not a folder, device, pipe or socket.</summary>
    public static bool IsRegularFile(string path)
    {
        if (!File.Exists(path)) return false;
        if (!OperatingSystem.IsLinux()) return (File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.Device)) == 0;
        var buffer = new byte[256];
        if (Native.statx(Native.AT_FDCWD, path, 0, Native.STATX_TYPE, buffer) != 0) return false;
        var mode = BitConverter.ToUInt16(buffer, Native.STX_MODE_OFFSET);
        return (mode & Native.S_IFMT) == Native.S_IFREG;
    }

    private void Record(string path)
    {
        Interlocked.Increment(ref _requestCount);
        _requests.Enqueue(path.Length > MaxRecordedPathLength ? path[..MaxRecordedPathLength] : path);
        while (_requests.Count > MaxRecordedRequests) _requests.TryDequeue(out _);
    }

    private async Task Serve(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        Record(request.Path.Value ?? "");
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        // Path.Value is already decoded, so "%2e%2e" arrives as ".." and is refused with the rest.
        var file = Resolve(ContentRoot, request.Path.Value);
        if (file is null)
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        // A link may lead anywhere: what is served is the real file, and only when it lies inside the real folder.
        var real = RealPath(file);
        var inside = RealContentRoot.EndsWith(Path.DirectorySeparatorChar) ? RealContentRoot : RealContentRoot + Path.DirectorySeparatorChar;
        if (real is null || !real.StartsWith(inside, StringComparison.Ordinal) || !IsRegularFile(real))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        file = real;
        response.ContentType = ContentTypes.TryGetContentType(file, out var type)
            ? type.StartsWith("text/", StringComparison.Ordinal) || type == "application/json" ? type + "; charset=utf-8" : type
            : "application/octet-stream";
        response.Headers.CacheControl = "no-store";
        if (HttpMethods.IsHead(request.Method))
        {
            response.ContentLength = new FileInfo(file).Length;
            return;
        }
        await response.SendFileAsync(file, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C or a termination signal).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>statx(2), whose record has one layout on every Linux architecture.</summary>
    private static class Native
    {
        public const int AT_FDCWD = -100;
        public const uint STATX_TYPE = 0x1;
        public const int STX_MODE_OFFSET = 28;
        public const ushort S_IFMT = 0xF000;
        public const ushort S_IFREG = 0x8000;

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
