namespace Orvani.Lunaveils.Config;

/// <summary>Where remote content lives: the content root and paths relative to it, one file per run environment.</summary>
public class RemoteAssetsConfigsModel
{
    public string? rootURL;

    /// <summary>Label of the environment the file is for; not read.</summary>
    public string? activeEnvironment;

    /// <summary>Whether the announcement manifest on the host is enciphered.</summary>
    public bool isUsingEncryption;

    public string? appConfigURL;
    public string? assetBundlesBucket;
    public string? announcementManifestURL;
    public string? announcementDataBucket;
    public string? matchThreeLevelsBucket;
    public string? imagesBucket;
}
