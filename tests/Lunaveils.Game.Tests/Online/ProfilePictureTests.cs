/*
 * Follows a profile picture fetch through its two requests: the gamer profile from the back-end,
 * then the image at the address in the profile's avatar field. Most tests play both ends with two
 * raw HTTP servers, whose recorded request lines show how far the fetch got. AdapterAt builds a
 * logged-in cloud save without a log-in, while the last test uses the world's own service against
 * a real test back-end. Fetch turns the observable into a picture or an error by running the world
 * until it ends.
 */
using System.Text;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Lunaveils.Engine.Tests.Web;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using R3;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The gamer's profile picture: the profile read from the back-end, then the picture at its address.</summary>
public sealed class ProfilePictureTests
{
    /// <summary>
    /// Both callbacks set the flag, so a failure ends the wait as surely as a picture does; the
    /// subscription is held until the method returns.
    /// </summary>
    private static (DownloadedTexture? Picture, Exception? Error) Fetch(OnlineWorld world, Observable<DownloadedTexture> fetch)
    {
        DownloadedTexture? picture = null;
        Exception? error = null;
        var ended = false;
        using var _ = fetch.SubscribeOnce(p =>
        {
            picture = p;
            ended = true;
        }, e =>
        {
            error = e;
            ended = true;
        });
        world.Until(() => ended);
        return (picture, error);
    }

    /// <summary>The cloud save's adapter, logged in as a gamer of the back-end at the address.</summary>
    private static CotcCloudSave AdapterAt(OnlineWorld world, RawHttpServer backend)
    {
        var project = world.T.World.ProjectContext;
        var adapter = new CotcCloudSave(project.Resolve<MainThreadDispatcher>(), project.Resolve<ImageDownloader>(), project.Resolve<ILogger>());
        // The gamer is built by hand with a fixed id and secret, so the raw server sees no log-in
        // request and its request lines hold only what the fetch sent.
        adapter.Init(new Gamer(new CloudClient(backend.Url("/"), TestCloud.For(backend.Url("/"))), "gamer-1", "secret-1", LoginNetwork.Anonymous));
        return adapter;
    }

    /// <summary>
    /// Answers with the same profile whatever is asked, its avatar being the absolute address of a
    /// path on the picture server.
    /// </summary>
    private static RawHttpServer ProfileNaming(Uri picture)
        => new(RawHttpServer.Respond(200, Encoding.UTF8.GetBytes(new JObject { ["gamer_id"] = "gamer-1", ["avatar"] = picture.AbsoluteUri }.ToString()), "application/json"));

    [Fact]
    public async Task A_profile_that_names_a_picture_gives_the_downloaded_picture()
    {
        await using var picture = new RawHttpServer(RawHttpServer.Respond(200, CountingPictures.Png, "image/png"));
        await using var profile = ProfileNaming(picture.Url("/avatars/gamer-1.png"));
        using var world = new OnlineWorld(profile.Url("/"));

        var (got, error) = Fetch(world, AdapterAt(world, profile).FetchProfilePictureFromCotcServer());

        Assert.Null(error);
        Assert.Equal((8, 8, ".png"), (got!.Width, got.Height, got.FileType));
        // Exactly one request on each server: the profile is read once and the picture is
        // downloaded once, from the path the profile named.
        Assert.Equal(["GET /v1/gamer/profile HTTP/1.1"], profile.RequestLines);
        Assert.Equal(["GET /avatars/gamer-1.png HTTP/1.1"], picture.RequestLines);
    }

    [Fact]
    public async Task A_picture_that_is_not_there_is_logged_with_its_address_and_status_and_fails_the_fetch()
    {
        await using var picture = new RawHttpServer(RawHttpServer.Respond(404, "gone"));
        await using var profile = ProfileNaming(picture.Url("/avatars/gamer-1.png"));
        using var world = new OnlineWorld(profile.Url("/"));
        var address = picture.Url("/avatars/gamer-1.png").AbsoluteUri;
        // The log line is built from three parts, the address, then the status text on a line of
        // its own. It is announced here and its start is checked again in the recorded error lines
        // below.
        world.T.Log.ExpectError("Texture Link Not Found : " + address + "\nNotFound\n");

        var (got, error) = Fetch(world, AdapterAt(world, profile).FetchProfilePictureFromCotcServer());

        Assert.Null(got);
        Assert.NotNull(error);
        Assert.Contains(world.Lines(LogLevel.Error), l => l.StartsWith("Texture Link Not Found : " + address + "\nNotFound\n", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_profile_the_back_end_refuses_is_logged_and_no_picture_is_asked_for()
    {
        // This server would deliver a valid picture if asked, so its empty request list at the end
        // shows that the fetch stopped at the refused profile.
        await using var picture = new RawHttpServer(RawHttpServer.Respond(200, CountingPictures.Png, "image/png"));
        await using var profile = new RawHttpServer(RawHttpServer.Respond(401, Encoding.UTF8.GetBytes("""{"message":"BadCredentials"}"""), "application/json"));
        using var world = new OnlineWorld(profile.Url("/"));
        world.T.Log.ExpectError("Cannot get gamer profile!");

        var (got, error) = Fetch(world, AdapterAt(world, profile).FetchProfilePictureFromCotcServer());

        Assert.Null(got);
        // The caller gets the back-end's own exception; the general sentence goes only to the log.
        Assert.IsType<CloudException>(error);
        Assert.Contains("Cannot get gamer profile!", world.Lines(LogLevel.Error));
        Assert.Empty(picture.RequestLines);
    }

    [Fact]
    public async Task The_logged_in_players_profile_on_the_back_end_names_no_picture_so_the_fetch_fails_without_a_download()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var world = new OnlineWorld(backend.Address);
        // Fetched before the log-in. Materialize turns the failure into an item of the sequence,
        // so it lands in the array where awaiting the bare fetch would throw.
        var before = await world.Service.FetchProfilePictureFromCotcServer().Materialize().ToArrayAsync();
        world.Login();

        var (got, error) = Fetch(world, world.Service.FetchProfilePictureFromCotcServer());

        // A single item, the failure itself, means no picture was given before it.
        Assert.IsType<InvalidOperationException>(Assert.Single(before).Error);
        Assert.Null(got);
        // Both fetches fail with the same exception type, so the message is what shows that the
        // second one got as far as a profile without a picture.
        Assert.Equal(GamerProfilePicture.NoPictureError, Assert.IsType<InvalidOperationException>(error).Message);
    }
}
