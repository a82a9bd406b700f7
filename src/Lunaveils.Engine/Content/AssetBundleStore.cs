namespace Lunaveils.Engine.Content;

/// <summary>
/// Asset bundles as folders: bundle "ui" is the folder "ui" under the root, and its asset "Panel"
/// is found like a resource ("Panel", then "Panel.json", ".txt", ".bytes").
/// </summary>
public sealed class AssetBundleStore
{
    private readonly string _rootFull;

    public AssetBundleStore(string? rootFolder = null)
    {
        _rootFull = ContentPath.RootFull(rootFolder ?? DefaultRootFolder);
    }

    public static string DefaultRootFolder => Path.Combine(AppContext.BaseDirectory, "content", "Bundles");

    public string RootFolder => _rootFull;

    /// <summary>Whether there is any bundle to load from; false means the caller has nothing to wait for.</summary>
    public bool Initialise() => GetBundleNames().Count > 0;

    /// <summary>Bundle names in ordinal order (hidden folders aside).</summary>
    public IReadOnlyList<string> GetBundleNames()
    {
        if (!Directory.Exists(_rootFull)) return [];
        return Directory.EnumerateDirectories(_rootFull)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(name => !name.StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The asset's bytes, or null when the bundle or the asset does not exist (or a name is refused).</summary>
    public Task<byte[]?> LoadBytesAsync(string bundle, string asset, CancellationToken cancellationToken = default)
        => ReadAsync(Find(bundle, asset), File.ReadAllBytesAsync, cancellationToken);

    /// <summary>The asset's text (UTF-8 unless a byte-order mark says otherwise), or null as for <see cref="LoadBytesAsync"/>.</summary>
    public Task<string?> LoadTextAsync(string bundle, string asset, CancellationToken cancellationToken = default)
        => ReadAsync(Find(bundle, asset), (file, token) => File.ReadAllTextAsync(file, token), cancellationToken);

    private static async Task<T?> ReadAsync<T>(string? file, Func<string, CancellationToken, Task<T>> read, CancellationToken cancellationToken)
        where T : class
    {
        if (file is null) return null;
        try
        {
            return await read(file, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    private string? Find(string bundle, string asset)
    {
        var bundleName = ContentPath.Normalise(bundle, allowEmpty: false);
        if (bundleName is null || bundleName.Contains('/')) return null;
        var bundleFull = ContentPath.Combine(_rootFull, bundleName);
        return bundleFull is null ? null : ContentPath.Resolve(bundleFull, asset);
    }
}
