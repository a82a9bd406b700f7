using System.Text;
using Lunaveils.Engine.Web;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Config;

/// <summary>Plain GETs of remote content as text.</summary>
public interface IRemoteTextSource
{
    /// <summary>
    /// One text then completion, on the main thread; or a failure. A failure of the request itself (no
    /// connection, an error status, no answer in time) is a <see cref="WebRequestException"/>.
    /// </summary>
    Observable<string> GetText(string url);
}

/// <summary>Time-out of every remote-content GET, in seconds of the loop's clock.</summary>
public sealed record RemoteContentDownloadSettings(float TimeOutSeconds = RemoteContentDownloadSettings.DEFAULT_TIME_OUT_SECONDS)
{
    public const float DEFAULT_TIME_OUT_SECONDS = 30f;
}

/// <summary>Remote content through the asset loader's downloads (http and https only, time-out on the loop's clock).</summary>
public sealed class AssetLoaderTextSource(AssetLoader loader, RemoteContentDownloadSettings settings) : IRemoteTextSource
{
    private readonly float _timeOut = settings.TimeOutSeconds;

    public Observable<string> GetText(string url) => Observable.Create<string>(observer =>
        loader.LoadResourceWWW(url, _timeOut, null,
            response =>
            {
                observer.OnNext(Decode(response.Bytes));
                observer.OnCompleted();
            },
            error => observer.OnCompleted(Result.Failure(AsWebError(error.ex, url)))));

    private static string Decode(byte[] body)
    {
        using var reader = new StreamReader(new MemoryStream(body, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // The loader's own time-out is not a request error of the engine's kind; callers see one kind of web failure.
    private static Exception AsWebError(Exception error, string url) => error switch
    {
        TimeoutException timeout => new WebRequestException(WebErrorKind.Timeout, Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri : null,
            timeout.Message, inner: timeout),
        _ => error,
    };
}
