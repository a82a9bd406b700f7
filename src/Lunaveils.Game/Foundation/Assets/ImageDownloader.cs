using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Storage;
using R3;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// Pictures by URL through a flat file cache in the user's data folder: a URL is downloaded once per installation
/// and answered from its file ever after. Each load is a stream of one picture; only the disk read happens before
/// anyone subscribes. A URL relative to the content root is downloaded from the root and cached under its own
/// relative form, so a content host whose address changes between starts still answers from the cache.
/// </summary>
public sealed class ImageDownloader
{
    /// <summary>Time-out of a picture's download, in seconds of the loop's clock.</summary>
    public const float DownloadTimeOutSeconds = 30f;

    /// <summary>Longer cache names become a hash: some systems refuse names above 255 bytes.</summary>
    public const int MaxFileNameLength = 180;

    private readonly AssetLoader _loader;
    private readonly ContentAddresses _addresses;
    private readonly ILogger _log;

    public ImageDownloader(AssetLoader loader, StoragePaths paths, ContentAddresses addresses, ILogger log)
    {
        _loader = loader;
        _addresses = addresses;
        _log = log;
        CacheFolder = paths.DataDirectory;
    }

    /// <summary>The folder the cache files lie in.</summary>
    public string CacheFolder { get; }

    public Observable<DownloadedTexture> LoadTextureFromCacheOrDownload(string url, Action<float>? onProgress = null)
        => GetTextureStream(url, onProgress);

    /// <summary>The picture as a sprite over the whole texture, its pivot at the lower-left corner.</summary>
    public Observable<Sprite> LoadSpriteFromCacheOrDownload(string url, Action<float>? onProgress = null)
        => GetTextureStream(url, onProgress).Select(LoadTextureAsSprite);

    public static Sprite LoadTextureAsSprite(DownloadedTexture texture) => texture.ToSprite();

