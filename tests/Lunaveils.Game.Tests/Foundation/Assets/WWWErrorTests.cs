/*
 * Checks how WWWError turns an exception into answers about a failed request: status code,
 * time-out, offline, not found and so on. The theory passes a Case, Make builds the matching
 * exception, and the wrapper's answers are compared with that row of the table. A separate test
 * covers the message text.
 */
using System.Net;
using Lunaveils.Engine.Web;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Foundation.Assets;

public sealed class WWWErrorTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the rows name a case here and cannot carry an
    /// exception.
    /// </summary>
    public enum Case
    {
        StreamTimeout,
        RequestTimeout,
        Status200,
        Status404,
        Status408,
        Status500,
        Status504,
        Offline,
        NoResponse,
        TooLarge,
        Refused,
        Other,
    }

    /// <summary>
    /// Case.Other reaches the default arm and yields an exception that has nothing to do with the
    /// web; Case.Refused has no Uri.
    /// </summary>
    private static Exception Make(Case c)
    {
        var uri = new Uri("http://example.invalid/a.png");
        return c switch
        {
            Case.StreamTimeout => new TimeoutException(),
            Case.RequestTimeout => new WebRequestException(WebErrorKind.Timeout, uri, "timed out"),
            Case.Status200 => new WebRequestException(WebErrorKind.HttpStatus, uri, "odd", 200),
            Case.Status404 => new WebRequestException(WebErrorKind.HttpStatus, uri, "nf", 404),
            Case.Status408 => new WebRequestException(WebErrorKind.HttpStatus, uri, "rt", 408),
            Case.Status500 => new WebRequestException(WebErrorKind.HttpStatus, uri, "ise", 500),
            Case.Status504 => new WebRequestException(WebErrorKind.HttpStatus, uri, "gt", 504),
            Case.Offline => new WebRequestException(WebErrorKind.Offline, uri, "refused"),
            Case.NoResponse => new WebRequestException(WebErrorKind.NoResponse, uri, "closed"),
            Case.TooLarge => new WebRequestException(WebErrorKind.ResponseTooLarge, uri, "big"),
            Case.Refused => new WebRequestException(WebErrorKind.UnsupportedUrl, null, "scheme"),
            _ => new InvalidOperationException("other"),
        };
    }

    /// <summary>
    /// Status is the HTTP code if there was an answer, 0 if the connection gave none, and -1 for
    /// failures that are not web errors. A time-out flag does not imply a web error: 408 and 504
    /// set both, while the two time-out exceptions set only the first.
    /// </summary>
    [Theory]
    //                            web    timeout status  ok     offline notFound ise
    [InlineData(Case.StreamTimeout, false, true, -1, false, false, false, false)]
    [InlineData(Case.RequestTimeout, false, true, -1, false, false, false, false)]
    [InlineData(Case.Status200, true, false, 200, true, false, false, false)]
    [InlineData(Case.Status404, true, false, 404, false, false, true, false)]
    [InlineData(Case.Status408, true, true, 408, false, false, false, false)]
    [InlineData(Case.Status500, true, false, 500, false, false, false, true)]
    [InlineData(Case.Status504, true, true, 504, false, false, false, false)]
    [InlineData(Case.Offline, true, false, 0, false, true, false, false)]
    [InlineData(Case.NoResponse, true, false, 0, false, true, false, false)]
    [InlineData(Case.TooLarge, false, false, -1, false, false, false, false)]
    [InlineData(Case.Refused, false, false, -1, false, false, false, false)]
    [InlineData(Case.Other, false, false, -1, false, false, false, false)]
    public void Classification(Case c, bool web, bool timeout, int status, bool ok, bool offline, bool notFound, bool serverError)
    {
        var error = new WWWError(Make(c));

        Assert.Equal(web, error.WWW_IsWWWError());
        Assert.Equal(timeout, error.WWW_IsTimeout());
        Assert.Equal(status, error.WWW_GetStatusCode());
        // -1 has no enum value of its own and is reported as 306, HttpStatusCode.Unused; the other
        // codes are cast directly, 0 included.
        Assert.Equal(status == -1 ? (HttpStatusCode)306 : (HttpStatusCode)status, error.WWW_GetHttpStatusCode());
        Assert.Equal(ok, error.WWW_IsOK());
        Assert.Equal(offline, error.WWW_IsOffline());
        Assert.Equal(notFound, error.WWW_IsNotFound());
        Assert.Equal(serverError, error.WWW_IsInternalServerError());
    }

    [Fact]
    public void The_message_is_the_stack_trace_or_the_description_of_an_unthrown_failure()
    {
        // Thrown and caught on purpose, because an exception has no stack trace until it is
        // thrown. The TimeoutException below is never thrown, so its message falls back to a
        // description containing the type name.
        Exception thrown;
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { thrown = e; }

        Assert.Equal(thrown.StackTrace, new WWWError(thrown).message);
        Assert.Contains("TimeoutException", new WWWError(new TimeoutException()).message);
    }
}
