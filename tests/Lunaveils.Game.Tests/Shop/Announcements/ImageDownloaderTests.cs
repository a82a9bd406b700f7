/*
 * Checks how pictures are fetched over a real content host, stored as files and answered from
 * those files later. Each test gets a temporary folder that holds both the served pictures and the
 * cache, and a downloader wired to them in InitializeAsync. The Load helper turns the asynchronous
 * load into a plain call by stepping the test world until the sequence ends. Tests then compare
 * bytes, files and the host's request count to tell a download from a cache hit. The naming and
 * address rules are checked directly, without a load.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.Web;
using Lunaveils.Server;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Tests.Foundation.Objects;
using R3;

namespace Orvani.Lunaveils.Tests.Shop.Announcements;

/// <summary>The picture cache over the content host: one download per URL, the file answering afterwards.</summary>
public sealed class ImageDownloaderTests : IAsyncLifetime
{
    private readonly TestWorld _t = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-images-").FullName;
    private ContentHost _host = null!;
    private ImageDownloader _images = null!;
    private AssetLoader _loader = null!;

    /// <summary>The content root relative addresses are read against; this test's host unless a test moves it.</summary>
    private string? _root;

    /// <summary>
    /// A shipped picture of 720 by 900 pixels, read once for the class. If it is missing from the
    /// test output, every test here fails in its setup.
    /// </summary>
    private static readonly byte[] Banner = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Remote", "announcements", "images", "gift-of-stars.png"));

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "served"));
        File.WriteAllBytes(Path.Combine(_folder, "served", "a.png"), Banner);
        _host = await ContentHost.StartAsync(Path.Combine(_folder, "served"));
        _loader = new AssetLoader(_t.World, new ResourceStore(_t.World.Log, _folder), new WebRequests(), new AssetBundleStore(_folder));
        // The address is known only once the host has started. ContentAddresses gets a lambda over
        // this field and not its value, so a test can move the root after the downloader is built.
        _root = _host.BaseAddress.AbsoluteUri;
        _images = new ImageDownloader(_loader, new StoragePaths(Path.Combine(_folder, "data")), new ContentAddresses(() => _root), _t.World.Log);
    }

    public async Task DisposeAsync()
    {
        // Host and world are closed first so that they no longer use files in the folder when it
        // is deleted.
        await _host.DisposeAsync();
        _t.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Url(string name) => _host.BaseAddress.AbsoluteUri + name;

    /// <summary>
    /// Returns the texture or the error of one load. A different downloader can be passed in to
    /// test other settings with the same stepping.
    /// </summary>
    private (DownloadedTexture? Texture, Exception? Error) Load(string url, ImageDownloader? images = null)
    {
        images ??= _images;
        DownloadedTexture? texture = null;
        Exception? error = null;
        var done = false;
        // In R3 an error passed to the second handler does not end the sequence, so only the
        // completion handler sets done. A failure that does end it arrives there as the result's
        // exception.
        using var _ = images.LoadTextureFromCacheOrDownload(url).Subscribe(t => texture = t, e => error = e, r =>
        {
            if (r.IsFailure) error = r.Exception;
            done = true;
        });
        // The load advances only while the world is stepped. The limit of 20 seconds turns a load
        // that never ends into a failed test.
        _t.Host.Until(() => done, () => "the load did not end", TimeSpan.FromSeconds(20));
        return (texture, error);
    }

    /// <summary>
    /// Colons, slashes, backslashes, control characters and the like each become one dash, and so
    /// does a pair of dots. In the third row a slash, two dots, a backslash, two dots and a
    /// backslash give the five dashes before etc. A .jpg ending is replaced by .png and a missing
    /// one is added, while a query such as ?v=2 stays, so each version of a picture has its own
    /// file.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/banners/a.jpg", "https---cdn.example-banners-a.png")]
    [InlineData("http://cdn.example/a/b.png?v=2", "http---cdn.example-a-b.png?v=2")]
    [InlineData("https://cdn.example/..\\..\\etc/passwd", "https---cdn.example-----etc-passwd")]
    [InlineData("https://cdn.example/a|b*c\u0001d.png", "https---cdn.example-a-b-c-d.png")]
    public void A_url_is_cached_under_one_flat_name_that_cannot_leave_the_folder(string url, string name)
    {
        Assert.Equal(name, ImageDownloader.ReplaceSpecialCharacterWithDashAndChangeExtension(url));
        Assert.Equal(Path.Combine(_images.CacheFolder, name), _images.CachePath(url));
    }

    [Fact]
    public void A_very_long_url_is_cached_under_a_hash()
    {
        // The 400 extra characters would exceed common file name limits. The hashed name has a
        // fixed length: 64 hex digits and the extension.
        var name = ImageDownloader.ReplaceSpecialCharacterWithDashAndChangeExtension("https://cdn.example/a.png?" + new string('q', 400));
        Assert.Matches("^[0-9a-f]{64}\\.png$", name);
    }

    [Fact]
    public void A_url_downloads_once_and_is_answered_from_its_file_even_when_the_host_is_gone()
    {
        var first = Load(Url("a.png"));
        Assert.Null(first.Error);
        Assert.Equal((720, 900, ".png"), (first.Texture!.Width, first.Texture.Height, first.Texture.FileType));
        // The cache holds the bytes as they were served, not a re-encoded picture.
        Assert.Equal(Banner, File.ReadAllBytes(_images.CachePath(Url("a.png"))));

        // A changed picture on the server is not fetched again.
        File.WriteAllBytes(Path.Combine(_folder, "served", "a.png"), [1, 2, 3]);
        // Taken after the first download, so an equal count later proves that the second load did
        // not reach the host. The three bytes now served could not match the banner either.
        var requests = _host.RequestCount;
        Assert.Equal(Banner, Load(Url("a.png")).Texture!.Bytes);
        Assert.Equal(requests, _host.RequestCount);

        var sprite = ImageDownloader.LoadTextureAsSprite(first.Texture);
        Assert.Equal((720f, 900f, 0f, 0f), (sprite.Size.X, sprite.Size.Y, sprite.Pivot.X, sprite.Pivot.Y));
    }

    [Fact]
    public void Without_the_picture_on_the_host_the_load_fails_and_nothing_is_written()
    {
        _t.Log.AllowError("Texture Link Not Found");
        var (texture, error) = Load(Url("missing.png"));

        Assert.Null(texture);
        Assert.IsType<WebRequestException>(error);
        // A file left behind here would be taken for a cached picture by the next load.
        Assert.False(File.Exists(_images.CachePath(Url("missing.png"))));
    }

    [Theory]
    [InlineData("no picture")]
    [InlineData("cut short")]
    [InlineData("a folder")]
    [InlineData("empty")]
    public void A_damaged_cache_file_is_dropped_and_the_picture_downloaded_again(string damage)
    {
        // No download has run yet in this test, so the folder is made by hand before the damage is
        // planted.
        Directory.CreateDirectory(_images.CacheFolder);
        var path = _images.CachePath(Url("a.png"));
        switch (damage)
        {
            case "no picture": File.WriteAllText(path, "<html>captive portal</html>"); break;
            // The first half still begins with a valid PNG header, so looking at the header alone
            // would not reveal this damage.
            case "cut short": File.WriteAllBytes(path, Banner[..(Banner.Length / 2)]); break;
            // A directory in the file's place has to be removed before the download can be written
            // under that name.
            case "a folder": Directory.CreateDirectory(path); break;
            case "empty": File.WriteAllBytes(path, []); break;
        }

        var (texture, error) = Load(Url("a.png"));

        Assert.Null(error);
        Assert.Equal(Banner, texture!.Bytes);
        Assert.Equal(Banner, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_download_that_is_no_picture_fails_and_is_not_kept()
    {
        File.WriteAllText(Path.Combine(_folder, "served", "page.png"), "<html>captive portal</html>");

        var (texture, error) = Load(Url("page.png"));

        Assert.Null(texture);
        // The request itself succeeds here, so the error is about the format and not a web request
        // error. The .png in the name does not help: the content decides.
        Assert.IsType<FormatException>(error);
        Assert.False(File.Exists(_images.CachePath(Url("page.png"))));
    }

    [Fact]
    public void A_relative_url_downloads_from_the_content_root_and_stays_cached_when_the_root_moves_to_another_port()
    {
        var first = Load("a.png");
        Assert.Null(first.Error);
        Assert.Equal(Banner, first.Texture!.Bytes);
        // The cache name comes from the relative address as written, without the root, which is
        // why a new port does not invalidate the file.
        Assert.Equal(Path.Combine(_images.CacheFolder, "a.png"), _images.CachePath("a.png"));
        Assert.True(File.Exists(_images.CachePath("a.png")));

        // The player build's own host listens on another port at the next start: the file answers.
        _root = "http://127.0.0.1:1/";
        // The first host is still running but is no longer the root, so the count would reveal a
        // load that used the old address.
        var requests = _host.RequestCount;
        Assert.Equal(Banner, Load("a.png").Texture!.Bytes);
        Assert.Equal(requests, _host.RequestCount);

        // Without a content root a relative picture cannot be had.
        var rootless = new ImageDownloader(_loader, new StoragePaths(Path.Combine(_folder, "other")), ContentAddresses.None, _t.World.Log);
        // This downloader has a cache folder of its own; with the shared one, the a.png stored
        // above would have answered.
        Assert.IsType<InvalidOperationException>(Load("a.png", rootless).Error);
    }

    /// <summary>
    /// A leading slash does not jump to the top of the host: the second row stays below
    /// /production/, where ordinary URI joining would drop that part. The builtin scheme counts as
    /// absolute and passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("announcements/images/a.png", "https://content.example/production/announcements/images/a.png")]
    [InlineData("/announcements/images/a.png", "https://content.example/production/announcements/images/a.png")]
    [InlineData("https://cdn.example/a.png", "https://cdn.example/a.png")]
    [InlineData("builtin:lantern-festival/start", "builtin:lantern-festival/start")]
    public void Relative_addresses_are_joined_to_the_content_root_and_absolute_ones_stay(string address, string resolved)
        => Assert.Equal(resolved, new ContentAddresses(() => "https://content.example/production/").Resolve(address));
}
