using System.Net;

namespace Lunaveils.Engine.Web;

public enum WebErrorKind
{
    /// <summary>The server answered with a status outside 2xx; <see cref="WebRequestException.StatusCode"/> holds it.</summary>
    HttpStatus,
    /// <summary>No complete response within the request's time-out.</summary>
    Timeout,
    /// <summary>The host could not be reached: name not resolved, connection refused, network unreachable.</summary>
    Offline,
    /// <summary>A connection was made but it was reset or closed before a complete response arrived.</summary>
    NoResponse,
    /// <summary>The caller's cancellation token fired.</summary>
    Cancelled,
    /// <summary>The response was larger than the request's size cap.</summary>
    ResponseTooLarge,
    /// <summary>The URL is not an absolute http, https or (when allowed) file URL.</summary>
    UnsupportedUrl,
    /// <summary>Anything else (TLS failure, local read error, a throwing progress callback).</summary>
    Failed,
}

/// <summary>The only exception a web request ends with; the original failure is the inner exception.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(WebErrorKind kind, Uri? uri, string message, int? statusCode = null, Exception? inner = null)
        : base(message, inner)
    {
        Kind = kind;
        Uri = uri;
        StatusCode = statusCode;
    }

    public WebErrorKind Kind { get; }

    public Uri? Uri { get; }

    /// <summary>The HTTP status of the response; null when no status line arrived.</summary>
    public int? StatusCode { get; }

    /// <summary>True when the server was never reached or gave no complete answer.</summary>
    public bool IsNoResponse => Kind is WebErrorKind.Offline or WebErrorKind.NoResponse;

    internal static WebRequestException Status(Uri uri, HttpStatusCode code)
        => new(WebErrorKind.HttpStatus, uri, $"HTTP {(int)code} ({code}) from {Describe(uri)}", (int)code);

    /// <summary>Scheme, host and path only: query strings can carry keys that must stay out of logs.</summary>
    internal static string Describe(Uri? uri)
    {
        if (uri is null) return "(no url)";
        if (!uri.IsAbsoluteUri) return "(relative url)";
        return uri.GetLeftPart(UriPartial.Path);
    }
}
