namespace Lunaveils.Engine.Web;

/// <summary>
/// HTTP(S) and file GETs. Every failure ends the task with a <see cref="WebRequestException"/>.
/// Continuations and progress run on whatever thread the request is on; callers post to the main thread themselves.
/// </summary>
public interface IWebRequests
{
    /// <param name="progress">Receives fractions from 0 to 1, each value once, rising; 1 only after the whole body arrived.</param>
    Task<byte[]> GetBytesAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default);

    /// <summary>The body decoded with the charset the server names (a byte-order mark wins), UTF-8 otherwise.</summary>
    Task<string> GetTextAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default);
}

public static class WebRequestsExtensions
{
    /// <summary>As <see cref="IWebRequests.GetBytesAsync"/>; a URL text that does not parse fails the task with <see cref="WebErrorKind.UnsupportedUrl"/>.</summary>
    public static Task<byte[]> GetBytesAsync(this IWebRequests web, string url, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
        => TryParse(url, out var uri, out var error)
            ? web.GetBytesAsync(uri, options, progress, cancellationToken)
            : Task.FromException<byte[]>(error);

    public static Task<string> GetTextAsync(this IWebRequests web, string url, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
        => TryParse(url, out var uri, out var error)
            ? web.GetTextAsync(uri, options, progress, cancellationToken)
            : Task.FromException<string>(error);

    private static bool TryParse(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri, out WebRequestException error)
    {
        error = null!;
        if (url is not null && Uri.TryCreate(url, UriKind.Absolute, out uri)) return true;
        uri = null;
        error = new WebRequestException(WebErrorKind.UnsupportedUrl, null, "Not an absolute URL.");
        return false;
    }
}
