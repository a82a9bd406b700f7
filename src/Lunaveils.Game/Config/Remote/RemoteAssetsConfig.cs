using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Config;

/// <summary>What the remote-content settings need of the run environment (the application's AppEnvironmentData).</summary>
public interface IRemoteContentEnvironment
{
    AppENV ENV { get; }

    /// <summary>Resource path of the environment's remote-content settings.</summary>
    string patchConfigPath { get; }
}

/// <summary>
/// Where remote content lives. The settings of the run environment are read on first use and kept, even if the
/// environment changes later. Every address is the content root and its path joined by exactly one '/', whether or
/// not the settings carry the separator themselves.
/// </summary>
public sealed class RemoteAssetsConfig(IRemoteContentEnvironment environment, ResourceStore resources, ILogger log, RemoteContentRoot contentRoot)
{
    private RemoteAssetsConfigsModel? _model;

    /// <summary>The settings record, read on first use.</summary>
    /// <exception cref="InvalidOperationException">The settings resource is missing, unreadable, or its root is not a safe address.</exception>
    public RemoteAssetsConfigsModel Model => _model ??= Read();

    public string AppConfigURL
    {
        get
        {
            var url = Join(Root, Model.appConfigURL);
            log.Info(LogPrefix.Config + "Remote configuration at " + url);
            return url;
        }
    }

    public string AssetBundlesRootURL => Join(Root, Model.assetBundlesBucket);

    public string AnnouncementManifestURL => Join(Root, Model.announcementManifestURL);

    public string ImagesRootURL => Join(Root, Model.imagesBucket);

    public bool IsUsingEncryption => Model.isUsingEncryption;

    /// <exception cref="ArgumentException">Not a valid announcement id.</exception>
    public string GetAnnouncementDataURL(string announcementId)
        => Join(Join(Root, Model.announcementDataBucket), ContentIds.Require(announcementId, "announcement") + ".json");

    /// <exception cref="ArgumentException">Not a valid level id.</exception>
    public string GetLevelDataURL(string levelId) => Join(Join(Root, Model.matchThreeLevelsBucket), ContentIds.Require(levelId, "level") + ".json");

    public string GetLevelDataURL(LevelDataManifestModel entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return GetLevelDataURL(entry.levelID);
    }

    /// <summary>The content root, the address every path of the settings is joined to.</summary>
    public string RootURL => Root;

    private string Root => Model.rootURL!;

    /// <summary>
    /// The two parts with one '/' between them; a folder's own trailing '/' is kept ("levels/" stays a folder) and an
    /// empty path leaves the base as it is.
    /// </summary>
    public static string Join(string baseUrl, string? path)
    {
        if (string.IsNullOrEmpty(path)) return baseUrl;
        return baseUrl.TrimEnd('/') + "/" + path.TrimStart('/');
    }

    private RemoteAssetsConfigsModel Read()
    {
        var path = environment.patchConfigPath;
        log.Info(LogPrefix.Config + "Run environment " + environment.ENV + ", remote-content settings " + path);
        if (path is null || !path.StartsWith(ZORConstants.RemoteAssetsConfigsPath.ROOT, StringComparison.Ordinal))
            throw new InvalidOperationException($"The remote-content settings must lie under '{ZORConstants.RemoteAssetsConfigsPath.ROOT}', not '{path}'.");
        var text = resources.LoadText(path) ?? throw new InvalidOperationException($"The remote-content settings '{path}' do not exist.");
        log.Info(LogPrefix.Config + text);
        RemoteAssetsConfigsModel model;
        try
        {
            model = Json.Parse<RemoteAssetsConfigsModel>(text, path) ?? throw new InvalidOperationException($"The remote-content settings '{path}' are empty.");
        }
        catch (JsonDocumentException error)
        {
            throw new InvalidOperationException($"The remote-content settings '{path}' cannot be read.", error);
        }
        if (contentRoot.Resolve() is { } own)
        {
            // The program's own host serves the shipped content as it is stored: plain files.
            log.Info(LogPrefix.Config + "Remote content served by this program at " + own);
            model.rootURL = own;
            model.isUsingEncryption = false;
        }
        // Blanks around the root are no part of the address: every download would otherwise start with them.
        model.rootURL = model.rootURL?.Trim();
        CheckRoot(model.rootURL, path);
        return model;
    }

    // Downloaded configuration and levels steer the whole game: plain http only for a server on this machine.
    /// <exception cref="InvalidOperationException">The root is not an https address (or http on this machine).</exception>
    public static void CheckRoot(string? root, string path)
    {
        if (!Uri.TryCreate(root, UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            throw new InvalidOperationException($"The content root of '{path}' must be an https address (http only on this machine): '{root}'.");
    }
}
