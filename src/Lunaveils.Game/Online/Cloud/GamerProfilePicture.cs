using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Lunaveils.Protocol;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>A gamer's profile picture: the profile read from the back-end, then the picture at its "avatar" address.</summary>
public static class GamerProfilePicture
{
    public const string NoPictureError = "The gamer's profile has no picture.";

    /// <summary>One picture; the stream fails when the profile cannot be read, names no picture, or the download fails.</summary>
    public static Observable<DownloadedTexture> Fetch(Gamer gamer, ImageDownloader images, MainThreadDispatcher dispatcher, ILogger log)
        => MainThreadCalls.Stream(dispatcher, () => gamer.ProfileAsync())
            .Rescue<JObject, Exception>(e =>
            {
                log.Error("Cannot get gamer profile!");
                return Observable.Throw<JObject>(e);
            })
            .Bind(profile => CloudWire.TryRead<ProfileReply>(profile)?.Avatar is { Length: > 0 } url
                ? images.DownloadTexture(url)
                : Observable.Throw<DownloadedTexture>(new InvalidOperationException(NoPictureError)));
}
