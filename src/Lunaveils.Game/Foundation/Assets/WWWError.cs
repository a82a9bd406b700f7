using System.Net;
using Lunaveils.Engine.Web;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// A failed download as the request stream reported it, with its classification. A "web-request error" is a request
/// that ended with an HTTP error status or without any response; a time-out is either the stream's own time-out or
/// the server's 408/504.
/// </summary>
public sealed class WWWError
{
    private const HttpStatusCode NotAWebError = (HttpStatusCode)306;

    public WWWError(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        this.ex = ex;
        // Failures handed on without being thrown (a stream's time-out) carry no stack trace; their text says more than nothing.
        message = ex.StackTrace ?? ex.ToString();
    }

    public Exception ex { get; }

    /// <summary>The stack-trace text of <see cref="ex"/>; callers log it behind their own prefix.</summary>
    public string message { get; }

    private WebRequestException? WebError
        => ex is WebRequestException { Kind: WebErrorKind.HttpStatus or WebErrorKind.Offline or WebErrorKind.NoResponse } web ? web : null;

    public bool WWW_IsWWWError() => WebError is not null;

    public bool WWW_IsTimeout()
        => ex is TimeoutException or WebRequestException { Kind: WebErrorKind.Timeout }
           || WebError?.StatusCode is 408 or 504;

    /// <summary>The response's status; 0 when no status line arrived; 306 when the failure is not a web-request error.</summary>
    public HttpStatusCode WWW_GetHttpStatusCode()
        => WebError is { } web ? (HttpStatusCode)(web.StatusCode ?? 0) : NotAWebError;

    /// <summary>As <see cref="WWW_GetHttpStatusCode"/>, but −1 when the failure is not a web-request error.</summary>
    public int WWW_GetStatusCode() => WebError is { } web ? web.StatusCode ?? 0 : -1;

    public bool WWW_IsOK() => WebError?.StatusCode == 200;

    /// <summary>A web-request error that received no response at all: host unreachable, refused, or closed without an answer.</summary>
    public bool WWW_IsOffline() => WebError is { IsNoResponse: true };

    public bool WWW_IsNotFound() => WebError?.StatusCode == 404;

    public bool WWW_IsInternalServerError() => WebError?.StatusCode == 500;
}
