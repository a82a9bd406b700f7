using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lunaveils.Server;

/// <summary>
/// A static content host for development and tests: serves the files of one folder by GET, on 127.0.0.1 only.
/// Paths that leave the folder, hidden files and anything but GET and HEAD are refused.
/// </summary>
public sealed class ContentHost : IAsyncDisposable
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    private readonly WebApplication _app;
    private readonly ConcurrentQueue<string> _requests = new();

    private ContentHost(WebApplication app, string root)
    {
        _app = app;
        ContentRoot = root;
    }

    /// <summary>Full path of the folder served.</summary>
    public string ContentRoot { get; }

    /// <summary>The host's root address, with a trailing slash ("http://127.0.0.1:5080/").</summary>
    public Uri BaseAddress { get; private set; } = null!;

    public int Port => BaseAddress.Port;

    /// <summary>The path of every request received, in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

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
        var host = new ContentHost(app, root);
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

    private async Task Serve(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        _requests.Enqueue(request.Path.Value ?? "");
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
        if (!File.Exists(file))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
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
}