    /// <summary>
    /// The cache file's name for a URL: every "/" becomes "-", then ".jpg" becomes ".png", then ":" becomes "-".
    /// What could still leave the folder or break a file name ("\", "..", control and reserved characters) becomes
    /// "-" too, and a name too long for the file system becomes a hash of the URL.
    /// </summary>
    public static string ReplaceSpecialCharacterWithDashAndChangeExtension(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var name = url.Replace("/", "-", StringComparison.Ordinal).Replace(".jpg", ".png", StringComparison.Ordinal)
            .Replace(":", "-", StringComparison.Ordinal);
        var safe = new StringBuilder(name.Length);
        foreach (var c in name) safe.Append(char.IsControl(c) || c is '\\' or '*' or '|' or '<' or '>' or '"' ? '-' : c);
        name = safe.ToString();
        while (name.Contains("..", StringComparison.Ordinal)) name = name.Replace("..", "-", StringComparison.Ordinal);
        if (name.Length == 0 || name[0] == '.' || Encoding.UTF8.GetByteCount(name) > MaxFileNameLength)
            name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url))) + ".png";
        return name;
    }

    /// <summary>The cache file of a URL; always directly inside <see cref="CacheFolder"/>.</summary>
    public string CachePath(string url)
    {
        var path = Path.GetFullPath(Path.Combine(CacheFolder, ReplaceSpecialCharacterWithDashAndChangeExtension(url)));
        if (!string.Equals(Path.GetDirectoryName(path), Path.GetFullPath(CacheFolder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new InvalidOperationException("The cache file of a picture must lie in the cache folder.");
        return path;
    }

    private Observable<DownloadedTexture> GetTextureStream(string url, Action<float>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(url);
        var fromDisk = LoadTextureFromDisk(url);
        return fromDisk.Texture is { } cached
            ? Observable.Return(cached)
            : fromDisk.Error is { } error ? Observable.Throw<DownloadedTexture>(error) : GetTextureFallbackQuery(url, onProgress);
    }

    private readonly record struct DiskRead(DownloadedTexture? Texture, Exception? Error);

    /// <summary>The cached picture; nothing when there is none or it cannot be read (then it is downloaded), or the error that must reach the caller.</summary>
    private DiskRead LoadTextureFromDisk(string url)
    {
        string path;
        try
        {
            path = CachePath(url);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or PathTooLongException)
        {
            return new DiskRead(null, e);
        }
        if (Directory.Exists(path))
        {
            // A folder in the cache file's place would refuse every save of it: kept aside, and the picture fetched again.
            try
            {
                var copy = DamagedFile.SetAside(path, DateTime.UtcNow);
                _log.Warning("A folder stands in the place of a cached picture; it is kept as " + copy + " and the picture is downloaded again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning("A folder stands in the place of a cached picture and cannot be moved: " + e.Message);
            }
            return new DiskRead(null, null);
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (DownloadedTexture.TryCreate(bytes) is { } texture && DownloadedTexture.EndsWhole(bytes))
            {
                _log.Info("Texture found in disk, returning texture");
                return new DiskRead(texture, null);
            }
            // A file that is no picture, or one cut short, would answer its URL for good: drop it and download again.
            _log.Warning("Texture file is not a whole picture, downloading it again: " + Path.GetFileName(path));
            TryDelete(path);
            return new DiskRead(null, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            _log.Info("Texture Not Found");
            return new DiskRead(null, null);
        }
        catch (IOException e)
        {
            return new DiskRead(null, e);
        }
    }

    private Observable<DownloadedTexture> GetTextureFallbackQuery(string url, Action<float>? onProgress)
        => DownloadTexture(url, onProgress).Select(texture =>
        {
            SaveTextureToDisk(url, texture);
            return texture;
        });

    /// <summary>
    /// A picture straight from its address, not kept in the cache. A refusal with a web status is logged as a link
    /// not found; every failure ends the stream with its error.
    /// </summary>
    public Observable<DownloadedTexture> DownloadTexture(string url, Action<float>? onProgress = null) => Observable.Create<DownloadedTexture>(observer =>
    {
        _log.Info("Downloading Texture");
        if (_addresses.Resolve(url) is not { } address)
        {
            observer.OnCompleted(Result.Failure(new InvalidOperationException("The picture's address is relative to a content root that is not known.")));
            return Disposable.Empty;
        }
        return _loader.LoadResourceWWW(address, DownloadTimeOutSeconds, onProgress, response =>
        {
            if (DownloadedTexture.TryCreate(response.Bytes) is not { } texture)
            {
                observer.OnCompleted(Result.Failure(new FormatException("The download is not a PNG or JPEG picture.")));
                return;
            }
            _log.Info("Download Completed");
            observer.OnNext(texture);
            observer.OnCompleted();
        }, error =>
        {
            if (error.WWW_GetStatusCode() > 0)
                _log.Error("Texture Link Not Found : " + Describe(url) + "\n" + error.WWW_GetHttpStatusCode() + "\n" + error.ex.Message);
            observer.OnCompleted(Result.Failure(error.ex));
        });
    });

    private void SaveTextureToDisk(string url, DownloadedTexture texture)
    {
        _log.Info("Saving texture to disk");
        string? temp = null;
        try
        {
            var path = CachePath(url);
            Directory.CreateDirectory(CacheFolder);
            // Written beside and moved over, so a second load of the same URL never reads half a file.
            temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllBytes(temp, texture.Bytes);
            File.Move(temp, path, overwrite: true);
            temp = null;
            _log.Info("Success saving texture to disk");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log.Warning("Failed saving texture to disk: " + e.Message);
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // Addresses may carry keys in their query: the log keeps scheme, host and path.
    private static string Describe(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : "(not a URL)";
}

/// <summary>
/// A downloaded picture: its PNG or JPEG bytes and size. The renderer decodes it on its first draw, on the main
/// thread, and keeps the texture.
/// </summary>
public sealed class DownloadedTexture
{
    private TextureHandle _texture;
    private bool _tried;

    private DownloadedTexture(byte[] bytes, string fileType, int width, int height)
    {
        Bytes = bytes;
        FileType = fileType;
        Width = width;
        Height = height;
    }

    public byte[] Bytes { get; }

    /// <summary>".png" or ".jpg", by the bytes' signature.</summary>
    public string FileType { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The picture in <paramref name="bytes"/>; none when they are not a PNG or JPEG file with a size.</summary>
    public static DownloadedTexture? TryCreate(byte[]? bytes)
    {
        if (bytes is null) return null;
        ReadOnlySpan<byte> b = bytes;
        if (b.Length >= 24 && b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) && b[12..16].SequenceEqual("IHDR"u8))
        {
            var w = BinaryPrimitives.ReadInt32BigEndian(b[16..20]);
            var h = BinaryPrimitives.ReadInt32BigEndian(b[20..24]);
            return w > 0 && h > 0 ? new DownloadedTexture(bytes, ".png", w, h) : null;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && TryJpegSize(b, out var jw, out var jh)) return new DownloadedTexture(bytes, ".jpg", jw, jh);
        return null;
    }

    /// <summary>
    /// Whether the picture's bytes run to its end: a PNG's last chunk, or a JPEG's end mark, is there. A file cut short
    /// keeps its size in the header and so passes <see cref="TryCreate"/>, but draws nothing.
    /// </summary>
    public static bool EndsWhole(ReadOnlySpan<byte> bytes)
    {
        // Some writers leave a few bytes after the end; only the tail is searched.
        var tail = bytes[Math.Max(0, bytes.Length - 64)..];
        return bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
            ? tail.IndexOf("IEND"u8) >= 0
            : tail.IndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) >= 0;
    }

    private static bool TryJpegSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        var i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF)
            {
                i++;
                continue;
            }
            var marker = b[i + 1];
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7 || marker == 0xFF)
            {
                i += marker == 0xFF ? 1 : 2;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 2, 2));
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                height = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 7, 2));
                return width > 0 && height > 0;
            }
            if (length < 2) return false;
            i += 2 + length;
        }
        return false;
    }

    /// <summary>A sprite over the whole picture (0, 0, width, height), its pivot at the lower-left corner.</summary>
    public Sprite ToSprite() => Sprite.FromPainter("downloaded", new Vector2(Width, Height), Draw, pivot: Vector2.Zero);

    private void Draw(IRenderBackend backend, Rect destination, Color tint)
    {
        if (!_tried)
        {
            _tried = true;
            if (!backend.TryLoadTexture(Bytes, FileType, out _texture)) _texture = default;
        }
        if (_texture.IsValid) backend.DrawTexture(_texture, destination, tint);
    }
}
